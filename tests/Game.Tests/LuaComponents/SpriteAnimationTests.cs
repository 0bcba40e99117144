/*
 * Drives SpriteAnimationComp and compares the name of the sprite its image shows after each frame.
 * Scripted sets up a component that is already awake, whereas the wake test fills the fields on an
 * inactive object and then activates it. Frames builds the atlases for both, and BundledAtlas
 * registers one in HotResManager's static table. Logged warnings are gathered through a static
 * event, so Dispose has to undo the subscription, the table entry and the slow clock.
 */
using System.IO.Compression;
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Tests.LuaComponents;

/// <summary>
/// The sprite flip-book on a UI image, on frames of exactly 0.25 s so the frame times add up without rounding.
/// Atlases are built in code: handed over with <c>SetAtlas</c>, or read by name from an atlas bundle
/// in the content pack's index format.
/// </summary>
[Collection("Game")]
public sealed class SpriteAnimationTests : IDisposable
{
    private const string AtlasBundle = "atlas_effects";
    private readonly List<(LogLevel Level, string Text)> logs = new();

    public SpriteAnimationTests()
    {
        Runtime.Reset();
        Runtime.Initialize(new HeadlessBackend { Step = 0.25f });
        Log.ResetOnce();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static; left subscribed, this instance would stay alive and go on
        // collecting messages from later tests.
        Log.MessageLogged -= OnLog;
        HotResManager.items_.Remove(AtlasBundle);
        Runtime.Reset();
        Runtime.Initialize();
    }

    private void OnLog(LogLevel level, string text, string stack) => logs.Add((level, text));

    private IEnumerable<string> Warnings => logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>An atlas with the sprites "fx_1" to "fx_<paramref name="frames"/>" and one stray entry.</summary>
    private static Atlas Frames(int frames, string prefix = "fx_")
    {
        var atlas = new Atlas("effects");
        var texture = new Texture2D(4, 4) { Name = "sheet" };
        for (var i = 1; i <= frames; i++)
        {
            // The numbered sprites show the same area of one texture, so they differ by name
            // alone, and names are what the tests compare.
            var sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new System.Numerics.Vector2(0.5f));
            sprite.Name = prefix + i;
            atlas.Add(prefix + i, sprite);
        }
        // This entry lies outside the numbered sequence and must not turn up in the loop.
        atlas.Add("other", Sprite.Create(texture, new Rect(0, 0, 2, 2), new System.Numerics.Vector2(0.5f)));
        return atlas;
    }

    /// <summary>A component given its image and atlas by a script after it woke without names.</summary>
    private static (SpriteAnimationComp Comp, Image Image) Scripted(Atlas atlas, int fps)
    {
        var go = new GameObject("anim");
        var image = go.AddComponent<Image>();
        var comp = go.AddComponent<SpriteAnimationComp>();
        comp.prefixName = "fx_";
        comp.framePerSecond = fps;
        comp.m_image = image;
        comp.SetAtlas(atlas);
        // The component woke inside AddComponent, before the fields were set, so play has to be
        // started again now that they are.
        comp.Restart();
        return (comp, image);
    }

    private static string Shown(Image image) => image.Sprite?.Name ?? "-";

    /// <summary>
    /// The list starts with the sprite shown before the first step, so 6 frames give 7 names.
    /// </summary>
    private static string Play(Image image, int frames)
    {
        var shown = new List<string> { Shown(image) };
        for (var i = 0; i < frames; i++)
        {
            Runtime.Step();
            shown.Add(Shown(image));
        }
        return string.Join(",", shown);
    }

    [Theory]
    // Every frame; every second frame at 2 a second; and at 8 a second, still one sprite per slow frame.
    [InlineData(0, "fx_1,fx_2,fx_3,fx_4,fx_1,fx_2,fx_3")]
    [InlineData(2, "-,fx_1,fx_1,fx_2,fx_2,fx_3,fx_3")]
    [InlineData(8, "fx_1,fx_2,fx_3,fx_4,fx_1,fx_2,fx_3")]
    public void Four_frames_play_in_a_loop_at_the_frame_rate(int fps, string expected)
    {
        Runtime.Step();
        // At 2 a second a sprite lasts 0.5 s, which is two frames, and the first one appears a
        // frame after the restart. At 8 a second two intervals fit into a frame, yet the animation
        // moves on by one sprite.
        var (_, image) = Scripted(Frames(4), fps);
        Assert.Equal(expected, Play(image, 6));
        // The component is told no frame count, so going from fx_4 back to fx_1 must not log a
        // missing sprite.
        Assert.DoesNotContain(Warnings, w => w.Contains("has no sprite", StringComparison.Ordinal));
    }

    [Fact]
    public void Enabling_again_starts_over_at_the_first_frame()
    {
        var (comp, image) = Scripted(Frames(4), 0);
        Play(image, 2);
        Assert.Equal("fx_3", Shown(image));
        // Disabling stops the play but leaves the last sprite on the image.
        comp.Enabled = false;
        Runtime.Step();
        Assert.Equal("fx_3", Shown(image));
        comp.Enabled = true;
        Assert.Equal("fx_1", Shown(image));
        // The index names the frame to show next, so it is already 2 while fx_1 is on screen.
        Assert.Equal(2, comp.m_nCurIndex);
    }

    [Fact]
    public void An_atlas_without_a_first_frame_or_without_a_prefix_shows_nothing()
    {
        var (comp, image) = Scripted(Frames(3, "other_"), 0);
        Assert.Equal("-,-,-", Play(image, 2));
        // A missing first frame leaves the index at 1 instead of counting on through absent names.
        Assert.Equal(1, comp.m_nCurIndex);

        // The atlas now has matching sprites, so the empty prefix alone keeps the image blank;
        // after that the prefix is right and the atlas is null.
        comp.SetAtlas(Frames(3));
        comp.prefixName = string.Empty;
        Assert.Equal("-,-", Play(image, 1));
        comp.prefixName = "fx_";
        comp.SetAtlas(null);
        Assert.Equal("-,-", Play(image, 1));
        // Only the wake's, which had no names; the missing frames are not reported.
        Assert.Equal(["SpriteAnimationComp.Start 未填必要信息 anim"], Warnings);
    }

    /// <summary>
    /// The rows cover no atlas name, no prefix, no such atlas, no image, and a complete setup. The
    /// second row has no bundle either, yet reports the missing information, so the names are
    /// checked before the atlas is looked up.
    /// </summary>
    [Theory]
    [InlineData("", "fx_", false, true, "SpriteAnimationComp.Start 未填必要信息 anim")]
    [InlineData("Effects", "", false, true, "SpriteAnimationComp.Start 未填必要信息 anim")]
    [InlineData("Missing", "fx_", false, true, "SpriteAnimationComp.Start 找不到对应图集 anim Missing")]
    [InlineData("Effects", "fx_", true, false, "SpriteAnimationComp.Start 找不到图像组件 anim")]
    [InlineData("effects", "fx_", true, true, null)]
    public void The_wake_reads_the_atlas_by_name_and_warns_of_what_is_missing(string atlasName, string prefix, bool bundled, bool withImage, string? warning)
    {
        using var decoder = bundled ? BundledAtlas(Frames(2)) : null;
        var go = new GameObject("anim");
        // The object stays inactive while the fields are filled, so the wake on activation finds
        // them set.
        go.SetActive(false);
        var image = withImage ? go.AddComponent<Image>() : null;
        var comp = go.AddComponent<SpriteAnimationComp>();
        comp.atlasName = atlasName;
        comp.prefixName = prefix;
        comp.framePerSecond = 0;
        go.SetActive(true);

        Assert.Equal(warning == null ? [] : [warning], Warnings);
        Runtime.Step();
        if (warning == null)
        {
            // The names are sorted because the atlas promises no order; "other" shows that entries
            // outside the prefix are loaded too.
            Assert.Equal(["fx_1", "fx_2", "other"], comp.m_atlas!.SpriteNames.Order());
            // Activation shows fx_1, and the one step at rate 0 moves on to fx_2.
            Assert.Same(comp.m_atlas.GetSprite("fx_2"), image!.Sprite);
        }
        else if (image != null)
        {
            Assert.Null(image.Sprite);
        }
    }

    /// <summary>Registers "atlas_effects" whose index "effects.json" names the sprites of <paramref name="atlas"/>.</summary>
    private static IDisposable? BundledAtlas(Atlas atlas)
    {
        var sprites = string.Join(",", atlas.SpriteNames.Select(n => $"\"{n}\": \"glow\""));
        using var memory = new MemoryStream();
        // The writer and the archive must be closed before the bytes are read, because a zip gets
        // its central directory on disposal. The final true keeps the memory stream open past that
        // point.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        using (var s = new StreamWriter(zip.CreateEntry("effects.json").Open()))
            s.Write("{ \"sprites\": {" + sprites + "} }");
        HotResManager.items_[AtlasBundle] = new HotResManager.Item
        {
            name = AtlasBundle,
            path = HotResManager.ePath.ePath_PersistantDataPath,
            ab = Bundle.LoadFromMemory(memory.ToArray()),
        };
        return null;
    }
}
