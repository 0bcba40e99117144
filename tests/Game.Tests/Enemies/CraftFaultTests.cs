/*
 * Puts enemy craft through the battle with a skeleton, a template or a death effect taken away,
 * and checks that they keep flying or chasing and can still be killed. The altered skeleton or
 * template list goes in before the spawn, because a craft looks these up while it is being set up.
 * Each test places the player first, spawns, then steps frames and reads the logged warnings, the
 * shared enemy list or the pooled debris. A killed craft is removed only at later frame ends, so
 * frames must run before its absence is checked.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The craft with broken or missing parts (skeletons without their animations or events, no marker template) and
/// the parts around them: the red screen marker and the burning debris of a dying plane.
/// </summary>
[Collection("Game")]
public sealed class CraftFaultTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Has one bone and an idle loop, so both the firing animation and the gun events it would
    /// carry are absent.
    /// </summary>
    private const string IdleOnly = """
        { "name": "dozer", "bones": [ { "name": "root" } ], "animations": { "idle": { "duration": 1 } } }
        """;

    private const string NoAnimations = """
        { "name": "spiderImpact", "bones": [ { "name": "root" } ] }
        """;

    /// <summary>
    /// Counts the warnings that contain all the parts, matching case. Quotes inside a part tie it
    /// to a quoted name in the message.
    /// </summary>
    private int Warnings(params string[] parts) =>
        Logs.Count(l => l.Level == LogLevel.Warning && parts.All(p => l.Text.Contains(p, StringComparison.Ordinal)));

    // A plane set to fire at the player ahead of it.
    private static Dozer FiringPlane(float y)
    {
        // Spawned at x = -6 with its nose at 0 degrees, the plane faces along +X to a player at x
        // = 4, ten units off and well within the range set below.
        var d = SpawnDozer(-6f, y, level: false);
        d.enemySprite!.Transform.ZRotation = 0f;
        d.skillShootProbability = 10000;
        d.stats.distanceToShoot = 10000f;
        d.checkStateTime = 0.2f;
        return d;
    }

    [Fact]
    public void A_plane_whose_skeleton_lacks_its_firing_loop_and_gun_events_logs_each_name_once_and_still_flies_and_dies()
    {
        SkeletonLibrary.LoadJson(IdleOnly, "dozer.json");
        PutPlayer(4f, 2f);
        var a = FiringPlane(2f);
        var b = FiringPlane(2.5f);
        var start = a.Transform.Position;
        Seconds(1f);
        Assert.True(a.allowShooting && b.allowShooting);
        // Two planes lack the same names, so a count of 1 shows the warning is given per name and
        // not per plane.
        Assert.Equal(1, Warnings("shootEnemyPlane3"));
        Assert.Equal(1, Warnings("\"shootleft\""));
        Assert.Equal(1, Warnings("\"shootright\""));
        // The planes are in their shooting state, but bullets come from gun events, and this
        // skeleton has none.
        Assert.Empty(Flying);
        Assert.True(a.Transform.Position.X > start.X + 1f);

        Gm.physicsManager!.DestroyEnemy(a);
        Frames(3);
        // The variable still holds its reference; the engine's equality reports a destroyed object
        // as null.
        Assert.True(a == null);
        Assert.DoesNotContain(a, Shared.enemyList);
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }

    [Fact]
    public void A_spider_whose_impact_lacks_its_animation_logs_it_once_and_still_chases_and_dies()
    {
        SkeletonLibrary.LoadJson(NoAnimations, "spiderImpact.json");
        PutPlayer(0f, 4f);
        var a = SpawnSpider();
        var b = SpawnSpider();
        // No frame has run yet, so the missing animation is noticed during the spawn itself.
        Assert.Equal(1, Warnings("spiderImpact", "\"animation\""));
        var start = a.Transform.Position;
        Seconds(0.5f);
        Assert.True(a.Transform.Position.Y > start.Y + 0.5f);
        Gm.physicsManager!.DestroyEnemy(a);
        Frames();
        Assert.True(a == null);
        Assert.Contains(b, Shared.enemyList);
        Assert.DoesNotContain(a, Shared.enemyList);
    }

    [Fact]
    public void Without_a_marker_template_a_plane_gets_no_marker_and_its_set_up_goes_on()
    {
        // Must precede the spawns, since the marker is made during a plane's set-up.
        Gm.templates = Gm.templates.Where(t => t.name != Dozer.PING_TEMPLATE).ToArray();
        PutPlayer(0f, 2f);
        var d = (Dozer)Gm.SpawnEnemy(EnemiesTemplates.DozerName)!;
        var e = (Dozer)Gm.SpawnEnemy(EnemiesTemplates.DozerName)!;
        Assert.Empty(Gm.playerPingParent!.GetComponentsInChildren<PlayerPing>());
        Assert.Equal(1, Warnings(Dozer.PING_TEMPLATE));
        Assert.True(d.scheduleUpdate && e.scheduleUpdate);
        Assert.Equal(Dozer.IDLE_ANIMATION, d.enemySprite!.GetCurrent(0)!.Animation.Name);
        var at = d.Transform.Position;
        Frames(5);
        Assert.NotEqual(at, d.Transform.Position);
    }

    [Fact]
    public void The_red_marker_of_a_plane_shows_on_the_edge_out_of_view_hides_in_view_and_goes_away_with_it()
    {
        PutPlayer(0f, 2f);
        var d = SpawnDozer(0f, 2f, level: false);
        // Stops the plane's own step so that it stays where the test puts it.
        d.scheduleUpdate = false;
        var ping = Gm.playerPingParent!.GetComponentsInChildren<PlayerPing>().Single();
        Assert.Same(d.Transform, ping.target);
        Assert.Same(ping.redSprite, ping.image!.Sprite);
        Assert.NotNull(ping.redSprite);
        Assert.Equal(1.3f, ping.Transform.LocalScale.X, 4);

        var camera = Camera.Main!;
        var view = camera.View.VisibleRectAtDistance(MathF.Abs(camera.Transform.Position.Z));
        d.Transform.Position = new Vector3(view.XMax + 30f, view.Center.Y, 0f);
        Frames();
        Assert.True(ping.IsShown);
        // Measured again because the camera may have moved during the frame; the marker must lie
        // within its own width of the right edge.
        var now = camera.View.VisibleRectAtDistance(MathF.Abs(camera.Transform.Position.Z));
        Assert.InRange(ping.Transform.Position.X, now.XMax - ping.Size.X, now.XMax);

        d.Transform.Position = new Vector3(view.Center.X, view.Center.Y, 0f);
        Frames();
        Assert.False(ping.IsShown);

        Gm.physicsManager!.DestroyEnemy(d);
        Frames(5);
        Assert.True(ping == null);
    }

    [Fact]
    public void A_dying_plane_throws_three_burning_pieces_now_and_then_and_none_without_death_particles()
    {
        // No automatic fire at the planes, which would draw rolls of its own.
        StopCollisionPass();
        PutPlayer(0f, 2f);
        var pieces = new List<int>();
        for (var i = 0; i < 24; i++)
        {
            var d = SpawnDozer(3f * i, 4f, level: false);
            d.scheduleUpdate = false;
            if (i % 2 == 1) d.allowDeathParticles = false;
            // Pieces from earlier planes may still be flying, so only those not in this list count
            // as thrown by this one.
            var before = DebrisInUse();
            // Its own death, without the kill step's death explosions, which draw rolls of their own.
            d.isDestroyed = true;
            d.Destroy();
            Frames(3);
            Assert.True(d == null);
            var thrown = DebrisInUse().Except(before).ToList();
            // Thrown from the wreck: each piece has flown a little way off it since.
            Assert.All(thrown, g => Assert.InRange(Vector3.Distance(new Vector3(3f * i, 4f, 0f), g.Transform.Position), 0f, 2f));
            pieces.Add(thrown.Count);
        }
        Assert.All(pieces, n => Assert.True(n is 0 or 3));
        Assert.All(pieces.Where((_, i) => i % 2 == 1), n => Assert.Equal(0, n));
        Assert.Contains(3, pieces);
        // Even planes keep their death particles, and the throw is left to chance: among these
        // twelve both outcomes must occur. The 3 found above can only be theirs, as odd planes
        // gave 0.
        Assert.Contains(0, pieces.Where((_, i) => i % 2 == 0));
    }

    private static List<Gibs> DebrisInUse() =>
        ObjectPoolManager.Instance.GetComponentsInChildren<Gibs>().Where(g => g.isInUse && g.GameObject.ActiveSelf).ToList();
}
