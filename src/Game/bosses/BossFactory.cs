using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Bosses;

/// <summary>The factory of the boss of the current boss event.</summary>
public class BossFactory : Behaviour
{
    public const string TweenId = "BFTween";
    public const string SchedulerId = "BFScheduler";

    /// <summary>The boss event the factory spawns for.</summary>
    public int bossEvent;

    /// <summary>Creates a scene object with a factory for the current boss event.</summary>
    public static BossFactory Create()
    {
        var factory = new GameObject("BossFactory").AddComponent<BossFactory>();
        var progress = GameData.instance != null ? GameData.instance.fileHandler : null;
        factory.bossEvent = progress?.currentEvent ?? 0;
        return factory;
    }

    protected override void OnDestroy()
    {
        Tween.Kill(TweenId);
        Tween.Kill(SchedulerId);
    }
}
