using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sends the native library's warnings and errors into <see cref="Log"/> instead of its own
/// console output. Its messages are printf formats; they are expanded with the C library's
/// vsnprintf, or passed on unexpanded where that cannot be found.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool installed;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> format;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        format = FindFormatter();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        var names = OperatingSystem.IsWindows() ? new[] { "msvcrt.dll", "ucrtbase.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSystem.dylib" }
            : new[] { "libc.so.6", "libc.so" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "vsnprintf", out var fn))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message;
            if (format != null)
            {
                const int size = 1024;
                var buffer = stackalloc byte[size];
                var written = format(buffer, size, text, args);
                message = written < 0 ? new string(text) : Encoding.UTF8.GetString(buffer, Math.Min(written, size - 1));
            }
            else message = new string(text);
            message = "raylib: " + message;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(message);
                    break;
                default:
                    Log.Info(message);
                    break;
            }
        }
        catch
        {
            // An exception must never cross back into native code.
        }
    }
}
