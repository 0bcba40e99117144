/*
 * Steps the enemy's relocation coroutine by hand instead of letting game time pass. Each MoveNext
 * runs it up to its next wait, and Current then holds the wait it asked for, which Waited unpacks.
 * Both tests spawn an enemy, run a frame and allow relocation before the first step.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The relocation watcher that brings an enemy left far behind back beside the player.</summary>
[Collection("Game")]
public sealed class EnemyRelocationTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    private static float Waited(IEnumerator run) => Assert.IsType<WaitSeconds>(run.Current).Seconds;

    [Fact]
    public void The_watcher_waits_its_first_wait_then_its_interval_and_brings_a_far_enemy_beside_the_player()
    {
        var e = Spawn(30f, 1f);
        Frames();
        Assert.NotNull(e.player);
        e.allowRelocate = true;
        var run = e.IRelocate(1.5f, 0.25f);
        Assert.True(run.MoveNext());
        Assert.Equal(1.5f, Waited(run));
        var px = e.player!.Transform.Position.X;
        // Placed 5 units past the limit while the first wait is pending, so the second MoveNext is
        // the step that must move it.
        e.Transform.Position = new Vector3(px + Enemy.ENEMY_RELOCATE_DISTANCE + 5f, 2f, 0f);
        Assert.True(run.MoveNext());
        Assert.Equal(0.25f, Waited(run));
        Assert.Equal(Enemy.ENEMY_RELOCATE_DISTANCE, MathF.Abs(e.Transform.Position.X - px), 3);
        Assert.Equal(2f, e.Transform.Position.Y);
        e.allowRelocate = false;
        Assert.False(run.MoveNext());
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_watchers_later_intervals_make_nothing()
    {
        var e = Spawn(30f, 1f);
        Frames();
        e.allowRelocate = true;
        var run = e.IRelocate(1f, 2f);
        // The first wait and the first interval are taken outside the measured block, leaving only
        // repeated intervals inside it.
        Assert.True(run.MoveNext());
        Assert.True(run.MoveNext());
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 20; i++) Assert.True(run.MoveNext());
        }).AssertClean();
        Assert.Equal(2f, Waited(run));
    }
}
