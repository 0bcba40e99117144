/*
 * Plays the patrol ship, the bee and the bomber frame by frame at 30 frames a second and checks
 * where they turn, how fast they go and what they fire. Nearly every step goes through one helper
 * that puts the player back at the same point before each frame, so distances and aim stay
 * predictable. A small watcher compares the in-use lists from frame to frame and collects what was
 * newly fired. Waits are counted in frames set just before and just after an expected event, so a
 * changed interval shows up as a wrong count.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The patrol ship, the bee and the bomber in the battle of mission 1 with the sample skeletons and the collision
/// pass off (what they fire stays in flight): the ship's patrol, bursts, missiles, point and radius tests and its
/// "KillShips" point; the bee's far speed-up; the bomber's patrol, speed-up and bombs.
/// </summary>
[Collection("Game")]
public sealed class PatrolKindsTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    private static T Kind<T>() where T : Enemy => BoostPlaneTests.Kind<T>();

    private static float Design(float d) => Globals.DesignToWorld(d);

    // Steps frames with the player held at (0, 3), calling the watcher after each.
    private static void Run(int frames, Action? each = null)
    {
        for (var i = 0; i < frames; i++)
        {
            PutPlayer(0f, 3f);
            Frames();
            each?.Invoke();
        }
    }

    // New entries of a list since the last frame.
    private sealed class Arrivals<T>(Func<IEnumerable<T>> list) where T : class
    {
        /// <summary>
        /// Compares by reference because missiles and bullets are pooled objects that are used
        /// again, and identity is what the tests follow.
        /// </summary>
        private HashSet<T> last = new(ReferenceEqualityComparer.Instance);
        public readonly List<T> Seen = new();

        /// <summary>
        /// Must be called after every frame. An object that was missing at the previous look counts
        /// as new, so a reused missile is seen twice; one that leaves and returns between two looks
        /// is missed.
        /// </summary>
        public void Look()
        {
            var now = new HashSet<T>(list(), ReferenceEqualityComparer.Instance);
            foreach (var x in now) if (!last.Contains(x)) Seen.Add(x);
            last = now;
        }
    }

    /// <summary>
    /// The two CheckCollision forms differ: with a radius it is a circle test round the hull,
    /// without one the point must lie inside the hull box.
    /// </summary>
    [Fact]
    public void The_ship_turns_on_its_first_frame_sails_back_past_the_player_and_is_hit_only_in_its_hull()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        var ship = Kind<Korvath>();
        Assert.InRange(ship.Transform.Position.X, 15f, 17f);
        Assert.Equal(Globals.LOWERBOUNDARY, ship.Transform.Position.Y);
        Run(1);
        Assert.True(ship.movingLeft && ship.flipX);
        Assert.Equal(-1f, ship.enemySprite!.Skeleton!.ScaleX);
        Run(2);
        // The radius fits the hull box (5 by 1.6): a point 10 units off no longer finds the ship.
        Assert.Equal(2.5f, ship.enemyCollisionRadius, 5);
        var hull = ship.boundingBox!.Bounds.Center;
        var centre = new Vector2(hull.X, hull.Y);
        Assert.False(ship.CheckCollision(centre + new Vector2(0f, 10f), 0f));
        Assert.True(ship.CheckCollision(centre + new Vector2(2f, 0f), 0f));
        // The box reaches 2.5 across and 0.8 up from its centre. The offset (2.4, 0.7) is inside;
        // (0, 1.2) is within the radius of 2.5 but above the box.
        Assert.True(ship.CheckCollision(centre + new Vector2(2.4f, 0.7f)));
        Assert.False(ship.CheckCollision(centre + new Vector2(0f, 1.2f)));
        // Twenty seconds of frames at most, so a ship that never turns fails the next check
        // instead of hanging the run.
        var frames = 0;
        while (ship.movingLeft && frames++ < 30 * 20) Run(1);
        Assert.False(ship.movingLeft || ship.flipX);
        Assert.InRange(ship.Transform.Position.X, -9.2f, -9f);
        Assert.Equal(Globals.LOWERBOUNDARY, ship.Transform.Position.Y);
        // Carrying the boss flag it publishes where it is.
        ship.isBoss = true;
        var before = ship.Transform.Position;
        Run(1);
        // The published point is compared with the position taken before the frame, not with one
        // read after it.
        Assert.Equal(before, Globals.bossPosition);
    }

    [Fact]
    public void The_ship_bursts_on_its_shoot_events_every_6_seconds_and_launches_a_missile_every_3_with_the_missiles_defaults()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        // A missile flown with a firer's own speed and turn factor goes back to its pool with the defaults.
        var used = EnemyMissile.TakeFromPool(Shared.enemyHomingMissilePool)!;
        used.Init();
        used.SetSpeed(18f);
        used.homingMultiplier = 0.5f;
        used.RemoveMissile();
        Run(1);
        Assert.False(used.isInUse);

        var ship = Kind<Korvath>();
        ship.SetEnemyLevel(1, Globals.KORVATH, 4003);
        var bullets = new Arrivals<Game.Weapons.Bullet>(() => Shared.enemyBulletInUse);
        var missiles = new Arrivals<EnemyMissile>(() => Shared.enemyMissilesInUse);
        Vector3 shipAtLaunch = default;
        // 87 frames are 2.9 s, just short of the first missile; the five frames after them pass 3
        // s. The ship's position is last noted here, slightly before the launch, hence the 6°
        // allowance on the aim below.
        Run((int)(2.9f * 30f), () => { bullets.Look(); missiles.Look(); shipAtLaunch = ship.Transform.Position; });
        Assert.Empty(missiles.Seen);
        Run(5, () => { bullets.Look(); missiles.Look(); });
        var first = (HomingMissile)Assert.Single(missiles.Seen);
        // The pool must hand back the very missile used above; otherwise finding 14 and 1 in place
        // of 18 and 0.5 would prove nothing about the reset.
        Assert.Same(used, first);
        Assert.Equal((14f, 1f), (first._speed, first.homingMultiplier));
        Assert.Equal(ship.stats.missileDamage, first.GetDamage());
        var toPlayer = MathF.Atan2(3f - shipAtLaunch.Y, 0f - shipAtLaunch.X) * 180f / MathF.PI;
        Assert.InRange(Globals.getAngleDifference(first.myAngle, toPlayer), -6f, 6f);

        // Reaches frame 174, or 5.8 s, with no burst yet. The 30 frames after it cover both the
        // burst and the second missile at 6 s.
        Run((int)(2.9f * 30f) - 5, () => { bullets.Look(); missiles.Look(); });
        Assert.Empty(bullets.Seen);
        Run(30, () => { bullets.Look(); missiles.Look(); });
        // Two "shoot" events, each a bullet from both guns, 1000 design units along the turrets' 60° and 120°.
        Assert.Equal(4, bullets.Seen.Count);
        Assert.Equal(2, missiles.Seen.Count);
        Assert.Equal([330f, 30f, 330f, 30f], bullets.Seen.Select(b => MathF.Round(b.Transform.ZRotation)).ToArray());
        Assert.All(bullets.Seen, b => Assert.Equal(ship.stats.bulletDamage, b.getDamage()));
        // Runs on to frame 399, about 13.3 s: past the second burst at 12 s and the missiles at 9
        // and 12 s, and short of the next ones.
        Run(6 * 30 + 15, () => { bullets.Look(); missiles.Look(); });
        Assert.Equal(8, bullets.Seen.Count);
        Assert.Equal(4, missiles.Seen.Count);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("KillShips", GameType.Training, PlayerController.PLAYERMODE.PLAYER_MODE_FLYING, 1)]
    [InlineData("KillShips", GameType.Survival, PlayerController.PLAYERMODE.PLAYER_MODE_FLYING, 1)]
    [InlineData("KillShips", GameType.Arena, PlayerController.PLAYERMODE.PLAYER_MODE_FLYING, 0)]
    [InlineData("KillShips", GameType.Training, PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP, 0)]
    [InlineData("KillShips", GameType.Training, PlayerController.PLAYERMODE.PLAYER_MODE_DEAD, 0)]
    [InlineData("Kill", GameType.Training, PlayerController.PLAYERMODE.PLAYER_MODE_FLYING, 0)]
    public void A_ship_scores_a_KillShips_point_only_while_the_player_flies_in_training_or_survival(string type, GameType game, PlayerController.PLAYERMODE mode, int points)
    {
        var ship = Kind<Korvath>();
        var mm = Gm.missionManager!;
        mm.missionType = type;
        // Sets the goal far off, so a single point does not reach it.
        mm.totalPointsRequired = 100;
        var before = mm.totalPoints;
        Globals.gameType = game;
        Gm.player!.Mode = mode;
        ship.Destroy();
        // The second call must add nothing: a ship destroyed twice scores once.
        ship.Destroy();
        Assert.Equal(before + points, mm.totalPoints);
        // The mode is put back before the next frame, so the frame that removes the ship runs with
        // a flying player.
        Gm.player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        Frames();
        Assert.DoesNotContain(ship, Shared.enemyList);
    }

    [Fact]
    public void A_ship_without_its_hull_is_never_hit_at_a_point_says_so_once_and_still_sails()
    {
        PutPlayer(0f, 3f);
        var template = Gm.enemyData.First(d => d.enemy is Korvath).enemy!;
        // Copied by hand because the hull has to be taken away before Init runs.
        var copy = (Korvath)EngineObject.Instantiate(template);
        copy.boundingBox = null;
        copy.Init();
        var x = copy.Transform.Position.X;
        Run(10);
        Assert.NotEqual(x, copy.Transform.Position.X);
        Assert.False(copy.CheckCollision(new Vector2(copy.Transform.Position.X, copy.Transform.Position.Y)));
        // Ten frames and a direct hit test have all met the missing hull by now, yet the message
        // appears once.
        Assert.Single(Logs, l => l.Text.Contains("no hull collider"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_bee_speeds_up_by_1_a_frame_beyond_2500_design_units_and_returns_to_its_first_speed_in_range()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        var bee = Kind<Bee>();
        Assert.StartsWith("BKS", bee.schedulerId);
        Assert.StartsWith("BK", bee.tweenId);
        bee.stats.speed = 4f;
        bee.stats.health = bee.stats.maxHealth.Value = 100;
        // Pins the bee at x before every frame, so its own flight cannot carry it across the range
        // limit during the count.
        void At(float x, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                bee.Transform.Position = new Vector3(x, 3f, 0f);
                Run(1);
            }
        }
        Assert.True(Design(2500f) < 25f);
        // Three frames out of range take the speed from 4 to 7. The first speed is noted only once
        // the bee is in range, so originalSpeed is still 0.
        At(30f, 3);
        Assert.Equal(7f, bee.stats.speed);
        Assert.Equal(0f, bee.originalSpeed);
        // 22 units off: in range, and outside the slow-down near the player.
        At(22f, 2);
        Assert.Equal((7f, 7f), (bee.stats.speed, bee.originalSpeed));
        At(-30f, 2);
        Assert.Equal(9f, bee.stats.speed);
        At(22f, 1);
        Assert.Equal(7f, bee.stats.speed);
        // It flies at the player through its body.
        Assert.True(bee.rigid!.Velocity.X < 0f);
    }

    [Fact]
    public void The_bomber_speeds_up_behind_the_player_drops_back_turns_at_its_patrol_edge_and_the_field_bound()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        var bomber = Kind<BomberKitty>();
        var cruise = bomber.originalSpeed;
        Assert.InRange(cruise, 4.5f, 5.5f);
        Assert.Equal(cruise, bomber.stats.speed);
        Assert.Equal(-Design(1600f), bomber.Transform.Position.X, 4);
        Assert.InRange(bomber.Transform.Position.Y, Design(700f), Design(1200f));
        var height = bomber.Transform.Position.Y;
        var grown = 0;
        // Each frame behind the limit adds 1 to the speed. The frame that crosses it has already
        // dropped back to cruising speed, so the inner check leaves that frame out.
        while (bomber.Transform.Position.X < -Design(1500f) && grown < 60)
        {
            Run(1);
            if (bomber.Transform.Position.X < -Design(1500f)) Assert.Equal(cruise + ++grown, bomber.stats.speed);
        }
        Assert.True(grown > 0);
        Assert.Equal(cruise, bomber.stats.speed);
        var frames = 0;
        while (!bomber.movingLeft && frames++ < 30 * 20) Run(1);
        Assert.True(bomber.movingLeft);
        // At 4.5 to 5.5 units a second one frame covers under 0.2, which is the furthest it can
        // overshoot the edge before turning.
        Assert.InRange(bomber.Transform.Position.X, Design(1000f), Design(1000f) + 0.2f);
        Assert.Equal(new Vector3(-0.225f, 0.225f, 0.225f), bomber.Picture.LocalScale);
        // The field's left bound closer than its patrol edge turns it there.
        Globals.LEFTBOUNDARY = -2f;
        frames = 0;
        while (bomber.movingLeft && frames++ < 30 * 20) Run(1);
        Assert.InRange(bomber.Transform.Position.X, -2.2f, -2f);
        Assert.Equal(new Vector3(0.225f, 0.225f, 0.225f), bomber.Picture.LocalScale);
        Assert.Equal(height, bomber.Transform.Position.Y);
        // The boss set-up's flights alternate.
        var flights = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            bomber.ChangeAnimation();
            flights.Add(bomber.enemySprite!.GetCurrent(0)!.Animation.Name);
        }
        Assert.Equal(["flying2", "flying", "flying2"], flights);
    }

    [Fact]
    public void The_bomber_drops_its_first_bomb_at_once_then_one_every_2_seconds_at_three_quarters_size_after_reuse()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        var bomber = Kind<BomberKitty>();
        var bombs = new Arrivals<EnemyMissile>(() => Shared.enemyMissilesInUse);
        Run(1, bombs.Look);
        var first = (Bomb)Assert.Single(bombs.Seen);
        Assert.Equal(20f, first.duration);
        Assert.Equal(0.2f, first.radiusSQ);
        Assert.Equal(bomber.stats.missileDamage, first.GetDamage());
        Assert.Equal(new Vector2(-0.75f, 0.75f), new Vector2(first.Transform.LocalScale.X, first.Transform.LocalScale.Y));
        Assert.Equal(bomber.stats.speed / 500f, first.horizontalVelocity, 5);
        // Frame 56 is about 1.87 s after the start, still one bomb; six more frames pass the 2 s
        // mark and bring the second.
        Run(55, bombs.Look);
        Assert.Single(bombs.Seen);
        Run(6, bombs.Look);
        Assert.Equal(2, bombs.Seen.Count);
        // Every bomb back to its pool; the next drop reuses the first, drawn at 0.75 again.
        foreach (var m in Shared.enemyMissilesInUse.ToList()) m.RemoveMissile();
        Run(1);
        Assert.False(first.isInUse);
        Run(60, bombs.Look);
        Assert.Same(first, bombs.Seen[^1]);
        // A scale multiplied again on each use would give 0.5625 here, so the drop has to set the
        // size afresh.
        Assert.Equal(0.75f, MathF.Abs(first.Transform.LocalScale.X), 5);
        Assert.Equal(0.75f, first.Transform.LocalScale.Y, 5);
        // Once it is destroyed its bombing ends.
        bomber.Destroy();
        var count = bombs.Seen.Count;
        // Three seconds are longer than the 2 s between bombs, so a drop still scheduled after
        // Destroy would be counted.
        Run(90, bombs.Look);
        Assert.Equal(count, bombs.Seen.Count);
        Assert.Empty(Errors);
    }
}
