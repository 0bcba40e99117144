namespace Game.Weapons;

// A bullet kept to stand in again for a fresh copy of another bullet (the multi-cannon's copies).
public partial class Bullet
{
    /// <summary>Set on a multi-cannon copy, which goes back to its keeper rather than being destroyed.</summary>
    internal bool isMultiCanonCopy;

    /// <summary>The damage area a multi-cannon copy carries; given back with the copy when the area runs out.</summary>
    internal SkyFireStruct? multiCanonArea;

    /// <summary>
    /// Takes from <paramref name="source"/> what a fresh copy of it would show and do before its set-up: its scale,
    /// sorting, drift, picture state, animation and which of its children are on.
    /// </summary>
    internal void TakeLookOf(Bullet source)
    {
        Transform.LocalScale = source.Transform.LocalScale;
        layerName = source.layerName;
        orderInLayer = source.orderInLayer;
        isFireBallActive = source.isFireBallActive;
        moveFireballLeft = source.moveFireballLeft;
        if (spriteRenderer != null && source.spriteRenderer != null)
        {
            spriteRenderer.Color = source.spriteRenderer.Color;
            spriteRenderer.Enabled = source.spriteRenderer.Enabled;
            spriteRenderer.FlipX = source.spriteRenderer.FlipX;
            spriteRenderer.FlipY = source.spriteRenderer.FlipY;
        }
        var animator = GetComponent<Engine.Animator>();
        var sourceAnimator = source.GetComponent<Engine.Animator>();
        if (animator != null) animator.Controller = sourceAnimator != null ? sourceAnimator.Controller : null;
        var t = Transform;
        var st = source.Transform;
        for (var i = 0; i < t.ChildCount && i < st.ChildCount; i++) t.GetChild(i).GameObject.SetActive(st.GetChild(i).GameObject.ActiveSelf);
        ApplySortingLayer();
    }
}
