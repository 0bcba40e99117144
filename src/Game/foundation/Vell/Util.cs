using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Vell.Utils;

public static class Util
{
    private static bool? _isDebugMode;

    /// <summary>
    /// Whether the program was built for debugging: the edit-and-continue bit of the entry module's
    /// debugging marker. Without a marker the answer is false and is looked up again next time.
    /// </summary>
    public static bool IsDebug
    {
        get
        {
            if (_isDebugMode.HasValue) return _isDebugMode.Value;
            var assembly = Assembly.GetEntryAssembly() ?? OutermostFrameAssembly();
            var marker = assembly?.GetCustomAttribute<DebuggableAttribute>();
            if (marker == null) return false;
            _isDebugMode = (marker.DebuggingFlags & DebuggableAttribute.DebuggingModes.EnableEditAndContinue) != 0;
            return _isDebugMode.Value;
        }
    }

    private static Assembly? OutermostFrameAssembly()
    {
        var frames = new StackTrace().GetFrames();
        return frames.Length == 0 ? null : frames[^1].GetMethod()?.Module.Assembly;
    }

    /// <summary>The method that called the caller of this method, or null (with a warning) when the stack cannot be read.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static MethodBase? GetCallingMethod()
    {
        try
        {
            var frame = new StackTrace().GetFrame(2) ?? throw new InvalidOperationException("the call stack is too short");
            return frame.GetMethod();
        }
        catch (Exception e)
        {
            Log.Warning("运行 GetCallingMethod() 时发生异常:" + e.Message);
            return null;
        }
    }

    public static (sbyte, sbyte) ExchangeValue(sbyte value1, sbyte value2) => (value2, value1);

    public static (byte, byte) ExchangeValue(byte value1, byte value2) => (value2, value1);

    public static (short, short) ExchangeValue(short value1, short value2) => (value2, value1);

    public static (ushort, ushort) ExchangeValue(ushort value1, ushort value2) => (value2, value1);

    public static (int, int) ExchangeValue(int value1, int value2) => (value2, value1);

    public static (uint, uint) ExchangeValue(uint value1, uint value2) => (value2, value1);

    public static (long, long) ExchangeValue(long value1, long value2) => (value2, value1);

    public static (ulong, ulong) ExchangeValue(ulong value1, ulong value2) => (value2, value1);

    /// <summary>True for the same object or two missing values; otherwise the first value's own equality.</summary>
    public static bool IsEquals(object? value1, object? value2)
    {
        if (ReferenceEquals(value1, value2)) return true;
        if (value1 is null || value2 is null) return false;
        return value1.Equals(value2);
    }
}
