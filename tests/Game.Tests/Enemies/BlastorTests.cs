using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The launcher's water missiles on the battle scene: their pace from its set-up, their launch, the pool's free missiles, and the end.</summary>
[Collection("Game")]
public sealed class BlastorTests : ChaserTestBase, IClassFixture<BuiltTables>
{
    public BlastorTests(BuiltTables content)
        : base(content)
    {
        PutPlayer(0f, 2f);
    }

    private static List<WaterMissile> Launched => Shared.enemyMissilesInUse.OfType<WaterMissile>().ToList();

    // A launcher that never fires its guns, so its own missiles are all there is.
    private static Blastor Launcher()
    {
        var b = SpawnChaser<Blastor>(EnemiesTemplates.BlastorName);
        b.skillShootProbability = -1;
        return b;
    }

    [Fact]
    public void The_first_missile_leaves_two_seconds_after_set_up_then_one_every_two_seconds_far_from_the_player_or_not()
    {
        var b = Launcher();
        // Far off, out of every view: the launches do not care.
        b.Transform.Position = new Vector3(60f, 8f, 0f);
        b.stats.speed = 0f;
        Frames(59);
        Assert.Empty(Launched);
        Frames(2);
        var first = Assert.Single(Launched);
        Assert.Same(first, b.missile);
        Assert.True(first.isInUse);
        Assert.Equal(60f, first.Transform.Position.X, 1);
        // It leaves pointing down and turns up over 5 s; its attack comes 5 s after its launch.
        Assert.InRange(MathF.Abs(DeltaAngle(270f, first.Transform.ZRotation)), 0f, 10f);
        Assert.Equal(10, first.GetDamage());
        Seconds(2f);
        Assert.Equal(2, Launched.Count);
        Seconds(2f);
        Assert.Equal(3, Launched.Count);
        Assert.Equal(3, Launched.Distinct().Count());
        Assert.Same(Launched[^1], b.missile);
        Assert.False(first.attackMode);
        Seconds(1.1f);
        Assert.Equal(90f, first.Transform.ZRotation, 1);
        Assert.True(first.attackMode);
    }

    [Fact]
    public void A_launcher_killed_within_two_seconds_of_its_set_up_launches_nothing()
    {
        var b = Launcher();
        Seconds(1.5f);
        Gm.physicsManager!.DestroyEnemy(b);
        Seconds(3f);
        Assert.True(b == null);
        Assert.Empty(Launched);
        Assert.All(Shared.enemyWaterMissilePool, m => Assert.False(m.isInUse));
    }

    [Fact]
    public void A_missile_that_has_hit_is_passed_over_and_with_none_free_the_launch_is_skipped_and_the_next_goes_on()
    {
        var pool = Shared.enemyWaterMissilePool;
        pool[0].hasHit = true;
        var b = Launcher();
        Seconds(2.05f);
        Assert.Same(pool[1], b.missile);
        Assert.False(pool[0].isInUse);

        foreach (var m in pool) m.isInUse = true;
        var kept = b.missile;
        Seconds(2f);
        Assert.Same(kept, b.missile);
        Assert.Single(Launched);
        pool[3].isInUse = false;
        Seconds(2f);
        Assert.Same(pool[3], b.missile);
        Assert.Equal(2, Launched.Count);
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }
}
