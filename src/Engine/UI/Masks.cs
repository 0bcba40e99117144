using System.Numerics;

namespace Engine;

/// <summary>
/// Cuts everything below it to its rectangle (drawing and pointer rays). Its own graphic, usually the panel's
/// background, is drawn unless <see cref="ShowMaskGraphic"/> is off.
/// </summary>
public sealed class Mask : Behaviour, ICanvasRaycastFilter
{
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void Awake() => Canvas.EnsureRectTransform(this);
}

/// <summary>Cuts everything below it to its rectangle (drawing and pointer rays), without needing a graphic of its own.</summary>
public sealed class RectMask2D : Behaviour, ICanvasRaycastFilter
{
    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected internal override void Awake() => Canvas.EnsureRectTransform(this);
}
