using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Enemies;

/// <summary>
/// The jellyfish the octopus boss summons: it comes up near the water line at a random angle, drifts toward the
/// player and bursts on contact, hurting the player by its bullet damage.
/// </summary>
public class JellyFish : Enemy
{
    public const double HEALTH = 60;
    public const double BULLET_DAMAGE = 40;

    /// <summary>World units per second toward the player.</summary>
    public const float SPEED = 2.5f;

    /// <summary>Where it appears: within this x distance of the player, this far under the water line.</summary>
    public const float SPAWN_SPREAD = 12f;
    public const float SPAWN_DEPTH = 0.5f;

    /// <summary>Degrees per second it turns back upright.</summary>
    public const float UPRIGHT_RATE = 90f;

    /// <summary>Makes a fresh jellyfish a live enemy: the base set-up, its stats, its place; then its drift starts.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        stats = NewStats();
        baseStats = NewStats();
        var random = RandomSource.Shared;
        var px = player != null ? player.Transform.Position.X : 0f;
        Transform.Position = new Vector3(px + random.Range(-SPAWN_SPREAD, SPAWN_SPREAD), Globals.LOWERBOUNDARY - SPAWN_DEPTH, 0f);
        Transform.ZRotation = random.Value * 360f;
        scheduleUpdate = true;
    }

    private static Attributes NewStats()
    {
        var s = new Attributes { health = HEALTH, bulletDamage = BULLET_DAMAGE, speed = SPEED };
        s.maxHealth.Value = HEALTH;
        return s;
    }

    // Drifts toward the player, upright again as it goes; a touch hurts the player and ends the jellyfish.
    protected override void Update()
    {
        if (!scheduleUpdate || isDestroyed || player == null) return;
        var dt = Time.DeltaTime;
        var p = Transform.Position;
        var target = player.Transform.Position;
        var d = new Vector2(target.X - p.X, target.Y - p.Y);
        var length = d.Length();
        if (length > NO_DISTANCE) d /= length;
        Transform.Position = new Vector3(p.X + d.X * SPEED * dt, p.Y + d.Y * SPEED * dt, 0f);
        Transform.ZRotation = Mathx.MoveTowardsAngle(Transform.ZRotation, 0f, UPRIGHT_RATE * dt);
        if (!CheckCollidePlayer()) return;
        if (player.canHit) player.GotHit(stats.bulletDamage, true);
        isDestroyed = true;
        var physics = GameManager.instance?.physicsManager;
        if (physics != null) physics.DestroyEnemy(this);
        else Destroy();
    }
}
