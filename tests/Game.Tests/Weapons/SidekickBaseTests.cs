using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;
using R3;

namespace Game.Tests.Weapons;

/// <summary>The sidekick base on the battle scene: numbers, starting places, the circling loop and its failures.</summary>
[Collection("Game")]
public sealed class SidekickBaseTests(BuiltTables content) : SidekickTestBase(content), IClassFixture<BuiltTables>
{
    private const float DesignUnit = 1f / 103.632965f;

    [Fact]
    public void Three_sidekicks_take_the_numbers_1_to_3_and_their_places_60_degrees_apart_on_the_ellipse()
    {
        Assert.Equal(0, Globals.numberOfSideKicks);
        var p = PlayerAt;
        var kicks = new[] { SidekickType.Lyrrel, SidekickType.GunKitty, SidekickType.Lyrrel }.Select(t => (Sidekick)Gm.SpawnSidekick((int)t)!).ToList();
        Frames();

        Assert.Equal([1, 2, 3], kicks.Select(s => s.sidekickNumber));
        Assert.Equal(kicks, Shared.sidekicksList);
        var places = kicks.Select(s => (s.Transform.Position - p) / DesignUnit).ToList();
        Near(new Vector3(-415.7f, -80f, 0f), places[0], 0.1f);
        Near(new Vector3(-415.7f, 80f, 0f), places[1], 0.1f);
        Near(new Vector3(0f, 160f, 0f), places[2], 0.1f);
        // The per-frame work waits 0.5 s of game time.
        Assert.All(kicks, s => Assert.False(s.scheduleUpdate));
        Seconds(0.5f);
        Assert.All(kicks, s => Assert.True(s.scheduleUpdate));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_power_up_sidekick_takes_the_next_number_and_after_its_end_the_count_is_back_and_it_stays_in_the_list()
    {
        Make<Lyrrel>(SidekickType.Lyrrel);
        Make<Lyrrel>(SidekickType.Lyrrel);
        var powerUp = Make<Mechanic>(SidekickType.Fixit);
        Assert.Equal(3, powerUp.sidekickNumber);

        // The power-up's end destroys its sidekick and takes one off the count.
        EngineObject.Destroy(powerUp.GameObject);
        Globals.numberOfSideKicks--;
        Frames();
        Assert.Equal(3, Shared.sidekicksList.Count);
        Assert.Equal(3, Make<Lyrrel>(SidekickType.Lyrrel).sidekickNumber);
        // A walker of the list (the mission's end) passes over the destroyed one.
        Gm.MissionCompleteCall();
        Assert.All(Shared.sidekicksList.Where(s => s != null), s => Assert.Equal(Sidekick.MissionCompleteSpeed, s.speed));
        Assert.Empty(Errors);
    }

    // One sidekick's circling: when its runs start and end (frames), and where it stood then.
    private static (List<int> Starts, List<int> Ends) Watch(Sidekick s)
    {
        var starts = new List<int>();
        var ends = new List<int>();
        s.isCircling.Subscribe(on => (on ? starts : ends).Add(Time.FrameCount));
        return (starts, ends);
    }

    [Theory]
    [InlineData(3.75f, 60)]
    [InlineData(3.78125f, 61)]
    public void A_run_of_N_steps_comes_after_a_rest_of_5_to_10_s_and_makes_every_step_below_N(float turns, int steps)
    {
        // 90 degrees a second in steps of 0.25 s: N = turns × 16, exactly 60 and 60.5; a step lasts 8 frames.
        var s = Make<Lyrrel>(SidekickType.Lyrrel, k =>
        {
            k.angularSpeed = 90f;
            k.moveStepInterval = 0.25f;
            k.minMoveTurns = k.maxMoveTurns = turns;
        });
        var placedAt = Time.FrameCount;
        var (starts, ends) = Watch(s);
        var start = s.Transform.Position;
        Assert.Equal([placedAt], ends);
        Seconds(4.9f);
        Assert.Empty(starts);
        Assert.Equal(start, s.Transform.Position);

        Seconds(5.2f + steps * 0.267f);
        Assert.InRange((starts[0] - placedAt) / 30f, 5f, 10.04f);
        Assert.Equal(steps * 8, ends[1] - starts[0]);
        // The run turned the sidekick about the still player by 22.5 degrees a step, either way round.
        var turned = Angle(s.Transform.Position - PlayerAt) - Angle(start - PlayerAt);
        var expected = steps * 22.5f % 360f;
        Assert.True(Near(turned, expected) || Near(turned, -expected), $"turned {turned}");
        Assert.Equal(Vector3.Distance(start, PlayerAt), Vector3.Distance(s.Transform.Position, PlayerAt), 3);
        Assert.Empty(Errors);
    }

    private static float Angle(Vector3 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    private static bool Near(float a, float b) => MathF.Abs(((a - b) % 360f + 540f) % 360f - 180f) < 0.5f;

    [Fact]
    public void An_error_in_a_run_ends_that_loop_with_its_warning_and_a_gone_sidekick_ends_its_loop_silently()
    {
        var failing = Make<Lyrrel>(SidekickType.Lyrrel, k => k.minRestTime = k.maxRestTime = 1f);
        var gone = Make<Lyrrel>(SidekickType.Lyrrel, k => k.minRestTime = k.maxRestTime = 1f);
        Seconds(1.2f);
        Assert.True(failing.isCircling.Value && gone.isCircling.Value);
        failing.player = null;
        EngineObject.Destroy(gone.GameObject);
        Frames(3);
        var stoppedAt = failing.Transform.Position;
        Seconds(20f);

        Assert.Equal(stoppedAt, failing.Transform.Position);
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text.StartsWith(Sidekick.CirclingError, StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    // The game's code loaded afresh for each run, so that the circling measured is its first in the process: what a
    // loop's first resumption makes once is seen there. The player is a part switched off (its own steps never run).
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_sidekicks_first_rest_and_run_make_nothing()
    {
        long FirstCircling()
        {
            var fresh = new System.Runtime.Loader.AssemblyLoadContext(nameof(A_sidekicks_first_rest_and_run_make_nothing), isCollectible: true);
            var holder = new GameObject("FreshPlayer");
            var go = new GameObject("FreshSidekick");
            try
            {
                var game = fresh.LoadFromAssemblyPath(typeof(Sidekick).Assembly.Location);
                var kind = game.GetType(typeof(Sidekick).FullName!, throwOnError: true)!;
                holder.SetActive(false);
                var player = holder.AddComponent(game.GetType(typeof(Game.Player.PlayerController).FullName!, throwOnError: true)!);
                var s = go.AddComponent(kind);
                Frames(2);
                void Set(string field, object value) => kind.GetField(field)!.SetValue(s, value);
                Set(nameof(Sidekick.player), player);
                Set(nameof(Sidekick.minRestTime), 0.5f);
                Set(nameof(Sidekick.maxRestTime), 0.5f);
                Set(nameof(Sidekick.minMoveTurns), 0.02f);
                Set(nameof(Sidekick.maxMoveTurns), 0.02f);
                go.Transform.Position = new Vector3(1f, 0f, 0f);
                // The turn's helpers have statics of their own, made at their first use: that is not the loop's.
                game.GetType("X.Extension", throwOnError: true)!.GetMethod("RotateAround")!.Invoke(null, [Vector3.One, Vector3.Zero, Vector3.UnitZ, 1f]);
                kind.GetMethod(nameof(Sidekick.MoveCircle))!.Invoke(s, null);
                var start = go.Transform.Position;
                var before = GC.GetAllocatedBytesForCurrentThread();
                Seconds(1.5f);
                var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.NotEqual(start, go.Transform.Position);
                return allocated;
            }
            finally
            {
                EngineObject.Destroy(go);
                EngineObject.Destroy(holder);
                Frames(1);
                fresh.Unload();
            }
        }
        AllocationRuns.Fresh(FirstCircling).AssertClean("a sidekick's first rest and run allocated");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_sidekick_made_outside_a_battle_has_no_player_is_not_numbered_stays_where_it_is_and_never_circles()
    {
        StartProgram();
        Runtime.Initialize();
        var s = EngineObject.Instantiate(Templates.Get(WeaponsTemplates.SidekickKeys[(int)SidekickType.GunKitty])!).GetComponent<GunKitty>()!;
        var at = s.Transform.Position;
        Frames();
        Seconds(12f);
        Assert.Null(s.player);
        Assert.False(s.isInitialized);
        Assert.Equal(0, s.sidekickNumber);
        Assert.False(s.isCircling.Value);
        Assert.Equal(at, s.Transform.Position);
    }
}
