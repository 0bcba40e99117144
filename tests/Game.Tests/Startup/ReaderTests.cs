/*
 * Checks how asset names become bundle names and how the readers of HotResManager then find, open,
 * unpack and cache those bundles. A bundle in these tests is a zip archive with one entry per
 * asset, built in memory by Bundle or BinaryBundle and written to the packaged or persistent
 * folder. Register puts an item into the shared items_ table, whose path tells the readers where
 * to look first. ReaderNamingTests covers the pure name rules without touching files; ReaderTests
 * goes through the readers with files on disk.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Game.Content;
using Game.Startup;
using static Game.Startup.HotResManager;

namespace Game.Tests.Startup;

[Collection("Game")]
public sealed class ReaderNamingTests
{
    /// <summary>
    /// Bundle names come out in lower case. An image's leading Image folder is dropped and the next
    /// folder names the bundle, or the file itself if no folder is left. A model uses the folder
    /// right before its name, so A/B/C/Dog gives model_c, and gets .tpl if it lacks it. A UI asset
    /// takes the second part for its bundle and keeps the case of its last part.
    /// </summary>
    [Theory]
    [InlineData(AssetKind.Atlas, "Common", "atlas_common", "common")]
    [InlineData(AssetKind.Atlas, "COMMON", "atlas_common", "common")]
    [InlineData(AssetKind.Image, "Image/Bg/Sky.png", "image_bg", "sky.png")]
    [InlineData(AssetKind.Image, "Image/Sky.png", "image_sky.png", "sky.png")]
    [InlineData(AssetKind.Image, "Sky.PNG", "image_sky.png", "sky.png")]
    [InlineData(AssetKind.Image, "Image/Bg/Far/Sky.png", "image_bg", "far/sky.png")]
    [InlineData(AssetKind.Model, "Model/Plane/Cat", "model_plane", "cat.tpl")]
    [InlineData(AssetKind.Model, "Models/Plane/Cat.tpl", "model_plane", "cat.tpl")]
    [InlineData(AssetKind.Model, "A/B/C/Dog", "model_c", "dog.tpl")]
    [InlineData(AssetKind.Model, "Plane/Cat", "model_plane", "cat.tpl")]
    [InlineData(AssetKind.UI, "UI/Login/Panel", "ui_login", "Panel")]
    [InlineData(AssetKind.UI, "UI/Shop/Items/Row", "ui_shop", "Row")]
    [InlineData(AssetKind.Txt, "Story", "txt_story.txt", "story.txt")]
    [InlineData(AssetKind.Tile2D, "Sea/Tile01", "tiles_sea", "tile01")]
    [InlineData(AssetKind.Tile2D, "Sea/Deep/Tile01", "tiles_sea", "tile01")]
    [InlineData(AssetKind.Sound, "Boom", "sound_boom", "boom")]
    [InlineData(AssetKind.Fx, "Spark", "fx_spark.tpl", "spark.tpl")]
    [InlineData(AssetKind.Fx, "spark.tpl", "fx_spark.tpl", "spark.tpl")]
    [InlineData(AssetKind.Scene, "GameScene", "scene_gamescene.scene", "")]
    public void EachKindNamesItsBundleAndAsset(AssetKind kind, string name, string bundle, string asset)
    {
        Assert.Equal((bundle, asset), NamesFor(kind, name));
        if (kind == AssetKind.Model) Assert.Equal(bundle, GetModelABName(name));
    }

    /// <summary>
    /// UI names need three parts. Model and tile names need a folder that is not empty, and a tile
    /// also needs a name after it. Anything less gives null rather than a guessed bundle.
    /// </summary>
    [Theory]
    [InlineData(AssetKind.UI, "UI")]
    [InlineData(AssetKind.UI, "UI/Panel")]
    [InlineData(AssetKind.Model, "Cat")]
    [InlineData(AssetKind.Model, "/Cat")]
    [InlineData(AssetKind.Tile2D, "Tile01")]
    [InlineData(AssetKind.Tile2D, "Sea/")]
    public void NamesTheRulesCannotSplitGiveNothing(AssetKind kind, string name) => Assert.Null(NamesFor(kind, name));

    /// <summary>
    /// Lua files get .bytes added after their own extension; a .txt name is only lowered in case.
    /// </summary>
    [Theory]
    [InlineData("Lua/Main.lua", "assets/temp/res/lua/main.lua.bytes")]
    [InlineData("Cfg/Tips.TXT", "assets/temp/res/cfg/tips.txt")]
    public void ResourcesLiveUnderTheResourceDirectory(string name, string asset) => Assert.Equal(asset, ResourceAssetName(name));

    /// <summary>
    /// A usable name is relative, uses forward slashes, and has no empty, . or .. part, no colon
    /// and no line break.
    /// </summary>
    [Theory]
    [InlineData("ui_login", true)]
    [InlineData("image/bg", true)]
    [InlineData("../x", false)]
    [InlineData("/etc/x", false)]
    [InlineData("a/../../b", false)]
    [InlineData("a/./b", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("..", false)]
    [InlineData("a\\..\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("a\nb", false)]
    [InlineData("", false)]
    public void OnlyNamesThatStayInsideTheFolderAreUsable(string name, bool safe)
    {
        Assert.Equal(safe, SafeFileName.IsSafe(name));
        var folder = Path.Combine(Path.GetTempPath(), "safe-root");
        Assert.Equal(safe, SafeFileName.TryJoin(folder, name, out var path));
        // The separator in the prefix matters: without it a neighbour such as safe-root2 would
        // pass.
        if (safe) Assert.StartsWith(folder + Path.DirectorySeparatorChar, path);
    }
}

[Collection("Game")]
public sealed class ReaderTests : StartupTestBase
{
    private static byte[] Bundle(params (string Name, string Text)[] assets)
    {
        using var memory = new MemoryStream();
        // The archive must be disposed before ToArray, since closing it writes the directory of
        // entries; the last argument keeps the memory stream open past that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in assets)
            {
                // In Create mode only one entry can be open at a time, so the stream is closed
                // within its own loop pass.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Takes raw bytes, which pictures need because passing them through UTF-8 text would change
    /// them.
    /// </summary>
    private static byte[] BinaryBundle(params (string Name, byte[] Bytes)[] assets)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, bytes) in assets)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Sets by hand what classification would decide, so a test can also register a path that does
    /// not match the files on disk.
    /// </summary>
    private Item Register(string name, ePath path, int zip = 0)
    {
        var item = new Item { name = name, path = path, zipType = zip, ver = 1 };
        items_[name] = item;
        return item;
    }

    [Fact]
    public void ReadersOpenEachBundleOnceFromWhereItsCopyLives()
    {
        File.WriteAllBytes(Path.Combine(Packaged, "stored_common"), Bundle(("common.txt", "atlas")));
        // From here the logical name atlas_common is looked up on disk as stored_common; the item
        // keeps the logical name.
        Bootstrap.ApplyFileNameMap("atlas_common,stored_common");
        Register("atlas_common", ePath.ePath_StreamingAssets);
        File.WriteAllBytes(Path.Combine(Persistent, "txt_story.txt"), Bundle(("story.txt", "once upon")));
        Register("txt_story.txt", ePath.ePath_StreamingAssets);
        Register("txt_none.txt", ePath.ePath_None);

        Assert.False(IsBundleLoaded("atlas_common"));
        // A name without an item counts as loaded, yet GetAssetBundle throws for one, as the last
        // line shows.
        Assert.True(IsBundleLoaded("never_registered"));
        var a = ReadAtlas<TextAsset>("Common");
        var b = ReadAtlas<TextAsset>("COMMON");
        Assert.Equal("atlas", a!.Text);
        Assert.Same(a, b);
        Assert.True(IsBundleLoaded("atlas_common"));

        // The packaged copy is missing: the persistent folder is tried once.
        Assert.Equal("once upon", ReadTxt("Story")!.Text);
        Assert.Null(ReadTxt("None"));
        Assert.Contains("cannot find ab txt_none.txt", LogTexts(LogLevel.Error));
        Assert.Null(ReadTxt("Unregistered"));
        Assert.Null(ReadTxt(null));
        Assert.Contains("HotResManager TextAsset fileName == null", LogTexts(LogLevel.Error));
        Assert.Throws<KeyNotFoundException>(() => GetAssetBundle("unregistered"));
    }

    [Fact]
    public void AWaitingFileIsUnpackedWhenAReaderNeedsItAndAFailureIsReported()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        boot.LoadVersionUnderPersistantDataPath(GameGlobal.versionFileName);
        var bundle = Bundle(("story.txt", "late text"));
        File.WriteAllBytes(Path.Combine(Packaged, "txt_story.txt.zip"), LzmaAlone.Pack(bundle));
        var item = Register("txt_story.txt", ePath.ePath_PersistantDataPath, zip: 3);
        item.zipStatus = eZipStatus.eZipStatus_Wait;
        var packed = LzmaAlone.Pack(Bundle(("tips.txt", "x")));
        File.WriteAllBytes(Path.Combine(Packaged, "txt_tips.txt.zip"), packed[..^30]);
        var broken = Register("txt_tips.txt", ePath.ePath_PersistantDataPath, zip: 2);
        broken.zipStatus = eZipStatus.eZipStatus_Wait;
        boot.lateUnZipList.AddRange(["txt_story.txt", "txt_tips.txt"]);

        // The read itself does the unpacking. On success the item is finished, leaves the late
        // list and is recorded with zipDone 1, while the other file stays queued.
        Assert.Equal("late text", ReadTxt("Story")!.Text);
        Assert.Equal(eZipStatus.eZipStatus_Finish, item.zipStatus);
        Assert.Equal(["txt_tips.txt"], boot.lateUnZipList);
        Assert.Equal("1", (string)boot.docMap["txt_story.txt"].Attribute("zipDone")!);

        // Failure on the shortened stream returns false and leaves the status at Wait; the reader
        // then gives null instead of throwing.
        Assert.False(UnZipNow(broken, Persistent, "txt_tips.txt"));
        Assert.Equal(eZipStatus.eZipStatus_Wait, broken.zipStatus);
        Assert.Contains("UnZipNow txt_tips.txt: the packed copy cannot be unpacked", LogTexts(LogLevel.Error));
        Assert.Null(ReadTxt("Tips"));
    }

    [Fact]
    public void CachedBundlesServeTablesScriptsAndResources()
    {
        foreach (var (name, bundle) in new[]
                 {
                     ("pb", Bundle(("Sound.bytes", "table"))),
                     ("lua", Bundle(("Main.lua", "print(1)"))),
                     ("res", Bundle(("assets/temp/res/lua/util.lua.bytes", "return {}"))),
                 })
        {
            File.WriteAllBytes(Path.Combine(Packaged, name), bundle);
            Register(name, ePath.ePath_StreamingAssets);
        }
        // Scripts come from a bundle that Cache opens, so a read before it throws.
        Assert.Throws<InvalidOperationException>(() => ReadLua("Main.lua"));
        Cache();

        Assert.Equal("table", Encoding.UTF8.GetString(ReadPb("Sound")));
        Assert.Throws<FileNotFoundException>(() => ReadPb("Buff"));
        Assert.Equal("print(1)", Encoding.UTF8.GetString(ReadLua("Main.lua")));
        Assert.Equal("return {}", ReadResource<TextAsset>("Lua/Util.lua")!.Text);
        Assert.Contains("__final__Assets/Temp/res/Lua/Util.lua", LogTexts(LogLevel.Info));
        Assert.Null(ReadResource<TextAsset>(""));
    }

    [Fact]
    public void ModelReadsRunOneAtATimeAndSkipGoneParents()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        var template = Templates.Create("cat");
        Templates.Register("tpl/cat", template);
        // The text of a .tpl entry is the name of a registered template, so both models are built
        // from the same one.
        File.WriteAllBytes(Path.Combine(Packaged, "model_plane"), Bundle(("cat.tpl", "tpl/cat"), ("dog.tpl", "tpl/cat")));
        Register("model_plane", ePath.ePath_StreamingAssets);
        Register("model_ship", ePath.ePath_None);
        var first = new GameObject("first");
        var gone = new GameObject("gone");
        var placed = new List<(string Parent, object? Param, string Path)>();
        void Callback(GameObject go, object? param, string path) => placed.Add((go.Transform.Parent!.GameObject.Name, param, path));

        // The first read starts at once and sets the flag; the other three are queued.
        Assert.True(ReadModelAsync(first, "Model/Plane/Cat", Callback, 1, false));
        Assert.True(m_isReadingModel);
        Assert.True(ReadModelAsync(gone, "Model/Plane/Dog", Callback, 2, false));
        Assert.True(ReadModelAsync(first, "Model/Ship/Boat", Callback, 3, false));
        Assert.True(ReadModelAsync(first, "Model/Plane/Dog", Callback, 4, false));
        Assert.Equal(3, m_readModelList.Count);
        // Destroyed while its read is still queued, so the parent is gone when its turn comes.
        EngineObject.Destroy(gone);
        StepUntil(() => placed.Count == 2 && !m_isReadingModel);

        // Reads 2 and 3 drop out without a callback, one for its lost parent and one because its
        // bundle has no copy, and neither blocks read 4.
        Assert.Equal([("first", (object?)1, "Model/Plane/Cat"), ("first", 4, "Model/Plane/Dog")], placed);
        Assert.Empty(m_readModelList);
        // model_plane is open by now, so a name it lacks is refused at once and adds no child.
        Assert.False(ReadModelAsync(first, "Model/Plane/Horse", Callback, 5, false));
        Assert.False(ReadModelAsync(first, null, Callback, 5, false));
        Assert.Equal(2, first.Transform.ChildCount);
        GC.KeepAlive(boot);
    }

    [Fact]
    public void ABackgroundOpenIsTakenOverByASynchronousOpen()
    {
        var boot = new GameObject("boot").AddComponent<Bootstrap>();
        File.WriteAllBytes(Path.Combine(Packaged, "txt_story.txt"), Bundle(("story.txt", "bg")));
        var item = Register("txt_story.txt", ePath.ePath_StreamingAssets);
        LoadAssetBundleAsync("txt_story.txt");
        // The background open may be under way or already done at this point; both are accepted,
        // as the timing is not fixed.
        StepUntil(() => loadABRequestCache.ContainsKey("txt_story.txt") || item.ab != null);
        var viaReader = ReadTxt("Story");
        Assert.Equal("bg", viaReader!.Text);
        var opened = item.ab;
        // Extra steps give a late background result the chance to arrive; it must not replace the
        // bundle already in use.
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.Same(opened, item.ab);
        Assert.Empty(loadABRequestCache);
        GC.KeepAlive(boot);
    }

    [Fact]
    public void ImageAndTileReadersGiveTexturesDecodedFromPng()
    {
        var picture = new Texture2D(3, 2);
        picture.SetPixel(2, 1, new Color(1f, 0f, 0f, 1f));
        var png = picture.EncodeToPNG();
        // broken.png holds three bytes that are no PNG; reading it yields null and a warning, not
        // an exception.
        File.WriteAllBytes(Path.Combine(Persistent, "image_bg"), BinaryBundle(("sky.png", png), ("broken.png", [1, 2, 3])));
        Register("image_bg", ePath.ePath_PersistantDataPath);
        File.WriteAllBytes(Path.Combine(Persistent, "tiles_sea"), BinaryBundle(("tile01.png", png)));
        Register("tiles_sea", ePath.ePath_PersistantDataPath);

        var sky = ReadImage("Image/Bg/Sky.png");
        Assert.NotNull(sky);
        Assert.Equal((3, 2), (sky.Width, sky.Height));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), sky.GetPixel(2, 1));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), sky.GetPixel(0, 0));
        Assert.Same(sky, ReadImage("IMAGE/BG/SKY.PNG"));
        Assert.Equal((3, 2), (ReadTile2D("Sea/Tile01")!.Width, ReadTile2D("Sea/Tile01")!.Height));

        Assert.Null(ReadImage("Image/Bg/Broken.png"));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("broken", StringComparison.Ordinal));
        Assert.Null(ReadImage(null));
        Assert.Contains("HotResManager ReadImage fileName == null", LogTexts(LogLevel.Error));
        Assert.Null(ReadTile2D(null));
        Assert.Contains("HotResManager ReadTile2D fileName == null", LogTexts(LogLevel.Error));
    }

    [Fact]
    public void TheTextureDecoderKeepsOneAlreadyRegistered()
    {
        var own = new Texture2D(7, 7);
        Engine.Bundle.RegisterDecoder<Texture2D>((_, _) => own);
        try
        {
            RegisterAssetDecoders();
            // One zero byte is no picture, so a texture can come back only from the decoder
            // registered above.
            File.WriteAllBytes(Path.Combine(Persistent, "image_sky.png"), BinaryBundle(("sky.png", [0])));
            Register("image_sky.png", ePath.ePath_PersistantDataPath);
            Assert.Same(own, ReadImage("Image/Sky.png"));
        }
        finally
        {
            // Unregistering comes first because RegisterAssetDecoders keeps a decoder it finds;
            // without it the 7 by 7 texture would be served to later tests.
            Engine.Bundle.UnregisterDecoder<Texture2D>();
            RegisterAssetDecoders();
        }
        Assert.True(Engine.Bundle.HasDecoder<Texture2D>());
    }
}
