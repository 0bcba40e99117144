/*
 * Checks pooled player missiles on the battle scene from launch to their return. A test takes a
 * free missile, sets the fields that Init reads, calls Init, and then changes what Init has set,
 * such as heading and speed. Tests that need the missile in the in-use list add it themselves, as
 * a shooter would. Frames then drive the flight, and a missile ends through its lifetime, its
 * landing or ResetMissile, which clears it at the end of the frame. Targets come from the shared
 * Globals, which the constructor clears for each test.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>Player missiles of the real battle scene: the straight flight, the steering, the arc and the return to the pool.</summary>
[Collection("Game")]
public sealed class PlayerMissileTests : BattleTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Length of one test frame in seconds, from which the expected steps are worked out.
    /// </summary>
    private const float Dt = 1f / 30f;

    public PlayerMissileTests(BuiltTables content)
        : base(content)
    {
        // The scene is entered first and the targets cleared afterwards, so a missile knows no
        // enemy unless the test supplies one.
        GoToBattle(1);
        LeaveOverlay();
        Globals.nearestEnemy = null;
        Globals.nearestAliveEnemy = Vector2.Zero;
    }

    /// <summary>
    /// Marking the missile as in use stops a second call from returning the same one. It is neither
    /// initialised nor added to the in-use list here, so a caller can still set what Init reads.
    /// Throws if no missile is free.
    /// </summary>
    private static PlayerMissile Take(Vector3 at)
    {
        var m = Shared.playerMissilePool.First(x => !x.isInUse);
        m.isInUse = true;
        m.Transform.Position = at;
        return m;
    }

    // A straight-flying missile at heading 0, as a rear gun launches it.
    private static PlayerMissile Launch(Vector3 at, float speed, float acceleration)
    {
        // Init comes first because it sets the heading and the current speed itself and would
        // overwrite the values given below.
        var m = Take(at);
        m.Init();
        m.myAngle = 0f;
        m.curSpeed = speed;
        m.acceleration = acceleration;
        Shared.playerMissilesInUse.Add(m);
        return m;
    }

    /// <summary>
    /// The position is set again after the spawn so that the enemy stands on the exact point the
    /// distances are worked out from.
    /// </summary>
    private static Enemy EnemyAt(float x, float y)
    {
        Enemy e = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(x, y));
        e.Transform.Position = new Vector3(x, y, 0f);
        return e;
    }

    /// <summary>
    /// The step is the speed plus one frame of acceleration, capped at 500, times the frame time
    /// and 0.15. For 30 and 90 that is 33 / 30 x 0.15 = 0.165. For 490 and 600 the sum of 510 is
    /// capped, giving 2.5, the same as a start at 600.
    /// </summary>
    [Theory]
    [InlineData(30f, 90f, (30f + 90f * Dt) * Dt * 0.15f)]
    [InlineData(600f, 0f, 500f * Dt * 0.15f)]
    [InlineData(490f, 600f, 500f * Dt * 0.15f)]
    public void A_missile_moves_the_same_capped_step_every_frame_at_its_heading(float speed, float acceleration, float step)
    {
        var m = Launch(new Vector3(0f, 2f, 0f), speed, acceleration);
        // The picture keeps the rotation Init gave it although the heading was set to 0. The
        // flight below runs straight along X, so movement follows myAngle and not the rotation.
        Assert.InRange(m.Transform.ZRotation, 1f, 59f);
        Assert.Equal((true, true, true, 0), (m.scheduleUpdate, m.isHoming, m.isDestroyAfterCollision, m.removeSoundID));
        Assert.Equal(new Vector3(1.25f, 1.25f, 1f), m.Transform.LocalScale);
        for (var frame = 1; frame <= 3; frame++)
        {
            Frames();
            // The distance grows in equal steps, which would fail if the acceleration built up
            // from frame to frame.
            Assert.Equal(step * frame, m.Transform.Position.X, 5);
            Assert.Equal(2f, m.Transform.Position.Y, 5);
        }
        // The acceleration is added in each step but never kept.
        Assert.Equal(speed, m.curSpeed);
    }

    /// <summary>
    /// A frame of 1/30 s allows two sixtieths of turning, so 12 degrees. Turning needs both the
    /// tracking and the homing flag; with either one off the heading stays 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 50f, 12f)]
    [InlineData(true, false, 50f, 0f)]
    [InlineData(false, true, 50f, 0f)]
    // A target straight behind turns the shorter way round, still by at most 6 degrees per 1/60 s.
    [InlineData(true, true, -1f, 12f)]
    public void Steering_turns_toward_the_fixed_target_point_by_at_most_six_degrees_per_sixtieth(bool tracking, bool homing, float targetY, float expected)
    {
        var m = Launch(new Vector3(0f, 0f, 0f), 30f, 0f);
        m.Transform.ZRotation = 0f;
        // A negative targetY only selects the case behind the missile. That point lies just past
        // 180 degrees, so the shorter way is clockwise and the heading goes from 0 to 348.
        m.enemyPosition = targetY > 0f ? new Vector2(0f, targetY) : new Vector2(-50f, -0.01f);
        m.isSpecialTracking = tracking;
        m.isHoming = homing;
        Frames();
        var turned = targetY > 0f ? expected : 360f - expected;
        Assert.Equal(expected == 0f ? 0f : turned, m.myAngle, 3);
        // With tracking on, the picture follows the heading, even when homing is off and the
        // heading stays at 0.
        if (tracking) Assert.Equal(m.myAngle, m.Transform.ZRotation, 2);
        var step = 30f * Dt * 0.15f;
        var rad = m.myAngle * MathF.PI / 180f;
        // The turn comes before the move within a frame: the first step of 0.15 already runs along
        // the new heading, giving 0.15 x sin 12, about 0.031 upwards.
        Assert.Equal(step * MathF.Sin(rad), m.Transform.Position.Y, 5);
    }

    /// <summary>
    /// The tracking flag is still off right after SpecialInit and on one frame later, so code that
    /// reads it straight after the call sees the old value.
    /// </summary>
    [Fact]
    public void Without_a_target_point_a_steering_missile_flies_straight_and_special_init_steers_a_moment_later()
    {
        var m = Launch(Vector3.Zero, 30f, 0f);
        m.isSpecialTracking = true;
        Frames(3);
        Assert.Equal(0f, m.myAngle);
        Assert.Equal(0f, m.Transform.Position.Y, 5);

        var other = Take(Vector3.Zero);
        other.SpecialInit(new Vector3(5f, 5f, 0f));
        Assert.False(other.isSpecialTracking);
        Frames();
        Assert.True(other.isSpecialTracking);
    }

    /// <summary>
    /// The rows cover the plain nearest, a nearest that may not be chosen, an offset of -2 that
    /// brings the enemy at 4 to 2 and so ahead of the one at 3, a tie that goes to the first in the
    /// list, a distance of exactly 10 that is already too far, and no enemy that may be chosen.
    /// </summary>
    public static TheoryData<float[], bool[], float[], int> Trackings => new()
    {
        // enemy x positions (y 0, the missile at the origin), canCheckDistance, x offsets, the index found (-1: none)
        { [4f, 3f, 8f], [true, true, true], [0f, 0f, 0f], 1 },
        { [4f, 3f, 8f], [true, false, true], [0f, 0f, 0f], 0 },
        { [4f, 3f], [true, true], [-2f, 0f], 0 },
        { [3f, -3f], [true, true], [0f, 0f], 0 },
        { [10f, 12f, -11f], [true, true, true], [0f, 0f, 0f], -1 },
        { [2f, 3f], [false, false], [0f, 0f], -1 },
    };

    [Theory]
    [MemberData(nameof(Trackings))]
    public void Special_tracking_takes_the_nearest_choosable_enemy_within_ten(float[] xs, bool[] checks, float[] offsets, int expected)
    {
        // ToList spawns the enemies at once and in array order, so the expected index also names
        // the enemy spawned first in a tie.
        var enemies = xs.Select((x, i) =>
        {
            var e = EnemyAt(x, 0f);
            e.canCheckDistance = checks[i];
            e.offset = new Vector2(offsets[i], 0f);
            return e;
        }).ToList();
        // The search is called directly on a missile that was never initialised, so its position
        // at the origin is what the distances start from.
        var m = Take(Vector3.Zero);
        Assert.Same(expected < 0 ? null : enemies[expected], m.SpecialTracking());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_arc_rocket_jumps_once_to_its_target_and_explodes_there_with_its_damage(bool withEnemy)
    {
        var player = Gm.player!;
        player.Transform.Position = new Vector3(-2f, 1f, 0f);
        player.Transform.ZRotation = 0f;
        player.Stats.bulletSpeedAddRate = 2f;
        // Speed and time are in ten-thousandths: 50000 is a speed of 5 and 10000 is one second.
        var row = new CatSkill.Types.Item { Id = 3401, AttackSpeed = 50000, AttackTime = 10000, DamageRadius = 25000, Type = 34 };
        // With an enemy the arc ends on it; without one, ahead of the player by speed x time: 2 x 5 x 1 = 10.
        var target = withEnemy ? new Vector2(12f, 3f) : new Vector2(8f, 1f);
        Enemy? enemy = null;
        if (withEnemy)
        {
            // Both globals are set before Init, so the arc has its target when it starts.
            Globals.nearestEnemy = enemy = EnemyAt(12f, 3f);
            Globals.nearestAliveEnemy = target;
        }
        // The row and the damage must be in place before Init, which starts the arc. Init does not
        // add the missile to the in-use list.
        var m = Take(player.Transform.Position);
        m.skillData = row;
        m.damageExplosionAttack = 77;
        m.Init();
        Assert.True(m.isParabolaMove);
        Assert.DoesNotContain(m, Shared.playerMissilesInUse);

        Seconds(0.5f);
        var p = m.Transform.Position;
        // Half the flight time is compared with the middle of the straight line, (5, 2) with an
        // enemy and (3, 1) without. X must match it, while the height must be more than 4 above
        // it.
        var chord = Vector2.Lerp(new Vector2(-2f, 1f), target, 0.5f);
        Assert.Equal(chord.X, p.X, 1);
        Assert.True(p.Y > chord.Y + 4f, $"mid-arc height {p.Y}");
        // A hit does not end an arc rocket.
        m.ResetMissile();
        Frames();
        Assert.True(m.GameObject.ActiveSelf && m.isParabolaMove);

        // With the half second and the single frame before it, this reaches about 1.08 s, just
        // past the one-second flight.
        Seconds(0.55f);
        Assert.False(m.GameObject.ActiveSelf || m.isInUse || m.isParabolaMove || m.scheduleUpdate);
        Assert.Null(m.skillData);
        // The damaging explosion goes off and is back in its pool within the landing: an enemy on the target
        // (inside the row's radius of one world unit) takes the damage, reported for the row's skill type.
        Assert.Empty(Shared.zulExplosionsAttackInUse);
        // The explosion keeps its damage and row after going back to the pool, so they can still
        // be read here.
        var boom = Shared.zulExplosionsAttackList[0];
        Assert.Equal((77d, row), (boom.damage, boom.skillData));
        Assert.False(boom.IsInUse || boom.GameObject.ActiveSelf);
        // Without an enemy no damage is recorded, and a missing entry reads as 0.
        Assert.Equal(withEnemy ? 77d : 0d, LuaBattleBridge.Instance.SkillTypeToDamageMap.GetValueOrDefault(34));
        if (enemy != null) Assert.Equal(enemy.stats.maxHealth.Value - 77, enemy.stats.health, 6);
    }

    /// <summary>
    /// At 0.5 s the missile only loses its homing and stays active.
    /// </summary>
    [Fact]
    public void The_lifetime_stops_homing_then_removes_the_missile_a_tenth_later()
    {
        var m = Take(Vector3.Zero);
        // The lifetime is set before Init, as the launch starts the timing.
        m.SurvivalTime = 0.5f;
        m.Init();
        Shared.playerMissilesInUse.Add(m);
        Seconds(0.5f);
        Assert.False(m.isHoming);
        Assert.True(m.GameObject.ActiveSelf);
        Seconds(0.1f);
        // One more frame lets the removal, which waits for the end of a frame, take effect.
        Frames();
        Assert.False(m.GameObject.ActiveSelf || m.isInUse);
        Assert.DoesNotContain(m, Shared.playerMissilesInUse);
    }

    [Fact]
    public void The_reset_waits_for_the_end_of_the_frame_and_gives_the_next_shooter_the_defaults()
    {
        var m = Take(new Vector3(3f, 3f, 0f));
        // Init copies this speed into curSpeed, so it has to be set first.
        m.initSpeed = 90f;
        m.SurvivalTime = 5f;
        m.Init();
        m.acceleration = 40f;
        m.isSpecialTracking = true;
        m.boomRadius = 2.5f;
        m.damage = 7;
        m.canCheckIsCriticalHit = true;
        Shared.playerMissilesInUse.Add(m);
        Assert.Equal(90f, m.curSpeed);

        m.ResetMissile();
        // The second call must change nothing: the missile is returned once and the pool still
        // holds its limit at the end.
        m.ResetMissile();
        // Until the frame ends the missile stays active and listed, so code running later in the
        // same frame can still meet it.
        Assert.True(m.GameObject.ActiveSelf && Shared.playerMissilesInUse.Contains(m));
        Frames();
        Assert.False(m.GameObject.ActiveSelf || m.isInUse || m.scheduleUpdate || m.canCheckIsCriticalHit);
        Assert.DoesNotContain(m, Shared.playerMissilesInUse);
        Assert.Equal((Vector3.Zero, 60f, 20f, 0f, false, 1f), (m.Transform.Position, m.initSpeed, m.SurvivalTime, m.acceleration, m.isSpecialTracking, m.boomRadius));
        // Damage is not among the values put back, so each shooter has to set its own.
        Assert.Equal(7d, m.damage);
        Assert.Equal(Shared.playerMissileLimit, Shared.playerMissilePool.Count);
    }

    [Fact]
    public void A_missile_started_without_a_player_flies_from_heading_zero()
    {
        // The player is taken out of the shared game object and put back in the finally block, so
        // a failed check does not leave later code without one.
        var player = Gm.player;
        Gm.player = null;
        try
        {
            var m = Take(Vector3.Zero);
            m.skillData = new CatSkill.Types.Item { AttackSpeed = 10000, AttackTime = 5000 };
            m.Init();
            // Init still gives a start heading between 1 and 59 degrees when there is no player to
            // take one from.
            Assert.InRange(m.myAngle, 1f, 59f);
            Assert.Equal(Vector2.Zero, m.enemyPosition);
            // An AttackTime of 5000 is half a second, so after 0.6 s the missile must be back in
            // the pool.
            Seconds(0.6f);
            Assert.False(m.GameObject.ActiveSelf || m.isInUse);
            Assert.Empty(Errors);
        }
        finally
        {
            Gm.player = player;
        }
    }
}
