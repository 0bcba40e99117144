/*
 * Checks the rendering helpers: opacity of sprites and skeletons, the skeleton fade, reading a
 * render texture back into a Texture2D, and the screen border seen by the main camera. Log
 * messages are collected through a static event, so tests can count the warnings or errors a
 * helper gives instead of throwing. The active render target is static as well; the constructor
 * and Dispose both clear it and reset the shared state.
 */
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class RenderingHelperTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> logs = new();

    public RenderingHelperTests()
    {
        FoundationReset.All();
        RenderTexture.Active = null;
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // xUnit builds a new instance for each test, so without this the static event would keep
        // calling the handlers of finished tests.
        Log.MessageLogged -= OnLog;
        RenderTexture.Active = null;
        FoundationReset.All();
    }

    private void OnLog(LogLevel level, string text, string stack) => logs.Add((level, text));

    private int Count(LogLevel level) => logs.Count(l => l.Level == level);

    [Theory]
    [InlineData(255f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(51f, 0.2f)]
    public void Sprite_opacity_is_out_of_255_and_keeps_the_tint(float opacity, float alpha)
    {
        var sprite = new GameObject("coin").AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.4f, 0.6f, 0.7f);
        // The argument is divided by 255, so 51 gives 0.2. The result replaces the old alpha of
        // 0.7 and is not multiplied with it.
        sprite.SetOpacity(opacity);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), sprite.Color);
    }

    private static (AnimatedSkeleton Skeleton, SkeletonRenderer Renderer) Skeleton(string name, Material shared)
    {
        var go = new GameObject(name);
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.SharedMaterial = shared;
        return (skeleton, renderer);
    }

    [Fact]
    public void Skeleton_opacity_changes_only_its_own_material_alpha()
    {
        var shared = new Material { Color = new Color(1f, 0.5f, 0.25f, 1f) };
        var (boss, bossRenderer) = Skeleton("boss", shared);
        var (_, otherRenderer) = Skeleton("other", shared);

        // Here the scale runs from 0 to 1, unlike the sprite version. The new alpha must land on a
        // material of this renderer's own, since the shared one also serves the other skeleton.
        boss.SetOpacity(0.3f);

        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.3f), bossRenderer.Material.Color);
        Assert.Equal(1f, otherRenderer.SharedMaterial!.Color.A);
        Assert.Equal(1f, shared.Color.A);
    }

    [Fact]
    public void Skeleton_fade_is_linear_and_ends_on_the_value()
    {
        var (boss, renderer) = Skeleton("boss", new Material());
        boss.DOFade(0f, 1f, 5f);

        // Fifteen frames are about half of the fade, hence the band around 0.5. Twenty more go
        // past its end, where alpha must be exactly 0 and not merely close.
        FoundationReset.Frames(15);
        Assert.InRange(renderer.Material.Color.A, 0.45f, 0.55f);
        FoundationReset.Frames(20);
        Assert.Equal(0f, renderer.Material.Color.A);
        Assert.Equal(Color.White.WithAlpha(0f), renderer.Material.Color);
    }

    [Fact]
    public void Skeleton_helpers_without_a_renderer_only_warn()
    {
        var lone = new GameObject("lone").AddComponent<AnimatedSkeleton>();
        lone.SetOpacity(0.5f);
        lone.DOFade(0f, 1f);
        ((AnimatedSkeleton)null!).SetOpacity(0.5f);
        // One warning each comes from the opacity call, the fade and the call on a null reference,
        // which is possible because SetOpacity is an extension method. No tween may be left
        // running.
        Assert.Equal(3, Count(LogLevel.Warning));
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Render_texture_reads_back_as_opaque_rgb_and_restores_the_active_target()
    {
        var source = new Texture2D(2, 1);
        // The source alphas of 0.5 and 0 must both come back as 1, because RGB24 stores no alpha.
        source.SetPixels([new Color(1f, 0f, 0f, 0.5f), new Color(0f, 0f, 1f, 0f)]);
        source.Apply();
        var rt = new RenderTexture(2, 1) { Name = "capture" };
        Graphics.Blit(source, rt);
        var before = new RenderTexture(4, 4);
        // Making another target active first shows that the helper puts back the earlier one
        // rather than just clearing it.
        RenderTexture.Active = before;

        var tex = rt.ToTexture2D()!;

        Assert.Same(before, RenderTexture.Active);
        Assert.Equal(TextureFormat.RGB24, tex.Format);
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), tex.GetPixel(0, 0));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), tex.GetPixel(1, 0));
        Assert.NotSame(tex, rt.ToTexture2D());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_border_is_the_main_camera_view_on_the_play_plane(bool orthographic)
    {
        Screen.SetSize(1334, 750);
        var go = new GameObject("camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(2f, 1f, -10f);
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;
        camera.FieldOfView = 60f;

        // A perspective camera 10 units from the plane z = 0 sees 10 × tan(30°), about 5.774,
        // above and below its centre, 30° being half the field of view.
        var halfHeight = orthographic ? 4f : 10f * MathF.Tan(MathF.PI / 6f);
        var halfWidth = halfHeight * 1334f / 750f;
        var border = Globals.GetScreenBorder();

        Assert.Equal(4, border.Length);
        // The order is top, bottom, left, right, offset by the camera position (2, 1). The
        // orthographic case gives 5 and -3 vertically.
        Assert.Equal(1f + halfHeight, border[0], 3);
        Assert.Equal(1f - halfHeight, border[1], 3);
        Assert.Equal(2f - halfWidth, border[2], 3);
        Assert.Equal(2f + halfWidth, border[3], 3);
    }

    [Fact]
    public void Screen_border_without_a_main_camera_is_zeros_and_an_error()
    {
        // A camera exists but lacks the main camera tag, so it must not be used; the caller still
        // gets four zeros rather than null.
        new GameObject("untagged").AddComponent<Camera>();
        Assert.Equal(new float[4], Globals.GetScreenBorder());
        Assert.Equal(1, Count(LogLevel.Error));
    }
}
