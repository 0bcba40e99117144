namespace Engine;

/// <summary>What the engine needs of the drawing device beyond drawing the frame.</summary>
public interface IGraphicsDevice
{
    /// <summary>Copies the device's pixels of a render texture into <paramref name="into"/> (row 0 at the bottom).</summary>
    void Download(RenderTexture texture, Color32[] into);

    /// <summary>Frees the device's resources of a texture.</summary>
    void Release(Texture texture);

    /// <summary>The pixels of the last finished frame (row 0 at the bottom), or false when there is none.</summary>
    bool TryCaptureFrame(out Color32[] pixels, out int width, out int height);
}

/// <summary>
/// The device of headless runs: every picture lives in memory. Nothing is rasterised without a
/// window, so a captured frame is the screen filled with the first screen camera's background.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    public void Download(RenderTexture texture, Color32[] into)
    {
    }

    public void Release(Texture texture)
    {
    }

    public bool TryCaptureFrame(out Color32[] pixels, out int width, out int height)
    {
        width = Screen.Width;
        height = Screen.Height;
        pixels = new Color32[width * height];
        var clear = new Color32(0, 0, 0, 255);
        var cameras = Camera.AllCameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].TargetTexture is not null || cameras[i].ClearFlags != CameraClearFlags.SolidColor) continue;
            clear = cameras[i].BackgroundColor.WithAlpha(1f).ToBytes();
            break;
        }
        Array.Fill(pixels, clear);
        return true;
    }
}

/// <summary>Copies between pictures, with a material's shader pass, and reads pictures back.</summary>
public static class Graphics
{
    private static IGraphicsDevice device = new HeadlessGraphicsDevice();

    /// <summary>The drawing device; the window backend installs its own.</summary>
    public static IGraphicsDevice Device
    {
        get => device;
        set => device = value ?? new HeadlessGraphicsDevice();
    }

    /// <summary>Copies a picture into a render texture, resampled to its size with bilinear filtering.</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => Blit(source, dest, null, -1);

    /// <summary>
    /// Draws a picture into a render texture through a material: pass <paramref name="pass"/> of its
    /// shader (all passes in order for -1). The blur shader's passes: 0 downsample, 1 and 3 vertical,
    /// 2 and 4 horizontal blur with "_Parameter".x as the tap spacing in texels.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? material, int pass = -1)
    {
        if (source is null || source.IsDestroyed)
        {
            Log.WarningOnce("blit:no-source", "blit without a source picture; ignored");
            return;
        }
        if (dest is null || dest.IsDestroyed)
        {
            Log.WarningOnce("blit:no-dest", "blit to the screen is not supported; give a render texture");
            return;
        }
        var src = PixelsOf(source, out var sw, out var sh);
        if (ReferenceEquals(source, dest)) src = (Color32[])src.Clone();
        var dst = dest.WriteCpuPixels();
        int dw = dest.Width, dh = dest.Height;
        var shader = material?.Shader ?? Shader.SpriteDefault;
        if (shader.Kind == ShaderKind.Blur && pass != -1)
        {
            var spacing = material!.GetVector("_Parameter").X;
            switch (pass)
            {
                case 0:
                    ImageFilters.Downsample(src, sw, sh, dst, dw, dh);
                    return;
                case 1:
                case 3:
                case 2:
                case 4:
                    var vertical = pass is 1 or 3;
                    var weights = pass <= 2 ? ImageFilters.StandardWeights : ImageFilters.SoftWeights;
                    if (sw == dw && sh == dh) ImageFilters.Blur1D(src, dst, dw, dh, vertical, spacing, weights);
                    else
                    {
                        var scaled = new Color32[dw * dh];
                        ImageFilters.Resample(src, sw, sh, scaled, dw, dh);
                        ImageFilters.Blur1D(scaled, dst, dw, dh, vertical, spacing, weights);
                    }
                    return;
                default:
                    Log.WarningOnce("blit:pass", $"the blur shader has no pass {pass}; copying instead");
                    break;
            }
        }
        ImageFilters.Resample(src, sw, sh, dst, dw, dh);
        if (material != null) ImageFilters.Tint(dst, material.Color, material.GreyscaleAmount);
    }

    /// <summary>A new 24-bit texture holding a render texture's pixels.</summary>
    public static Texture2D ToTexture2D(RenderTexture source)
    {
        var tex = new Texture2D(source.Width, source.Height, TextureFormat.RGB24) { Name = source.Name };
        var px = source.ReadCpuPixels();
        var dst = tex.RawPixels;
        for (var i = 0; i < px.Length; i++) dst[i] = new Color32(px[i].R, px[i].G, px[i].B, 255);
        tex.Apply();
        return tex;
    }

    internal static Color32[] PixelsOf(Texture texture, out int width, out int height)
    {
        width = texture.Width;
        height = texture.Height;
        return texture switch
        {
            Texture2D t => t.RawPixels,
            RenderTexture r => r.ReadCpuPixels(),
            _ => new Color32[width * height],
        };
    }
}

/// <summary>Captures of the finished frame.</summary>
public static class ScreenCapture
{
    /// <summary>The last finished frame as a new texture (call it after the frame was drawn, e.g. at the end of the frame).</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        if (!Graphics.Device.TryCaptureFrame(out var pixels, out var w, out var h))
        {
            Log.Warning("no finished frame to capture; the capture is black");
            w = Screen.Width;
            h = Screen.Height;
            pixels = new Color32[w * h];
        }
        var tex = new Texture2D(w, h, TextureFormat.RGB24) { Name = "ScreenCapture" };
        pixels.AsSpan().CopyTo(tex.RawPixels);
        tex.Apply();
        return tex;
    }

    /// <summary>Writes the last finished frame as a PNG file (the folder is created when missing). False with a log line on failure.</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("a screen capture needs a file name");
            return false;
        }
        var tex = CaptureScreenshotAsTexture();
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(full, tex.EncodeToPNG());
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screen capture could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            EngineObject.DestroyImmediate(tex);
        }
    }
}

/// <summary>The picture operations behind blits (row 0 at the bottom, edges clamped).</summary>
internal static class ImageFilters
{
    /// <summary>Seven taps of a Gaussian with sigma 1.5, normalised.</summary>
    public static readonly float[] StandardWeights = Gaussian(3, 1.5f);

    /// <summary>Five taps of a Gaussian with sigma 1.1, normalised (the lighter blur pair).</summary>
    public static readonly float[] SoftWeights = Gaussian(2, 1.1f);

    private static float[] Gaussian(int radius, float sigma)
    {
        var w = new float[radius * 2 + 1];
        var sum = 0f;
        for (var i = -radius; i <= radius; i++)
        {
            w[i + radius] = MathF.Exp(-(i * i) / (2f * sigma * sigma));
            sum += w[i + radius];
        }
        for (var i = 0; i < w.Length; i++) w[i] /= sum;
        return w;
    }

    /// <summary>Bilinear resampling to another size (a plain copy when the sizes match).</summary>
    public static void Resample(Color32[] src, int sw, int sh, Color32[] dst, int dw, int dh)
    {
        if (sw == dw && sh == dh)
        {
            Array.Copy(src, dst, dw * dh);
            return;
        }
        var sx = (float)sw / dw;
        var sy = (float)sh / dh;
        for (var y = 0; y < dh; y++)
        {
            var fy = (y + 0.5f) * sy - 0.5f;
            var y0 = Math.Clamp((int)MathF.Floor(fy), 0, sh - 1);
            var y1 = Math.Min(y0 + 1, sh - 1);
            var ty = Mathx.Clamp01(fy - y0);
            for (var x = 0; x < dw; x++)
            {
                var fx = (x + 0.5f) * sx - 0.5f;
                var x0 = Math.Clamp((int)MathF.Floor(fx), 0, sw - 1);
                var x1 = Math.Min(x0 + 1, sw - 1);
                var tx = Mathx.Clamp01(fx - x0);
                dst[y * dw + x] = Bilerp(src[y0 * sw + x0], src[y0 * sw + x1], src[y1 * sw + x0], src[y1 * sw + x1], tx, ty);
            }
        }
    }

    /// <summary>Downsampling: each target pixel averages the source pixels it covers (at least one).</summary>
    public static void Downsample(Color32[] src, int sw, int sh, Color32[] dst, int dw, int dh)
    {
        for (var y = 0; y < dh; y++)
        {
            var y0 = y * sh / dh;
            var y1 = Math.Max(y0 + 1, (y + 1) * sh / dh);
            for (var x = 0; x < dw; x++)
            {
                var x0 = x * sw / dw;
                var x1 = Math.Max(x0 + 1, (x + 1) * sw / dw);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var yy = y0; yy < y1 && yy < sh; yy++)
                {
                    var row = yy * sw;
                    for (var xx = x0; xx < x1 && xx < sw; xx++)
                    {
                        var c = src[row + xx];
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += c.A;
                        n++;
                    }
                }
                if (n == 0) n = 1;
                dst[y * dw + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
    }

    /// <summary>One direction of a separable blur; taps are <paramref name="spacing"/> texels apart (fractions are filtered).</summary>
    public static void Blur1D(Color32[] src, Color32[] dst, int w, int h, bool vertical, float spacing, float[] weights)
    {
        var radius = weights.Length / 2;
        spacing = MathF.Abs(spacing);
        var whole = new int[weights.Length];
        var frac = new float[weights.Length];
        for (var k = 0; k < weights.Length; k++)
        {
            var off = (k - radius) * spacing;
            var fl = MathF.Floor(off);
            whole[k] = (int)fl;
            frac[k] = off - fl;
        }
        var length = vertical ? h : w;
        var lines = vertical ? w : h;
        // A pixel's step along the line and a line's step in the picture.
        var along = vertical ? w : 1;
        var across = vertical ? 1 : w;
        // Lines are independent: large pictures (the screen blur) spread them over the cores.
        if ((long)w * h >= ParallelPixels)
            Parallel.For(0, lines, line => BlurLine(src, dst, line * across, along, length, whole, frac, weights));
        else
            for (var line = 0; line < lines; line++) BlurLine(src, dst, line * across, along, length, whole, frac, weights);
    }

    /// <summary>Pictures of at least this many pixels are blurred on several threads.</summary>
    private const long ParallelPixels = 65536;

    private static void BlurLine(Color32[] src, Color32[] dst, int start, int along, int length, int[] whole, float[] frac, float[] weights)
    {
        for (var i = 0; i < length; i++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            for (var k = 0; k < weights.Length; k++)
            {
                var p0 = Math.Clamp(i + whole[k], 0, length - 1);
                var p1 = Math.Min(p0 + 1, length - 1);
                var c0 = src[start + p0 * along];
                var c1 = src[start + p1 * along];
                var f = frac[k];
                var wk = weights[k];
                r += (c0.R + (c1.R - c0.R) * f) * wk;
                g += (c0.G + (c1.G - c0.G) * f) * wk;
                b += (c0.B + (c1.B - c0.B) * f) * wk;
                a += (c0.A + (c1.A - c0.A) * f) * wk;
            }
            dst[start + i * along] = new Color32(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
        }
    }

    public static void Tint(Color32[] px, Color tint, float grey)
    {
        if (tint == Color.White && grey <= 0f) return;
        for (var i = 0; i < px.Length; i++)
        {
            var c = (Color)px[i];
            c = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            if (grey > 0f)
            {
                var l = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
                c = new Color(c.R + (l - c.R) * grey, c.G + (l - c.G) * grey, c.B + (l - c.B) * grey, c.A);
            }
            px[i] = c.ToBytes();
        }
    }

    private static Color32 Bilerp(Color32 a, Color32 b, Color32 c, Color32 d, float tx, float ty)
    {
        float L(byte p, byte q, byte r, byte s)
        {
            var top = p + (q - p) * tx;
            var bottom = r + (s - r) * tx;
            return top + (bottom - top) * ty;
        }
        return new Color32(ToByte(L(a.R, b.R, c.R, d.R)), ToByte(L(a.G, b.G, c.G, d.G)), ToByte(L(a.B, b.B, c.B, d.B)), ToByte(L(a.A, b.A, c.A, d.A)));
    }

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
}
