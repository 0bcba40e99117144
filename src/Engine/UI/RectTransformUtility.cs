using System.Numerics;

namespace Engine;

/// <summary>
/// Conversions between screen pixels (origin bottom-left, y up) and rect transforms. A null camera means a
/// screen overlay, whose world space is the screen itself; with a camera, the screen point becomes the
/// camera's ray and meets the rectangle's plane.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: the camera's, or straight into the screen for an overlay.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPoint) =>
        cam != null ? cam.ScreenPointToRay(new Vector3(screenPoint, 0f)) : new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ);

    /// <summary>Where the screen point's ray meets the plane of <paramref name="rect"/>, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        if (rect is null || rect.IsDestroyed) return false;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = rect.Forward;
        var origin = rect.Position;
        var denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-7f) return false;
        var distance = Vector3.Dot(normal, origin - ray.Origin) / denom;
        // A camera sees only what is in front of it; an overlay takes every depth.
        if (cam != null && distance < 0f) return false;
        worldPoint = ray.GetPoint(distance);
        return true;
    }

    /// <summary>
    /// The screen point in <paramref name="rect"/>'s local space (the pivot at the origin); false when the rectangle
    /// is squashed to nothing on an axis (a zero scale), which no point lies in.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        var scale = rect.LossyScale;
        if (scale.X == 0f || scale.Y == 0f) return false;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the screen point lies inside the rectangle (the lower and left edges included, the others not).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
        return rect.Rect.Contains(local);
    }

    /// <summary>The screen point of a world point: through the camera, or the point itself for an overlay.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen rectangle around a rect transform's corners.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = WorldToScreenPoint(cam, corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
