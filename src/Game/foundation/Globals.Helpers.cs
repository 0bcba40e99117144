using System.Numerics;
using Engine;

namespace Game.Foundation;

// Heading and turn arithmetic (degrees about z), camera zoom setters and the sound hooks.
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

    // ---- camera zoom ----

    public static void SetZoomValueWhileGame(float value)
    {
        zoomValueWhileGame = value;
        Log.Info("这个是设置相机" + value);
    }

    public static void ResetZoomValue()
    {
        zoomValueWhileGame = DesignToWorld(400f);
        Log.Info("这个是还原相机");
    }

    /// <summary>Called by the camera while it follows; the shooting range no longer depends on it.</summary>
    public static void ResetShootCheckDistance()
    {
    }

    // ---- sound hooks of the older code: sounds go through the audio manager now ----

    public static void StopAllSounds()
    {
    }

    public static void PlaySound(string name, bool repeat = false, float volume = 1f)
    {
    }

    public static void PlaySound(string name)
    {
    }
}
