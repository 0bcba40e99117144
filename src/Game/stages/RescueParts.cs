using Game.Player;

namespace Game.Stages;

/// <summary>
/// What the rescue targets share: the rate at which the player's presence fills a rescue timer, the player's drawn
/// body as the point that counts, and the mission manager they report to.
/// </summary>
public static class RescueParts
{
    /// <summary>A rescue timer fills by this much per second while the player's body is within the target's reach.</summary>
    public const float FillPerSecond = 0.25f;

    /// <summary>The effect shown at a rescue stays this long (seconds).</summary>
    public const float PowerUpSeconds = 1.5f;

    /// <summary>A freed sidekick's component comes on this long after the rescue, and its own step a little later (seconds).</summary>
    public const float SidekickEnableDelay = 0.5f;
    public const float SidekickStartDelay = 0.1f;

    public const string SelectAnimation = "select";
    public const string IdleAnimation = "idle";
    public const string MenuIdleAnimation = "menuIdle";

    /// <summary>The battle's mission manager, if any.</summary>
    public static MissionManager? Mission
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.missionManager : null;
        }
    }

    /// <summary>The battle's player, if any.</summary>
    public static PlayerController? Player
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.player : null;
        }
    }

    /// <summary>The player's drawn body, which counts for the rescue; none without a player.</summary>
    public static Vector2? PlayerPoint()
    {
        var p = Player;
        if (p == null) return null;
        var t = p.skeletonAnimationTran != null ? p.skeletonAnimationTran : p.Transform;
        var v = t.Position;
        return new Vector2(v.X, v.Y);
    }

    /// <summary>What the player's presence adds to a timer's fill in a frame.</summary>
    public static float Raise(bool near, float dt) => near ? FillPerSecond * dt : 0f;
}
