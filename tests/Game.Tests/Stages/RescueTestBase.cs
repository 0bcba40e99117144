using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Stages;

/// <summary>The tower base with the test-bed rescue missions, a held player that can be put anywhere, and player shots.</summary>
public abstract class RescueTestBase(BuiltTables content) : TowerTestBase(content)
{
    public const int CivilianStage = 5601;
    public const int SideKickStage = 5602;
    public const int SaveBuildingStage = 5603;
    public const int ZapperStage = 5604;
    public const int SurviveStage = 10018;
    public const int BalloonBuildingStage = 4201;
    public const int KillBalloonsStage = 4202;
    public const int StagedMission = 3;

    /// <summary>The player's drawn body, which counts for the rescues.</summary>
    protected static Vector2 PlayerPoint => RescueParts.PlayerPoint()!.Value;

    /// <summary>Puts the player so that its drawn body is at <paramref name="point"/>.</summary>
    protected static void PlayerBodyAt(Vector2 point)
    {
        var p = Gm.player!;
        var shift = PlayerPoint - new Vector2(p.Transform.Position.X, p.Transform.Position.Y);
        p.Transform.Position = new Vector3(point - shift, 0f);
    }

    /// <summary>Frames for about <paramref name="seconds"/> with the player's body held at <paramref name="point"/>.</summary>
    protected static void HoldAt(Vector2 point, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds * 30f - 0.001f);
        for (var i = 0; i < frames; i++)
        {
            PlayerBodyAt(point);
            Frames();
        }
    }

    /// <summary>The battle of a stage in play, with the player held (it moves only where the test puts it).</summary>
    protected void Held(int stage)
    {
        GoToBattle(stage);
        LeaveOverlay();
        Gm.player!.playerMovement!.Enabled = false;
        var stats = Gm.player.Stats;
        stats.damageReductionPoint = 0;
        stats.damageReduction = 0;
        stats.regen = 0;
    }

    /// <summary>A player bullet held at a point in flight, for the collision pass to test.</summary>
    protected static Bullet PlayerBulletAt(Vector2 at, double damage)
    {
        var b = Shared.playerBulletPool.First(x => !x.isInUse && !x.GameObject.ActiveSelf);
        b.isInUse = true;
        b.GameObject.SetActive(true);
        b.Transform.Position = new Vector3(at, 0f);
        b.setDamage(damage);
        Shared.playerBulletInUse.Add(b);
        return b;
    }

    protected static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    protected static bool IsAlive(EngineObject? o) => o != null && EngineObject.IsAlive(o);
}
