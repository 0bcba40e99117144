namespace Engine;

/// <summary>
/// The method-patch loader. This build cannot replace code at run time: a patch that passes the caller's
/// check is accepted and logged, and no code from it is loaded or run.
/// </summary>
public static class PatchLoader
{
    /// <summary>Largest patch file read (64 MiB).</summary>
    public const int MaxPatchBytes = 64 << 20;

    /// <summary>
    /// Reads the whole patch from <paramref name="stream"/> and hands its bytes to <paramref name="verify"/>
    /// (a digest or signature check against a trusted value). True when the patch was read and passed.
    /// </summary>
    public static bool Load(Stream? stream, Func<byte[], bool>? verify)
    {
        if (stream == null || !stream.CanRead)
        {
            Log.Error("patch: no readable patch stream");
            return false;
        }
        if (verify == null)
        {
            Log.Error("patch: refused, no verification was supplied");
            return false;
        }
        byte[] bytes;
        try
        {
            using var memory = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (memory.Length + n > MaxPatchBytes)
                {
                    Log.Error($"patch: refused, larger than {MaxPatchBytes} bytes");
                    return false;
                }
                memory.Write(buffer, 0, n);
            }
            bytes = memory.ToArray();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            Log.Error($"patch: cannot be read: {e.Message}");
            return false;
        }
        bool passed;
        try
        {
            passed = verify(bytes);
        }
        catch (Exception e)
        {
            Log.Exception(e, "patch verification");
            passed = false;
        }
        if (!passed)
        {
            Log.Error($"patch: refused, {bytes.Length} bytes failed verification");
            return false;
        }
        Log.Info($"patch: accepted ({bytes.Length} bytes); this build applies no code patches");
        return true;
    }
}
