using System.Globalization;

namespace Game.Enemies;

/// <summary>
/// The bee: it flies straight at the player and blows up on contact through the base chase step, and while it is
/// more than 2500 design units to either side of the player its speed grows by 1 every frame; back in range it
/// returns to the speed it had on its first frame in range.
/// </summary>
public class Bee : Enemy
{
    /// <summary>Prefixes of the bee's tween and timer ids (shared with the bomber).</summary>
    public const string TWEEN_PREFIX = "BK";
    public const string SCHEDULER_PREFIX = "BKS";

    /// <summary>Beyond this (design units) to either side of the player the bee speeds up by 1 a frame.</summary>
    public const float FAR_DISTANCE_DESIGN = 2500f;
    public const float SPEED_UP_PER_FRAME = 1f;

    /// <summary>The cruising speed the far speed-up returns to; 0 until the bee's first frame in range.</summary>
    public float originalSpeed;

    /// <summary>Toggled by <see cref="ChangeAnimation"/>; nothing shows it.</summary>
    public int animationState;

    public bool movingLeft;

    /// <summary>The set-up, once: ids, the base set-up, stats records, flags and the red marker.</summary>
    public override void Init()
    {
        if (initialized) return;
        SetInstanceIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        base.Init();
        stats ??= new Attributes();
        baseStats ??= new Attributes();
        animationState = 0;
        allowStack = false;
        movingLeft = false;
        allowRelocate = false;
        isBoss = false;
        scheduleUpdate = true;
        PatrolKinds.AddRedMarker(Transform, nameof(Bee));
    }

    protected override void Update()
    {
        CheckUpdate();
        if (stats == null || player == null) return;
        var dx = Transform.Position.X - player.Transform.Position.X;
        var far = Globals.DesignToWorld(FAR_DISTANCE_DESIGN);
        if (dx > far || dx < -far) stats.speed += SPEED_UP_PER_FRAME;
        else if (originalSpeed != 0f) stats.speed = originalSpeed;
        else originalSpeed = stats.speed;
    }

    /// <summary>Kills the bee's sequences, then the base removal.</summary>
    public override void Destroy()
    {
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        base.Destroy();
    }

    /// <summary>The bee does not shoot.</summary>
    public void Shoot()
    {
    }

    /// <summary>Toggles <see cref="animationState"/>.</summary>
    public void ChangeAnimation() => animationState = animationState == 0 ? 1 : 0;
}
