using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>
/// A pooled explosion effect: a skeletal animation (or a plain sprite when the art has no skeleton) that is taken
/// from its pool, placed and played, and returned by <see cref="Reset"/>.
/// </summary>
public class Explosion : Behaviour
{
    /// <summary>True while the explosion is taken from its pool.</summary>
    public bool IsInUse;

    /// <summary>The skeletal animation of the effect; may be missing.</summary>
    public AnimatedSkeleton? skeletonAnimation;

    /// <summary>The renderer the effect draws with (its skeleton's or a sprite's).</summary>
    public Renderer? explosionRenderer;

    /// <summary>The sorting order a reset returns to; taken from the renderer at the first reset.</summary>
    public int defaultSortingOrder;

    private bool defaultsTaken;

    /// <summary>Seconds a played explosion stays before it returns to its pool.</summary>
    public float playTime = 0.8f;

    private Action? reset;
    private TweenHandle pendingReset;

    /// <summary>Shows the taken explosion at <paramref name="point"/> with uniform <paramref name="scale"/> and returns it after its play time.</summary>
    public void Play(Vector3 point, float scale)
    {
        IsInUse = true;
        Transform.Position = point;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
        GameObject.SetActive(true);
        if (skeletonAnimation != null)
        {
            skeletonAnimation.TimeScale = 1f;
            var data = skeletonAnimation.SkeletonData;
            if (data != null && data.Animations.Count > 0) skeletonAnimation.SetAnimation(0, data.Animations[0].Name, false);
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

    /// <summary>Takes the explosion out of use, restores its sorting order, deactivates it and puts back its time scale, scale, rotation and position.</summary>
    public virtual void Reset()
    {
        pendingReset.Kill();
        IsInUse = false;
        if (!defaultsTaken && explosionRenderer != null) defaultSortingOrder = explosionRenderer.SortingOrder;
        defaultsTaken = true;
        if (explosionRenderer != null) explosionRenderer.SortingOrder = defaultSortingOrder;
        GameObject.SetActive(false);
        if (skeletonAnimation != null) skeletonAnimation.TimeScale = 1f;
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = Vector3.Zero;
    }
}
