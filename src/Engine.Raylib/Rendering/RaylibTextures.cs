using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RlImage = Raylib_cs.Image;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;
using RlTextureFilter = Raylib_cs.TextureFilter;
using RlTextureWrap = Raylib_cs.TextureWrap;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The window's copies of the engine's textures: uploaded on first use and again when their pixels
/// or settings change, render textures created on the device when a camera draws into them or
/// when they are drawn, everything freed when the engine object is destroyed or released.
/// Rows are stored bottom row first, so a texture coordinate v of 0 is the bottom of the picture.
/// </summary>
internal sealed class RaylibTextures
{
    // Kept by value in the table, so a texture drawn for the first time mid-play allocates nothing.
    private struct Entry
    {
        public RlTexture Texture;
        public RlRenderTexture Target;
        public bool IsTarget;
        public int Version;
        public int Settings;
        public int Width;
        public int Height;
    }

    // Room for the textures of a battle, so the table does not grow while one plays.
    private const int ExpectedTextures = 512;

    private readonly Dictionary<Texture, Entry> entries = new(ExpectedTextures, ReferenceEqualityComparer.Instance);
    private readonly List<Texture> sweep = new(ExpectedTextures);
    private int frames;

    /// <summary>The device texture to sample for an engine texture (uploading what changed).</summary>
    public unsafe RlTexture Resolve(Texture texture)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, texture, out var known);
        if (!known) e = new Entry { Version = int.MinValue, Settings = int.MinValue };
        switch (texture)
        {
            case Texture2D t2:
                if (e.Version != t2.ContentVersion || e.Width != t2.Width || e.Height != t2.Height)
                {
                    fixed (Color32* px = t2.RawPixels)
                    {
                        if (e.Texture.Id != 0 && e.Width == t2.Width && e.Height == t2.Height) Rl.UpdateTexture(e.Texture, px);
                        else
                        {
                            if (e.Texture.Id != 0) Rl.UnloadTexture(e.Texture);
                            var image = new RlImage { Data = px, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
                            e.Texture = Rl.LoadTextureFromImage(image);
                            e.Settings = int.MinValue;
                        }
                    }
                    e.Width = t2.Width;
                    e.Height = t2.Height;
                    e.Version = t2.ContentVersion;
                }
                break;
            case RenderTexture rt:
                EnsureTarget(rt, ref e);
                if (!rt.DeviceNewer && rt.HasCpuPixels && e.Version != rt.ContentVersion)
                {
                    fixed (Color32* px = rt.ReadCpuPixels()) Rl.UpdateTexture(e.Texture, px);
                    e.Version = rt.ContentVersion;
                }
                break;
        }
        if (e.Settings != texture.SettingsVersion)
        {
            Rl.SetTextureFilter(e.Texture, texture.FilterMode == FilterMode.Point ? RlTextureFilter.Point : RlTextureFilter.Bilinear);
            Rl.SetTextureWrap(e.Texture, texture.WrapMode switch
            {
                TextureWrapMode.Repeat => RlTextureWrap.Repeat,
                TextureWrapMode.Mirror => RlTextureWrap.MirrorRepeat,
                _ => RlTextureWrap.Clamp,
            });
            e.Settings = texture.SettingsVersion;
        }
        return e.Texture;
    }

    /// <summary>The device target a camera draws into; afterwards the device holds the newest pixels.</summary>
    public RlRenderTexture Target(RenderTexture rt)
    {
        Resolve(rt);
        return entries[rt].Target;
    }

    public void MarkDrawn(RenderTexture rt)
    {
        rt.DeviceNewer = true;
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, rt);
        if (!Unsafe.IsNullRef(ref e)) e.Version = rt.ContentVersion;
    }

    private static void EnsureTarget(RenderTexture rt, ref Entry e)
    {
        rt.Create();
        if (e.IsTarget && e.Width == rt.Width && e.Height == rt.Height) return;
        if (e.IsTarget) Rl.UnloadRenderTexture(e.Target);
        e.Target = Rl.LoadRenderTexture(rt.Width, rt.Height);
        e.Texture = e.Target.Texture;
        e.IsTarget = true;
        e.Width = rt.Width;
        e.Height = rt.Height;
        e.Settings = int.MinValue;
        e.Version = int.MinValue;
    }

    /// <summary>Reads a render texture's device pixels into the engine's copy (bottom row first).</summary>
    public unsafe void Download(RenderTexture rt, Color32[] into)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrNullRef(entries, rt);
        if (Unsafe.IsNullRef(ref e) || !e.IsTarget) return;
        var image = Rl.LoadImageFromTexture(e.Texture);
        try
        {
            var colors = Rl.LoadImageColors(image);
            try
            {
                var n = Math.Min(into.Length, image.Width * image.Height);
                new ReadOnlySpan<Color32>(colors, n).CopyTo(into);
            }
            finally
            {
                Rl.UnloadImageColors(colors);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        e.Version = rt.ContentVersion;
    }

    public void Release(Texture texture)
    {
        if (!entries.Remove(texture, out var e)) return;
        Free(e);
    }

    /// <summary>Frees the device copies of destroyed textures (checked every second or so).</summary>
    public void Sweep()
    {
        if (++frames % 60 != 0) return;
        sweep.Clear();
        foreach (var kv in entries)
            if (kv.Key.IsDestroyed) sweep.Add(kv.Key);
        foreach (var t in sweep) Release(t);
    }

    public void Clear()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }

    private static void Free(in Entry e)
    {
        if (e.IsTarget) Rl.UnloadRenderTexture(e.Target);
        else if (e.Texture.Id != 0) Rl.UnloadTexture(e.Texture);
    }
}
