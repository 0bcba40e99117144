using System.Collections;
using Game.BattleUI;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// A hostage of the "Civilian" mission: a person on the water line calling for help, one per required point, each
/// 2000 design units right of the one before. Its rescue timer fills while the player stays over it; full, the
/// person is rescued and the mission gains a point. Shots strike the person and do nothing to it.
/// </summary>
public class Civilian : Enemy
{
    /// <summary>The first hostage stands at 3500 + 2000 design units, each next one 2000 further.</summary>
    public const float PlaceStart = 3500f;
    public const float PlaceStep = 2000f;

    /// <summary>The timer's yellow.</summary>
    public static readonly Color TimerColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    public const string HelpAnimation = "help";
    public const string RescuedAnimation = "rescued";
    public const string RescuedSound = "levelUp";
    public const string BoundsRoutine = "NextFrameGetBounds";

    // ---------------- fields ----------------

    /// <summary>The person's outline.</summary>
    public Collider2D? boundsCollider;

    /// <summary>The rescue timer.</summary>
    public Image? timerImage;

    public PlayerPing? ping;

    /// <summary>The cached bounds of <see cref="boundsCollider"/>: the hit shape.</summary>
    public Bounds bounds;

    /// <summary>Set when rescued.</summary>
    public bool isComplete;

    /// <summary>The set-up, once: its bounds a frame later, "help", its place in the row, its yellow empty timer, its stats and its marker.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowRelocate = false;
        CancelRelocate();
        StartRoutine(BoundsRoutine, NextFrameGetBounds());
        if (enemySprite != null) enemySprite.SetAnimation(0, HelpAnimation, true);
        var mm = RescueParts.Mission;
        var counter = 1;
        if (mm != null) counter = ++mm.placementCounter;
        Transform.Position = new Vector3(Globals.DesignToWorld(PlaceStart + PlaceStep * counter), Globals.LOWERBOUNDARY, Transform.Position.Z);
        if (timerImage != null)
        {
            timerImage.Color = TimerColor;
            timerImage.FillAmount = 0f;
        }
        else Log.Error($"Civilian {Name}: the person has no rescue timer; it can never be rescued");
        var health = (double)MissionBuildings.CurrentMission;
        stats = NewStats(health);
        baseStats = NewStats(health);
        scheduleUpdate = true;
        ping = MissionBuildings.Marker(Transform, true);
    }

    private static Attributes NewStats(double health) => NewStats(new KindStats(Health: health));

    /// <summary>After one frame, the outline's bounds become the hit shape.</summary>
    public IEnumerator NextFrameGetBounds()
    {
        yield return null;
        RefreshBounds();
    }

    /// <summary>Has no effect.</summary>
    public void EnablePlayerPing()
    {
    }

    private void RefreshBounds()
    {
        if (boundsCollider != null) bounds = boundsCollider.Bounds;
    }

    /// <summary>True when the cached bounds hold the point.</summary>
    public override bool CheckCollision(Vector2 point) => Inside(point, 0f);

    /// <summary>Shots: the bounds widened by the shot's radius.</summary>
    public override bool CheckCollision(Vector2 point, float radius) => Inside(point, radius);

    private bool Inside(Vector2 point, float margin)
    {
        if (bounds.Size == Vector3.Zero) return false;
        var min = bounds.Min;
        var max = bounds.Max;
        return point.X >= min.X - margin && point.X <= max.X + margin && point.Y >= min.Y - margin && point.Y <= max.Y + margin;
    }

    /// <summary>Never harmed.</summary>
    public override bool TakeHit(double damage) => false;

    /// <summary>The bounds follow the outline; the timer fills while the player's body is over it; full, the rescue once.</summary>
    protected override void Update()
    {
        if (!initialized || !scheduleUpdate) return;
        RefreshBounds();
        if (timerImage == null) return;
        var fill = timerImage.FillAmount;
        if (fill < 1f)
        {
            var point = RescueParts.PlayerPoint();
            var player = RescueParts.Player;
            var near = point.HasValue && player != null && Inside(point.Value, player.CollisionRadius);
            fill = Math.Clamp(fill + RescueParts.Raise(near, Time.DeltaTime), 0f, 1f);
            timerImage.FillAmount = fill;
            if (fill < 1f) return;
        }
        Rescue();
    }

    /// <summary>The rescue: "levelUp", the timer off, "rescued", the step off, one point.</summary>
    public void Rescue()
    {
        Sounds.Player?.PlaySound(AudioType.Enemy, RescuedSound, 1f);
        if (timerImage != null) timerImage.GameObject.SetActive(false);
        if (enemySprite != null) enemySprite.SetAnimation(0, RescuedAnimation, false);
        scheduleUpdate = false;
        var mm = RescueParts.Mission;
        if (mm != null) mm.AddPoint();
        isComplete = true;
    }
}
