using System.Numerics;
using Engine;

namespace Game.LuaBridge;

public static partial class Helper
{
    /// <summary>Width and height of the screen the layouts were drawn for.</summary>
    public const float ReferenceScreenWidth = 1080f;
    public const float ReferenceScreenHeight = 1920f;

    /// <summary>Area mask of the walkable navigation area; 0 until first asked.</summary>
    internal static int m_navLayer;

    private static readonly List<AnimatorClipInfo> ClipCache = new(1);

    // ---------------- transforms and trees ----------------

    /// <summary>Local position zero, no rotation, scale one; nothing for a missing transform.</summary>
    public static void ResetTransform(Transform? trans)
    {
        if (trans == null) return;
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }

    /// <summary>Turns <paramref name="src"/> about its vertical axis only, to face <paramref name="tar"/>.</summary>
    public static void FlatLookat(Transform? src, Transform? tar)
    {
        if (src == null || tar == null) return;
        src.Rotation = LookRotation(tar.Position - src.Position, Vector3.UnitY);
        var y = src.LocalEulerAngles.Y;
        src.LocalEulerAngles = new Vector3(0f, y, 0f);
    }

    /// <summary>
    /// The rotation whose forward (z) axis points along <paramref name="forward"/> and whose up axis leans to
    /// <paramref name="up"/>; the identity for a zero direction, a turn about the up axis when the two are parallel.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: keep any right axis perpendicular to it.
            right = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            right = Vector3.Cross(right, f);
        }
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Destroys every child of <paramref name="obj"/> (at the end of the frame), last first.</summary>
    public static void DestroyObjAllChild(GameObject? obj)
    {
        if (obj == null) return;
        DestroyTransAllChild(obj.Transform);
    }

    /// <summary>Destroys the object of every child of <paramref name="trans"/> (at the end of the frame), last first.</summary>
    public static void DestroyTransAllChild(Transform? trans)
    {
        if (trans == null) return;
        for (var i = trans.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(trans.GetChild(i).GameObject);
    }

    /// <summary>Puts <paramref name="go"/> and its whole tree on <paramref name="layer"/>.</summary>
    public static void SetLayer(GameObject? go, int layer)
    {
        if (go == null)
        {
            Engine.Log.Error("Helper.SetLayer: no object given");
            return;
        }
        go.Layer = layer;
        var t = go.Transform;
        var count = t.ChildCount;
        for (var i = 0; i < count; i++) SetLayer(t.GetChild(i).GameObject, layer);
    }

    // ---------------- screen shape ----------------

    /// <summary>
    /// A scale for the screen against the 1080 × 1920 reference: 1 the smaller and 2 the larger of the two axis
    /// ratios, 3 the width ratio, 4 the height ratio, 5 and 6 the smaller and larger of their quotients; else 1.
    /// </summary>
    public static float GetAdaptScale(int type)
    {
        var sx = Screen.Width / ReferenceScreenWidth;
        var sy = Screen.Height / ReferenceScreenHeight;
        var a = sx / sy;
        var b = sy / sx;
        return type switch
        {
            1 => MathF.Min(sx, sy),
            2 => MathF.Max(sx, sy),
            3 => sx,
            4 => sy,
            5 => MathF.Min(a, b),
            6 => MathF.Max(a, b),
            _ => 1f,
        };
    }

    /// <summary>True on screens more than twice as tall as wide.</summary>
    public static bool IsNotchDetection() => (float)Screen.Height / Screen.Width > 2f;

    // ---------------- navigation and animation ----------------

    /// <summary>The area mask of the navigation area "Walkable", computed once.</summary>
    public static int GetWalkableLayer()
    {
        if (m_navLayer != 0) return m_navLayer;
        m_navLayer = 1 << NavMesh.GetAreaFromName("Walkable");
        return m_navLayer;
    }

    /// <summary>Length in seconds of the clip playing on layer 0 of <paramref name="ani"/>; 0 without one.</summary>
    public static float GetCurAnimationClipLength(Animator? ani)
    {
        if (ani == null) return 0f;
        if (ani.GetCurrentClips(0, ClipCache) == 0 || string.IsNullOrEmpty(ClipCache[0].ClipName)) return 0f;
        return ClipCache[0].Length;
    }

    // ---------------- timing ----------------

    /// <summary>
    /// Tweens a value from <paramref name="start"/> to <paramref name="end"/> over <paramref name="dua"/> seconds of
    /// unscaled time (a paused battle does not hold it) and hands every step's value to <paramref name="callback"/>;
    /// the last call gets <paramref name="end"/>. It cannot be stopped early.
    /// </summary>
    public static void TweenTo(float start, float end, float dua, Action<float>? callback)
    {
        var value = start;
        Tween.To(() => value, v => value = v, end, dua)
            .SetUpdate(true)
            .OnUpdate(callback == null ? null : () => callback(value));
    }
}
