using System.Numerics;
using Engine;

namespace Game.Foundation;

// Heading and turn arithmetic (degrees about z), screen helpers, camera zoom setters, the shake and the sound hooks.
public static partial class Globals
{
    private const float RadToDeg = 57.29578f;

    /// <summary>The heading from p1 to p2 measured clockwise and shifted by a full turn: [180, 540).</summary>
    public static float CalcAngle(Vector3 p1, Vector3 p2) => 360f - MathF.Atan2(p2.Y - p1.Y, p2.X - p1.X) * RadToDeg;

    /// <summary>The direction of a vector in radians.</summary>
    public static float GetAngle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    /// <summary>The heading from vec1 to vec2, counter-clockwise, in (-180, 180].</summary>
    public static float getAngleOfTwoVectors(Vector2 vec1, Vector2 vec2) => MathF.Atan2(vec2.Y - vec1.Y, vec2.X - vec1.X) * RadToDeg;

    /// <summary>The object's world z rotation folded into [-180, 180).</summary>
    public static float getCurrentAngle(GameObject node)
    {
        var angle = node.Transform.ZRotation;
        if (angle >= 180f) angle -= 360f;
        return angle;
    }

    /// <summary>angle1 - angle2 folded once into [-180, 180).</summary>
    public static float getAngleDifference(float angle1, float angle2)
    {
        var d = angle1 - angle2;
        if (d >= 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>Moves an angle toward a target along the shorter way by at most the step, without overshoot; the result is in [0, 360).</summary>
    public static float MoveAngleTowards(float current, float target, float maxDistanceDelta)
    {
        if (current == target) return current;
        var a = MathF.Abs(target - current);
        var b = 360f - a;
        var shorter = MathF.Min(a, b);
        float direction;
        if (target >= current) direction = a <= b ? 1f : -1f;
        else direction = a <= b ? -1f : 1f;
        var next = current + direction * maxDistanceDelta;
        if (MathF.Abs(next - current) > shorter) next = current + direction * shorter;
        next %= 360f;
        if (next < 0f) next += 360f;
        return next;
    }

    /// <summary>Turns the object straight at a point.</summary>
    public static void RotateNodeToPoint(GameObject node, Vector2 point)
    {
        var p = node.Transform.Position;
        var heading = getAngleOfTwoVectors(new Vector2(p.X, p.Y), point);
        var current = getCurrentAngle(node);
        node.Transform.ZRotation = current + getAngleDifference(heading, current);
    }

    /// <summary>Turns the object toward a point by at most speed (degrees a second) times this frame's time.</summary>
    public static void rotateNodeToPointLerp(float speed, GameObject node, Vector2 point)
    {
        var p = node.Transform.Position;
        var heading = getAngleOfTwoVectors(new Vector2(p.X, p.Y), point);
        var current = getCurrentAngle(node);
        var d = getAngleDifference(heading, current);
        var step = Time.DeltaTime * speed;
        if (MathF.Abs(d) < step) node.Transform.ZRotation = current + d;
        else node.Transform.ZRotation = d > 0f ? current + step : current - step;
    }

    /// <summary>The remainder of a / b with the sign of a.</summary>
    public static float Modulus(float a, float b) => a - MathF.Truncate(a / b) * b;

    public static double Modulus(double a, double b) => a - Math.Truncate(a / b) * b;

    public static float WorldToSpriteScale(float spriteScale, float worldScale, float requiredWorldScale) =>
        worldScale / spriteScale * requiredWorldScale;

    // ---- screen ----

    /// <summary>Width and height of the reference screen the layouts were made for.</summary>
    private const float ReferenceWidth = 1334f;
    private const float ReferenceHeight = 750f;

    /// <summary>The screen's width and height in pixels.</summary>
    public static Vector2 GetScreenSize() => new(Screen.Width, Screen.Height);

    /// <summary>A uniform local scale for the screen: <paramref name="scale"/> times the ratio of the smaller to the larger axis stretch (z becomes 0).</summary>
    public static void Rescale(GameObject node, float scale)
    {
        var w = Screen.Width / ReferenceWidth;
        var h = Screen.Height / ReferenceHeight;
        var s = scale * MathF.Min(w, h) / MathF.Max(w, h);
        node.Transform.LocalScale = new Vector3(s, s, 0f);
    }

    /// <summary>Stretches the local x and y scale by the screen's size against the reference screen, keeping z.</summary>
    public static void ScaleNode(GameObject node)
    {
        var z = node.Transform.LocalScale.Z;
        node.Transform.LocalScale = new Vector3(Screen.Width / ReferenceWidth, Screen.Height / ReferenceHeight, z);
    }

    /// <summary>
    /// The edges of the main camera's view on the plane of depth <paramref name="z"/> (where the player flies), in
    /// world units, without making an array; false (the edges untouched) when there is no main camera.
    /// </summary>
    public static bool TryGetScreenBorderAt(float z, out float top, out float bottom, out float left, out float right)
    {
        top = bottom = left = right = 0f;
        var camera = Camera.Main;
        if (camera == null) return false;
        var c = camera.Transform.Position;
        var corner = camera.ViewportToWorldPoint(new Vector3(1f, 1f, MathF.Abs(z - c.Z)));
        top = corner.Y;
        bottom = c.Y - (corner.Y - c.Y);
        left = c.X - (corner.X - c.X);
        right = corner.X;
        return true;
    }

    /// <summary>
    /// The edges of the main camera's view on the plane of depth 0 (at the camera's distance from it), in
    /// world units: [top, bottom, left, right]. Zeros, with an error line, when there is no main camera.
    /// </summary>
    public static float[] GetScreenBorder()
    {
        var border = new float[4];
        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Error("GetScreenBorder: there is no main camera");
            return border;
        }
        var c = camera.Transform.Position;
        var corner = camera.ViewportToWorldPoint(new Vector3(1f, 1f, MathF.Abs(c.Z)));
        border[0] = corner.Y;
        border[1] = c.Y - (corner.Y - c.Y);
        border[2] = c.X - (corner.X - c.X);
        border[3] = corner.X;
        return border;
    }

    /// <summary>
    /// Every UI element under a screen position in pixels, front first, as the current event system's ray
    /// cast over all canvases reports them; empty (with a warning) when there is no event system.
    /// </summary>
    public static List<RaycastResult> PointerOverUIObjects(Vector2 position)
    {
        var results = new List<RaycastResult>();
        var events = EventSystem.Current;
        if (events == null)
        {
            Log.Warning("PointerOverUIObjects: there is no UI event system");
            return results;
        }
        var pointer = new PointerEventData(events) { Position = position };
        events.RaycastAll(pointer, results);
        return results;
    }

    // ---- camera zoom ----

    // Some callers set the zoom every frame: only a change is logged.
    public static void SetZoomValueWhileGame(float value)
    {
        if (zoomValueWhileGame == value) return;
        zoomValueWhileGame = value;
        // A line nobody would get is not made.
        if (Log.Heard(LogLevel.Info)) Log.Info("这个是设置相机" + value);
    }

    public static void ResetZoomValue()
    {
        var value = DesignToWorld(400f);
        if (zoomValueWhileGame == value) return;
        zoomValueWhileGame = value;
        Log.Info("这个是还原相机");
    }

    /// <summary>Called by the camera while it follows; the shooting range no longer depends on it.</summary>
    public static void ResetShootCheckDistance()
    {
    }

    // ---- shake ----

    /// <summary>
    /// A short jolt of the object while screen shake is on: two opposite additive moves by a random
    /// offset within half the intensity, both at once over 0.03 s, then after <paramref name="shakeScreen"/>
    /// seconds a move back to where it was, in the plane z = 0, over 0.01 s.
    /// </summary>
    public static void ShakeScreenFunc(GameObject node, float intensity, float shakeScreen)
    {
        if (!screenShakeEnabled) return;
        if (node == null)
        {
            Log.Warning("ShakeScreenFunc: no object to shake");
            return;
        }
        var t = node.Transform;
        var p = t.Position;
        var dx = RandomSource.Shared.Value * intensity - intensity / 2f;
        var dy = RandomSource.Shared.Value * intensity - intensity / 2f;
        Tween.Sequence()
            .Append(t.TweenMoveBy(new Vector3(dx, -dy, 0f), 0.03f))
            .Join(t.TweenMoveBy(new Vector3(-dx, dy, 0f), 0.03f))
            .AppendInterval(shakeScreen)
            .Append(t.TweenMove(new Vector3(p.X, p.Y, 0f), 0.01f))
            .SetTarget(t);
    }

    // ---- sound ----

    // The older code's own sound hooks; sounds go through the audio manager now.

    public static void StopAllSounds()
    {
    }

    public static void PlaySound(string name, bool repeat = false, float volume = 1f)
    {
    }

    public static void PlaySound(string name)
    {
    }

    /// <summary>
    /// The horizontal world distance between the player and the left edge of the battle camera's view
    /// on the plane of depth 0. 0, with an error line, outside a battle or without a camera rig.
    /// </summary>
    public static float GetScreenHalfWidth()
    {
        var gm = GameManager.instance;
        var rig = gm != null ? gm.cameraMovement : null;
        var camera = rig != null ? rig.GetComponent<Camera>() ?? rig.GetComponentInChildren<Camera>() : null;
        if (gm == null || camera == null || gm.player == null)
        {
            Log.Error("GetScreenHalfWidth: no battle camera or player");
            return 0f;
        }
        var ray = camera.ScreenPointToRay(new Vector3(1f, 1f, 0f));
        if (ray.Direction.Z == 0f) return 0f;
        var point = ray.Origin + ray.Direction * (-ray.Origin.Z / ray.Direction.Z);
        return MathF.Abs(point.X - gm.player.Transform.Position.X);
    }

    /// <summary>True mutes the music, false lets it play again (the pause menu on resuming).</summary>
    public static void SetPauseSounds(bool pause) => Sounds.Player?.SetMusicActive(pause);
}
