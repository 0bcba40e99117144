/*
 * Checks the timing, the geometry and the pool use of the electric structures. Most tests enter a
 * stage, place the player in or out of reach, step simulated time and read the tower, its geysers
 * or the shared bullet and missile pools; some call Shoot, Shoot3 or Burst directly to skip the
 * wait. Because the pools are shared state, tests keep a snapshot of the balls in use to tell new
 * shots from old ones. The last theory spawns towers outside their own stages to see which mission
 * types their destruction completes.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Stages;

/// <summary>The super geyser, the electric tower and geyser, and the stone tower, each in its test-bed battle.</summary>
[Collection("Game")]
public sealed class ElectricStructureTests(BuiltTables content) : ElectricTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The animation on track 0, or null when the track is empty, so that a comparison with a name
    /// fails instead of throwing.
    /// </summary>
    private static string? Current(Enemy e) => e.enemySprite!.GetCurrent(0)?.Animation.Name;

    /// <summary>
    /// Puts the player straight above the geyser, which makes the distance between them exactly the
    /// argument.
    /// </summary>
    private static void Near(SuperGeyser g, float distance) =>
        PlayerAt(g.Transform.Position.X, g.Transform.Position.Y + distance);

    // ---------------- super geyser ----------------

    [Fact]
    public void A_super_geyser_opens_within_its_reach_only_and_attacks_every_3_5_s_for_good()
    {
        InPlay(ElectricTower2Stage);
        PlayerAway();
        // The geysers come up 0.5 s into the battle, so both are standing after 0.6 s.
        Seconds(0.6f);
        var tower = Find<ElectricTower>();
        var left = tower.geyserLeft!;
        var right = tower.geyserRight!;
        Assert.Equal(SuperGeyser.ClosedAnimation, Current(right));
        // 9.9 is just out of reach and the 9.8 used for the left geyser just within it, which pins
        // the limit between the two.
        Near(right, 9.9f);
        Frames(2);
        Assert.False(right.isActivated);
        Near(left, 9.8f);
        Frames(1);
        Assert.True(left.isActivated);
        Assert.False(right.isActivated);
        Assert.Equal(SuperGeyser.OpenAnimation, Current(left));

        // Once open, the geyser has to go on attacking with nobody near it.
        PlayerAway();
        // Counted from the opening, attacks are due at 3.5 s and 7.0 s. The checks fall at 3.6 s
        // (attacking), 5.1 s (that attack is over) and 7.1 s (attacking again).
        Seconds(3.6f);
        Assert.Equal(SuperGeyser.AttackAnimation, Current(left));
        Seconds(1.5f);
        Assert.NotEqual(SuperGeyser.AttackAnimation, Current(left));
        Seconds(2f);
        Assert.Equal(SuperGeyser.AttackAnimation, Current(left));
        Assert.False(right.isActivated);
    }

    [Fact]
    public void A_super_geyser_ball_bursts_into_12_shots_30_degrees_apart_from_135_and_the_closed_geyser_cannot_be_hit()
    {
        InPlay(ElectricTower2Stage);
        PlayerAway();
        Seconds(0.6f);
        var geyser = Find<ElectricTower>().geyserLeft!;
        var centre = new Vector2(geyser.Transform.Position.X, geyser.Transform.Position.Y + 0.5f);
        // Closed, the skeleton shows no box: a miss; open, the box holds its centre.
        Assert.False(geyser.CheckCollision(centre));
        // A distance of 5 is well within reach and opens the geyser; the player then leaves so
        // that it does not stand in the way of the shots.
        Near(geyser, 5f);
        Frames(2);
        PlayerAway();
        Frames(2);
        Assert.True(geyser.CheckCollision(centre));

        // Balls already flying are remembered so that only those of the burst are counted. The
        // ball handed to Burst is a free one placed by hand, which fixes the point the shots start
        // from.
        var before = Shared.enemyBulletPool.Where(b => b.isInUse).ToHashSet();
        var ball = Shared.enemyBulletPool.First(b => !b.isInUse);
        var at = new Vector3(geyser.Transform.Position.X, 3f, 0f);
        ball.Transform.Position = at;
        geyser.Burst(ball);
        var shots = Shared.enemyBulletPool.Where(b => b.isInUse && !before.Contains(b)).ToList();
        Assert.Equal(12, shots.Count);
        // Both angles are brought into the range 0 to 360 first: shot 8 is 135 + 240 = 375, which
        // becomes 15, and a negative rotation gains 360. The list is in pool order, so the check
        // also needs the shots to be taken from the pool in the order they are fired.
        for (var i = 0; i < 12; i++) Assert.Equal((135f + 30f * i) % 360f, (shots[i].Transform.ZRotation % 360f + 360f) % 360f, 2);
        Frames(10);
        foreach (var s in shots)
        {
            var r = s.Transform.ZRotation * MathF.PI / 180f;
            var moved = s.Transform.Position - at;
            // Besides proving that the shot flies, this keeps the divisions below away from a zero
            // length.
            Assert.True(moved.Length() > 0.5f);
            // Dividing by the length leaves the direction alone, whatever the speed. Rotation 0
            // points straight down and 90 to the left; the first shot, at 135, leaves up and to
            // the left along (-0.71, 0.71).
            Assert.Equal(-MathF.Sin(r), moved.X / moved.Length(), 2);
            Assert.Equal(-MathF.Cos(r), moved.Y / moved.Length(), 2);
        }
    }

    // ---------------- electric tower ----------------

    [Fact]
    public void The_type_1_electric_tower_uses_beams_on_its_first_seven_attacks_only()
    {
        InPlay(ElectricTower1Stage);
        PlayerAway();
        var tower = Find<ElectricTower>();
        Frames(2);
        // One attack has already run during the two frames, so these calls bring the total to
        // nine. The counter must still stop at 7, with no line for an eighth beam.
        for (var i = 0; i < 8; i++) tower.Shoot();
        Assert.Equal(7, tower.thunderAttackCount);
        Assert.All(tower.thunderAttack, t => Assert.True(t.GameObject.ActiveSelf));
        for (var n = 1; n <= 7; n++) Assert.Contains(Logs, l => l.Text == $"thunderAttackCount: {n}");
        Assert.DoesNotContain(Logs, l => l.Text == "thunderAttackCount: 8");
        Assert.Equal(W(2500f) + tower.Transform.Position.Y, tower.thunderAttack[0].laserPosition.Y, 3);
    }

    [Fact]
    public void A_type_1_attack_is_60_balls_from_the_listed_heights_each_gone_after_5_5_s()
    {
        InPlay(ElectricTower1Stage);
        PlayerAway();
        var tower = Find<ElectricTower>();
        // Steps to the first frame that has balls in flight, so heights are read before they drift
        // far. After 40 frames without a ball the loop gives up and the count below fails.
        var frames = 0;
        while (BulletsInUse == 0 && frames++ < 40) Frames(1);
        var first = Shared.enemyBulletPool.Where(b => b.isInUse).ToList();
        Assert.Equal(12, first.Count);
        // The offset from the tower is scaled to the units of the expected list and sorted,
        // because the order of the pool says nothing about height.
        var heights = first.Select(b => (b.Transform.Position.Y - tower.posY) * 103.632965f).OrderBy(h => h).ToList();
        // Six heights 450 apart, each listed twice since one ball flies to either side: -675,
        // -675, -225, -225 and so on up to 1575.
        var expected = new[] { -675f, -225f, 225f, 675f, 1125f, 1575f }.SelectMany(h => new[] { h, h }).ToList();
        for (var i = 0; i < 12; i++) Assert.InRange(heights[i], expected[i] - 40f, expected[i] + 40f);
        // A few frames of flight separate the two sides, so that X tells them apart: 6 of the 12
        // must be on the right.
        Frames(3);
        Assert.Equal(6, first.Count(b => b.Transform.Position.X > tower.posX));

        Seconds(0.65f);
        var second = Shared.enemyBulletPool.Where(b => b.isInUse && !first.Contains(b)).ToList();
        Assert.Equal(12, second.Count);
        // The second volley is shifted by half a gap: its lowest ball is at -450, midway between
        // -675 and -225 of the first.
        Assert.InRange((second.Min(b => b.Transform.Position.Y) - tower.posY) * 103.632965f, -450f - 60f, -450f + 40f);

        Seconds(2.5f);
        Assert.Equal(60, BulletsInUse);
        // The first volley is 5.5 s old at about 6.25 s from the start; the other four fly on.
        Seconds(2.6f);
        Assert.All(first, b => Assert.False(b.isInUse));
        // 60 balls less the 12 expired ones of the first volley.
        Assert.Equal(48, BulletsInUse);
    }

    [Fact]
    public void The_type_2_tower_raises_its_geysers_after_0_5_s_600_design_units_aside_and_detached()
    {
        InPlay(ElectricTower2Stage);
        PlayerAway();
        var tower = Find<ElectricTower>();
        // The checks at 0.4 s and 0.6 s stand on either side of the 0.5 s delay.
        Seconds(0.4f);
        Assert.False(tower.geyserLeft!.GameObject.ActiveSelf);
        Seconds(0.2f);
        foreach (var (g, side) in new[] { (tower.geyserLeft, -1f), (tower.geyserRight!, 1f) })
        {
            Assert.True(g.GameObject.ActiveSelf && g.initialized);
            Assert.Null(g.Transform.Parent);
            // The side factor of -1 or 1 mirrors the same offset about the tower.
            Assert.Equal(tower.Transform.Position.X + side * W(600f), g.Transform.Position.X, 3);
        }
    }

    [Fact]
    public void A_timed_out_missile_gives_its_orbs_and_mine_back_and_flies_undressed_for_the_next_shooter()
    {
        InPlay(ElectricTower2Stage);
        PlayerAway();
        var tower = Find<ElectricTower>();
        Frames(2);
        var missile = (HomingMissile)Assert.Single(Shared.enemyMissilesInUse);
        Assert.Equal(5, missile.Transform.ChildCount);
        Assert.Single(tower.orbsDefault, o => o.ActiveSelf);
        // Children 0 and 1 belong to the missile and 2 to 4 are worn. They are kept here because
        // they cannot be reached through the missile once the tower has them back.
        var worn = Enumerable.Range(2, 3).Select(i => missile.Transform.GetChild(i).GameObject).ToList();
        // Long enough for the missile to run out of time, with the player too far away to be hit
        // first.
        Seconds(100.2f);
        Assert.False(missile.isInUse);
        Assert.Equal(2, missile.Transform.ChildCount);
        Assert.All(worn, o => Assert.True(o.Transform.Parent == tower.Transform && !o.ActiveSelf));
        // The next flight of the same missile is dressed afresh.
        Shared.enemyHomingMissilePool.ForEach(m => m.isInUse = m != missile);
        // All other missiles in the pool have just been marked in use, so the tower can take only
        // this one.
        tower.Shoot3();
        Assert.True(missile.isInUse);
        Assert.Equal(5, missile.Transform.ChildCount);
    }

    // ---------------- electric geyser ----------------

    [Fact]
    public void An_electric_geyser_never_takes_damage_first_attacks_after_0_1_s_and_keeps_one_spin_pair()
    {
        InPlay(StoneTower2Stage);
        PlayerAway();
        var tower = Find<StoneTower>();
        // Stops on the first frame on which the geysers exist, so that the frame counts below
        // start from their appearance.
        var frames = 0;
        while (tower.GetComponentsInChildren<ElectricGeyser>().Length == 0 && frames++ < 30) Frames(1);
        var geyser = tower.GetComponentsInChildren<ElectricGeyser>()[0];
        // At 30 frames a second 0.1 s is 3 frames: after 2 the geyser still idles, after 4 it
        // attacks.
        Frames(2);
        Assert.Equal(ElectricGeyser.IdleAnimation, Current(geyser));
        Frames(2);
        Assert.Equal(ElectricGeyser.AttackAnimation, Current(geyser));

        var health = geyser.stats.health;
        Assert.False(geyser.TakeHit(1e9));
        Assert.Equal(health, geyser.stats.health);

        // If later attacks started further spins on the same orb, it would by now turn by more
        // than one spin's step in a frame.
        Seconds(17f);
        var spin = geyser.orbEffectPrefab!.Transform.GetChild(0);
        var a = spin.LocalZRotation;
        Frames(1);
        // Wrapping keeps the step right when the angle passes a full turn: from 340 to 33.3 the
        // difference is -306.7, and adding 360 gives 53.3, which is 1600 / 30.
        var step = ((spin.LocalZRotation - a) % 360f + 360f) % 360f;
        Assert.Equal(1600f / 30f, step, 1);
    }

    // ---------------- stone tower ----------------

    [Theory]
    [InlineData(StoneTower1Stage, 25000)]
    [InlineData(StoneTower2Stage, 1250)]
    public void The_stone_tower_health_follows_its_type(int stage, double health)
    {
        InPlay(stage);
        var tower = Find<StoneTower>();
        Assert.Equal(health, tower.baseStats.maxHealth.Value);
        // The experience is half the health: 12500 for type 1 and 625 for type 2.
        Assert.Equal(health / 2, tower.baseStats.xp);
        Assert.True(tower.healthBar!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(W(6000f), Globals.LOWERBOUNDARY, 0f), tower.Transform.Position);
    }

    [Fact]
    public void The_type_2_stone_tower_raises_type_1_geysers_left_and_type_2_right_after_0_25_s()
    {
        InPlay(StoneTower2Stage);
        PlayerAway();
        var tower = Find<StoneTower>();
        // Nothing at 0.2 s and all six at 0.3 s bracket the 0.25 s delay.
        Seconds(0.2f);
        Assert.Empty(tower.GetComponentsInChildren<ElectricGeyser>());
        Seconds(0.1f);
        // Sorted from left to right so that index i matches the list of offsets, whatever order
        // the search returns.
        var geysers = tower.GetComponentsInChildren<ElectricGeyser>().OrderBy(g => g.Transform.Position.X).ToList();
        Assert.Equal(6, geysers.Count);
        var x = tower.Transform.Position.X;
        var offsets = new[] { -1200f, -800f, -400f, 400f, 800f, 1200f };
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(x + W(offsets[i]), geysers[i].Transform.Position.X, 3);
            Assert.Equal(i < 3 ? ElectricGeyser.Type1Skin : ElectricGeyser.Type2Skin, geysers[i].enemySprite!.Skeleton!.Skin!.Name);
        }
    }

    [Fact]
    public void The_type_1_cycle_lasts_7_5_s_and_fires_a_beam_star_45_degrees_apart_around_the_aim()
    {
        InPlay(StoneTower1Stage);
        // A player standing still 20 to the left of the tower gives a fixed aim, which the test
        // can work out for itself.
        PlayerAt(W(6000f) - 20f, 10f);
        var tower = Find<StoneTower>();
        // At 2.8 s the balls are out and the beams still dark; the next check, at 4.6 s, finds the
        // whole star on.
        Seconds(2.8f);
        Assert.Equal(9, tower.electricBallsArray.Count);
        Assert.All(tower.thunderAttack, t => Assert.False(t.GameObject.ActiveSelf));
        Seconds(1.8f);
        // The aim is taken from 200 design units above the tower, although the beams start 800
        // above it, so the two points must not be mixed up.
        var aim = Globals.CalcAngle(new Vector3(tower.posX, tower.posY + W(200f), 0f), Gm.player!.Transform.Position);
        for (var i = 0; i < 8; i++)
        {
            var beam = tower.thunderAttack[i];
            Assert.True(beam.GameObject.ActiveSelf);
            Assert.Equal(i, beam._lightningNumber);
            // All eight beams hold the same base angle, 360 less the aim. Their numbers 0 to 7 set
            // them apart, and 8 steps of 45 degrees close the circle.
            Assert.Equal(360f - aim, beam.laserAngle, 2);
            Assert.Equal(new Vector2(tower.posX, tower.posY + W(800f)), beam.laserPosition);
        }
        // Taken now, because the tower's own array is emptied when the balls burst.
        var balls = tower.electricBallsArray.Select(o => o.GetComponent<Bullet>()!).ToList();
        // At 7.5 s the balls burst and the next cycle begins.
        Seconds(2.8f);
        // This is 7.4 s into the battle, just before the burst; the next check, at 7.7 s, is just
        // after it.
        Assert.All(balls, b => Assert.True(b.isInUse));
        Seconds(0.3f);
        Assert.All(balls, b => Assert.False(b.isInUse));
        Assert.Empty(tower.electricBallsArray);
        Assert.Equal(StoneTower.CycleAnimation, Current(tower));
        Seconds(0.7f);
        Assert.NotEmpty(tower.electricBallsArray);
    }

    [Fact]
    public void A_stone_tower_destroyed_mid_cycle_leaves_no_ball_in_use()
    {
        InPlay(StoneTower1Stage);
        PlayerAway();
        var tower = Find<StoneTower>();
        Seconds(3f);
        var balls = tower.electricBallsArray.Select(o => o.GetComponent<Bullet>()!).ToList();
        Assert.Equal(9, balls.Count);
        // The balls would burst by themselves only at 7.5 s, so if they are gone by 3.5 s it is
        // the tower's destruction that released them.
        tower.stats.health = -1;
        Gm.physicsManager!.DestroyEnemy(tower);
        Seconds(0.5f);
        Assert.All(balls, b => Assert.False(b.isInUse));
        Assert.Equal(0, BulletsInUse);
    }

    [Fact]
    public void A_dry_bullet_pool_and_too_few_beams_skip_shots_and_beams_with_one_log_line()
    {
        InPlay(StoneTower1Stage);
        PlayerAway();
        var tower = Find<StoneTower>();
        // With 3 of the 8 beams left and each bullet marked in use, both the ball step and the
        // beam step run short.
        tower.thunderAttack = tower.thunderAttack.Take(3).ToArray();
        Shared.enemyBulletPool.ForEach(b => b.isInUse = true);
        Seconds(8f);
        Assert.Empty(tower.electricBallsArray);
        Assert.All(tower.thunderAttack, t => Assert.True(t.GameObject.ActiveSelf));
        // 15.5 s in all covers two cycles, so the shortage of beams is met twice while its log
        // line must appear once.
        Seconds(7.5f);
        Assert.Single(Logs, l => l.Text.Contains("StoneTower") && l.Text.Contains("beams"));
        tower.Shoot2();
        Assert.Empty(Errors);
    }

    // ---------------- mission completion ----------------

    [Theory]
    [InlineData(Globals.MissionTypeElectricTower, "ELECTRICTOWER", true)]
    [InlineData(Globals.MissionTypeElectricTower2, "ELECTRICTOWER", true)]
    [InlineData(Globals.MissionTypeStoneTower, "STONETOWER", true)]
    [InlineData(Globals.MissionTypeStoneTower2, "STONETOWER", true)]
    [InlineData("Kill", "ELECTRICTOWER", false)]
    [InlineData("Kill", "STONETOWER", false)]
    [InlineData(Globals.MissionTypeStages, "ELECTRICTOWER", false)]
    [InlineData(Globals.MissionTypeStages, "STONETOWER", false)]
    [InlineData(Globals.MissionTypeStoneTower, "ELECTRICTOWER", false)]
    [InlineData(Globals.MissionTypeElectricTower, "STONETOWER", false)]
    public void Destroying_a_tower_completes_only_a_training_mission_of_its_own_type(string missionType, string tower, bool completes)
    {
        // The tower is spawned into stage 1 and the mission type overwritten before the kill, so
        // any pair of the two can be tried. An electric tower is set up as type 1 in the row for
        // the second electric mission too, so completion there does not depend on the tower's own
        // type.
        InPlay(1);
        var e = Gm.SpawnEnemy(tower, null, true)!;
        if (e is StoneTower stone) stone.Init();
        else ((ElectricTower)e).CreateAsType1();
        Mm.missionType = missionType;
        e.stats.health = -1;
        Gm.physicsManager!.DestroyEnemy(e);
        Frames(2);
        Assert.Equal(completes, Globals.isMissionComplete);
    }
}
