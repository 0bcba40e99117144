using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>Repeated hits: the flash and the bar look the same frame by frame as a bar hide and a flash made anew for every hit.</summary>
[Collection("Game")]
public sealed class EnemyHitLookTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    private const string ReferenceHide = "reference-hide";

    private static Material BodyMaterial(Enemy e) => e.enemySprite!.GetComponent<Renderer>()!.Material;

    // What a hit shows when each one kills the running tweens and makes new ones: the bar up and hidden 3 s later,
    // the body red and blending back to white.
    private static void ReferenceHit(Enemy e)
    {
        var bar = e.healthBar!.GameObject;
        bar.SetActive(true);
        Tween.Kill(ReferenceHide);
        Tween.Sequence().AppendInterval(Enemy.HEALTH_BAR_SHOW_SECONDS).AppendCallback(() => bar.SetActive(false)).SetId(ReferenceHide);
        var m = BodyMaterial(e);
        Tween.KillTarget(m);
        m.Color = Color.Red;
        Tween.ToColor(m, static x => x.Color, static (x, c) => x.Color = c, Color.White, Enemy.HIT_FLASH_SECONDS);
    }

    // In a run of hits (as the player-bullet step makes one) a second hit in the frame does less work; one
    // after the run has ended, or after a kill broke it, does all of it again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repeated_hits_show_the_same_flash_and_bar_every_frame_as_new_tweens_per_hit(bool inRuns)
    {
        var hit = Spawn(60f, 1f, health: 1e9);
        var reference = Spawn(64f, 1f, health: 1e9);
        Assert.NotSame(BodyMaterial(hit), BodyMaterial(reference));
        // Hits in a row, inside a running flash, just after one ended, inside and after the bar's 3 s; one frame
        // also gets two hits, and one a colour tween of another kind that the next hit must stop.
        int[] hitFrames = [0, 1, 2, 3, 5, 6, 12, 13, 40, 41, 80, 95, 96, 97, 100, 200, 205, 209, 300, 301];
        const int doubleHitFrame = 41;
        const int otherTweenFrame = 203;
        var colours = new HashSet<Color>();
        var barChanges = 0;
        var barWas = false;
        for (var frame = 0; frame <= 420; frame++)
        {
            if (frame == otherTweenFrame)
                foreach (var e in new Enemy[] { hit, reference })
                    Tween.ToColor(BodyMaterial(e), static x => x.Color, static (x, c) => x.Color = c, Color.Blue, 1f);
            if (Array.IndexOf(hitFrames, frame) >= 0)
            {
                var times = frame == doubleHitFrame || (inRuns && frame % 2 == 1) ? 3 : 1;
                if (inRuns) Enemy.BeginHitRun();
                for (var i = 0; i < times; i++)
                {
                    if (inRuns && i == 2)
                    {
                        // Outside the run: on the double-hit frame after it ended, else after a kill broke it.
                        if (frame == doubleHitFrame) Enemy.EndHitRun();
                        else Enemy.BreakHitRun();
                    }
                    Assert.False(hit.TakeHit(1));
                    ReferenceHit(reference);
                }
                if (inRuns) Enemy.EndHitRun();
            }
            Frames();
            var colour = BodyColor(hit);
            var bar = hit.healthBar!.GameObject.ActiveSelf;
            Assert.True(BodyColor(reference) == colour, $"frame {frame}: body {colour}, expected {BodyColor(reference)}");
            Assert.True(reference.healthBar!.GameObject.ActiveSelf == bar, $"frame {frame}: bar shown {bar}");
            colours.Add(colour);
            if (bar != barWas) barChanges++;
            barWas = bar;
        }
        // The run really blended colours and hid and showed the bar again.
        Assert.True(colours.Count > 5, $"{colours.Count} colours");
        Assert.Contains(Color.White, colours);
        Assert.True(barChanges >= 5, $"{barChanges} bar changes");
        Assert.False(barWas);
        Assert.Equal(Color.White, BodyColor(hit));
    }

    // A buff that comes between two hits of one run (as a bullet's own buff does) stops the flash at the second
    // hit, or tints the body, exactly as it does between two hits outside a run.
    [Theory]
    [InlineData(BurnBuff)]
    [InlineData(SlowBuff)]
    public void A_buff_between_two_hits_of_a_run_leaves_the_body_as_outside_a_run(int buff)
    {
        var inRun = Spawn(60f, 1f, health: 1e9);
        var outside = Spawn(64f, 1f, health: 1e9);
        foreach (var e in new Enemy[] { inRun, outside })
        {
            var run = ReferenceEquals(e, inRun);
            if (run) Enemy.BeginHitRun();
            Assert.False(e.TakeHit(1));
            Assert.False(e.TakeHit(1));
            e.ApplyBuff(buff);
            Assert.False(e.TakeHit(1));
            if (run) Enemy.EndHitRun();
        }
        var afterHits = BodyColor(outside);
        for (var frame = 0; frame < 30; frame++)
        {
            Frames();
            Assert.True(BodyColor(inRun) == BodyColor(outside), $"frame {frame}: body {BodyColor(inRun)}, expected {BodyColor(outside)}");
            // The hit after the buff really left no flash running: the body keeps its colour meanwhile.
            if (frame < 5) Assert.Equal(afterHits, BodyColor(inRun));
        }
    }

    [Fact]
    public void A_hit_flashes_the_renderer_the_sprite_has_now_after_its_renderer_was_replaced()
    {
        var e = Spawn(60f, 1f, health: 1e9);
        e.TakeHit(1);
        Frames(10);
        var old = e.enemySprite!.GetComponent<Renderer>()!;
        var oldMaterial = old.Material;
        Assert.Equal(Color.White, oldMaterial.Color);
        EngineObject.DestroyImmediate(old);
        var replaced = e.enemySprite.GameObject.AddComponent<SpriteRenderer>();
        e.TakeHit(1);
        Assert.Equal(Color.Red, replaced.Material.Color);
        Assert.Equal(Color.White, oldMaterial.Color);
        Frames(10);
        Assert.Equal(Color.White, replaced.Material.Color);
    }

    [Fact]
    public void Removing_an_enemy_stops_the_bar_hide_that_repeated_hits_kept_going()
    {
        var e = Spawn(60f, 1f, health: 1e9);
        for (var i = 0; i < 5; i++)
        {
            e.TakeHit(1);
            Frames();
        }
        var id = Enemy.HEALTH_BAR_TWEEN_PREFIX + e.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Tween.IsTweening(id));
        e.Destroy();
        Frames();
        Assert.False(Tween.IsTweening(id));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Repeated_hits_on_a_crowd_allocate_nothing_once_warm()
    {
        var crowd = Enumerable.Range(0, 40).Select(i => Spawn(60f + i, 1f, health: 1e9)).ToArray();
        long Hits(int frames)
        {
            long bytes = 0;
            for (var f = 0; f < frames; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var n = 0; n < 3; n++)
                    foreach (var e in crowd) e.TakeHit(1);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Frames();
            }
            return bytes;
        }
        Hits(10);
        AllocationRuns.Fresh(() => Hits(30)).AssertClean();
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_first_hits_on_a_new_crowd_allocate_nothing_once_a_crowd_has_come_and_gone()
    {
        long FirstHits()
        {
            var crowd = Enumerable.Range(0, 40).Select(i => Spawn(60f + i, 1f, health: 1e9)).ToArray();
            Frames(3);
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var e in crowd) e.TakeHit(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Frames();
            foreach (var e in crowd) e.Destroy();
            Frames(3);
            return bytes;
        }
        FirstHits();
        AllocationRuns.Fresh(FirstHits).AssertClean();
    }

    // A death and the removal at the ends of the frames after it run on a routine and a body the enemy made when
    // it came; the objects of a removed enemy go with it.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Deaths_in_a_crowd_allocate_nothing_once_a_crowd_has_come_and_gone()
    {
        long Deaths()
        {
            var crowd = Enumerable.Range(0, 40).Select(i => Spawn(60f + i, 1f, health: 1e9)).ToArray();
            Frames(3);
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var e in crowd) e.Destroy();
            Frames(3);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(crowd, e => Assert.True(e.IsDestroyed));
            return bytes;
        }
        Deaths();
        AllocationRuns.Fresh(Deaths).AssertClean();
    }
}
