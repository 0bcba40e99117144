namespace Engine;

/// <summary>
/// A picture that cameras and blits draw into. Its pixels live on the drawing device; the engine
/// keeps a copy in memory for blits and read-backs and fetches it from the device when the device
/// holds newer pixels (a camera drew into it). Temporary ones come from a shared pool.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<(RenderTexture Texture, int ReleasedFrame)> FreeTemporaries = new();
    private const int TemporaryLifetimeFrames = 60;

    private int width;
    private int height;
    private Color32[]? cpuPixels;

    public RenderTexture(int width, int height, int depth = 0, TextureFormat format = TextureFormat.ARGB32)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        Depth = depth;
        Format = format;
    }

    public override int Width => width;

    public override int Height => height;

    /// <summary>Bits of the depth buffer (0, 16 or 24); kept for the caller, 2D drawing sorts without one.</summary>
    public int Depth { get; }

    public TextureFormat Format { get; }

    public bool IsCreated { get; private set; }

    internal bool IsTemporary { get; private set; }

    /// <summary>The target of read-backs; null means the screen.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>Set by the device when it drew into the texture after the memory copy was taken.</summary>
    internal bool DeviceNewer { get; set; }

    /// <summary>Device-side resources (owned by the drawing backend).</summary>
    internal object? DeviceHandle { get; set; }

    public void Create()
    {
        if (IsCreated) return;
        IsCreated = true;
        ContentVersion++;
    }

    /// <summary>Frees the pixels here and on the device; drawing into it again creates it anew.</summary>
    public void Release()
    {
        if (!IsCreated && cpuPixels == null && DeviceHandle == null) return;
        Graphics.Device.Release(this);
        DeviceHandle = null;
        cpuPixels = null;
        DeviceNewer = false;
        IsCreated = false;
    }

    /// <summary>The memory copy of the pixels (row 0 at the bottom), fetched from the device when it is newer.</summary>
    internal Color32[] ReadCpuPixels()
    {
        Create();
        cpuPixels ??= new Color32[width * height];
        if (DeviceNewer)
        {
            Graphics.Device.Download(this, cpuPixels);
            DeviceNewer = false;
        }
        return cpuPixels;
    }

    /// <summary>The memory copy for writing: afterwards the memory copy is the newest and the device uploads it before drawing it.</summary>
    internal Color32[] WriteCpuPixels()
    {
        Create();
        cpuPixels ??= new Color32[width * height];
        DeviceNewer = false;
        ContentVersion++;
        return cpuPixels;
    }

    internal bool HasCpuPixels => cpuPixels != null;

    /// <summary>A render texture of the size from the pool (or a new one); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, TextureFormat format = TextureFormat.ARGB32)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (var i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var t = FreeTemporaries[i].Texture;
            if (t.width != width || t.height != height || t.Depth != depth || t.Format != format || t.IsDestroyed) continue;
            FreeTemporaries.RemoveAt(i);
            t.FilterMode = FilterMode.Bilinear;
            t.WrapMode = TextureWrapMode.Clamp;
            return t;
        }
        var rt = new RenderTexture(width, height, depth, format) { IsTemporary = true, Name = "TempBuffer" };
        rt.Create();
        return rt;
    }

    /// <summary>Returns a temporary render texture to the pool; unused ones are freed after a while.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null || !rt.IsTemporary) return;
        for (var i = 0; i < FreeTemporaries.Count; i++)
            if (ReferenceEquals(FreeTemporaries[i].Texture, rt)) return;
        FreeTemporaries.Add((rt, Time.FrameCount));
    }

    /// <summary>Frees pooled temporaries that nobody took for a while (run once per frame).</summary>
    internal static void TrimTemporaries()
    {
        for (var i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            if (Time.FrameCount - FreeTemporaries[i].ReleasedFrame < TemporaryLifetimeFrames) continue;
            FreeTemporaries[i].Texture.Release();
            FreeTemporaries.RemoveAt(i);
        }
    }

    internal static int PooledCount => FreeTemporaries.Count;

    internal static void ResetPool()
    {
        foreach (var (t, _) in FreeTemporaries) t.Release();
        FreeTemporaries.Clear();
        Active = null;
    }
}
