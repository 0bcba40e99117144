using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Reads and writes the tweened value of a getter/setter tween. Every value travels as a
/// <see cref="Vector4"/> inside the tween (float in X, Vector2 in XY, Vector3 in XYZ, colours as RGBA in XYZW).
/// Instances are pooled per closed generic type and handed back when their tween is recycled.
/// </summary>
internal abstract class ValueAccess
{
    /// <summary>False for value tweens that start from a fixed value and only report.</summary>
    public abstract bool CanRead { get; }

    /// <summary>True when the value is an int (rounded on every write, so deltas cannot be applied).</summary>
    public abstract bool Integral { get; }

    public abstract Vector4 Get();

    public abstract void Set(Vector4 value);

    public abstract void Release();
}

/// <summary>Conversions between the supported value types and the tween's Vector4.</summary>
internal static class TweenValue
{
    public static bool IsSupported<T>() =>
        typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(Vector2) ||
        typeof(T) == typeof(Vector3) || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Color);

    /// <summary>Component mask (bit 0 = X .. bit 3 = W) of the components the type uses.</summary>
    public static byte MaskOf<T>()
    {
        if (typeof(T) == typeof(Vector2)) return 0b0011;
        if (typeof(T) == typeof(Vector3)) return 0b0111;
        if (typeof(T) == typeof(Vector4) || typeof(T) == typeof(Color)) return 0b1111;
        return 0b0001;
    }

    public static Vector4 ToVector4<T>(T value)
    {
        if (typeof(T) == typeof(float)) return new Vector4(Unsafe.As<T, float>(ref value), 0f, 0f, 0f);
        if (typeof(T) == typeof(int)) return new Vector4(Unsafe.As<T, int>(ref value), 0f, 0f, 0f);
        if (typeof(T) == typeof(Vector2)) return new Vector4(Unsafe.As<T, Vector2>(ref value), 0f, 0f);
        if (typeof(T) == typeof(Vector3)) return new Vector4(Unsafe.As<T, Vector3>(ref value), 0f);
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<T, Vector4>(ref value);
        if (typeof(T) == typeof(Color))
        {
            var c = Unsafe.As<T, Color>(ref value);
            return new Vector4(c.R, c.G, c.B, c.A);
        }
        return default;
    }

    public static T FromVector4<T>(Vector4 value)
    {
        if (typeof(T) == typeof(float))
        {
            var f = value.X;
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(int))
        {
            var i = RoundToInt(value.X);
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var v = new Vector2(value.X, value.Y);
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var v = new Vector3(value.X, value.Y, value.Z);
            return Unsafe.As<Vector3, T>(ref v);
        }
        if (typeof(T) == typeof(Vector4)) return Unsafe.As<Vector4, T>(ref value);
        if (typeof(T) == typeof(Color))
        {
            var c = new Color(value.X, value.Y, value.Z, value.W);
            return Unsafe.As<Color, T>(ref c);
        }
        return default!;
    }

    public static int RoundToInt(float f)
    {
        if (float.IsNaN(f)) return 0;
        var r = MathF.Round(f, MidpointRounding.AwayFromZero);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }
}

/// <summary>A getter (optional) and a setter delegate.</summary>
internal sealed class DelegateAccess<T> : ValueAccess where T : struct
{
    private static readonly Stack<DelegateAccess<T>> Pool = new();
    private static int made;

    private Func<T>? getter;
    private Action<T>? setter;

    public static DelegateAccess<T> Rent(Func<T>? getter, Action<T> setter)
    {
        var a = Pool.Count > 0 ? Pool.Pop() : Make();
        a.getter = getter;
        a.setter = setter;
        return a;
    }

    // The pool is given room for every access made, so handing one back never grows it.
    private static DelegateAccess<T> Make()
    {
        Pool.EnsureCapacity(++made);
        return new DelegateAccess<T>();
    }

    public override bool CanRead => getter != null;

    public override bool Integral => typeof(T) == typeof(int);

    public override Vector4 Get() => getter == null ? default : TweenValue.ToVector4(getter());

    public override void Set(Vector4 value) => setter!(TweenValue.FromVector4<T>(value));

    public override void Release()
    {
        getter = null;
        setter = null;
        Pool.Push(this);
    }
}

/// <summary>
/// Getter and setter that take the target as an argument, so static lambdas can be used and
/// creating the tween allocates nothing (the way module extensions such as UI tweens are written).
/// </summary>
internal sealed class TargetAccess<TTarget, T> : ValueAccess where TTarget : class where T : struct
{
    private static readonly Stack<TargetAccess<TTarget, T>> Pool = new();
    private static int made;

    private TTarget? target;
    private Func<TTarget, T>? getter;
    private Action<TTarget, T>? setter;

    public static TargetAccess<TTarget, T> Rent(TTarget target, Func<TTarget, T> getter, Action<TTarget, T> setter)
    {
        var a = Pool.Count > 0 ? Pool.Pop() : Make();
        a.target = target;
        a.getter = getter;
        a.setter = setter;
        return a;
    }

    // The pool is given room for every access made, so handing one back never grows it.
    private static TargetAccess<TTarget, T> Make()
    {
        Pool.EnsureCapacity(++made);
        return new TargetAccess<TTarget, T>();
    }

    /// <summary>Makes accesses into the pool until this many were made.</summary>
    public static void Prepare(int count)
    {
        while (made < count) Pool.Push(Make());
    }

    public override bool CanRead => true;

    public override bool Integral => typeof(T) == typeof(int);

    public override Vector4 Get() => TweenValue.ToVector4(getter!(target!));

    public override void Set(Vector4 value) => setter!(target!, TweenValue.FromVector4<T>(value));

    public override void Release()
    {
        target = null;
        getter = null;
        setter = null;
        Pool.Push(this);
    }
}
