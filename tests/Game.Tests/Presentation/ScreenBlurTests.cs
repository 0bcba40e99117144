/*
 * Drives the pop-up backdrop blur through stepped engine frames and checks its picture sizes, its
 * softness, its timing and what it holds or gives back. The constructor resets the game, starts
 * the runtime and builds the blur part under a canvas, so a test starts with a ready but idle
 * blur. Most tests go through BlurIn, which begins a blur and steps past its end; the softness
 * test sets the source by hand and renders directly. The last test builds a separate BlurHandler
 * with its own camera. Screen size and time scale are global, so Dispose puts both back.
 */
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The blurred backdrop of pop-ups: sizes, passes, the unscaled blur-in, and the pictures it holds and frees.</summary>
[Collection("Game")]
public sealed class ScreenBlurTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the size from before
    /// SetSize changes it.
    /// </summary>
    private readonly int width = Screen.Width;
    private readonly int height = Screen.Height;
    private readonly BlurHandlerCustom blur;

    /// <summary>
    /// The reset comes before Initialize so nothing from an earlier test reaches the new runtime,
    /// and the screen size is set before the blur part is built.
    /// </summary>
    public ScreenBlurTests()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
        // A small screen keeps the picture work short; the size test sets the phone screen.
        Screen.SetSize(320, 180);
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        blur = BlurScenePart.Build(canvas.Transform).Blur;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Screen.SetSize(width, height);
        ResetRegistry.ResetAll();
    }

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>
    /// Forty frames are well past the 19 that the blur-in needs, so callers see the finished state.
    /// </summary>
    private void BlurIn()
    {
        blur.BeginBlur();
        Step(40);
    }

    [Fact]
    public void With_downsample_1_the_screen_blurs_at_half_size_and_shows_on_the_layer()
    {
        Screen.SetSize(1334, 750);
        // Without iterations the result is just the downsampled picture, which keeps this large
        // screen cheap to render.
        blur.blurIterations = 0;
        Assert.False(blur.blurLayer!.GameObject.ActiveSelf);
        BlurIn();
        Assert.Equal((1334, 750), (blur.source!.Width, blur.source.Height));
        Assert.Equal((667, 375), (blur.destination!.Width, blur.destination.Height));
        Assert.True(blur.blurLayer.GameObject.ActiveSelf);
        Assert.Same(blur.destination, blur.blurLayer.Texture);
        Assert.Same(blur.destination, blur.blurMaterial!.GetTexture(BlurHandlerCustom.MainTexName));
        Assert.True(blur.blurSize >= BlurHandlerCustom.FullBlurSize);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void Odd_downsample_values_keep_a_picture_of_at_least_one_pixel(int downsample)
    {
        blur.downsample = downsample;
        BlurIn();
        // A downsample of 0 keeps the full 320 by 180, and 40 ends at 1 by 1 instead of a side of
        // zero.
        var expected = downsample == 0 ? (320, 180) : (1, 1);
        Assert.Equal(expected, (blur.destination!.Width, blur.destination.Height));
    }

    [Fact]
    public void Without_iterations_the_result_is_the_downsampled_picture_and_with_them_it_is_softer()
    {
        // A checkerboard of squares two pixels wide: at half size each square covers one pixel, so
        // neighbours still differ strongly until the iterations smear them.
        var pattern = new Texture2D(64, 32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 64; x++)
                pattern.RawPixels[y * 64 + x] = ((x / 2 + y / 2) & 1) == 0 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        pattern.Apply();
        // The source is supplied here because RenderImage is called without BeginBlur, so no
        // screen capture fills it.
        blur.source = RenderTexture.GetTemporary(64, 32);
        Graphics.Blit(pattern, blur.source);
        blur.blurSize = 3f;

        var downsampled = RenderTexture.GetTemporary(32, 16);
        // The expected picture comes from pass 0 of the blur shader on a fresh material, the same
        // reduction that RenderImage must give with no iterations.
        Graphics.Blit(blur.source, downsampled, new Material(Shader.Blur), 0);
        blur.blurIterations = 0;
        blur.RenderImage();
        Assert.Equal(Pixels(downsampled), Pixels(blur.destination!));

        blur.blurIterations = 2;
        blur.RenderImage();
        Assert.True(Contrast(Pixels(blur.destination!)) < Contrast(Pixels(downsampled)) * 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_blur_in_takes_the_same_frames_whatever_the_time_scale(float timeScale)
    {
        // At scale 0 scaled time stands still, so a blur-in that used it would never reach its
        // full size in the 40 frames.
        Time.TimeScale = timeScale;
        BlurIn();
        // 5 at 8 a second of unscaled time, one picture a frame at 30 frames a second.
        Assert.Equal(19, blur.BlurFrames);
    }

    [Fact]
    public void Disabling_during_the_blur_in_stops_it_frees_the_pictures_and_hides_the_layer()
    {
        blur.BeginBlur();
        // Five frames of 19 leave the blur-in running when it is disabled.
        Step(5);
        // Both references are taken now because DisableBlur clears the source field, and the
        // checks below need the objects themselves.
        var grab = blur.screenGrab!;
        var source = blur.source!;
        Assert.True(blur.blurLayer!.GameObject.ActiveSelf);
        blur.DisableBlur();
        var frames = blur.BlurFrames;
        Step(5);
        Assert.Equal(frames, blur.BlurFrames);
        Assert.False(blur.blurLayer.GameObject.ActiveSelf);
        Assert.Null(blur.source);
        Assert.Null(blur.destination);
        Assert.False(blur.capturedScreenshot);
        Assert.True(grab.IsDestroyed);
        // The captured picture went back to the pool of temporaries.
        Assert.Same(source, RenderTexture.GetTemporary(320, 180));
    }

    [Fact]
    public void A_second_blur_without_a_close_holds_one_capture_and_one_result()
    {
        BlurIn();
        // These keep the first blur's objects, so the second run can be compared with them by
        // identity.
        var (grab, source, result) = (blur.screenGrab!, blur.source!, blur.destination!);
        BlurIn();
        Assert.True(grab.IsDestroyed);
        Assert.False(blur.screenGrab!.IsDestroyed);
        // Both earlier pictures were given back and taken again, not left open beside new ones.
        Assert.Same(source, blur.source);
        Assert.Same(result, blur.destination);
    }

    [Fact]
    public void Enabling_the_blur_camera_again_frees_the_target_of_the_last_enabling()
    {
        var go = new GameObject("BlurCamera");
        // The object is inactive while the component is added and filled, so that enabling runs
        // with the camera and material already set.
        go.SetActive(false);
        var camera = new GameObject("RenderCam").AddComponent<Camera>();
        var handler = go.AddComponent<BlurHandler>();
        handler.renderCam = camera;
        handler.blurMat = new Material(Shader.Blur);
        go.SetActive(true);
        var first = handler.Target!;
        // A third of the 320 by 180 screen in whole pixels: 320 / 3 gives 106 and 180 / 3 gives
        // 60.
        Assert.Equal((106, 60), (first.Width, first.Height));
        Assert.Same(first, handler.blurMat.GetTexture(BlurHandler.RenTexName));
        go.SetActive(false);
        go.SetActive(true);
        // Checked after the second enabling, when the handler must have replaced the target and
        // moved the camera to the new one.
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, handler.Target);
        Assert.Same(handler.Target, camera.TargetTexture);
    }

    private static Color32[] Pixels(RenderTexture texture)
    {
        var copy = Graphics.ToTexture2D(texture);
        return copy.RawPixels.ToArray();
    }

    /// <summary>
    /// Mean step in red between neighbours in the flattened array, row ends included. Reds of 0,
    /// 255, 0 give 510 / 3 = 170; an even picture gives 0.
    /// </summary>
    private static float Contrast(Color32[] pixels)
    {
        float sum = 0;
        for (var i = 1; i < pixels.Length; i++) sum += Math.Abs(pixels[i].R - pixels[i - 1].R);
        return sum / pixels.Length;
    }
}
