/*
 * Checks how skeleton JSON is read: what a damaged entry costs, what is logged about it, and how
 * keys turn into bone values. Most cases start from a small valid text with placeholders, into
 * which With puts one fragment, and then parse it under a LogCapture. Damage inside an entry loses
 * that entry and logs one line, while a text that is no descriptor gives null. The library tests
 * add the layer above, where results are stored by name and fetched with Get.
 */
namespace Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class SkeletonJsonTests
{
    public SkeletonJsonTests() => Runtime.Reset();

    private const string Base = """
    {
      "bones": [ { "name": "root" }, { "name": "gun", "parent": "root", "x": 1 } %BONE% ],
      "slots": [ { "name": "body", "bone": "root", "attachment": "body" } %SLOT% ],
      "skins": { "default": { "body": { "body": { "look": "b" } %ATTACHMENT% } } },
      "animations": {
        "idle": { "duration": 1, "bones": { "gun": { "rotate": [ [0, 0], [1, 10] ] } } }
        %ANIMATION%
      }
    }
    """;

    /// <summary>
    /// Fragments left out become empty text, so With() alone gives a loadable skeleton. A fragment
    /// has to bring its own leading comma, since each placeholder stands behind an element that is
    /// already there.
    /// </summary>
    private static string With(string bone = "", string slot = "", string attachment = "", string animation = "") =>
        Base.Replace("%BONE%", bone).Replace("%SLOT%", slot).Replace("%ATTACHMENT%", attachment).Replace("%ANIMATION%", animation);

    /// <summary>
    /// Each row pairs a text holding one damaged entry with the words that must name it in the log.
    /// Numbers count from zero within the whole list: the base has bones 0 and 1, so an added bone
    /// is #2, and an added slot is #1. The rows cover unknown parents and bones, a duplicate and a
    /// missing name, wrong value types, an odd count of vertex numbers and a key without its value.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        { With(bone: ", { \"name\": \"claw\", \"parent\": \"hand\" }"), "bone #2 \"claw\"" },
        { With(bone: ", { \"name\": \"gun\", \"parent\": \"root\" }"), "bone #2 \"gun\"" },
        { With(bone: ", { \"parent\": \"root\" }"), "bone #2 (no name)" },
        { With(bone: ", { \"name\": \"tip\", \"parent\": \"gun\", \"x\": \"far\" }"), "bone #2 \"tip\"" },
        { With(slot: ", { \"name\": \"shadow\", \"bone\": \"hip\" }"), "slot #1 \"shadow\"" },
        { With(slot: ", { \"name\": \"glow\", \"bone\": \"gun\", \"color\": \"red\" }"), "slot #1 \"glow\"" },
        { With(attachment: ", \"hb\": { \"type\": \"circle\" }"), "skin \"default\" slot \"body\" attachment \"hb\"" },
        { With(attachment: ", \"hb\": { \"type\": \"box\", \"vertices\": [ 0, 0, 1 ] }"), "attachment \"hb\"" },
        { With(animation: ", \"run\": { \"bones\": { \"gun\": { \"rotate\": [ [0] ] } } }"), "animation \"run\" bone \"gun\" rotate" },
        { With(animation: ", \"run\": { \"bones\": { \"leg\": { \"rotate\": [ [0, 1] ] } } }"), "animation \"run\" bone \"leg\"" },
        { With(animation: ", \"run\": { \"bones\": { \"gun\": { \"spin\": [ [0, 1] ] } } }"), "animation \"run\" bone \"gun\" spin" },
        { With(animation: ", \"run\": { \"events\": [ { \"time\": 0.5 } ] }"), "animation \"run\" event #0" },
        { With(animation: ", \"run\": { \"slots\": { \"body\": { \"attachment\": [ [0.5, 3] ] } } }"), "animation \"run\" slot \"body\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_entry_is_reported_with_file_and_entry_and_the_rest_loads(string json, string entry)
    {
        using var log = new SkeletonFixture.LogCapture();
        var data = SkeletonData.FromJson(json, "boss/okto.json");

        Assert.NotNull(data);
        // Exactly one line is allowed, so a damaged entry must not set off follow-up warnings. The
        // checks below then look up base entries that stand beside the damaged one.
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("skeleton file boss/okto.json: ", line);
        Assert.Contains(entry, line);
        Assert.NotNull(data!.FindBone("gun"));
        Assert.NotNull(data.FindSlot("body"));
        Assert.Equal(1f, data.GetAnimationDuration("idle"));
        Assert.IsType<LookAttachment>(data.DefaultSkin.GetAttachment(0, "body"));
    }

    [Fact]
    public void A_good_part_of_a_broken_animation_still_loads()
    {
        using var log = new SkeletonFixture.LogCapture();
        var data = SkeletonData.FromJson(With(animation: """
            , "run": { "bones": { "gun": { "rotate": [ [0, 5], [2, 15] ], "scale": [ [0, "big", 1] ] } },
                       "events": [ { "time": 1.5, "name": "fire", "int": 3 } ] }
            """), "run.json")!;
        Assert.Single(log.Lines);
        // The unreadable scale key costs only the scale channel; the rotation next to it and the
        // event survive. The duration becomes 2 because the last rotation key lies there, later
        // than the event at 1.5.
        var run = data.FindAnimation("run")!;
        Assert.Equal(2f, run.Duration); // from the last key, as no duration is given
        Assert.True(run.Keys(data.FindBoneIndex("gun"), BoneChannel.Rotation));
        Assert.False(run.Keys(data.FindBoneIndex("gun"), BoneChannel.ScaleX));
        Assert.Equal(3, Assert.Single(run.Events).Int);
    }

    /// <summary>
    /// The three texts fail in different ways: an array that is never closed, no content at all,
    /// and valid JSON whose root is a list instead of an object. All must end in null, one log line
    /// and an empty library.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" ] }")]
    [InlineData("")]
    [InlineData("[ 1, 2 ]")]
    public void A_file_that_is_not_a_descriptor_loads_nothing_and_says_which_file(string json)
    {
        using var log = new SkeletonFixture.LogCapture();
        Assert.Null(SkeletonLibrary.LoadJson(json, "broken.json"));
        Assert.Contains("skeleton file broken.json", Assert.Single(log.Lines));
        Assert.Equal(0, SkeletonLibrary.Count);
    }

    [Fact]
    public void The_library_loads_a_folder_skipping_unusable_files()
    {
        var dir = Directory.CreateTempSubdirectory("skel");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "rig.json"), SkeletonFixture.Json);
            File.WriteAllText(Path.Combine(dir.FullName, "plain.json"), With());
            File.WriteAllText(Path.Combine(dir.FullName, "bad.json"), "{ nope");
            using var log = new SkeletonFixture.LogCapture();

            Assert.Equal(2, SkeletonLibrary.LoadDirectory(dir.FullName));
            // This one is found by the name written inside its JSON, which here happens to equal
            // the file name.
            Assert.NotNull(SkeletonLibrary.Get("rig"));
            Assert.NotNull(SkeletonLibrary.Get("plain")); // named after its file
            Assert.Null(SkeletonLibrary.Get("bad"));
            // Asking a second time must not log again, which is why the count below is 2 and not
            // 3.
            Assert.Null(SkeletonLibrary.Get("bad"));
            Assert.Equal(2, log.Lines.Count); // the broken file, then the missing name once
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void Stepped_keys_hold_and_linear_keys_interpolate()
    {
        var data = SkeletonData.FromJson("""
            { "bones": [ { "name": "root" } ],
              "animations": { "a": { "bones": { "root": {
                  "shear": [ [0, 0.1, 0, "step"], [1, 0.2, 0] ],
                  "translate": [ [0, 0, 0], [1, 4, -2] ] } } } } }
            """, "keys.json")!;
        var sk = new Skeleton(data);
        var state = new SkeletonAnimationState(data);
        state.SetAnimation(0, "a", false);
        // At 0.75 s the stepped shear still holds its first key, 0.1, while the translation is
        // three quarters of the way to (4, -2), that is (3, -1.5). The next update reaches 1.25 s,
        // past the last key, where the shear has taken its final value of 0.2.
        state.Update(0.75f);
        state.Apply(sk);
        Assert.Equal(0.1f, sk.RootBone.ShearX);
        Assert.Equal((3f, -1.5f), (sk.RootBone.X, sk.RootBone.Y));
        state.Update(0.5f);
        state.Apply(sk);
        Assert.Equal(0.2f, sk.RootBone.ShearX);
    }
}
