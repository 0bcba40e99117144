/*
 * Drives little and boundary spiders through spawning, set-up and attack, and checks their state,
 * position and damage frame by frame. The constructor takes away the player's defences and
 * regeneration, so a drop in health equals the damage dealt. Little and Boundary spawn an enemy
 * and set it up; Until then steps frames to the wanted state, and HoldPlayer puts the drawn body
 * in place for the frames that are measured. Distances given in design units are divided by Design
 * before they meet world positions.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The little spiders' attack cycle, beam and volley, and the boundary spiders' drag, walk and hit box, on the battle scene with the collision pass off.</summary>
[Collection("Game")]
public sealed class SpiderKindsTests : CraftTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Design units in one world unit: 2500 / Design is about 24.12.
    /// </summary>
    private const float Design = 103.632965f;

    public SpiderKindsTests(BuiltTables content)
        : base(content)
    {
        StopCollisionPass();
        var s = Gm.player!.Stats;
        // With reduction and regeneration at zero, 5 damage costs exactly 5 health, which the
        // exact health checks rely on.
        s.damageReductionPoint = 0;
        s.damageReduction = 0;
        s.regen = 0;
        PutPlayer(0f, 4f);
        Frames();
    }

    private static LittleSpiders Little(LittleSpiders.SpiderType type)
    {
        var s = (LittleSpiders)Gm.SpawnEnemy(Globals.SPIDER_BULLET, null, true)!;
        s.CreateWithType(type);
        return s;
    }

    private static BoundarySpiders Boundary(float x, int side)
    {
        var s = (BoundarySpiders)Gm.SpawnEnemy(EnemiesTemplates.BoundarySpidersName, null, true)!;
        s.CreateWithPosition(x, side);
        return s;
    }

    // Holds the player's drawn body at a point for one frame.
    private static void HoldPlayer(float x, float y)
    {
        var p = Gm.player!;
        // The drawn body stands off from the player's own transform; subtracting that offset lands
        // the body, not the transform, on the point.
        var d = p.skeletonAnimationTran!.Position - p.Transform.Position;
        p.Transform.Position = new Vector3(x - d.X, y - d.Y, 0f);
        Frames();
    }

    // Frames until the condition holds (at most the given seconds); answers the seconds it took.
    private static float Until(Func<bool> done, float seconds)
    {
        // The condition is tested before any frame, so one that already holds answers 0. Two
        // seconds are 60 steps of 1/30 s, and a wait that reaches the limit fails the test.
        var t = 0f;
        while (!done())
        {
            Assert.True(t < seconds, "timed out");
            Frames();
            t += 1f / 30f;
        }
        return t;
    }

    /// <summary>
    /// Each Until starts where the last one stopped, so the phases are timed back to back. The
    /// margin of 0.05 s is one and a half frames: two seconds passes at 59 to 61 frames.
    /// </summary>
    [Theory]
    [InlineData(LittleSpiders.SpiderType.LASER, 2.45f)]
    [InlineData(LittleSpiders.SpiderType.GUN, 1.85f)]
    public void The_cycle_starts_two_seconds_after_the_set_up_and_attacks_rests_one_second_and_walks_again(LittleSpiders.SpiderType type, float attack)
    {
        var s = Little(type);
        Assert.Equal(-2.87f, s.Transform.Position.Y, 3);
        Assert.Equal(LittleSpiders.SpiderStates.Idle, s.currentSpiderState);
        Assert.InRange(Until(() => s.currentSpiderState == LittleSpiders.SpiderStates.Walk, 3f), 1.95f, 2.05f);
        Until(() => s.currentSpiderState == LittleSpiders.SpiderStates.Shoot, 3f);
        Assert.InRange(Until(() => s.currentSpiderState == LittleSpiders.SpiderStates.Idle, 3f), attack - 0.05f, attack + 0.05f);
        Assert.False(s.laser!.ActiveSelf);
        Assert.InRange(Until(() => s.currentSpiderState == LittleSpiders.SpiderStates.Walk, 2f), 0.95f, 1.05f);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The reach is strict: 63 design units (about 0.608 world units) burn, 64 (about 0.618) do
    /// not. The sign of side picks the side of the beam.
    /// </summary>
    [Theory]
    [InlineData(63f, true)]
    [InlineData(-63f, true)]
    [InlineData(64f, false)]
    [InlineData(200f, false)]
    public void The_beam_burns_a_player_strictly_within_64_design_units_for_5_a_frame_and_ends_short_of_it(float side, bool hit)
    {
        var s = Little(LittleSpiders.SpiderType.LASER);
        Until(() => s.currentSpiderState == LittleSpiders.SpiderStates.Shoot && s.laser!.ActiveSelf, 8f);
        var lx = s.laser!.Transform.Position.X;
        // One frame passes here before health is read, so just the five frames of the loop count:
        // 5 x 5 = 25.
        HoldPlayer(lx + side / Design, 3f);
        var health = Gm.player!.Stats.health;
        for (var i = 0; i < 5; i++) HoldPlayer(lx + side / Design, 3f);
        Assert.Equal(hit ? health - 25 : health, Gm.player.Stats.health, 3);
        var ly = s.laser.Transform.Position.Y;
        // A hit ends the beam 50 design units, about 0.48 world units, short of the player's
        // height; a miss leaves it 2500 long. The impact sits past that end, by 0.5 on a hit and
        // 0.25 on a miss.
        var expected = hit ? MathF.Abs(3f - ly) - 50f / Design : 2500f / Design;
        Assert.Equal(expected, s.BeamLength, 3);
        Assert.Equal(expected + (hit ? 0.5f : 0.25f), s.laserImpact!.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_gun_volley_fires_a_fan_of_three_up_from_the_bone_and_a_pair_sideways_30_design_units_below_it_and_skips_what_the_pool_lacks()
    {
        var s = Little(LittleSpiders.SpiderType.GUN);
        Frames();
        var before = Flying.ToList();
        s.ShootGun();
        var volley = Flying.Except(before).ToList();
        // Rotations are first brought into 0 to 360, so -45 reads as 315. The order matters, since
        // Take(3) and Skip(3) below tell the fan from the pair by it.
        Assert.Equal([315.0, 0.0, 45.0, 270.0, 90.0], volley.Select(b => Math.Round(((b.Transform.ZRotation % 360f) + 360f) % 360f, 2)));
        var bone = s.enemySprite!.FindBone(LittleSpiders.LASER_BONE)!;
        var body = s.enemySprite.Transform.Position;
        var muzzle = s.enemySprite.GetBoneWorldPosition(LittleSpiders.LASER_BONE);
        Assert.All(volley.Take(3), b => Assert.Equal(Flat(muzzle), Flat(b.Transform.Position)));
        // The pair starts from the bone's own offsets added to the body's position, about 0.29
        // world units lower, not from the muzzle point the fan uses.
        Assert.All(volley.Skip(3), b => Assert.Equal(new Vector2(body.X + bone.WorldX, body.Y + bone.WorldY - 30f / Design), Flat(b.Transform.Position)));
        Assert.All(volley, b => Assert.Equal(40.0, b.getDamage()));

        // Two bullets stay free for a volley of five: two fly, and the other three are skipped
        // without an error.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        Shared.enemyBulletPool[^1].isInUse = false;
        Shared.enemyBulletPool[^2].isInUse = false;
        before = Flying.ToList();
        s.ShootGun();
        Assert.Equal(2, Flying.Except(before).Count());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The multiplier changes after the set-up and nothing follows it: 2500 stays 2500, and the
    /// lord's 100 and 5000 still give a fifth, 20 and 1000.
    /// </summary>
    [Fact]
    public void Stats_and_lord_attributes_read_the_health_factor_only_at_the_set_up()
    {
        var s = Little(LittleSpiders.SpiderType.LASER);
        s.healthMultiplier = 2f;
        Assert.Equal((2500.0, 40.0, 2f), (s.stats.maxHealth.Value, s.stats.bulletDamage, s.stats.speed));
        s.SetAttributeByLord(100, 5000);
        Assert.Equal((20.0, 1000.0, 1000.0), (s.stats.bulletDamage, s.stats.health, s.stats.maxHealth.Value));
        var b = Boundary(0f, 2);
        b.healthMultiplier = 20f;
        Assert.Equal((3500.0, 4.0), (b.stats.maxHealth.Value, b.stats.bulletDamage));
    }

    /// <summary>
    /// A field of exactly 4000, about 38.6 world units, is not dragged. At 9000 the edge starts
    /// about 43.4 from x; with the spider there, 60 frames leave (29/30)^60 of that gap, about 5.7,
    /// so the field is still some 49 wide and the drag lasts through the whole loop.
    /// </summary>
    [Theory]
    [InlineData(BoundarySpiders.RightSide, 4000f, false)]
    [InlineData(BoundarySpiders.RightSide, 3000f, false)]
    [InlineData(BoundarySpiders.RightSide, 9000f, true)]
    [InlineData(BoundarySpiders.LeftSide, 9000f, true)]
    [InlineData(2, 9000f, false)]
    [InlineData(7, 9000f, false)]
    [InlineData(BoundarySpiders.Stopped, 9000f, false)]
    public void A_side_spiders_wall_drags_its_boundary_toward_it_without_overshoot_only_while_the_field_is_wider_than_4000_design_units(int side, float width, bool drags)
    {
        var x = Gm.player!.Transform.Position.X;
        var s = Boundary(x, side);
        s.AllowBoundaryChange = true;
        Until(() => s._currentState == BoundarySpiders.States.Shoot, 3f);
        Assert.True(s.laser!.ActiveSelf);
        // The edges are set only once the wall is on, so no earlier drag has moved the values the
        // loop starts from.
        Globals.LEFTBOUNDARY = x - width / 2f / Design;
        Globals.RIGHTBOUNDARY = x + width / 2f / Design;
        var (left, right) = (Globals.LEFTBOUNDARY, Globals.RIGHTBOUNDARY);
        var last = side == BoundarySpiders.LeftSide ? left : right;
        for (var i = 0; i < 60; i++)
        {
            Frames();
            var now = side == BoundarySpiders.LeftSide ? Globals.LEFTBOUNDARY : Globals.RIGHTBOUNDARY;
            var sx = s.Transform.Position.X;
            if (drags)
            {
                // Each frame closes the gap by dt of it: closer, and never past the spider.
                Assert.True(MathF.Abs(now - sx) < MathF.Abs(last - sx));
                Assert.True(side == BoundarySpiders.LeftSide ? now < sx : now > sx);
            }
            last = now;
        }
        if (!drags) Assert.Equal((left, right), (Globals.LEFTBOUNDARY, Globals.RIGHTBOUNDARY));
        Assert.Empty(Errors);
    }

    // A side spider's walk to its post, after another spider's: the walk's end is the callback its set-up made.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_side_spiders_walk_to_its_post_schedules_its_end_without_allocating()
    {
        var x = Gm.player!.Transform.Position.X;
        // This spider walks first, so what only a first walk makes stays out of the measured
        // bytes.
        var first = Boundary(x + 3f, BoundarySpiders.RightSide);
        Until(() => first._currentState == BoundarySpiders.States.Walk, 3f);
        AllocationRuns.Fresh(() =>
        {
            var s = Boundary(x + 3f, BoundarySpiders.RightSide);
            Frames();
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.ChangeState();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(BoundarySpiders.States.Walk, s._currentState);
            return bytes;
        }).AssertClean();
    }

    // A side spider's inward walk on its skeleton's event: the walk's end is the callback its set-up made.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_side_spiders_inward_walk_schedules_its_end_without_allocating()
    {
        var x = Gm.player!.Transform.Position.X;
        var startWalk = new SkeletonEvent(new EventData(BoundarySpiders.START_WALK_EVENT), 0f, 0, 0f, string.Empty);
        var first = Boundary(x + 3f, BoundarySpiders.RightSide);
        Frames();
        first.HandleAnimationEvent(null!, startWalk);
        AllocationRuns.Fresh(() =>
        {
            var s = Boundary(x + 3f, BoundarySpiders.RightSide);
            Frames();
            var before = GC.GetAllocatedBytesForCurrentThread();
            s.HandleAnimationEvent(null!, startWalk);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(s._didStartWalking);
            // KillTarget answers how many tweens it ended; 1 proves the walk was scheduled, so a
            // handler that did nothing cannot pass.
            Assert.Equal(1, Tween.KillTarget(s.Transform));
            return bytes;
        }).AssertClean();
    }

    [Fact]
    public void StartWalk_sends_a_side_spider_inward_only_once_and_the_wall_hurts_a_player_within_half_a_unit_each_frame()
    {
        var x = Gm.player!.Transform.Position.X;
        var s = Boundary(x + 3f, BoundarySpiders.RightSide);
        Assert.InRange(s.enemySprite!.TimeScale, 10f, 11f);
        var walks = 0;
        s.enemySprite.AnimationState!.Event += (_, e) => { if (e.Name == BoundarySpiders.START_WALK_EVENT) walks++; };
        // The first event starts the walk; waiting for the second shows that a repeat adds no
        // other move.
        Until(() => walks == 2, 12f);
        Assert.True(s._didStartWalking);
        Assert.Equal(0.5f, s.enemySprite.TimeScale);
        // One inward move on the spider, not two.
        var sx = s.Transform.Position.X;
        Assert.Equal(1, Tween.KillTarget(s.Transform));
        Assert.InRange(sx, x + 3f - 2500f / Design, x + 3f - 0.01f);

        // The walk's tween was ended above, so it no longer carries the wall. At 0.4 away, four
        // frames cost 1 health each; at 0.6 they cost none.
        var wall = s.laser!.Transform.Position.X;
        HoldPlayer(wall + 0.4f, 2f);
        var health = Gm.player.Stats.health;
        for (var i = 0; i < 4; i++) HoldPlayer(wall + 0.4f, 2f);
        Assert.Equal(health - 4, Gm.player.Stats.health, 3);
        HoldPlayer(wall + 0.6f, 2f);
        health = Gm.player.Stats.health;
        HoldPlayer(wall + 0.6f, 2f);
        Assert.Equal(health, Gm.player.Stats.health, 3);
    }

    /// <summary>
    /// A hit needs both the box and the range. The 20-unit box reaches 10 each way, so a point
    /// about 3.96 away lies inside it but past 400 / Design, about 3.86. With the small box, (1,
    /// 0.5) is in range, about 1.12 away, but outside the box.
    /// </summary>
    [Fact]
    public void A_shot_inside_the_hit_box_but_beyond_400_design_units_misses()
    {
        var s = Boundary(Gm.player!.Transform.Position.X, 2);
        ((BoxCollider2D)s.boundsCollider!).Size = new Vector2(20f, 20f);
        Frames();
        var p = Flat(s.Transform.Position);
        Assert.False(s.CheckCollision(p + new Vector2(400f / Design + 0.1f, 0f)));
        Assert.True(s.CheckCollision(p + new Vector2(1f, 0.5f)));
        ((BoxCollider2D)s.boundsCollider).Size = new Vector2(0.5f, 0.5f);
        Frames();
        Assert.False(s.CheckCollision(p + new Vector2(1f, 0.5f)));
    }
}
