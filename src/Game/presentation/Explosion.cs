using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// A pooled skeletal explosion. The spawner places it, plays one of its animations and returns it with
/// <see cref="Reset"/>; the water splash of the controller plays it directly with <see cref="Play"/>.
/// </summary>
public class Explosion : Behaviour
{
    /// <summary>The skeletal animation of the effect; the object's own when not set.</summary>
    public AnimatedSkeleton? skeletonAnimation;

    /// <summary>The renderer the effect draws with; the object's own when not set.</summary>
    public Renderer? explosionRenderer;

    /// <summary>The renderer's sorting order when the explosion was made; a reset goes back to it.</summary>
    public int defaultOrderInLayer;

    /// <summary>The animation <see cref="Play"/> shows; the skeleton's first one when empty.</summary>
    public string playAnimation = string.Empty;

    /// <summary>Seconds a <see cref="Play"/>ed explosion stays before it returns to its pool.</summary>
    public float playTime = 0.8f;

    public bool inUse;

    // Pool copies are reset before they ever wake, so the defaults are taken by whichever comes first.
    private bool defaultsTaken;
    private bool animated;
    private Action? reset;
    private TweenHandle pendingReset;

    /// <summary>True while the explosion is taken from its pool.</summary>
    public bool IsInUse
    {
        get => inUse;
        set => inUse = value;
    }

    // The skeleton's draw buffer is made when the explosion first wakes, not when it is first drawn.
    protected override void Awake()
    {
        TakeDefaults();
        if (skeletonAnimation != null) skeletonAnimation.CollectDrawItems();
    }

    /// <summary>
    /// Makes at pool time what the first wake and play would make in play: the skeleton, spare track entries, the
    /// draw buffer and the step that returns it to its pool.
    /// </summary>
    public void PrepareLook()
    {
        TakeDefaults();
        reset ??= Reset;
        if (skeletonAnimation != null && skeletonAnimation.ReserveTrackEntries(2)) skeletonAnimation.CollectDrawItems();
    }

    /// <summary>Takes the object's own skeleton and renderer and the renderer's sorting order, once.</summary>
    protected void TakeDefaults()
    {
        if (defaultsTaken) return;
        defaultsTaken = true;
        skeletonAnimation ??= GetComponent<AnimatedSkeleton>();
        explosionRenderer ??= GetComponent<Renderer>();
        if (explosionRenderer != null) defaultOrderInLayer = explosionRenderer.SortingOrder;
    }

    /// <summary>Shows the explosion and plays the animation <paramref name="name"/> once on track 0.</summary>
    public void PlayAnimation(string name)
    {
        TakeDefaults();
        inUse = true;
        GameObject.SetActive(true);
        if (skeletonAnimation == null) return;
        animated = true;
        skeletonAnimation.SetAnimation(0, name, false);
        // The first pose is drawn in this frame already.
        skeletonAnimation.Step(0f);
    }

    /// <summary>Shows the taken explosion at <paramref name="point"/> with uniform <paramref name="scale"/> and returns it after its play time.</summary>
    public void Play(Vector3 point, float scale)
    {
        TakeDefaults();
        inUse = true;
        Transform.Position = point;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        GameObject.SetActive(true);
        if (skeletonAnimation != null)
        {
            skeletonAnimation.TimeScale = 1f;
            var name = playAnimation;
            if (name.Length == 0)
            {
                var data = skeletonAnimation.SkeletonData;
                name = data != null && data.Animations.Count > 0 ? data.Animations[0].Name : string.Empty;
            }
            if (name.Length > 0)
            {
                animated = true;
                skeletonAnimation.SetAnimation(0, name, false);
                skeletonAnimation.Step(0f);
            }
        }
        ResetAfter(playTime);
    }

    /// <summary>Returns the explosion to its pool after <paramref name="seconds"/> of game time.</summary>
    public void ResetAfter(float seconds)
    {
        reset ??= Reset;
        pendingReset.Kill();
        pendingReset = Tween.DelayedCall(seconds, reset);
    }

    /// <summary>Out of use, the default sorting order, hidden, animation time scale 1, unit scale, no rotation, at the origin.</summary>
    public virtual void Reset()
    {
        TakeDefaults();
        pendingReset.Kill();
        inUse = false;
        if (explosionRenderer != null) explosionRenderer.SortingOrder = defaultOrderInLayer;
        GameObject.SetActive(false);
        if (skeletonAnimation != null)
        {
            skeletonAnimation.TimeScale = 1f;
            // The played entry goes back to the skeleton's own pool, so the next play needs no new one.
            if (animated) skeletonAnimation.AnimationState?.ClearTrack(0);
        }
        animated = false;
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = Vector3.Zero;
    }
}
