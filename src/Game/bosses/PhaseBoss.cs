using Game.Enemies;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// Small steps the phase bosses share: sounds by name, skeleton event hooks, bone look-ups that log a missing
/// bone once, the explosions they request and the player's state.
/// </summary>
public static class PhaseBoss
{
    /// <summary>The event the boss bar plays its change animation on.</summary>
    public const string ChangeBossStateEvent = "ChangeBossState";

    public static void Sound(AudioType type, string name, float volume = 1f, Vector2? at = null) =>
        Sounds.Player?.PlaySound(type, name, volume, at);

    public static void StopSound(string name) => Sounds.Player?.StopSoundEffectByName(name);

    /// <summary>Routes the skeleton's events to the handler (once); false without an animation state.</summary>
    public static bool Subscribe(AnimatedSkeleton? skeleton, SkeletonEventHandler handler)
    {
        var state = skeleton != null ? skeleton.AnimationState : null;
        if (state == null) return false;
        state.Listen(handler);
        return true;
    }

    /// <summary>A bone of the skeleton; a missing one is logged once per boss kind and bone.</summary>
    public static Bone? FindBone(AnimatedSkeleton? skeleton, string name, string kind)
    {
        if (skeleton == null) return null;
        var bone = skeleton.FindBone(name);
        if (bone == null)
            Log.WarningOnce($"{kind}.bone.{skeleton.DataName}.{name}", $"{kind}: the skeleton \"{skeleton.DataName}\" has no bone \"{name}\"; what uses it is skipped");
        return bone;
    }

    /// <summary>One explosion of the kind at the point, when the battle has an explosion spawner.</summary>
    public static void Explode(ExplosionType kind, Vector3 at, int count, float scale, float spread = 0f) =>
        GameSharedData.Instance?.explosions?.GenerateParticlesAt(kind, at, false, count, scale, spread);

    /// <summary>The player is dying, dead or not yet in the air after the chute.</summary>
    public static bool PlayerDown(Player.PlayerController? p) =>
        p == null || p.Mode is Player.PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP
            or Player.PlayerController.PLAYERMODE.PLAYER_MODE_DEAD
            or Player.PlayerController.PLAYERMODE.PLAYER_MODE_BEFORECHUTE;

    /// <summary>The first free enemy bullet, not hit yet, with the damage and picture; none when all fly.</summary>
    public static Bullet? TakeBullet(double damage, Sprite? sprite)
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return null;
        b.hasHit = false;
        b.setDamage(damage);
        b.SetSpriteFrame(sprite);
        return b;
    }
}
