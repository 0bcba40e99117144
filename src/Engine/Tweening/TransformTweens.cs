using System.Numerics;

namespace Engine;

/// <summary>
/// Tweens of a transform: position (world or local, all axes or one), scale, z rotation, jumps, punches
/// and shakes. The transform is the tween's target, so destroying its object kills the tween and
/// <see cref="Tween.KillTarget"/> finds it. "By" tweens are relative: they apply only their change each
/// step, so several at once add up (and they combine with punches and shakes, which work the same way).
/// </summary>
public static class TransformTweens
{
    private const byte Xyz = 0b0111;

    private static TweenHandle Make(Transform? t, TweenProperty property, TweenShape shape, Vector4 end, float duration, byte mask, byte fullMask, string what)
    {
        if (t is null)
        {
            Log.Warning($"{what}: no transform; no tween");
            return default;
        }
        if (t.IsDestroyed) return default;
        var c = Tween.NewCore(duration, what);
        c.property = property;
        c.shape = shape;
        c.transform = t;
        TweenRunner.SetTarget(c, t);
        c.end = end;
        c.mask = mask;
        c.fullMask = fullMask;
        return new TweenHandle(c);
    }

    private static Vector4 V(Vector3 v) => new(v, 0f);

    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    private static Vector4 V(float x, int axis) => axis switch
    {
        0 => new Vector4(x, 0f, 0f, 0f),
        1 => new Vector4(0f, x, 0f, 0f),
        _ => new Vector4(0f, 0f, x, 0f),
    };

    /// <summary>Kills the top-level tweens whose target is this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) =>
        t is null ? 0 : complete ? Tween.KillTarget(t, true) : Tween.KillObject(t);

    // ---- position ----

    /// <summary>Moves to a world position.</summary>
    public static TweenHandle TweenMove(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenProperty.Position, TweenShape.Line, V(end), duration, Xyz, Xyz, nameof(TweenMove));

    /// <summary>Moves to a world x and y; z (depth) is left as it is.</summary>
    public static TweenHandle TweenMove(this Transform t, Vector2 end, float duration) =>
        Make(t, TweenProperty.Position, TweenShape.Line, V(end), duration, 0b0011, Xyz, nameof(TweenMove));

    /// <summary>Moves by a world offset; several at once add up.</summary>
    public static TweenHandle TweenMoveBy(this Transform t, Vector3 offset, float duration) =>
        TweenMove(t, offset, duration).SetRelative();

    public static TweenHandle TweenMoveX(this Transform t, float x, float duration) =>
        Make(t, TweenProperty.Position, TweenShape.Line, V(x, 0), duration, 0b0001, Xyz, nameof(TweenMoveX));

    public static TweenHandle TweenMoveY(this Transform t, float y, float duration) =>
        Make(t, TweenProperty.Position, TweenShape.Line, V(y, 1), duration, 0b0010, Xyz, nameof(TweenMoveY));

    public static TweenHandle TweenMoveZ(this Transform t, float z, float duration) =>
        Make(t, TweenProperty.Position, TweenShape.Line, V(z, 2), duration, 0b0100, Xyz, nameof(TweenMoveZ));

    /// <summary>Moves to a position in the parent's space.</summary>
    public static TweenHandle TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Make(t, TweenProperty.LocalPosition, TweenShape.Line, V(end), duration, Xyz, Xyz, nameof(TweenLocalMove));

    public static TweenHandle TweenLocalMove(this Transform t, Vector2 end, float duration) =>
        Make(t, TweenProperty.LocalPosition, TweenShape.Line, V(end), duration, 0b0011, Xyz, nameof(TweenLocalMove));

    public static TweenHandle TweenLocalMoveBy(this Transform t, Vector3 offset, float duration) =>
        TweenLocalMove(t, offset, duration).SetRelative();

    public static TweenHandle TweenLocalMoveX(this Transform t, float x, float duration) =>
        Make(t, TweenProperty.LocalPosition, TweenShape.Line, V(x, 0), duration, 0b0001, Xyz, nameof(TweenLocalMoveX));

    public static TweenHandle TweenLocalMoveY(this Transform t, float y, float duration) =>
        Make(t, TweenProperty.LocalPosition, TweenShape.Line, V(y, 1), duration, 0b0010, Xyz, nameof(TweenLocalMoveY));

    public static TweenHandle TweenLocalMoveZ(this Transform t, float z, float duration) =>
        Make(t, TweenProperty.LocalPosition, TweenShape.Line, V(z, 2), duration, 0b0100, Xyz, nameof(TweenLocalMoveZ));

    // ---- scale ----

    /// <summary>Scales uniformly to <paramref name="scale"/> on x, y and z.</summary>
    public static TweenHandle TweenScale(this Transform t, float scale, float duration) =>
        Make(t, TweenProperty.LocalScale, TweenShape.Line, new Vector4(scale, scale, scale, 0f), duration, Xyz, Xyz, nameof(TweenScale));

    public static TweenHandle TweenScale(this Transform t, Vector3 scale, float duration) =>
        Make(t, TweenProperty.LocalScale, TweenShape.Line, V(scale), duration, Xyz, Xyz, nameof(TweenScale));

    // ---- z rotation (degrees) ----

    /// <summary>Turns to a world z angle the short way round.</summary>
    public static TweenHandle TweenRotateZ(this Transform t, float degrees, float duration) =>
        Make(t, TweenProperty.RotationZ, TweenShape.Angle, V(degrees, 0), duration, 1, 1, nameof(TweenRotateZ));

    /// <summary>Turns by <paramref name="degrees"/> (any amount, several turns included); several at once add up.</summary>
    public static TweenHandle TweenRotateZBy(this Transform t, float degrees, float duration) =>
        Make(t, TweenProperty.RotationZ, TweenShape.Angle, V(degrees, 0), duration, 1, 1, nameof(TweenRotateZBy)).SetRelative();

    /// <summary>Turns to a local z angle the short way round; local x and y angles are kept.</summary>
    public static TweenHandle TweenLocalRotateZ(this Transform t, float degrees, float duration) =>
        Make(t, TweenProperty.LocalRotationZ, TweenShape.Angle, V(degrees, 0), duration, 1, 1, nameof(TweenLocalRotateZ));

    public static TweenHandle TweenLocalRotateZBy(this Transform t, float degrees, float duration) =>
        Make(t, TweenProperty.LocalRotationZ, TweenShape.Angle, V(degrees, 0), duration, 1, 1, nameof(TweenLocalRotateZBy)).SetRelative();

    // ---- jumps, punches, shakes ----

    /// <summary>
    /// Travels to a world position in <paramref name="jumps"/> hops of <paramref name="height"/> (world up).
    /// The ease shapes the travel; the hops are spaced evenly in time.
    /// </summary>
    public static TweenHandle TweenJump(this Transform t, Vector3 end, float height, int jumps, float duration) =>
        Jump(t, TweenProperty.Position, end, height, jumps, duration, nameof(TweenJump));

    /// <summary>Like <see cref="TweenJump"/> in the parent's space.</summary>
    public static TweenHandle TweenLocalJump(this Transform t, Vector3 end, float height, int jumps, float duration) =>
        Jump(t, TweenProperty.LocalPosition, end, height, jumps, duration, nameof(TweenLocalJump));

    private static TweenHandle Jump(Transform t, TweenProperty property, Vector3 end, float height, int jumps, float duration, string what)
    {
        if (jumps < 1)
        {
            Log.Warning($"{what}: {jumps} jumps; 1 is used");
            jumps = 1;
        }
        var h = Make(t, property, TweenShape.Jump, V(end), duration, Xyz, Xyz, what);
        if (h.core is { } c)
        {
            c.jumpHeight = height;
            c.segments = jumps;
        }
        return h;
    }

    /// <summary>
    /// Knocks the local position towards <paramref name="punch"/> and lets it swing back to where it was.
    /// <paramref name="vibrato"/> is the number of half swings; <paramref name="elasticity"/> (0..1) how far
    /// the swings go past the start on the other side. Linear unless an ease is set.
    /// </summary>
    public static TweenHandle TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var h = Make(t, TweenProperty.LocalPosition, TweenShape.Punch, V(punch), duration, Xyz, Xyz, nameof(TweenPunchPosition));
        if (h.core is { } c)
        {
            c.ease = Ease.Linear;
            c.vibrato = Math.Max(1, vibrato);
            c.shapeParam = Math.Clamp(elasticity, 0f, 1f);
        }
        return h;
    }

    /// <summary>Shakes the local position by up to <paramref name="strength"/> in x and y.</summary>
    public static TweenHandle TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenShakePosition(t, duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis and comes back to rest.
    /// <paramref name="vibrato"/> is shakes per second; <paramref name="randomness"/> (0..180 degrees) how
    /// much each shake's direction strays from straight back and forth; <paramref name="fadeOut"/> lets the
    /// shakes die down. Directions come from <see cref="RandomSource.Shared"/>, so a seeded run shakes the same way.
    /// </summary>
    public static TweenHandle TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var h = Make(t, TweenProperty.LocalPosition, TweenShape.Shake, V(strength), duration, Xyz, Xyz, nameof(TweenShakePosition));
        if (h.core is { } c)
        {
            c.ease = Ease.Linear;
            c.segments = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * c.duration));
            c.shapeParam = Math.Clamp(randomness, 0f, 180f);
            c.fadeOut = fadeOut;
            c.seed = TweenRunner.NextSeed();
        }
        return h;
    }
}
