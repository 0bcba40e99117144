/*
 * Reads the packaged skeletons, atlases and sounds back through HotResManager and compares them
 * with the source folder's file names, the looks catalogue and the packaged tables. The
 * constructor runs before each test and fills the static state the reads depend on: the packaged
 * folder, the item register and the looks. ContentFiles supplies the names to expect and Table the
 * rows to check against. The broken entry test then points the packaged folder at a directory of
 * its own, so the shipped bundles stay as they were built.
 */
using System.IO.Compression;
using System.Xml.Linq;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.Data;
using Game.Startup;
using Game.Tests.Startup;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Content;

/// <summary>
/// The play field's art and sound as the packaged game reads them: every bundle of the shipped package
/// registered with the resource reader as a packaged copy, and every shipped skeleton, atlas and sound read
/// through it.
/// </summary>
[Collection("Game")]
public sealed class PlayFieldContentTests : StartupTestBase
{
    private readonly PackageResult package = Packages.V1;

    /// <summary>
    /// HotResManager looks bundles up in its static register, so each listed file of the package's
    /// file type is entered there as a streaming assets item before a test reads anything. The
    /// indexer overwrites an entry of the same name, so repeating this for each test does no harm.
    /// </summary>
    public PlayFieldContentTests()
    {
        AppPaths.PackagedFolder = package.PackagedDir;
        var list = XDocument.Load(Path.Combine(package.PackagedDir, PackageFormat.VersionListName));
        foreach (var file in list.Root!.Elements("file").Where(f => (string?)f.Attribute("type") == PackageFormat.FileType))
        {
            var name = (string)file.Attribute("name")!;
            HotResManager.items_[name] = new HotResManager.Item { name = name, path = HotResManager.ePath.ePath_StreamingAssets, ver = 1 };
        }
        // The looks are loaded apart from the bundles, because the catalogue test compares
        // skeleton and atlas contents with them.
        Looks.LoadFolder(Path.Combine(package.PackagedDir, "resources", "looks"));
    }

    /// <summary>
    /// Opens the packaged "pb" archive and parses one entry as a table message. Parsing finishes
    /// before the stream and the archive are disposed, so the returned message does not depend on
    /// them. A missing entry fails the test with an exception.
    /// </summary>
    private static T Table<T>(string bundleEntry, Google.Protobuf.MessageParser<T> parser, string packagedDir) where T : Google.Protobuf.IMessage<T>
    {
        using var pb = ZipFile.OpenRead(Path.Combine(packagedDir, "pb"));
        using var stream = pb.GetEntry(bundleEntry)!.Open();
        return parser.ParseFrom(stream);
    }

    /// <summary>
    /// Lists the source files, not the package, so a file the package lost shows up as a
    /// difference. Names come without folder or extension and in ordinal order, the order the
    /// library's names are sorted in before the two are compared.
    /// </summary>
    private static IEnumerable<string> ContentFiles(string folder, string pattern) =>
        Directory.GetFiles(Path.Combine(Packages.Source, folder), pattern).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    [Fact]
    public void EveryShippedSkeletonLoadsFromItsBundleAndFromTheBuiltInCopies()
    {
        var names = ContentFiles(PlayFieldContent.SkeletonsFolder, "*.json").ToList();
        Assert.Contains("player", names);
        foreach (var name in names)
        {
            var data = HotResManager.ReadSkeleton(name);
            Assert.True(data != null, $"skeleton {name} does not load from {HotResManager.SkeletonBundleName}");
            Assert.Equal(name, data.Name);
        }
        // Both loaders return how many skeletons they loaded, which must equal the number of
        // source files.
        Assert.Equal(names.Count, HotResManager.LoadSkeletonBundle());
        // Emptying the library first means the count and names below come from the built-in copies
        // alone, not from the bundle loaded just before.
        SkeletonLibrary.Clear();
        Assert.Equal(names.Count, HotResManager.LoadBuiltinSkeletons());
        Assert.Equal(names, SkeletonLibrary.Names.Order(StringComparer.Ordinal));
        Assert.Empty(LogTexts(LogLevel.Error));
        Assert.Empty(LogTexts(LogLevel.Warning));
    }

    /// <summary>
    /// Checks by name the parts the code asks for, since a misspelt name would not stop the
    /// skeleton itself from loading. The animation names are put together from a number: 2 gives
    /// idle2, flying2, flip2, dash2 and shooting2b, so the three numbers make fifteen names.
    /// </summary>
    [Fact]
    public void ThePlayersSkeletonHasWhatTheAircraftAsksFor()
    {
        var player = HotResManager.ReadSkeleton("player")!;
        foreach (var bone in new[] { "body", "pilot", "boost", "flame" }) Assert.NotNull(player.FindBone(bone));
        // The rear gun clears these eight slots of the aircraft when it is taken off.
        foreach (var slot in new[] { "flameGlow", "flame", "flameThrower", "backGlow", "backGun", "protonBar", "protonCannon", "protonLight" })
            Assert.True(player.FindSlot(slot) != null, "slot " + slot);
        // The base names followed by the plane index + 1: 6 outside missions, and 2, 3 and 6 for the sample's planes.
        foreach (var n in new[] { 2, 3, 6 })
        foreach (var anim in new[] { $"idle{n}", $"flying{n}", $"flip{n}", $"dash{n}", $"shooting{n}b" })
            Assert.True(player.HasAnimation(anim), "animation " + anim);
        Assert.True(player.HasAnimation("plasmaShooting"));
        Assert.True(HotResManager.ReadSkeleton("player_berserk")!.HasAnimation("berserk"));
        Assert.True(HotResManager.ReadSkeleton("player_effects")!.HasAnimation("levelUp"));
        foreach (var skin in new[] { "plane_reddevil", "plane_supersonic", "plane_bubble" }) Assert.NotNull(player.FindSkin(skin));
    }

    /// <summary>
    /// Collects each missing look with the skeleton and skin, or the atlas and sprite, that draws
    /// it, so one run reports the whole list. Attachments that are not a LookAttachment name no
    /// look and are passed over.
    /// </summary>
    [Fact]
    public void EveryLookTheSkeletonsAndAtlasesDrawIsInTheCatalogue()
    {
        var missing = new List<string>();
        foreach (var name in ContentFiles(PlayFieldContent.SkeletonsFolder, "*.json"))
        {
            var data = HotResManager.ReadSkeleton(name)!;
            foreach (var skin in data.Skins)
            foreach (var (_, attachment) in skin.Entries)
                if (attachment is LookAttachment look && !Looks.Contains(look.Look)) missing.Add($"skeleton {name} skin {skin.Name}: {look.Look}");
        }
        foreach (var name in ContentFiles(PlayFieldContent.AtlasesFolder, "*.json"))
        {
            var atlas = HotResManager.ReadAtlas(name)!;
            // The sprite's own name is what the catalogue must hold; it can differ from the key
            // the atlas lists it under, so the message gives both.
            foreach (var sprite in atlas.SpriteNames)
                if (!Looks.Contains(atlas.GetSprite(sprite)!.Name)) missing.Add($"atlas {name} sprite {sprite}: {atlas.GetSprite(sprite)!.Name}");
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryShippedAtlasLoadsWithEverySpriteItsIndexNames()
    {
        foreach (var name in ContentFiles(PlayFieldContent.AtlasesFolder, "*.json"))
        {
            var atlas = HotResManager.ReadAtlas(name);
            Assert.True(atlas != null, "atlas " + name);
            // The atlas carries its name in lower case whatever the case of the source file.
            Assert.Equal(name.ToLowerInvariant(), atlas.Name);
            Assert.True(atlas.SpriteCount > 0, "atlas " + name + " has no sprites");
            // Asking again in upper case must give the same object, so the lookup ignores case and
            // a loaded atlas is reused.
            Assert.Same(atlas, HotResManager.ReadAtlas(name.ToUpperInvariant()));
        }
        // The skills' projectiles draw the sprite "jn" + the row's id from the atlas "Bullet".
        var bullet = HotResManager.ReadAtlas("Bullet")!;
        foreach (var skill in Table("CatSkill.pb", CatSkill.Parser, package.PackagedDir).Items)
            Assert.True(bullet.Contains("jn" + skill.Id), "Bullet has no sprite jn" + skill.Id);
        // Here the table row names its sprite directly through IconID, with no prefix to add.
        var rewards = HotResManager.ReadAtlas("RewardIcon")!;
        foreach (var item in Table("Medicament.pb", Medicament.Parser, package.PackagedDir).Items)
            Assert.True(rewards.Contains(item.IconID), "RewardIcon has no sprite " + item.IconID);
        // An unknown atlas gives null, and the log checks at the end require that it does so
        // without an error or a warning.
        Assert.Null(HotResManager.ReadAtlas("NoSuchAtlas"));
        // The renderer's requests for an atlas by tag are answered the same way.
        Assert.Same(bullet, HotResManager.ReadAtlas<Atlas>("bullet"));
        Assert.Empty(LogTexts(LogLevel.Error));
        Assert.Empty(LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void EverySoundTheSoundTableNamesIsAClipOfKnownLength()
    {
        var rows = Table("Sound.pb", Sound.Parser, package.PackagedDir).Items;
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            // The clip is found by the file name in the table row, so a row naming a sound that
            // was not packaged fails here with its id.
            var clip = HotResManager.ReadSound(row.File);
            Assert.True(clip != null, $"Sound {row.Id}: no clip {row.File}");
            // A length of zero would mean a clip without samples; the upper bound is the
            // synthesizer's own limit.
            Assert.True(clip.Length > 0f && clip.Length <= SoundSynth.MaxSeconds, $"Sound {row.Id}: {clip}");
            Assert.Equal((AudioClipFormat.Wav, 1, SoundSynth.SampleRate), (clip.Format, clip.Channels, clip.Frequency));
        }
        // Clips asked for by name come from the same bundles once the resolver is in place.
        HotResManager.InstallSoundResolver();
        Assert.True(AudioClips.Get("coin").HasAudio);
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    /// <summary>
    /// Builds the sounds twice from the same folder and compares them byte by byte, then compares
    /// the first build with the package. Any random or time dependent step in the synthesis would
    /// make one of the comparisons fail.
    /// </summary>
    [Fact]
    public void TheSynthesizedSoundsAreTheSameOnEveryBuildAndSmall()
    {
        var folder = Path.Combine(Packages.Source, PlayFieldContent.SoundFolder);
        var first = PlayFieldContent.Sounds(folder);
        var second = PlayFieldContent.Sounds(folder);
        Assert.Equal(first.Keys, second.Keys);
        foreach (var (name, bytes) in first) Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between two builds");
        // And they are what the package carries.
        foreach (var (name, bytes) in first)
        {
            // Each sound has a bundle of its own, and both the bundle and the entry inside use the
            // lower case name: a sound Coin would be coin.wav in sound_coin.
            using var bundle = ZipFile.OpenRead(Path.Combine(package.PackagedDir, "sound_" + name.ToLowerInvariant()));
            using var stream = new MemoryStream();
            bundle.GetEntry(name.ToLowerInvariant() + ".wav")!.Open().CopyTo(stream);
            Assert.True(stream.ToArray().AsSpan().SequenceEqual(bytes), name);
        }
        // The fifteen tracks and the named sounds included.
        Assert.True(first.Values.Sum(b => (long)b.Length) < 2 * 1024 * 1024, "the sample sounds take more than 2 MiB");
    }

    /// <summary>
    /// Each row gives the bundle, the entry to add, its content and a part of the expected error.
    /// The contents "truncated" and "garbage" are keywords that the switch below turns into bytes;
    /// other texts are written as they stand.
    /// </summary>
    [Theory]
    [InlineData("model_skeletons", "broken.json", "{ \"bones\": [ { \"name\": \"root\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"nowhere\" } ] }", "skeleton file broken.json: slot #0 \"s\": bone \"nowhere\" is not defined")]
    [InlineData("model_skeletons", "broken.json", "not json", "skeleton file broken.json")]
    [InlineData("atlas_broken", "broken.json", "{ \"sprites\": { \"good\": \"coin\", \"bad\": { \"image\": \"gone.png\" } } }", "atlas file broken.json: sprite \"bad\": the picture gone.png is not in")]
    [InlineData("atlas_broken", "broken.json", "{ \"sprites\": { \"good\": \"coin\", \"bad\": 7 } }", "atlas file broken.json: sprite \"bad\": must name a look")]
    [InlineData("sound_broken", "broken.wav", "truncated", "sound broken: the WAV file is cut short: its data chunk declares")]
    [InlineData("sound_broken", "broken.wav", "garbage", "audio clip 'broken': the data is neither WAV nor Ogg")]
    public void ABrokenEntryGivesOneErrorNamingItAndTheRestLoads(string bundle, string entry, string text, string error)
    {
        // A copy of the shipped bundle (or a new one) with the broken entry beside the good ones.
        var path = Path.Combine(Packaged, bundle);
        // A shipped bundle is copied so that the good entries stay beside the broken one; without
        // one, a new archive is created that holds the broken entry alone.
        var shipped = Path.Combine(package.PackagedDir, bundle);
        if (File.Exists(shipped)) File.Copy(shipped, path);
        // The truncated case keeps the first 600 bytes of a WAV made from 800 samples, so the
        // header promises more data than follows.
        var bytes = text switch
        {
            "truncated" => SoundSynth.Wav(new float[800])[..600],
            "garbage" => "RIFX not a sound"u8.ToArray(),
            _ => System.Text.Encoding.UTF8.GetBytes(text),
        };
        // The block closes the archive before anything reads it, because a zip file is complete
        // only once it has been disposed.
        using (var zip = ZipFile.Open(path, File.Exists(path) ? ZipArchiveMode.Update : ZipArchiveMode.Create))
        {
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(bytes);
        }
        // Replaces the folder the constructor set, so the reads below find the altered bundle.
        AppPaths.PackagedFolder = Packaged;
        HotResManager.items_[bundle] = new HotResManager.Item { name = bundle, path = HotResManager.ePath.ePath_StreamingAssets, ver = 1 };

        switch (bundle)
        {
            case "model_skeletons":
                // A broken entry of a descriptor is left out and the rest of it loads; a file that is not JSON loads nothing.
                var shippedCount = ContentFiles(PlayFieldContent.SkeletonsFolder, "*.json").Count();
                // With valid JSON the broken skeleton still counts, one more than shipped, and
                // lacks only the slot "s" whose bone is undefined. With "not json" the count stays
                // at the shipped number and TryGet finds nothing.
                var readable = text != "not json";
                Assert.Equal(shippedCount + (readable ? 1 : 0), HotResManager.LoadSkeletonBundle());
                Assert.True(SkeletonLibrary.Contains("player"));
                Assert.Equal(readable, SkeletonLibrary.TryGet("broken", out var broken));
                if (readable) Assert.Null(broken.FindSlot("s"));
                break;
            case "atlas_broken":
                var atlas = HotResManager.ReadAtlas("broken")!;
                // The bad sprite is dropped and the good one kept, so one faulty entry does not
                // cost the atlas.
                Assert.Equal(["good"], atlas.SpriteNames);
                break;
            default:
                // A sound has no parts that could be kept, so unreadable data gives null.
                Assert.Null(HotResManager.ReadSound("broken"));
                break;
        }
        // Failures may be logged at either level, so both are searched. The expected text must
        // occur in exactly one entry, and a failure prints them all.
        var errors = LogTexts(LogLevel.Error).Concat(LogTexts(LogLevel.Exception)).ToList();
        Assert.True(errors.Count(e => e.Contains(error, StringComparison.Ordinal)) == 1, string.Join(" | ", errors));
    }
}
