using Game.BattleUI;
using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// The target of "SaveSideKick": a cage on the water line far to the right holding a rocket sidekick, guarded by
/// two turrets. Its rescue timer drains slowly and fills while the player stays within its reach; when it is full
/// the cage frees the sidekick, which joins the player, and the mission is complete. Shots strike the cage and do
/// nothing to it.
/// </summary>
public class CagedSideKick : Enemy
{
    /// <summary>The squared reach of the hit test and of the rescue (design units converted: about 4.39 world units).</summary>
    public const float ReachDesign = 2000f;

    /// <summary>Where the cage stands: x in design units, below the water line in world units.</summary>
    public const float PlaceX = 5900f;
    public const float BelowWaterLine = 0.5f;

    /// <summary>The sidekick's place in the cage (world units).</summary>
    public static readonly Vector3 SidekickPlace = new(0f, 2.04f, 0f);

    /// <summary>The timer drains by this much per second.</summary>
    public const float DrainPerSecond = 0.07f;

    /// <summary>The cage's zoom area: magnitude, speed and distance (design units).</summary>
    public const float ZoomMagnitude = 2f;
    public const float ZoomSpeed = 400f;
    public const float ZoomDistance = 1300f;

    public const string IdleAnimation = "idle";

    // ---------------- fields ----------------

    public Turret? turretLeft;
    public Turret? turretRight;

    /// <summary>The effect shown for 1.5 s at the rescue.</summary>
    public GameObject? powerUpEffect;

    /// <summary>The caged sidekick, a child of the cage.</summary>
    public Rocketeer? sideKickSprite;

    /// <summary>The rescue timer; its fill (0..1) is the timer's state.</summary>
    public Image? timer;

    public PlayerPing? missionPing;

    private Action? makeMarkers;
    private Action? hideEffect;
    private Action? enableSidekick;
    private Action? startSidekick;

    /// <summary>The set-up, once: its reach, its place, its skeletons, its sidekick, its markers after 1 s, its turrets and its zoom area.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowRelocate = false;
        CancelRelocate();
        if (sideKickSprite != null) sideKickSprite.scheduleUpdate = false;
        enemyCollisionRadius = Globals.DesignToWorld(ReachDesign);
        Transform.Position = new Vector3(Globals.DesignToWorld(PlaceX), Globals.LOWERBOUNDARY - BelowWaterLine, Transform.Position.Z);
        if (enemySprite != null) enemySprite.SetAnimation(0, IdleAnimation, true);
        if (sideKickSprite != null)
        {
            var art = sideKickSprite.SideKickSkeleton;
            if (art != null) art.SetAnimation(0, RescueParts.MenuIdleAnimation, true);
            sideKickSprite.caged = true;
            sideKickSprite.Init();
            sideKickSprite.Transform.LocalPosition = SidekickPlace;
        }
        else Log.Error($"CagedSideKick {Name}: the cage holds no sidekick; its rescue frees nobody");
        makeMarkers ??= MakeMarkers;
        MissionBuildings.MarkersAhead();
        Tween.Sequence().AppendInterval(MissionBuildings.MarkerDelay).AppendCallback(makeMarkers);
        StartTurret(turretLeft, "left");
        StartTurret(turretRight, "right");
        BattleEffects.WatchZoom(SkeletonTransform, ZoomMagnitude, Globals.DesignToWorld(ZoomSpeed), Globals.DesignToWorld(ZoomDistance));
        if (timer == null) Log.Error($"CagedSideKick {Name}: the cage has no rescue timer; it can never be rescued");
        scheduleUpdate = true;
        if (sideKickSprite != null) sideKickSprite.scheduleUpdate = false;
    }

    private void StartTurret(Turret? turret, string side)
    {
        if (turret == null)
        {
            Log.Error($"CagedSideKick {Name}: the cage has no {side} turret; it stands without it");
            return;
        }
        turret.Init();
        turret.Transform.SetParent(null, true);
    }

    private void MakeMarkers()
    {
        if (!IsAlive(this)) return;
        missionPing = MissionBuildings.MarkerPair(SkeletonTransform);
    }

    private Transform SkeletonTransform => enemySprite != null ? enemySprite.Transform : Transform;

    /// <summary>True when the point lies within the squared reach of the cage's skeleton.</summary>
    public override bool CheckCollision(Vector2 point) => Within(point, 0f);

    /// <summary>Shots: the reach widened by the shot's radius.</summary>
    public override bool CheckCollision(Vector2 point, float radius) => Within(point, radius);

    private bool Within(Vector2 point, float radius)
    {
        var p = SkeletonTransform.Position;
        var d2 = Vector2.DistanceSquared(new Vector2(p.X, p.Y), point);
        if (radius <= 0f) return d2 < enemyCollisionRadius;
        var reach = MathF.Sqrt(enemyCollisionRadius) + radius;
        return d2 < reach * reach;
    }

    /// <summary>Never harmed.</summary>
    public override bool TakeHit(double damage) => false;

    /// <summary>The timer drains while below full and fills while the player is near; full, the rescue.</summary>
    protected override void Update()
    {
        if (!initialized || !scheduleUpdate || timer == null) return;
        var fill = timer.FillAmount;
        if (fill < 1f)
        {
            var point = RescueParts.PlayerPoint();
            var near = point.HasValue && CheckCollision(point.Value);
            fill = Math.Clamp(fill + RescueParts.Raise(near, Time.DeltaTime) - DrainPerSecond * Time.DeltaTime, 0f, 1f);
            timer.FillAmount = fill;
            if (fill < 1f) return;
        }
        Rescue();
    }

    /// <summary>
    /// The rescue: the timer off, the sidekick's "select" then "idle", the effect for 1.5 s, the sidekick out of the
    /// cage, the mission complete, the sidekick started 0.6 s later and in the sidekick list, a point, and the cage
    /// at rest.
    /// </summary>
    public void Rescue()
    {
        if (timer != null) timer.GameObject.SetActive(false);
        var sidekick = sideKickSprite;
        var art = sidekick != null ? sidekick.SideKickSkeleton : null;
        if (art != null)
        {
            art.SetAnimation(0, RescueParts.SelectAnimation, false);
            art.AddAnimation(0, RescueParts.IdleAnimation, true);
        }
        if (powerUpEffect != null)
        {
            powerUpEffect.SetActive(true);
            hideEffect ??= () => { if (powerUpEffect != null && IsAlive(powerUpEffect)) powerUpEffect.SetActive(false); };
            Tween.Sequence().AppendInterval(RescueParts.PowerUpSeconds).AppendCallback(hideEffect);
        }
        if (sidekick != null)
        {
            sidekick.Transform.SetParent(null, true);
            sidekick.caged = false;
        }
        var mm = RescueParts.Mission;
        if (mm != null) mm.MissionComplete();
        if (sidekick != null)
        {
            enableSidekick ??= EnableSidekick;
            Tween.Sequence().AppendInterval(RescueParts.SidekickEnableDelay).AppendCallback(enableSidekick);
            var data = GameSharedData.Instance;
            if (data != null && !data.sidekicksList.Contains(sidekick)) data.sidekicksList.Add(sidekick);
        }
        if (mm != null) mm.AddPoint();
        scheduleUpdate = false;
    }

    private void EnableSidekick()
    {
        var sidekick = sideKickSprite;
        if (sidekick == null || !IsAlive(sidekick)) return;
        sidekick.Enabled = true;
        startSidekick ??= StartSidekick;
        Tween.Sequence().AppendInterval(RescueParts.SidekickStartDelay).AppendCallback(startSidekick);
    }

    private void StartSidekick()
    {
        var sidekick = sideKickSprite;
        if (sidekick == null || !IsAlive(sidekick)) return;
        sidekick.scheduleUpdate = true;
        sidekick.StartSidekick();
    }
}
