using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Binds every native entry point of the window library ahead of use. The runtime binds one at its first call and
/// allocates while doing so; a call first made in play (a texture's wrap mode, a glyph picture replaced) would then
/// allocate in that frame. Bound on a worker thread at the window's opening, so the start does not wait for it.
/// </summary>
internal static class RaylibEntryPoints
{
    private static int started;

    public static void BindInBackground()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        Task.Run(BindAll);
    }

    private static void BindAll()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in new[] { typeof(Raylib_cs.Raylib), typeof(Raylib_cs.Rlgl) })
        {
            foreach (var method in type.GetMethods(all))
            {
                if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try
                {
                    Marshal.Prelink(method);
                }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
                {
                    // A function this build of the library lacks is never called; nothing to bind.
                }
            }
        }
    }
}
