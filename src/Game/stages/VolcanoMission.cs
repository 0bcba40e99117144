using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// The add-on of the mission type "Volcano": the mission is won by holding out for the mission's required points
/// in seconds, while a volcano in the background rains fireballs down on the player every few seconds. The
/// battle controller creates it with the background and starts its countdown together with the mission timer.
/// </summary>
public class VolcanoMission : Behaviour
{
    /// <summary>The volcano's looping animation and the falling fireball's.</summary>
    public const string ShootAnimation = "shoot";
    public const string FireballAnimation = "fireball";

    /// <summary>Where the volcano stands (world units) and its uniform scale.</summary>
    public static readonly Vector3 VolcanoPosition = new(0f, -10f, 10f);
    public const float VolcanoScale = 8f;

    /// <summary>The name of the repeating call that drops the fireballs, its first delay and its period (seconds).</summary>
    public const string RainOfFireCall = "RainOfFire";
    public const float RainFirstDelay = 0.5f;
    public const float RainPeriod = 5f;

    /// <summary>A fireball: damage, lead per unit of the player's acceleration, spread either side and start height (design units).</summary>
    public const double FireballDamage = 125;
    public const float FireballLead = 100f;
    public const float FireballSpread = 800f;
    public const float FireballHeight = 1850f;

    /// <summary>A fireball's lifetime and fall time (seconds), its fall and its hit radius (design units).</summary>
    public const float FireballLifetime = 10f;
    public const float FireballFallTime = 8f;
    public const float FireballFall = 6500f;
    public const float FireballRadius = 120f;

    /// <summary>The background the volcano was attached to.</summary>
    public BackgroundController? bgObj;

    /// <summary>The volcano art; set in the scene.</summary>
    public AnimatedSkeleton? volcano;

    /// <summary>The battle's player.</summary>
    public PlayerController? player;

    /// <summary>The id of the countdown sequence; set in the scene.</summary>
    public string schedulerId = string.Empty;

    private Action? rain;

    /// <summary>Takes the battle controller's player and switches the mission's object on.</summary>
    public void Create()
    {
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Shows the volcano at its place in the background, playing "shoot" in a loop, and starts the rain of fire:
    /// a fireball every 5 s, the first 0.5 s from now.
    /// </summary>
    public void AddVolcanoToBg(BackgroundController? bg)
    {
        bgObj = bg;
        if (bg == null) Log.Warning("VolcanoMission.AddVolcanoToBg: the battle has no background; the volcano stands without one");
        if (volcano == null) Log.Error("VolcanoMission.AddVolcanoToBg: the volcano mission has no volcano art; only the fireballs fall");
        else
        {
            volcano.GameObject.SetActive(true);
            var t = volcano.Transform;
            t.Position = VolcanoPosition;
            t.LocalScale = new Vector3(VolcanoScale);
            if (volcano.SetAnimation(0, ShootAnimation, true) == null)
                Log.Error($"VolcanoMission: the volcano art has no \"{ShootAnimation}\" animation");
        }
        rain ??= RainOfFire;
        CancelInvoke(RainOfFireCall);
        InvokeRepeating(RainOfFireCall, rain, RainFirstDelay, RainPeriod);
    }

    /// <summary>Starts the countdown: after the mission's required points in seconds the mission completes and the rain stops.</summary>
    public void StartMission()
    {
        var gm = GameManager.instance;
        var mm = gm != null ? gm.missionManager : null;
        if (mm == null)
        {
            Log.Error("VolcanoMission.StartMission: the battle has no mission manager; the volcano mission cannot be won");
            return;
        }
        Tween.Sequence().AppendInterval(mm.totalPointsRequired).AppendCallback(() =>
        {
            if (IsAlive(mm)) mm.MissionComplete();
            if (IsAlive(this)) CancelInvoke(RainOfFireCall);
        }).SetId(schedulerId);
    }

    /// <summary>
    /// Drops one fireball from above the player, led by the player's acceleration and spread at random, falling
    /// through the play field; nothing when every enemy bullet is in flight.
    /// </summary>
    public void RainOfFire()
    {
        if (player == null)
        {
            Log.WarningOnce("VolcanoMission.noplayer", "VolcanoMission: there is no player to rain fire on");
            return;
        }
        var bullet = EnemyShots.TakeBullet();
        if (bullet == null) return;
        bullet.setDamage(FireballDamage);
        bullet.GameObject.SetActive(true);
        if (bullet.spriteRenderer != null) bullet.spriteRenderer.Enabled = false;
        bullet.SetBulletChild(BulletChild.FireBall);
        var trail = bullet.GetRedFireballTrail();
        if (trail != null) trail.SetAnimation(0, FireballAnimation, true);
        var acceleration = player.playerMovement != null ? player.playerMovement.GetAcceleration() : Vector2.Zero;
        var x = player.Transform.Position.X + acceleration.X * Globals.DesignToWorld(FireballLead)
                + Globals.DesignToWorld(RandomSource.Shared.Range(-FireballSpread, FireballSpread));
        bullet.Transform.Position = new Vector3(x, Globals.DesignToWorld(FireballHeight), 0f);
        bullet.duration = FireballLifetime;
        bullet.PlayBulletAnim(FireballFallTime, new Vector2(0f, -Globals.DesignToWorld(FireballFall)), false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(bullet, Globals.DesignToWorld(FireballRadius));
    }
}
