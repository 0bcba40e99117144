/*
 * Tests Bundle against small zip archives that BundleFixture builds in memory, so no binary sample
 * files are needed. A test opens such an archive from bytes or from a temporary file, loads
 * entries by name and type, and reads the outcome from the returned asset and from a LogCapture.
 * FakeTexture stands for a type the engine has no decoder for until a test registers FromPng.
 * Decoders, templates, scenes and the runtime are static state, so the constructor and Dispose
 * clear them around each test and the class stays in the "Engine" collection.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Tests.Storage;
using Engine.Tests.Web;

namespace Engine.Tests.Bundles;

/// <summary>A stand-in for the rendering module's texture: made from PNG bytes by a registered decoder.</summary>
internal sealed class FakeTexture(string name, int width, int height) : IDisposable
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;

    /// <summary>Reads the size from a PNG header; null for anything else.</summary>
    public static FakeTexture? FromPng(string name, byte[] bytes)
    {
        // The height field ends at offset 23, so 24 bytes are the least that can be read. Only the
        // first two signature bytes are compared.
        if (bytes.Length < 24 || bytes[0] != 0x89 || bytes[1] != (byte)'P') return null;
        // PNG stores its sizes with the high byte first: 0, 0, 0, 3 at offset 16 gives width 3,
        // and 0, 0, 0, 2 at offset 20 gives height 2.
        int Be(int at) => (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];
        return new FakeTexture(name, Be(16), Be(20));
    }
}

internal static class BundleFixture
{
    /// <summary>The first 24 bytes of a 3 x 2 PNG: signature and the IHDR size fields.</summary>
    public static readonly byte[] Png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52, 0, 0, 0, 3, 0, 0, 0, 2 };

    public static byte[] Build(params (string Name, byte[] Data)[] entries) => Build(CompressionLevel.Optimal, entries);

    public static byte[] Build(CompressionLevel level, params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to end before
        // ToArray is called; leaveOpen keeps the memory stream open past that point.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each pass, because an archive in Create mode allows only
                // one open entry at a time.
                using var s = zip.CreateEntry(name, level).Open();
                s.Write(data);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// The entries carry awkward content on purpose: the story starts with a byte order mark, which
    /// must not show up in the loaded text, and the scene name has a space and a line break around
    /// it. The .tpl and .scene entries hold only a registry key, not the asset itself.
    /// </summary>
    public static byte[] Sample() => Build(
        ("txt/story.txt", Encoding.UTF8.GetBytes("\uFEFFonce upon a time")),
        ("data/info.json", "{\"kind\":\"boss\",\"hp\":12}"u8.ToArray()),
        ("image/bg/sky.png", Png),
        ("model/plane/cat.tpl", "Plane/Cat"u8.ToArray()),
        ("scene/battle.scene", " GameScene\n"u8.ToArray()));
}

[Collection("Engine")]
public sealed class BundleTests : IDisposable
{
    private readonly TempFolder temp = new();

    public BundleTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
    }

    public void Dispose()
    {
        // Runs after tests that registered no decoder too. A FakeTexture decoder left behind would
        // break the test that expects an error for an unknown type.
        Bundle.UnregisterDecoder<FakeTexture>();
        Runtime.Reset();
        temp.Dispose();
    }

    private Bundle Open(bool fromFile, byte[] bytes)
    {
        if (!fromFile) return Bundle.LoadFromMemory(bytes)!;
        // A fresh name per call keeps two bundles opened in one test from sharing a file.
        var path = temp.File("bundle_" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return Bundle.LoadFromFile(path)!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpenedFromFileOrBytes_AssetsLoadByNameAndType(bool fromFile)
    {
        var bundle = Open(fromFile, BundleFixture.Sample());

        Assert.Equal(5, bundle.GetAllAssetNames().Length);
        Assert.Contains("image/bg/sky.png", bundle.GetAllAssetNames());
        var story = bundle.Load<TextAsset>("Story");
        Assert.NotNull(story);
        Assert.Equal("story", story.Name);
        Assert.Equal("once upon a time", story.Text);
        // The full path and the bare name lead to one cached object, so the cache goes by entry
        // and not by the spelling asked for.
        Assert.Same(story, bundle.Load<TextAsset>("txt/story.txt"));
        Assert.Equal("once upon a time", bundle.Load<string>("story.txt"));
        Assert.Equal(BundleFixture.Png, bundle.Load<byte[]>("IMAGE/BG/SKY.PNG"));
        Assert.Equal(12, (int)bundle.Load<JsonNode>("info")!["hp"]!);
        Assert.True(bundle.Contains("sky.png"));
        Assert.True(bundle.Contains("data/info"));
        // An extension that is given has to match: sky.png exists, yet sky.jpg does not fall back
        // to it.
        Assert.False(bundle.Contains("sky.jpg"));
    }

    [Fact]
    public void TemplateAndSceneAssets_ResolveThroughTheirRegistries()
    {
        var cat = Templates.Create("Cat");
        Templates.Register("Plane/Cat", cat);
        SceneManager.Register("GameScene", _ => { });
        var bundle = Bundle.LoadFromMemory(BundleFixture.Sample())!;

        // The entry's text "Plane/Cat" is looked up in Templates, so the bundle hands out the
        // registered template itself and not a copy.
        Assert.Same(cat, bundle.Load<GameObject>("cat"));
        var scene = bundle.Load<SceneAsset>("battle");
        Assert.Equal("GameScene", scene!.SceneName);

        using var log = new LogCapture();
        var other = Bundle.LoadFromMemory(BundleFixture.Build(("a.tpl", "No/Such"u8.ToArray()), ("b.scene", "Nowhere"u8.ToArray())))!;
        Assert.Null(other.Load<GameObject>("a"));
        Assert.Null(other.Load<SceneAsset>("b"));
        Assert.Single(log.Find(LogLevel.Warning, "No/Such"));
        Assert.Single(log.Find(LogLevel.Warning, "Nowhere"));
    }

    [Fact]
    public void RegisteredDecoders_MakeTheirOwnTypes_AndUnknownTypesAreRefused()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.Sample())!;
        using var log = new LogCapture();
        // The entry exists, so the null comes from the missing decoder. That is logged as an
        // error, while a decoder that returns null, as for story below, gives a warning.
        Assert.Null(bundle.Load<FakeTexture>("sky"));
        Assert.Single(log.Find(LogLevel.Error, "no decoder for assets of type FakeTexture"));

        Bundle.RegisterDecoder(FakeTexture.FromPng);
        var sky = bundle.Load<FakeTexture>("sky");
        Assert.Equal(("sky", 3, 2), (sky!.Name, sky.Width, sky.Height));
        Assert.Null(bundle.Load<FakeTexture>("story"));
        Assert.Single(log.Find(LogLevel.Warning, "story cannot be read as FakeTexture"));
    }

    [Fact]
    public void AsyncOpenAndLoad_FinishOnTheMainLoop_AndShareTheLoadedAsset()
    {
        Runtime.Initialize();
        Bundle.RegisterDecoder(FakeTexture.FromPng);
        var path = temp.File("image_bg");
        File.WriteAllBytes(path, BundleFixture.Sample());

        var open = Bundle.LoadFromFileAsync(path);
        TestLoop.StepUntil(() => open.IsDone);
        var bundle = open.Bundle!;
        Assert.Equal("image_bg", bundle.Name);

        var request = bundle.LoadAsync<FakeTexture>("sky");
        // Decoding waits for the main loop, so nothing is done before a frame has run.
        Assert.False(request.IsDone);
        FakeTexture? awaited = null;
        async Task AwaitAsync() => awaited = await request;
        // Starts the await before any frame is stepped, so the continuation has to be resumed by
        // the loop below.
        AwaitAsync().Forget();
        TestLoop.StepUntil(() => awaited != null);
        Assert.True(request.IsDone);
        Assert.Same(bundle.Load<FakeTexture>("sky"), awaited);

        var story = bundle.LoadAsync<TextAsset>("story");
        // No frame is stepped between the request and this read, so Asset has to deliver the text
        // without waiting for the loop. Later requests for the loaded asset are done at once.
        Assert.Equal("once upon a time", story.Asset!.Text);
        Assert.True(story.IsDone);
        Assert.True(bundle.LoadAsync<TextAsset>("story").IsDone);
    }

    [Fact]
    public void BackgroundOpensAndLoadsCountAsBackgroundWork_UntilTheNextFrameCanFinishThem()
    {
        Runtime.Initialize();
        Bundle.RegisterDecoder(FakeTexture.FromPng);
        var path = temp.File("image_bg");
        File.WriteAllBytes(path, BundleFixture.Sample());
        // Background work is counted for the whole process, so it must be idle first; otherwise
        // the waits below could be held up by another test's work.
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)), "background work of an earlier test is still running");

        var open = Bundle.LoadFromFileAsync(path);
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        // No frame has been stepped here: opening finishes in the background, whereas the texture
        // load below still needs one frame for decoding.
        Assert.True(open.IsDone);

        var request = open.Bundle!.LoadAsync<FakeTexture>("sky");
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        // Once the read is no longer in flight, the very next frame makes the asset.
        Runtime.Step();
        Assert.True(request.IsDone);
        Assert.NotNull(request.Asset);
    }

    [Fact]
    public void Unload_WithOrWithoutTheLoadedAssets()
    {
        Bundle.RegisterDecoder(FakeTexture.FromPng);
        var cat = Templates.Create("Cat");
        Templates.Register("Plane/Cat", cat);

        var keep = Bundle.LoadFromMemory(BundleFixture.Sample())!;
        var kept = keep.Load<FakeTexture>("sky")!;
        keep.Unload(false);
        Assert.True(keep.IsUnloaded);
        Assert.False(kept.Disposed);
        using (var log = new LogCapture())
        {
            Assert.Null(keep.Load<FakeTexture>("sky"));
            Assert.Single(log.Find(LogLevel.Error, "unloaded"));
        }

        var drop = Bundle.LoadFromMemory(BundleFixture.Sample())!;
        var dropped = drop.Load<FakeTexture>("sky")!;
        var template = drop.Load<GameObject>("cat");
        drop.Unload(true);
        Assert.True(dropped.Disposed);
        // Unload(true) disposes the texture decoded from the bundle, but the template belongs to
        // the Templates registry and outlives it.
        Assert.True(EngineObject.IsAlive(template));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("missing file")]
    public void BrokenBundles_GiveNullAndAnError(string kind)
    {
        var good = BundleFixture.Sample();
        // A zip is read from the directory at its end, so keeping the first two thirds cuts off
        // the closing record. "missing file" also falls to the empty array, but those bytes are
        // never written or opened.
        var bytes = kind switch
        {
            "truncated" => good[..(good.Length * 2 / 3)],
            "garbage" => Encoding.ASCII.GetBytes(new string('x', 500)),
            _ => Array.Empty<byte>(),
        };
        using var log = new LogCapture();
        var path = temp.File("broken");
        if (kind != "missing file") File.WriteAllBytes(path, bytes);

        Assert.Null(Bundle.LoadFromFile(path));
        if (kind != "missing file") Assert.Null(Bundle.LoadFromMemory(bytes));
        var request = Bundle.LoadFromFileAsync(path);
        TestLoop.WaitUntil(() => request.IsDone);
        Assert.Null(request.Bundle);
        // Two or three opens fail against this one log, so the number of matching errors is left
        // open.
        Assert.NotEmpty(log.Find(LogLevel.Error, "broken"));
    }

    [Fact]
    public void ACorruptEntryOrAMissingName_GivesNullAndALogLine()
    {
        var payload = Encoding.ASCII.GetBytes("stored bytes that will be damaged in the archive");
        // Without compression the payload stands in the archive byte for byte, which lets IndexOf
        // find it.
        var bytes = BundleFixture.Build(CompressionLevel.NoCompression, ("plain.bytes", payload), ("other.txt", "fine"u8.ToArray()));
        var at = bytes.AsSpan().IndexOf(payload);
        // Flips the sixth payload byte, the "d" of "stored", from 0x64 to 0x9B. Lengths and
        // directory stay intact, so the bundle still opens and only this entry fails its checksum.
        bytes[at + 5] ^= 0xFF;
        var bundle = Bundle.LoadFromMemory(bytes)!;

        using var log = new LogCapture();
        Assert.Null(bundle.Load<byte[]>("plain"));
        Assert.Single(log.Find(LogLevel.Error, "plain.bytes is corrupt"));
        Assert.Equal("fine", bundle.Load<string>("other"));
        Assert.Null(bundle.Load<string>("absent"));
        Assert.Single(log.Find(LogLevel.Warning, "no asset absent"));
        Assert.Null(bundle.LoadAsync<string>("absent").Asset);
    }
}
