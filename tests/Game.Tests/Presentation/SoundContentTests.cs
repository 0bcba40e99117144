/*
 * Checks the sound table at three stages: parsing by SoundTable.Load, building by
 * PlayFieldContent.Sounds, and playback of a packaged result through the audio manager. Loading is
 * lenient and logs what it drops, while building throws a ContentException. The builder tests
 * write their input to a temporary folder; the package test points the static resource classes at
 * a package built beforehand. Dispose undoes both, and the "Game" collection keeps tests that
 * share this static state from running side by side.
 */
using Game.Content;
using System.Xml.Linq;
using ContentBuilder;
using Engine;
using Game.Foundation;
using Game.Presentation;
using Game.Startup;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Presentation;

/// <summary>The sound table as written and as built: its rules, the builder's clips, and the shipped package read back.</summary>
[Collection("Game")]
public sealed class SoundContentTests : AudioTestBase
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case starts with an empty folder and
    /// cannot see a table written by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("sound-content-").FullName;

    /// <summary>
    /// The resource registry, the built-in root and the packaged folder are static and outlive the
    /// instance. Without these resets the next test would look up resources through what this one
    /// left behind.
    /// </summary>
    public override void Dispose()
    {
        HotResManager.Reset();
        BuiltinResources.Root = null;
        AppPaths.Reset();
        Directory.Delete(folder, true);
        base.Dispose();
    }

    [Fact]
    public void A_malformed_entry_is_named_in_an_error_and_the_rest_of_the_table_loads()
    {
        // Entries are numbered from 0 with the faulty ones included, so "loud" is reported as
        // entry 5. The comment line and the trailing comma belong to the test, as neither may stop
        // the load. Entry 3 fails because its clip name is taken from its name, which has a space;
        // entry 4 shows that the same name is fine once a clip is given.
        const string table = """
            // a table with faults
            [
              { "name": "ok" },
              { "name": "bad", "type": "Sometimes" },
              { "volume": 0.5 },
              { "name": "weird name" },
              { "name": "weird name", "clip": "weirdName", "type": "Loop", "volume": 0.25, "pitch": 1.5 },
              { "name": "loud", "volume": 2 },
              { "name": "extra", "colour": "red" },
              7,
            ]
            """;
        var entries = SoundTable.Load(table, "t.json");
        Assert.Equal(["ok", "weird name"], entries.Select(e => e.name));
        // An entry with only a name uses that name as its clip and gets PlayOnce, volume 1 and
        // pitch 1.
        Assert.Equal(("ok", SoundEffectType.PlayOnce, 1f, 1f), (entries[0].clipName, entries[0].type, entries[0].volume, entries[0].pitch));
        Assert.Equal(("weirdName", SoundEffectType.Loop, 0.25f, 1.5f), (entries[1].clipName, entries[1].type, entries[1].volume, entries[1].pitch));
        Assert.Equal(
        [
            "t.json: entry 1 \"bad\": \"type\" must be one of PlayOnce, Loop, StartLoopEnd, Random, PitchShift",
            "t.json: entry 2: needs a \"name\" text",
            "t.json: entry 3 \"weird name\": the clip name \"weird name\" may hold letters, digits, \"_\" and \"-\" only; give the entry a \"clip\"",
            "t.json: entry 5 \"loud\": \"volume\" must lie in 0..1, not 2",
            "t.json: entry 6 \"extra\": unknown field \"colour\"",
            "t.json: entry 7: must be an object",
        ], Errors);

        // The logs are emptied so that Errors shows the second load alone. A root object instead
        // of a list gives no entries and one error.
        Logs.Clear();
        Assert.Empty(SoundTable.Load("{ \"name\": \"x\" }", "u.json"));
        Assert.Equal(["u.json: must hold a JSON list of sound entries"], Errors);
    }

    /// <summary>
    /// In the fourth case the first entry has no clip and so gives "a", which clashes with "A":
    /// clip names that differ only in case count as the same. The last case has the kind of fault
    /// that the loader merely logs and skips.
    /// </summary>
    [Theory]
    [InlineData("""[{ "name": "a", "clip": "gone" }]""", "sound/SoundTable.json: entry \"a\" plays the clip \"gone\", which no recipe or sound file of the folder gives")]
    [InlineData("""[{ "name": "a", "recipe": { "wave": "hum", "seconds": 0.1 } }]""", "sound/SoundTable.json: entry \"a\": unknown wave \"hum\"")]
    [InlineData("""[{ "name": "a", "recipe": { "seconds": 0.1 } }, { "name": "a", "clip": "b", "recipe": { "seconds": 0.1 } }]""", "sound/SoundTable.json: the sound \"a\" is given twice")]
    [InlineData("""[{ "name": "a", "recipe": { "seconds": 0.1 } }, { "name": "b", "clip": "A", "recipe": { "seconds": 0.1 } }]""", "the clip \"A\" is also given by sound/SoundTable.json")]
    [InlineData("""[{ "name": "a", "type": "Twice" }]""", "sound/SoundTable.json: entry 0 \"a\": \"type\" must be one of")]
    public void The_builder_refuses_a_table_it_cannot_make_whole(string table, string message)
    {
        File.WriteAllText(Path.Combine(folder, SoundTable.FileName), table);
        var e = Assert.Throws<ContentException>(() => PlayFieldContent.Sounds(folder));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_builder_makes_each_entrys_clip_and_an_entry_may_play_a_clip_of_a_recipe_file()
    {
        // A further JSON file maps clip names to recipes, so "shared" exists without a recipe in
        // the table and the entry "again" can refer to it.
        File.WriteAllText(Path.Combine(folder, "more.json"), """{ "shared": { "seconds": 0.2 } }""");
        File.WriteAllText(Path.Combine(folder, SoundTable.FileName), """
            [ { "name": "Big Bang", "clip": "bigBang", "recipe": { "wave": "sine", "seconds": 0.5, "from": 100, "to": 30, "noise": 0.8 } },
              { "name": "again", "clip": "shared" } ]
            """);
        var clips = PlayFieldContent.Sounds(folder);
        Assert.Equal(["bigBang", "shared"], clips.Keys);
        // Reading the bytes back as WAV shows that they form a usable file, whose length must
        // match the recipe's 0.5 s to three decimals.
        var clip = AudioClip.FromWav("bigBang", clips["bigBang"])!;
        Assert.Equal(0.5f, clip.Length, 3);
    }

    [Fact]
    public void The_shipped_package_gives_every_named_sound_and_track_a_clip_that_plays()
    {
        var package = Packages.V1;
        AppPaths.PackagedFolder = package.PackagedDir;
        var list = XDocument.Load(Path.Combine(package.PackagedDir, PackageFormat.VersionListName));
        foreach (var file in list.Root!.Elements("file"))
        {
            // The registry is filled by hand from the version list, with each file marked as lying
            // in the packaged folder, so that ReadSound can find its bundle there.
            var name = (string)file.Attribute("name")!;
            HotResManager.items_[name] = new HotResManager.Item { name = name, path = HotResManager.ePath.ePath_StreamingAssets, ver = 1 };
        }
        // Straight from a bundle the builder made.
        var track = HotResManager.ReadSound(nameof(Track.gamePlayMusic))!;
        Assert.Equal((AudioClipFormat.Wav, true), (track.Format, track.HasAudio));

        var m = Manager(SoundTable.LoadBuiltin());
        Assert.Single(Logs, l => l.Text == $"AudioManager: {m.soundEffects.Length} sounds, {AudioManager.TrackCount} tracks");
        Assert.True(m.soundEffects.Length >= 136);
        // The pattern demands exactly one clip per sound, with audio in it; a failure prints the
        // entry's name.
        Assert.All(m.soundEffects, e => Assert.True(e.clips is [{ HasAudio: true }], e.name));
        Assert.All(m.tracks, t => Assert.True(t is { HasAudio: true, Length: > 1f }));

        m.PlaySound(AudioType.Explosion, "enemyBuildingDestroy", 1f);
        m.PlaySound(AudioType.Loop, "laserLooped", 1f);
        m.PlayMusic(Track.Korvath, false, 0.5f);
        Frames();
        // Clips from the bundles carry their asset names, lower-cased.
        Assert.Equal(["enemybuildingdestroy", "laserlooped", "korvath"], Device.Started);
        Assert.All(Device.Voices, v => Assert.Equal(AudioClipFormat.Wav, v.Clip.Format));
        Assert.Empty(Errors);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning);
    }
}
