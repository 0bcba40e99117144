/*
 * Tests the model pool in Helper, which queues instances by name and destroys those left too long,
 * and Helper's pack size totals. An instance expires a set time after pooling but dies at a later
 * sweep, and sweeps are at least 30 s apart. The backend's Step sets the length of a frame, so
 * Sweep can jump ahead by whole seconds. The pool's life span and HotResManager's items are static
 * and are reset around each test.
 */
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Tests.LuaHelpers;

[Collection("Game")]
public sealed class ModelPoolTests : IDisposable
{
    private readonly HeadlessBackend clock = new();

    public ModelPoolTests()
    {
        Runtime.Reset();
        Runtime.Initialize(clock);
        // Raised far above the longest step used here, 61 s, so that a long frame is not cut
        // short.
        Time.MaximumDeltaTime = 1000f;
        Helper.fModelPoolInvalidTime = 60f;
        HotResManager.Reset();
    }

    public void Dispose()
    {
        Helper.fModelPoolInvalidTime = 60f;
        HotResManager.Reset();
        Runtime.Reset();
    }

    /// <summary>Advances unscaled time by <paramref name="seconds"/> in one frame, then runs the sweep.</summary>
    private void Sweep(float seconds)
    {
        clock.Step = seconds;
        Runtime.Step();
        Helper.UpdateModelPoolObj();
        // The frame that carries out the destroys takes no time, so the seconds passed to Sweep
        // add up exactly to the time elapsed.
        clock.Step = 0f;
        Runtime.Step(); // deferred destroys take effect at the end of a frame
    }

    /// <summary>
    /// The instances are pooled in index order within a single frame, so they share one expiry
    /// time, and made[0] is the oldest.
    /// </summary>
    private static GameObject[] Pool(string name, int count)
    {
        var made = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            made[i] = new GameObject(name + i);
            Assert.True(Helper.AddToModelPool(made[i], name));
        }
        return made;
    }

    [Fact]
    public void Takes_come_out_oldest_first_and_refused_pooling_changes_nothing()
    {
        var made = Pool("Model/Cat", 3);
        // A null instance or a null name is refused with false. The takes below then return the
        // three instances once each, so made[0] was not queued twice.
        Assert.False(Helper.AddToModelPool(null, "Model/Cat"));
        Assert.False(Helper.AddToModelPool(made[0], null));
        Assert.Same(made[0], Helper.GetModelPoolObj("Model/Cat"));
        Assert.Same(made[1], Helper.GetModelPoolObj("Model/Cat"));
        Assert.Same(made[2], Helper.GetModelPoolObj("Model/Cat"));
        Assert.Null(Helper.GetModelPoolObj("Model/Cat"));
        Assert.Null(Helper.GetModelPoolObj("Model/Dog"));
        Assert.Null(Helper.GetModelPoolObj(null));
    }

    [Fact]
    public void An_instance_lives_its_time_and_dies_at_the_first_sweep_after_it()
    {
        Sweep(1f); // the first sweep runs at once and arms the next for 30 s later
        // Pooled right after the first sweep. No sweep is due at 29 s, the one at 59 s comes a
        // second too early for the 60 s life, and the one at 89 s destroys the instance.
        var made = Pool("m", 1)[0];
        Sweep(29f);
        Sweep(30f); // 59 s after pooling
        Assert.True(made);
        Assert.Equal(1, Helper.GetModelPoolCount("m"));
        Sweep(30f); // 89 s
        Assert.False(made);
        Assert.Equal(0, Helper.GetModelPoolNameCount());
    }

    [Fact]
    public void Sweeps_run_at_most_every_thirty_seconds_and_destroy_a_hundred_per_name()
    {
        var made = Pool("swarm", 150);
        var other = Pool("other", 2);
        Helper.GetModelPoolObj("other");
        Helper.GetModelPoolObj("other");
        // At 61 s all 150 have expired, but one sweep takes 100 of a name and leaves 50 for the
        // next.
        Sweep(61f);
        Assert.Equal(50, Helper.GetModelPoolCount("swarm"));
        Assert.Equal(100, made.Count(m => !m));
        // Instances that were taken out belong to the caller, and the sweep leaves them alone.
        Assert.True(other[0] && other[1]);
        Assert.Equal(1, Helper.GetModelPoolNameCount()); // the emptied name is forgotten though nothing expired
        Sweep(29f);
        Assert.Equal(50, Helper.GetModelPoolCount("swarm"));
        // 29 s plus 1 s makes the next sweep due, since exactly 30 s is enough, and it takes the
        // remaining 50.
        Sweep(1f);
        Assert.All(made, m => Assert.False(m));
        Assert.Equal(0, Helper.GetModelPoolNameCount());
    }

    [Fact]
    public void A_shorter_life_applies_to_later_entries_which_wait_for_those_ahead()
    {
        Sweep(1f);
        var early = Pool("m", 1)[0];
        // The life span is fixed when an instance is pooled, so "early" keeps its 60 s.
        Helper.fModelPoolInvalidTime = 10f;
        var late = Pool("m", 1)[0];
        var alone = Pool("n", 1)[0];
        Sweep(30f);
        // At 30 s "late" has outlived its 10 s but stands behind "early", and a queue is cleared
        // from the front. "alone" has a queue to itself and goes.
        Assert.True(early && late);
        Assert.False(alone);
        Sweep(30f);
        Assert.False(early || late);
    }

    [Fact]
    public void Clearing_destroys_everything_and_a_destroyed_instance_is_handed_out_as_it_is()
    {
        var made = Pool("a", 2);
        var b = Pool("b", 1)[0];
        EngineObject.DestroyImmediate(made[0]);
        var taken = Helper.GetModelPoolObj("a");
        // The pool does not check whether an instance is still alive: the same reference comes
        // back, and it tests as false.
        Assert.Same(made[0], (object?)taken);
        Assert.False(taken);
        Helper.ClearModelPoolObj();
        Runtime.Step();
        Assert.False(made[1] || b);
        Assert.Equal(0, Helper.GetModelPoolNameCount());
    }

    [Fact]
    public void Pack_sizes_count_packs_one_to_max_by_presence()
    {
        void Add(string name, int pack, long size, HotResManager.ePath path) =>
            HotResManager.items_[name] = new HotResManager.Item { name = name, pack = pack, size = size, path = path };
        // The sizes are distinct powers of ten, so a total shows which entries were counted.
        Add("a", 0, 1, HotResManager.ePath.ePath_None);
        Add("b", 2, 10, HotResManager.ePath.ePath_None);
        Add("c", 2, 100, HotResManager.ePath.ePath_PersistantDataPath);
        Add("d", 4, 1000, HotResManager.ePath.ePath_None);
        Add("e", 3, 10000, HotResManager.ePath.ePath_StreamingAssets);
        // The first argument is the highest pack and the second selects by presence: 2 counts
        // absent items (10), 1 present ones (100 + 10000) and 0 both (10 + 100 + 1000 + 10000).
        // Pack 0 is left out throughout.
        Assert.Equal(10, Helper.GetAllPackSize(3, 2));
        Assert.Equal(10100, Helper.GetAllPackSize(3, 1));
        Assert.Equal(11110, Helper.GetAllPackSize(4, 0));
        Assert.Equal(0, Helper.GetAllPackSize(0, 0));
    }
}
