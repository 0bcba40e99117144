/*
 * Fires a one-time ring of bullets ahead of the inherited removal: the first Destroy call runs
 * Burst, and later calls skip it but still reach the base.
 */
namespace Game.Enemies;

/// <summary>The chasing bot that bursts into a ring of six enemy bullets whenever it is removed.</summary>
public class BugBot2 : BugBot
{
    public const int RING_BULLETS = 6;
    public const float RING_RANDOM_TURN = 4000f;
    public const float RING_STEP_DEGREES = 60f;
    public const double RING_DAMAGE_SHARE = 0.5;
    public const float RING_LIFETIME = 6.5f;
    public const float RING_SCALE = 0.75f;
    public const float RING_RADIUS_DESIGN = 50f;
    public const float RING_TRAVEL_DESIGN = 5000f;
    public const float RING_FLIGHT_SECONDS = 8f;
    public const string RING_SOUND = "spiderCatBullet2";

    /// <summary>The look of the ring bullets.</summary>
    public Sprite? bulletSprite;

    private bool burst;

    /// <summary>The ring burst (bullets the pool cannot give are skipped), its sound, then the removal.</summary>
    public override void Destroy()
    {
        if (!burst)
        {
            burst = true;
            Burst();
        }
        base.Destroy();
    }

    private void Burst()
    {
        // Drawn once before the loop, so the bullets share one random turn and stay 60 degrees
        // apart.
        var r = RandomSource.Shared.Value;
        var from = (enemySprite != null ? enemySprite.Transform : Transform).Position;
        // Without stats the ring still flies, with zero damage.
        var damage = stats != null ? stats.bulletDamage * RING_DAMAGE_SHARE : 0;
        var travel = Globals.DesignToWorld(RING_TRAVEL_DESIGN);
        for (var i = 0; i < RING_BULLETS; i++)
        {
            var b = EnemyShots.TakeBullet();
            // An empty pool ends the ring early, but the sound still plays.
            if (b == null) break;
            b.setDamage(damage);
            b.SetSpriteFrame(bulletSprite);
            b.duration = RING_LIFETIME;
            b.Transform.SetScale(RING_SCALE);
            b.Transform.Position = new Vector3(from.X, from.Y, 0f);
            // With r = 0.5 the turn is 2000 degrees, equal to 200, so the bullets get 200, 260,
            // 320, 20, 80 and 140.
            b.Transform.ZRotation = r * RING_RANDOM_TURN + RING_STEP_DEGREES * i;
            var z = b.Transform.ZRotation * Mathx.Deg2Rad;
            // Sine on X and cosine on Y measure from straight up: 0 flies along +Y, 90 along +X.
            b.PlayBulletAnim(RING_FLIGHT_SECONDS, new Vector2(travel * MathF.Sin(z), travel * MathF.Cos(z)), false, null, null, Ease.Linear);
            EnemyShots.ListInFlight(b, Globals.DesignToWorld(RING_RADIUS_DESIGN));
        }
        Sounds.Player?.PlaySound(AudioType.Enemy, RING_SOUND, 1f);
    }
}
