using System.Numerics;
using Engine;

namespace Game.Foundation;

/// <summary>A pooled piece of flying debris (presentation's burning wreck parts and smoke puffs).</summary>
public interface IDebrisPiece
{
    /// <summary>Marks the piece taken and launches it with a size class, strength, direction rule and kind.</summary>
    void Throw(int particleCount, float force, bool onlyUp, bool planePart);
}

/// <summary>A watcher that eases the battle's zoom toward a mission target while the player is near it.</summary>
public interface ITargetZoom
{
    /// <summary>Lets the watcher count the seconds the player spends away (the mission ping).</summary>
    void SetAllowMissionPing(bool allowPing);
}

/// <summary>
/// The effects that enemies, stages and bosses start without naming presentation's types: debris from the pool and
/// the zoom watcher of a mission target. Presentation hands in how a watcher is made when the game library loads.
/// </summary>
public static class BattleEffects
{
    private static Func<Transform, float, float, float, ITargetZoom>? zoomMaker;

    /// <summary>Sets how a zoom watcher is made (target, magnitude, speed in zoom units per second, distance in world units).</summary>
    public static void RegisterZoom(Func<Transform, float, float, float, ITargetZoom> maker) => zoomMaker = maker;

    /// <summary>
    /// A new watcher of <paramref name="target"/>, set up and started: near the target the zoom eases toward
    /// its value now × <paramref name="magnitude"/>. Null, with a warning once, when none can be made.
    /// </summary>
    public static ITargetZoom? WatchZoom(Transform target, float magnitude, float speed, float distance)
    {
        if (zoomMaker != null) return zoomMaker(target, magnitude, speed, distance);
        Log.WarningOnce("BattleEffects.zoom", "BattleEffects.WatchZoom: no zoom watcher is registered; the zoom stays");
        return null;
    }

    /// <summary>Takes <paramref name="pieces"/> burning plane parts from the debris pool and throws them upward from <paramref name="at"/>.</summary>
    public static void ThrowDebris(Vector3 at, int pieces, int particleCount, float force)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        for (var i = 0; i < pieces; i++)
        {
            var go = data.GetTemplateByType(DefaultObjectType.Debris);
            var piece = go != null ? go.GetComponent<IDebrisPiece>() : null;
            if (piece == null) continue;
            piece.Throw(particleCount, force, true, true);
            go!.Transform.Position = at;
        }
    }
}
