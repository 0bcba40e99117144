using System.Numerics;

namespace Engine;

public enum CameraClearFlags
{
    /// <summary>The camera's rectangle is filled with its background colour first.</summary>
    SolidColor,

    /// <summary>Nothing is cleared: the camera draws over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// The projection of one camera for one frame, as plain numbers. The camera looks along its own +z
/// (a battle camera at negative z looks toward the play plane at z 0); screen points are pixels of
/// the camera's target with the origin at the bottom-left corner, y up, and z the distance in
/// front of the camera in world units.
/// </summary>
public readonly struct CameraView
{
    internal CameraView(Vector3 position, Quaternion rotation, bool orthographic, float orthographicSize, float fieldOfView,
        float aspect, Rect pixelRect, float near, float far, int targetWidth, int targetHeight)
    {
        Position = position;
        Rotation = rotation;
        InverseRotation = Quaternion.Conjugate(rotation);
        IsUpright = MathF.Abs(rotation.X) < 1e-6f && MathF.Abs(rotation.Y) < 1e-6f && MathF.Abs(rotation.Z) < 1e-6f;
        Orthographic = orthographic;
        OrthographicSize = orthographicSize;
        FieldOfView = fieldOfView;
        TanHalfFov = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        Aspect = aspect;
        PixelRect = pixelRect;
        Near = near;
        Far = far;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
    }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public Quaternion InverseRotation { get; }

    /// <summary>True when the camera is not turned (the common 2D case).</summary>
    public bool IsUpright { get; }

    public bool Orthographic { get; }

    public float OrthographicSize { get; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; }

    public float TanHalfFov { get; }

    public float Aspect { get; }

    /// <summary>The camera's part of its target in pixels (origin bottom-left).</summary>
    public Rect PixelRect { get; }

    public float Near { get; }

    public float Far { get; }

    /// <summary>Pixel size of the whole target (screen or render texture).</summary>
    public int TargetWidth { get; }

    public int TargetHeight { get; }

    /// <summary>A world point in the camera's own frame (x right, y up, z forward).</summary>
    public Vector3 WorldToCamera(Vector3 world)
    {
        var d = world - Position;
        return IsUpright ? d : Vector3.Transform(d, InverseRotation);
    }

    public Vector3 CameraToWorld(Vector3 local) => Position + (IsUpright ? local : Vector3.Transform(local, Rotation));

    /// <summary>Half the visible height at a distance in front of the camera.</summary>
    public float HalfHeightAt(float distance) => Orthographic ? OrthographicSize : distance * TanHalfFov;

    public Vector3 WorldToScreen(Vector3 world)
    {
        var c = WorldToCamera(world);
        var hh = Orthographic ? OrthographicSize : c.Z * TanHalfFov;
        if (!Orthographic && MathF.Abs(hh) < 1e-12f) hh = 1e-12f;
        var nx = c.X / (hh * Aspect);
        var ny = c.Y / hh;
        return new Vector3(PixelRect.X + (nx + 1f) * 0.5f * PixelRect.Width, PixelRect.Y + (ny + 1f) * 0.5f * PixelRect.Height, c.Z);
    }

    /// <summary>The world point under a screen pixel at the distance given as the point's z.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var nx = PixelRect.Width != 0f ? (screen.X - PixelRect.X) / PixelRect.Width * 2f - 1f : 0f;
        var ny = PixelRect.Height != 0f ? (screen.Y - PixelRect.Y) / PixelRect.Height * 2f - 1f : 0f;
        var hh = HalfHeightAt(screen.Z);
        return CameraToWorld(new Vector3(nx * hh * Aspect, ny * hh, screen.Z));
    }

    public Vector3 WorldToViewport(Vector3 world)
    {
        var s = WorldToScreen(world);
        return new Vector3(
            PixelRect.Width != 0f ? (s.X - PixelRect.X) / PixelRect.Width : 0f,
            PixelRect.Height != 0f ? (s.Y - PixelRect.Y) / PixelRect.Height : 0f,
            s.Z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport) => ScreenToWorld(ViewportToScreen(viewport));

    public Vector3 ViewportToScreen(Vector3 v) => new(PixelRect.X + v.X * PixelRect.Width, PixelRect.Y + v.Y * PixelRect.Height, v.Z);

    public Vector3 ScreenToViewport(Vector3 s) => new(
        PixelRect.Width != 0f ? (s.X - PixelRect.X) / PixelRect.Width : 0f,
        PixelRect.Height != 0f ? (s.Y - PixelRect.Y) / PixelRect.Height : 0f,
        s.Z);

    /// <summary>The ray from the camera through a screen pixel (parallel rays for an orthographic camera).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var near = ScreenToWorld(new Vector3(screen.X, screen.Y, Near));
        var far = ScreenToWorld(new Vector3(screen.X, screen.Y, Near + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>
    /// The world rectangle the camera sees on the plane at <paramref name="distance"/> in front of it
    /// (for a turned camera: the box around that plane's four corners, in world x and y).
    /// </summary>
    public Rect VisibleRectAtDistance(float distance)
    {
        var hh = HalfHeightAt(distance);
        var hw = hh * Aspect;
        if (IsUpright)
            return Rect.MinMaxRect(Position.X - hw, Position.Y - hh, Position.X + hw, Position.Y + hh);
        var a = CameraToWorld(new Vector3(-hw, -hh, distance));
        var b = CameraToWorld(new Vector3(hw, -hh, distance));
        var c = CameraToWorld(new Vector3(hw, hh, distance));
        var d = CameraToWorld(new Vector3(-hw, hh, distance));
        return Rect.MinMaxRect(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>True when any part of a world box may be seen (a cheap test that keeps borderline boxes).</summary>
    public bool MayBeVisible(in Bounds bounds)
    {
        Vector3 lo, hi;
        if (IsUpright)
        {
            lo = bounds.Min - Position;
            hi = bounds.Max - Position;
        }
        else
        {
            var c = WorldToCamera(bounds.Center);
            var e = bounds.Extents;
            var m = Matrix4x4.CreateFromQuaternion(InverseRotation);
            var ext = new Vector3(
                MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
                MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
                MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
            lo = c - ext;
            hi = c + ext;
        }
        if (hi.Z < Near || lo.Z > Far) return false;
        // The widest view of the box's depth range is at its far side.
        var hh = HalfHeightAt(MathF.Min(hi.Z, Far));
        var hw = hh * Aspect;
        return hi.X >= -hw && lo.X <= hw && hi.Y >= -hh && lo.Y <= hh;
    }
}

/// <summary>
/// A view into the world: orthographic (menus, world map) or perspective (the battle, where the
/// distance to the play plane is the zoom and objects at other depths move with parallax). Each
/// enabled camera draws, in order of <see cref="Depth"/>, the renderers on the layers of its
/// culling mask into the screen or into its <see cref="TargetTexture"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> EnabledCameras = new();

    private bool orthographic;
    private float orthographicSize = 5f;
    private float fieldOfView = 60f;
    private float nearClipPlane = 0.3f;
    private float farClipPlane = 1000f;
    private float? aspectOverride;
    private Rect rect = new(0f, 0f, 1f, 1f);

    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            for (var i = 0; i < EnabledCameras.Count; i++)
                if (EnabledCameras[i].GameObject.Tag == MainCameraTag) return EnabledCameras[i];
            return null;
        }
    }

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => EnabledCameras;

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Half the visible height in world units of an orthographic camera.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: orthographic size {value} ignored; it must be positive");
                return;
            }
            orthographicSize = value;
        }
    }

    /// <summary>Vertical field of view in degrees (perspective), between 0.01 and 179.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"{Name}: field of view {value} ignored");
                return;
            }
            fieldOfView = Math.Clamp(value, 0.01f, 179f);
        }
    }

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = float.IsFinite(value) ? MathF.Max(0.0001f, value) : nearClipPlane;
    }

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = float.IsFinite(value) ? MathF.Max(nearClipPlane + 0.0001f, value) : farClipPlane;
    }

    /// <summary>Drawing order among cameras: lower depths draw first.</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the object layers this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The camera's part of its target, in fractions (0..1) of the target's size.</summary>
    public Rect Rect
    {
        get => rect;
        set
        {
            var x0 = Mathx.Clamp01(value.X);
            var y0 = Mathx.Clamp01(value.Y);
            var x1 = Mathx.Clamp01(value.X + value.Width);
            var y1 = Mathx.Clamp01(value.Y + value.Height);
            rect = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    /// <summary>Draw into this texture instead of the screen; null draws to the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public int TargetWidth => TargetTexture is { } t && t ? t.Width : Screen.Width;

    public int TargetHeight => TargetTexture is { } t && t ? t.Height : Screen.Height;

    /// <summary>The camera's rectangle in pixels of its target (origin bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            return new Rect(rect.X * w, rect.Y * h, rect.Width * w, rect.Height * h);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);

    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspectOverride is { } a) return a;
            var r = PixelRect;
            return r.Height > 0f ? r.Width / r.Height : 1f;
        }
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: aspect {value} ignored");
                return;
            }
            aspectOverride = value;
        }
    }

    public void ResetAspect() => aspectOverride = null;

    /// <summary>The camera's projection as it stands now.</summary>
    public CameraView View
    {
        get
        {
            var t = Transform;
            return new CameraView(t.Position, t.Rotation, orthographic, orthographicSize, fieldOfView, Aspect, PixelRect,
                nearClipPlane, farClipPlane, TargetWidth, TargetHeight);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => View.WorldToScreen(world);

    /// <summary>The world point under a screen pixel; the point's z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => View.ScreenToWorld(screen);

    public Vector3 WorldToViewportPoint(Vector3 world) => View.WorldToViewport(world);

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => View.ViewportToWorld(viewport);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => View.ViewportToScreen(viewport);

    public Vector3 ScreenToViewportPoint(Vector3 screen) => View.ScreenToViewport(screen);

    public Ray ScreenPointToRay(Vector3 screen) => View.ScreenPointToRay(screen);

    /// <summary>The visible world rectangle at a distance in front of the camera.</summary>
    public Rect VisibleRectAtDistance(float distance) => View.VisibleRectAtDistance(distance);

    /// <summary>
    /// The visible world rectangle on the plane of world depth <paramref name="worldZ"/> (for a camera looking along
    /// +z). Screen markers ask for it many times a frame: the rectangle last worked out is given again while it is
    /// the same frame and depth and neither the camera's pose (nor its parents') nor its projection has changed.
    /// </summary>
    public Rect VisibleRectAtDepth(float worldZ)
    {
        var aspect = Aspect;
        ref var kept = ref keptVisibleRect;
        if (kept.Frame == Time.FrameCount && SameBits(kept.Depth, worldZ) && SameBits(kept.Aspect, aspect)
            && kept.Orthographic == orthographic && SameBits(kept.Size, orthographicSize) && SameBits(kept.FieldOfView, fieldOfView)
            && Transform.UnchangedSince(kept.Clock))
            return kept.Rect;
        var clock = Transform.PoseClock;
        var rect = View.VisibleRectAtDistance(worldZ - Transform.Position.Z);
        kept = new KeptVisibleRect
        {
            Frame = Time.FrameCount, Clock = clock, Depth = worldZ, Aspect = aspect, Orthographic = orthographic,
            Size = orthographicSize, FieldOfView = fieldOfView, Rect = rect,
        };
        return rect;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    // The visible rectangle last worked out and what it was worked out from; the frame starts unknown (-1).
    [CloneSkip] private KeptVisibleRect keptVisibleRect = new() { Frame = -1 };

    private struct KeptVisibleRect
    {
        public int Frame;
        public long Clock;
        public float Depth, Aspect, Size, FieldOfView;
        public bool Orthographic;
        public Rect Rect;
    }

    /// <summary>True when objects on the layer are drawn by this camera.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>Adds a named object layer to the culling mask (unknown names are defined).</summary>
    public void ShowLayer(string layerName) => CullingMask |= 1 << Layers.GetOrDefine(layerName);

    /// <summary>Removes a named object layer from the culling mask.</summary>
    public void HideLayer(string layerName)
    {
        var layer = Layers.NameToLayer(layerName);
        if (layer < 0) return;
        CullingMask &= ~(1 << layer);
    }

    protected internal override void OnEnable()
    {
        RenderPipeline.EnsureInstalled();
        if (!EnabledCameras.Contains(this)) EnabledCameras.Add(this);
    }

    protected internal override void OnDisable() => EnabledCameras.Remove(this);

    protected internal override void OnDestroy() => EnabledCameras.Remove(this);

    internal static void ResetAll() => EnabledCameras.Clear();
}
