using System.Numerics;

namespace Engine;

/// <summary>
/// Something drawn on a canvas: a coloured shape in its rect transform. Graphics are drawn in hierarchy order
/// below their canvas and, when <see cref="RaycastTarget"/> is set, catch pointer rays over their rectangle,
/// subject to the ray filters (<see cref="ICanvasRaycastFilter"/>) on them and their ancestors: canvas groups,
/// masks and custom filters.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;
    [CloneSkip] private Color tint = Color.White;
    [CloneSkip] private TweenHandle tintTween;
    [CloneSkip] private readonly UIMesh mesh = new();
    [CloneSkip] private Rect meshRect;
    [CloneSkip] private bool meshDirty = true;

    // The vertices this graphic last put in the UI list (placed in the world and coloured), with the mesh state,
    // matrix and colour they were made from: while those stay, the next list copies them instead of placing again.
    [CloneSkip] internal UIVertex[] emitted = [];
    [CloneSkip] internal UIMesh? emittedMesh;
    [CloneSkip] internal int emittedVersion;
    [CloneSkip] internal System.Numerics.Matrix4x4 emittedMatrix;
    [CloneSkip] internal Color emittedColour;

    // Where in the UI list, and in which of its builds, those vertices and the mesh's indices were last written.
    [CloneSkip] internal int placedBuild = -1;
    [CloneSkip] internal int placedVertex;
    [CloneSkip] internal int placedIndex;

    /// <summary>The drawing order within its canvas in the last drawn frame (higher is in front); -1 when not drawn.</summary>
    [CloneSkip] internal int depth = -1;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    /// <summary>The material drawn with (a greyscale material, for instance); null for the default.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the graphic catches pointer rays.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour multiplied in by transitions (<see cref="CrossFadeColor"/>), on top of <see cref="Color"/>.</summary>
    public Color TintColor => tint;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest enabled canvas above (or on) the graphic, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.parent)
            {
                var comps = t.GameObject.components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The drawing order within its canvas in the last drawn frame; -1 when it was not drawn.</summary>
    public int Depth => depth;

    /// <summary>The texture sampled, or null for plain colours.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Marks the shape for rebuilding before it is drawn next (call after changing what the shape depends on).</summary>
    public void SetVerticesDirty() => meshDirty = true;

    /// <summary>
    /// Fades the transition colour to <paramref name="target"/> over <paramref name="duration"/> seconds
    /// (game time, or real time with <paramref name="ignoreTimeScale"/>); without <paramref name="useAlpha"/>
    /// the alpha is kept.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        tintTween.Kill();
        if (!useAlpha) target = target.WithAlpha(tint.A);
        if (!(duration > 0f) || !IsActiveAndEnabled)
        {
            tint = target;
            return;
        }
        tintTween = Tween.ToColor(this, static g => g.tint, static (g, c) => g.tint = c, target, duration)
            .SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    /// <summary>Fades the transition alpha to <paramref name="alpha"/>, keeping its colour.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        tintTween.Kill();
        if (!(duration > 0f) || !IsActiveAndEnabled)
        {
            tint = tint.WithAlpha(alpha);
            return;
        }
        tintTween = Tween.Fade(this, static g => g.tint, static (g, c) => g.tint = c, alpha, duration)
            .SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    /// <summary>
    /// Whether a pointer ray at <paramref name="screenPoint"/> hits this graphic as far as the ray filters tell:
    /// every filter on the graphic and its ancestors must agree, up to a canvas that overrides sorting. Canvas
    /// groups above one that ignores parent groups do not count. The rectangle itself is tested by the ray caster.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => IsActiveAndEnabled && FiltersAgree(this, screenPoint, eventCamera);

    /// <summary>Whether the ray filters on <paramref name="target"/>'s object and its ancestors let a ray at the point through (see <see cref="Raycast"/>).</summary>
    internal static bool FiltersAgree(Behaviour target, Vector2 screenPoint, Camera? eventCamera)
    {
        if (!target.IsActiveAndEnabled) return false;
        var ignoreParentGroups = false;
        for (var t = target.Transform; t != null;)
        {
            var stop = false;
            var comps = t.GameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp is Canvas { OverrideSorting: true } canvas && canvas.IsActiveAndEnabled) stop = true;
                if (comp is not ICanvasRaycastFilter filter) continue;
                if (comp is Behaviour b && !b.IsActiveAndEnabled) continue;
                bool valid;
                if (comp is CanvasGroup group)
                {
                    if (ignoreParentGroups) continue;
                    if (group.IgnoreParentGroups) ignoreParentGroups = true;
                    valid = group.BlocksRaycasts;
                }
                else
                {
                    try
                    {
                        valid = filter.IsRaycastLocationValid(screenPoint, eventCamera);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"{t.Name}: {comp.GetType().Name}.IsRaycastLocationValid");
                        valid = false;
                    }
                }
                if (!valid) return false;
            }
            t = stop ? null : t.parent;
        }
        return true;
    }

    /// <summary>Fills the shape in local space (the pivot at the origin). The default is a quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(UIMesh target)
    {
        var r = RectTransform.Rect;
        target.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
    }

    /// <summary>The shape as it is drawn now, rebuilt when marked dirty or when the rectangle changed.</summary>
    public UIMesh GetMesh()
    {
        var r = RectTransform.Rect;
        if (meshDirty || r != meshRect || NeedsRebuild())
        {
            meshDirty = false;
            meshRect = r;
            mesh.Clear();
            try
            {
                OnPopulateMesh(mesh);
            }
            catch (Exception e)
            {
                mesh.Clear();
                Log.Exception(e, $"{Name}: {GetType().Name} shape");
            }
            // Room for the placed copy as the shape is made (sized by the mesh's buffer, which grows seldom), so
            // drawing it later allocates nothing; a graphic with no shape of its own (a text) needs none.
            if (emitted.Length < mesh.vertexCount) emitted = new UIVertex[mesh.vertices.Length];
        }
        return mesh;
    }

    /// <summary>
    /// Makes room for a shape of <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices
    /// and for its placed copy now, so the first drawing of a graphic hidden until play (a notice) makes nothing.
    /// </summary>
    protected void ReserveShape(int vertexCount, int indexCount)
    {
        // To the sizes the mesh would grow to by itself (doubling from its first), so a larger shape drawn later
        // (an animation's next frame) finds the same room it would have found.
        mesh.Reserve(Doubled(mesh.vertices.Length, vertexCount), Doubled(mesh.indices.Length, indexCount));
        if (emitted.Length < mesh.vertices.Length) emitted = new UIVertex[mesh.vertices.Length];
    }

    private static int Doubled(int size, int atLeast)
    {
        while (size > 0 && size < atLeast) size *= 2;
        return Math.Max(size, atLeast);
    }

    /// <summary>Lets a graphic ask for a rebuild when something it watches changed (a sprite's look reloaded, for instance).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <summary>The colour of the graphic as drawn, before canvas-group fades.</summary>
    internal Color DrawColor => new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);

    protected internal override void Awake() => Canvas.EnsureRectTransform(this);

    protected internal override void OnEnable() => meshDirty = true;

    protected internal override void OnDisable()
    {
        tintTween.Kill();
        depth = -1;
    }

    /// <summary>Adds what a graphic draws beyond its triangles (the text of a label, a caret).</summary>
    internal virtual void EmitExtra(UIDrawList list, in Matrix4x4 localToWorld, Color tint, Rect clip, bool clipped)
    {
    }
}
