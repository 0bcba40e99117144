using System.Globalization;
using Engine;

namespace Game.LuaBridge;

/// <summary>
/// Reads the arguments of the <see cref="Helper"/> members that take them untyped, so that nil or a value of the
/// wrong kind from a script gives one warning naming the member and a neutral answer instead of a Lua error.
/// Lua numbers arrive as long (integers) or double; whole-valued doubles count as whole numbers.
/// </summary>
internal static class LuaArgs
{
    /// <summary>The value as an int; false, with one warning per member and argument, when it is no whole number in range.</summary>
    public static bool Int(object? value, string member, string name, out int result)
    {
        if (Long(value, out var wide) && wide is >= int.MinValue and <= int.MaxValue)
        {
            result = (int)wide;
            return true;
        }
        result = 0;
        Refuse(member, name, "a whole number", value);
        return false;
    }

    /// <summary>The value as a long; false, with one warning per member and argument, when it is no whole number.</summary>
    public static bool Long(object? value, string member, string name, out long result)
    {
        if (Long(value, out result)) return true;
        Refuse(member, name, "a whole number", value);
        return false;
    }

    /// <summary>The value as <typeparamref name="T"/> (a live engine object when it is one); false with a warning otherwise.</summary>
    public static bool Object<T>(object? value, string member, string name, out T result) where T : class
    {
        if (value is T typed && (typed is not EngineObject o || EngineObject.IsAlive(o)))
        {
            result = typed;
            return true;
        }
        result = null!;
        Refuse(member, name, typeof(T) == typeof(byte[]) ? "a byte array" : "a " + typeof(T).Name, value);
        return false;
    }

    /// <summary>A byte array, or the UTF-8 bytes of a text (Lua strings arrive as texts); false with a warning otherwise.</summary>
    public static bool Bytes(object? value, string member, string name, out byte[] result)
    {
        switch (value)
        {
            case byte[] bytes:
                result = bytes;
                return true;
            case string text:
                result = System.Text.Encoding.UTF8.GetBytes(text);
                return true;
            default:
                result = [];
                Refuse(member, name, "bytes or a string", value);
                return false;
        }
    }

    /// <summary>The value as a flag: a boolean, or a number (0 is false); false with a warning otherwise.</summary>
    public static bool Flag(object? value, string member, string name, out bool result)
    {
        switch (value)
        {
            case bool b:
                result = b;
                return true;
            case var _ when Long(value, out var n):
                result = n != 0;
                return true;
            default:
                result = false;
                Refuse(member, name, "a boolean", value);
                return false;
        }
    }

    /// <summary>The text form of an argument for a log line.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        NLua.LuaTable => "a table",
        NLua.LuaFunction => "a function",
        string s => "the text \"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => "a " + value.GetType().Name,
    };

    private static void Refuse(string member, string name, string wanted, object? value) =>
        Log.WarningOnce($"Helper.{member}.{name}.{value?.GetType().Name ?? "nil"}",
            $"Helper.{member}: {name} must be {wanted}, not {Describe(value)}; the call does nothing");

    private static bool Long(object? value, out long result)
    {
        switch (value)
        {
            case long l:
                result = l;
                return true;
            case int i:
                result = i;
                return true;
            case short or sbyte or byte or ushort or uint:
                result = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                return true;
            case double d when IsWhole(d):
                result = (long)d;
                return true;
            case float f when IsWhole(f):
                result = (long)f;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    // Whole and inside the long range (2^63 itself is not).
    private static bool IsWhole(double d) => double.IsFinite(d) && Math.Floor(d) == d && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18;
}
