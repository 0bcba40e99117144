using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// The battle of mission 1 copies its drops' power-ups and their markers at its start: a drop that takes such a
/// copy falls, shows and ends as one copied in play does, frame by frame, and its frames make no copy.
/// </summary>
[Collection("Game")]
public sealed class PowerUpAheadTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    private void StartMission1()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        GoToBattle(1);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Globals.allowPlayerHit = false;
        Gm.player!.playerMovement!.Enabled = false;
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static void Put(StringBuilder s, Transform t, int mark) =>
        s.Append(t.GetInstanceID() - mark).Append(' ').Append(t.GameObject.ActiveInHierarchy).Append(' ').Append(F(t.Position.X)).Append(',')
            .Append(F(t.Position.Y)).Append(' ').Append(F(t.LossyScale.X)).Append(',').Append(F(t.LossyScale.Y)).Append(' ');

    private static void Put(StringBuilder s, AnimatedSkeleton? k, int mark)
    {
        if (k == null) return;
        Put(s, k.Transform, mark);
        var track = k.GetCurrent(0);
        s.Append(track != null ? $"{track.Animation.Name} {F(track.TrackTime)} " : "- ");
        if (k.Skeleton is { } sk) foreach (var b in sk.Bones) s.Append(F(b.X)).Append(' ');
    }

    // A drop from the battle's timer, asked for now with the shared random source at a known state: each frame's
    // pickup and marker (their instance numbers from one made just before, places, sizes, looks), then the
    // pickup's end, and the shared source's next value.
    private static List<string> Drop()
    {
        var mark = new GameObject("mark").GetInstanceID();
        RandomSource.Shared.Reseed(77);
        Gm.GeneratePowerUp();
        var lines = new List<string>();
        Powerup? pickup = null;
        for (var f = 0; f < 45; f++)
        {
            Frames();
            pickup = EngineObject.FindObjectsOfType<Powerup>().Single();
            var s = new StringBuilder();
            Put(s, pickup.Transform, mark);
            s.Append(pickup.tweenID.Length).Append(' ');
            Put(s, pickup.powerUpSkeleton, mark);
            Put(s, pickup.effectSkeleton, mark);
            foreach (var ping in EngineObject.FindObjectsOfType<PlayerPing>())
            {
                if (ping.targetTransform != pickup.Transform) continue;
                Put(s, ping.Transform, mark);
                s.Append(ping.IsShown).Append(' ').Append(ping.image?.Sprite?.Name).Append(' ').Append(ping.image?.Color).Append(' ').Append(ping.bgImage?.Color);
            }
            lines.Add(s.ToString());
        }
        pickup!.EndPowerUp();
        Frames(3);
        lines.Add($"{EngineObject.FindObjectsOfType<Powerup>().Count} {EngineObject.FindObjectsOfType<PlayerPing>().Count(p => p.targetTransform is not null)} {F(RandomSource.Shared.Value)}");
        return lines;
    }

    [Fact]
    public void A_drop_on_a_copy_made_ahead_falls_shows_and_ends_as_one_copied_in_play()
    {
        // The same drop at the same time of two battles of the program, the second without copies made ahead.
        StartMission1();
        Frames(30);
        var ahead = Drop();
        Assert.Equal(GameManager.PowerUpDrops - 1, Gm.CopiesAheadLeft(GameManager.PowerupTemplate));
        StartMission1();
        Gm.ForgetCopiesAhead();
        Frames(30);
        var inPlay = Drop();
        Assert.Equal(inPlay.Count, ahead.Count);
        for (var f = 0; f < inPlay.Count; f++) Assert.Equal(inPlay[f], ahead[f]);
        Assert.Contains("True", ahead[10], StringComparison.Ordinal);
        Assert.Empty(Errors);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_drop_takes_its_copy_made_ahead_without_allocating()
    {
        StartMission1();
        Frames(30);
        var taken = new List<long>();
        var started = new List<long>();
        var left = new List<int>();
        for (var d = 0; d < GameManager.PowerUpDrops; d++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Gm.GeneratePowerUp();
            taken.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            left.Add(Gm.CopiesAheadLeft(GameManager.PowerupTemplate));
            // Its start, with its tween id, in the next frame.
            before = GC.GetAllocatedBytesForCurrentThread();
            Frames(2);
            started.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Single(EngineObject.FindObjectsOfType<PlayerPing>(), p => p.targetTransform is not null && p.IsShown);
            EngineObject.FindObjectsOfType<Powerup>().Single().EndPowerUp();
            Frames(3);
        }
        Assert.Equal([2, 1, 0], left);
        // The first drop's code and tweens warm up; the power-up's copy and its skeletons were made with the battle.
        Assert.True(taken.Skip(1).All(b => b == 0), string.Join(", ", taken));
        Assert.True(started.Skip(1).All(b => b == 0), string.Join(", ", started));
        Assert.Empty(Errors);
    }

    // Drops that fall together: the later ones join the battle's object among more children than it held at its
    // load, in room the load made, and start without allocating.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Drops_falling_together_allocate_nothing_after_the_first()
    {
        AllocationRuns.Fresh(() =>
        {
            StartMission1();
            Frames(30);
            Gm.GeneratePowerUp();
            Frames(2);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var d = 1; d < GameManager.PowerUpDrops; d++)
            {
                Gm.GeneratePowerUp();
                Frames(2);
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(GameManager.PowerUpDrops, EngineObject.FindObjectsOfType<Powerup>().Count);
            return bytes;
        }).AssertClean();
        Assert.Empty(Errors);
    }
}
