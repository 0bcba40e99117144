using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Presentation;

/// <summary>Which pair of blur passes the screen blur uses.</summary>
public enum BlurType
{
    StandardGauss = 0,
    SgxGauss = 1,
}

/// <summary>
/// The blurred backdrop behind a modal pop-up: it grabs the finished frame, then renders ever stronger blurs of
/// that still picture onto a full-screen image layer over about 0.6 s of unscaled time (so also while the game is
/// paused), and frees everything when the pop-up closes.
/// </summary>
public class BlurHandlerCustom : Behaviour
{
    public const string ParameterName = "_Parameter";
    public const string MainTexName = "_MainTex";
    public const string CaptureRoutine = "BlurCapture";

    /// <summary>The blur-in grows the strength by this much per unscaled second, up to <see cref="FullBlurSize"/>.</summary>
    public const float BlurGrowthPerSecond = 8f;
    public const float FullBlurSize = 5f;

    /// <summary>The blurred picture is the screen divided by 2^downsample.</summary>
    public int downsample = 1;
    public float blurSize = 3f;
    public int blurIterations = 2;
    public BlurType blurType = BlurType.StandardGauss;

    public Material? blurMaterial;
    public RawImage? blurLayer;

    public Texture2D? screenGrab;
    public RenderTexture? source;
    public RenderTexture? destination;
    public bool capturedScreenshot;

    /// <summary>Frames rendered by the last blur-in (one <see cref="RenderImage"/> each).</summary>
    public int BlurFrames { get; private set; }

    /// <summary>Starts the blur-in; a blur still held is freed first.</summary>
    public void BeginBlur()
    {
        blurSize = 0f;
        StartRoutine(CaptureRoutine, Capture());
    }

    private IEnumerator Capture()
    {
        yield return Wait.EndOfFrame;
        // A second blur without a close in between lets go of the first one's pictures.
        FreePictures();
        screenGrab = ScreenCapture.CaptureScreenshotAsTexture();
        capturedScreenshot = true;
        source = RenderTexture.GetTemporary(screenGrab.Width, screenGrab.Height, 0);
        Graphics.Blit(screenGrab, source);
        BlurFrames = 0;
        while (blurSize < FullBlurSize)
        {
            if (blurLayer != null) blurLayer.GameObject.SetActive(false);
            blurSize += Time.UnscaledDeltaTime * BlurGrowthPerSecond;
            RenderImage();
            BlurFrames++;
            yield return null;
        }
    }

    /// <summary>Renders one blurred picture of <see cref="source"/> at the current strength and shows it.</summary>
    public void RenderImage()
    {
        if (source == null || source.IsDestroyed) return;
        var material = blurMaterial ??= new Material(Shader.Blur) { Name = "ScreenBlur" };
        // At most as many halvings as leave one pixel; below 0 nothing is halved.
        var shift = Math.Clamp(downsample, 0, 30);
        var f = 1f / (1 << shift);
        material.SetVector(ParameterName, new Vector4(blurSize * f, -blurSize * f, 0f, 0f));
        source.FilterMode = FilterMode.Bilinear;
        var w = Math.Max(1, source.Width >> shift);
        var h = Math.Max(1, source.Height >> shift);
        var format = source.Format;

        if (destination != null) RenderTexture.ReleaseTemporary(destination);
        destination = RenderTexture.GetTemporary(w, h, 0, format);

        var t = Temporary(w, h, format);
        Graphics.Blit(source, t, material, 0);
        var (first, second) = blurType == BlurType.StandardGauss ? (1, 2) : (3, 4);
        for (var i = 0; i < blurIterations; i++)
        {
            material.SetVector(ParameterName, new Vector4(blurSize * f + i, -blurSize * f - i, 0f, 0f));
            var t2 = Temporary(w, h, format);
            Graphics.Blit(t, t2, material, first);
            RenderTexture.ReleaseTemporary(t);
            t = Temporary(w, h, format);
            Graphics.Blit(t2, t, material, second);
            RenderTexture.ReleaseTemporary(t2);
        }
        Graphics.Blit(t, destination);
        material.SetTexture(MainTexName, destination);
        if (blurLayer != null)
        {
            blurLayer.Texture = destination;
            blurLayer.Enabled = true;
            blurLayer.GameObject.SetActive(true);
        }
        RenderTexture.ReleaseTemporary(t);
    }

    private static RenderTexture Temporary(int w, int h, TextureFormat format)
    {
        var t = RenderTexture.GetTemporary(w, h, 0, format);
        t.FilterMode = FilterMode.Bilinear;
        return t;
    }

    /// <summary>Ends the blur: the blur-in stops, both pictures and the capture are freed and the layer hides.</summary>
    public void DisableBlur()
    {
        StopRoutine(CaptureRoutine);
        FreePictures();
        if (blurLayer != null)
        {
            blurLayer.Texture = null;
            blurLayer.GameObject.SetActive(false);
        }
    }

    private void FreePictures()
    {
        capturedScreenshot = false;
        RenderTexture.ReleaseTemporary(source);
        RenderTexture.ReleaseTemporary(destination);
        source = destination = null;
        if (blurMaterial != null) blurMaterial.SetTexture(MainTexName, null);
        if (screenGrab != null) EngineObject.DestroyImmediate(screenGrab);
        screenGrab = null;
    }

    protected override void OnDestroy() => FreePictures();
}
