using System.Globalization;
using Game.Enemies;
using Game.Player;

namespace Game.Stages;

/// <summary>
/// A laser barrier on the water line. It waits below the sea until "activeLaser", rises with a water burst, and then
/// hurts a flying player every frame while the player is near its beam in x, until "deactiveLaser". It can be shot
/// down like any enemy.
/// </summary>
public class LaserBoundary : Enemy
{
    public const string TweenPrefix = "LaserBoundary";
    public const string SchedulerPrefix = "LaserBoundaryS";

    public const string ActivateEvent = "activeLaser";
    public const string DeactivateEvent = "deactiveLaser";
    public const string BeamAnimation = "boundaryTower";
    public const string EndAnimation = "end";
    public const string BurstPrefix = "bg";

    /// <summary>It waits this far right of the player and this deep (design units).</summary>
    public const float StartAhead = 1400f;
    public const float WaitingY = -2000f;

    /// <summary>The rise, the burst's showing and the beam's start (seconds).</summary>
    public const float RiseSeconds = 0.35f;
    public const float BurstSeconds = 0.5f;
    public const float BeamDelay = 0.75f;

    /// <summary>The beam's reach either side, and its hot core (design units); the core's damage multiple.</summary>
    public const float BeamReach = 350f;
    public const float CoreReach = 100f;
    public const double CoreDamageMultiple = 10;

    public const float Speed = 2f;
    public const float TurnSpeed = 2f;
    public const double ExtraHealth = 20;
    public const double HealthPerDifficulty = 5;
    public const double BulletDamage = 5;
    public const double MissileDamage = 4;
    public const int Coins = 10;
    public const double Xp = 50;

    /// <summary>The water burst shown when it rises.</summary>
    public AnimatedSkeleton? waterExplosion;

    private Action? activate;
    private Action? deactivate;
    private Action? hideBurst;
    private Action? beamOn;

    /// <summary>The set-up, once: stats, waiting below the sea, listening for the laser events.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        InitStats();
        allowRelocate = false;
        CancelRelocate();
        var px = player != null ? player.Transform.Position.X : 0f;
        Transform.Position = new Vector3(px + Globals.DesignToWorld(StartAhead), Globals.DesignToWorld(WaitingY), 0f);
        activate ??= Activate;
        deactivate ??= Deactivate;
        Observer.RegisterCustomEvent(GameObject, ActivateEvent, activate);
        Observer.RegisterCustomEvent(GameObject, DeactivateEvent, deactivate);
    }

    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private Attributes NewStats()
    {
        var playerHealth = player != null ? player.Stats.maxHealth.Value : 0;
        return NewStats(new KindStats(Speed: Speed, TurnSpeed: TurnSpeed, Health: playerHealth + ExtraHealth + HealthPerDifficulty * Globals.difficulty, BulletDamage: BulletDamage, MissileDamage: MissileDamage, Coins: Coins, Xp: Xp));
    }

    /// <summary>Rises to the water line with the water burst of the battle's background; the beam starts 0.75 s later.</summary>
    public void Activate()
    {
        Transform.TweenMove(new Vector2(Transform.Position.X, Globals.LOWERBOUNDARY), RiseSeconds).SetId(tweenId);
        ShowBurst();
        beamOn ??= BeamOn;
        Tween.Sequence().AppendInterval(BeamDelay).AppendCallback(beamOn).SetId(schedulerId);
    }

    /// <summary>The beam off: the end loop and no more damage.</summary>
    public void Deactivate()
    {
        if (enemySprite != null) enemySprite.SetAnimation(0, EndAnimation, true);
        scheduleUpdate = false;
    }

    protected override void Update()
    {
        if (!scheduleUpdate || player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        var lx = (enemySprite != null ? enemySprite.Transform : Transform).Position.X;
        var px = player.Transform.Position.X;
        var reach = Globals.DesignToWorld(BeamReach);
        if (lx - reach < px && px < lx + reach) player.GotHit(stats.bulletDamage, false);
        var core = Globals.DesignToWorld(CoreReach);
        if (lx - core < px && px < lx + core) player.GotHit(stats.bulletDamage * CoreDamageMultiple, false);
    }

    private void BeamOn()
    {
        scheduleUpdate = true;
        if (enemySprite != null) enemySprite.SetAnimation(0, BeamAnimation, true);
    }

    // The burst named after the battle's background type; a type without one is logged once and shows none.
    private void ShowBurst()
    {
        if (waterExplosion == null) return;
        var name = BurstPrefix + (Globals.g_bgType - 1).ToString(CultureInfo.InvariantCulture);
        if (!waterExplosion.HasAnimation(name))
        {
            Log.WarningOnce("LaserBoundary.burst." + name, $"LaserBoundary {Name}: the water burst has no \"{name}\" animation; the barrier rises without one");
            return;
        }
        waterExplosion.GameObject.SetActive(true);
        waterExplosion.SetAnimation(0, name, false);
        hideBurst ??= HideBurst;
        Tween.Sequence().AppendInterval(BurstSeconds).AppendCallback(hideBurst).SetId(schedulerId);
    }

    private void HideBurst()
    {
        if (waterExplosion != null) waterExplosion.GameObject.SetActive(false);
    }
}
