/*
 * Plays the bomb balloon and the gunner balloon in a running battle and checks their place,
 * markers, damage and effect on the mission after counted frames. Each test calls Start first,
 * sets the mission fields it needs, spawns its enemies, then lets time pass through Hold or
 * Frames. Hold puts the player back before each frame of 1/30 s, so whatever follows him sees a
 * fixed point. The battle state is static and shared, and the xUnit collection keeps these tests
 * from running beside others of the same collection.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The bomb balloon's run and stop mode and the gunner balloon's follow, fan, damage and markers.</summary>
[Collection("Game")]
public sealed class BalloonTests(BuiltTables content) : BalloonTestBase(content), IClassFixture<BuiltTables>
{
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // The difference of two headings folded into −180..180.
    private static float Turn(float a, float b)
    {
        // The remainder keeps the sign of the difference, so one fold is enough: 350 and 10 give
        // 340, then −20; 10 and 350 give −340, then 20.
        var d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void The_bomb_drops_after_three_minutes_the_building_falls_and_fails_the_mission_and_the_balloon_flies_off()
    {
        Start(BuildingStage);
        Progress.currentMission = 2;
        var tesla = Building(20f);
        var b = SpawnBalloon();
        Assert.Equal((300.0, 300.0, 2), (b.stats.health, b.stats.maxHealth.Value, b.Tag));
        Assert.Equal((-10000f / Design, 900f / Design), (b.Transform.Position.X, b.Transform.Position.Y));
        b.AddTesla(tesla);
        var rest = new Vector2(0f, 2f);
        Hold(rest, 1.1f);
        Assert.Equal(2, Markers(b.Transform));
        // 33 frames have passed, so this reaches frame 5397, or 179.9 s. The 6 frames after it
        // cross the 180 s of the drop.
        Hold(rest, 178.8f);
        Assert.Contains(b, Shared.enemyList);
        Hold(rest, 0.2f);
        Assert.DoesNotContain(b, Shared.enemyList);
        // The drop comes 300 design units, about 2.9, short of the building at 20, so near X =
        // 17.1.
        Assert.Equal(20f - 300f / Design, b.Transform.Position.X, 2);
        Assert.Null(b.bomb!.Transform.Parent);
        // Out of the list, the shots pass through it.
        ShootAt(BoxCentre(b.boundingBox!), 1e6);
        // The bomb takes about 2 s to land: after these 54 frames nothing has failed, and 6 frames
        // later the mission has. The building is still active then and goes within the next 8
        // frames.
        Hold(rest, 1.8f);
        Assert.False(b.isDestroyed);
        Assert.True(tesla.GameObject.ActiveSelf);
        Assert.False(Mission.isMissionFailed);
        Hold(rest, 0.2f);
        Assert.True(Mission.isMissionFailed);
        Assert.True(tesla.GameObject.ActiveSelf);
        Hold(rest, 0.25f);
        Assert.False(tesla.GameObject.ActiveSelf);
        // The 0.25 s and 6.55 s round up to 8 and 197 frames, so the balloon is still alive 8.8 s
        // after it left the list; it is gone about 9 s after the drop.
        Hold(rest, 6.55f);
        Assert.True(EngineObject.IsAlive(b));
        Hold(rest, 0.2f);
        Assert.False(EngineObject.IsAlive(b));
        Assert.DoesNotContain(Logs, l => l.Text == "Mission Complete");
    }

    [Fact]
    public void Shot_down_before_the_drop_the_bomb_balloon_completes_the_training_mission_and_the_building_stands()
    {
        Start(BuildingStage);
        Progress.currentMission = 2;
        var tesla = Building(20f);
        var b = SpawnBalloon();
        b.AddTesla(tesla);
        var rest = new Vector2(0f, 2f);
        Hold(rest, 2f);
        // The id is read while the balloon lives, to check later that its tween ended with it and
        // does not go on for a destroyed object.
        var id = b.tweenId!;
        ShootAt(BoxCentre(b.boundingBox!), 1e6);
        Hold(rest, 0.2f);
        Assert.False(EngineObject.IsAlive(b));
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.True(Globals.isMissionComplete);
        Assert.False(Tween.IsTweening(id));
        Assert.True(tesla.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Attack is called by hand instead of waiting 180 s. One balloon never had a building, the
    /// other lost its own a frame earlier; both must take the same way out, with no failed mission
    /// and no error.
    /// </summary>
    [Fact]
    public void Without_a_building_or_with_one_gone_before_the_drop_it_drops_nothing_and_still_removes_itself()
    {
        Start(BuildingStage);
        Progress.currentMission = 2;
        var lone = SpawnBalloon();
        lone.AddTesla(null);
        var tesla = Building(20f);
        var late = SpawnBalloon();
        late.AddTesla(tesla);
        EngineObject.Destroy(tesla.GameObject);
        Frames();
        lone.Attack();
        late.Attack();
        Assert.DoesNotContain(lone, Shared.enemyList);
        // 276 frames, just over the 9 s a balloon needs to fly off after its attack.
        Hold(new Vector2(0f, 2f), 9.2f);
        Assert.False(EngineObject.IsAlive(lone) || EngineObject.IsAlive(late));
        Assert.False(Mission.isMissionFailed);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The stop time must be set before StartTimeOfStopMode. The balloon starts 2000 design units,
    /// about 19.3, to one side of the player, and the sign of that side serves for all later
    /// positions.
    /// </summary>
    [Fact]
    public void The_survival_balloon_comes_in_beside_the_player_waits_its_stop_time_once_near_it_and_leaves()
    {
        Start(KillStage);
        var at = new Vector2(0f, 2f);
        HoldPlayer(at);
        var px = Gm.player!.Transform.Position.X;
        var b = SpawnBalloon();
        b.timeOfStopMode = 4f;
        b.StartTimeOfStopMode();
        var side = b.isBorthRight ? 1f : -1f;
        Assert.Equal(px + side * 2000f / Design, b.Transform.Position.X, 3);
        Assert.True(b.startMove);
        // Far from the player it does not wait.
        Hold(at, 1f);
        Assert.True(b.startMove);
        // The wait has not begun to run down, since it counts only while the balloon stands idle.
        Assert.Equal(4f, b.timeOfStopMode);
        // The player comes within |balloonOffset| of it.
        var near = new Vector2(b.Transform.Position.X - side * MathF.Abs(b.balloonOffset) * 0.5f, 2f) + (PlayerPoint - Flat(Gm.player.Transform.Position));
        // HoldPlayer places the drawn body, so the body's shift was added to the point; the
        // player's transform itself lands at half the offset from the balloon.
        Hold(near, 0.1f);
        Assert.True(b.startIdle);
        Assert.False(b.startMove);
        var x = b.Transform.Position.X;
        // With the 3 frames before, 3.9 s at most have been waited out of 4, so X must not have
        // changed; the next 0.3 s goes past the end.
        Hold(near, 3.8f);
        Assert.Equal(x, b.Transform.Position.X, 4);
        Hold(near, 0.3f);
        Assert.False(b.startIdle);
        Hold(near, 3.6f);
        // It leaves across the player's side, towards a point 20000 design units, about 193, from
        // where it stood.
        Assert.InRange(MathF.Abs(b.Transform.Position.X - (x - side * 20000f / Design)), 0f, 2f);
        Assert.True(EngineObject.IsAlive(b));
        Hold(near, 0.5f);
        Assert.False(EngineObject.IsAlive(b));
    }

    [Fact]
    public void With_a_row_the_balloon_fits_its_radius_to_its_box_and_does_not_touch_the_player_on_its_first_frame()
    {
        Start(KillStage);
        var at = new Vector2(0f, 2f);
        HoldPlayer(at);
        var b = SpawnBalloon();
        b.monsterData = BattleBrushEnemyScheme.Instance.GetItem(503);
        b.stats.bulletDamage = 10;
        b.timeOfStopMode = 4f;
        b.StartTimeOfStopMode();
        var health = Health;
        // One frame exactly: Hold takes 0.001 off before it rounds up, so float error cannot add a
        // second.
        Hold(at, 1f / 30f);
        Assert.Equal(health, Health);
        Assert.False(b.isDestroyed);
        Assert.Contains(b, Shared.enemyList);
        // Half the larger side of its 3 by 4.4 box.
        Assert.Equal(2.2f, b.enemyCollisionRadius, 3);
        Assert.False(b.CheckCollidePlayer());
        Assert.False(b.CheckCollision(PlayerPoint, 1f));
        Assert.True(b.CheckCollision(BoxCentre(b.boundingBox!), 0f));
        // A tracker that shows no box: shots miss.
        b.boundingBox!.SlotName = "none";
        Assert.False(b.CheckCollision(Flat(b.enemyPoint!.Position)));
        Assert.False(b.CheckCollision(Flat(b.enemyPoint.Position), 1f));
    }

    /// <summary>
    /// The gunner aims for the player's X plus its offset and rests within 400 design units, about
    /// 3.86, of it. Both edges count as rest; one unit further out it steps back towards that point
    /// by speed / 30 in a frame.
    /// </summary>
    [Fact]
    public void The_gunner_balloon_does_not_move_at_exactly_its_offset_plus_or_minus_400_and_closes_in_beyond()
    {
        Start(KillStage);
        var g = SpawnGunner();
        var slack = 400f / Design;
        var at = new Vector2(0f, 0f);
        foreach (var (dx, moves) in new[] { (-slack, 0f), (slack, 0f), (-slack - 1f, 1f), (slack + 1f, -1f) })
        {
            HoldPlayer(at);
            var px = Gm.player!.Transform.Position.X;
            var x = px + g.balloonOffset + dx;
            g.Transform.SetWorldPositionX(x);
            // The player is put back just before the frame, and his X is checked after it, as the
            // expected step holds only if he stayed.
            HoldPlayer(at);
            Frames();
            Assert.Equal(px, Gm.player.Transform.Position.X);
            Assert.Equal(x + moves * g.stats.speed / 30f, g.Transform.Position.X, 4);
        }
    }

    [Fact]
    public void The_fan_fires_five_short_lived_bullets_fifteen_degrees_apart_about_the_gun()
    {
        Start(KillStage);
        Gm.player!.canHit = false;
        var g = SpawnGunner();
        g.scheduleUpdate = false;
        // Its own "shoot" events stay out of the count.
        g.enemySprite!.TimeScale = 0f;
        Frames();
        // New bullets are added at the end of the list, so skipping the earlier count leaves just
        // this fan.
        var before = Shared.enemyBulletInUse.Count;
        var gun = g.enemySprite!.GetBoneWorldRotation(BalloonEnemy.GUN_BONE);
        g.Shoot();
        var fan = Shared.enemyBulletInUse.Skip(before).ToList();
        Assert.Equal(5, fan.Count);
        for (var i = 0; i < 5; i++)
        {
            // A bullet's rotation is 90° behind its flight: the middle one, i = 2, is at gun − 90
            // and flies along the gun. The fan thus covers −30° to +30° about it.
            Assert.InRange(Turn(gun - 120f + 15f * i, fan[i].Transform.ZRotation), -0.01f, 0.01f);
            Assert.InRange(fan[i].duration, 0.25f, 0.5f);
            Assert.Equal(g.stats.bulletDamage, fan[i].getDamage());
            Assert.Same(g.bulletSprite, fan[i].spriteRenderer!.Sprite);
        }
        // The middle bullet flies along the gun.
        var from = Flat(fan[2].Transform.Position);
        Frames(3);
        var way = Flat(fan[2].Transform.Position) - from;
        Assert.InRange(Turn(MathF.Atan2(way.Y, way.X) * 180f / MathF.PI, gun), -0.5f, 0.5f);
        // 20 frames in all, 0.67 s, which is longer than the longest duration of 0.5 s.
        Frames(17);
        Assert.All(fan, b => Assert.False(b.isInUse));
    }

    /// <summary>
    /// Type and points are set before the spawn because the damage is read straight after it, with
    /// no frame between. The same condition that gives the factor 5 also turns allowRelocate off.
    /// </summary>
    [Theory]
    [InlineData(Globals.MissionTypeKillBalloons, false, 5)]
    [InlineData(Globals.MissionTypeKillBalloons, true, 1)]
    [InlineData(Globals.MissionTypeKill, false, 1)]
    public void The_bullet_damage_is_five_times_only_in_KillBalloons_while_points_are_missing(string type, bool pointsIn, double factor)
    {
        Start(KillStage);
        Mission.missionType = type;
        if (pointsIn) Mission.totalPoints = Mission.totalPointsRequired;
        var g = SpawnGunner();
        Assert.Equal(factor * Progress.TrainingLevel, g.stats.bulletDamage);
        Assert.Equal(type == Globals.MissionTypeKillBalloons && !pointsIn, !g.allowRelocate);
    }

    [Theory]
    [InlineData(0, Globals.MissionTypeKill, 3, 3)]
    [InlineData(KillStage, Globals.MissionTypeKill, 1, 1)]
    [InlineData(KillStage, Globals.MissionTypeKillBalloons, 0, 2)]
    public void Its_markers_come_by_mission(int mission, string type, int atOnce, int after)
    {
        Start(KillStage);
        Progress.currentMission = mission;
        Mission.missionType = type;
        var g = SpawnGunner();
        Assert.Equal(atOnce, Markers(g.Transform));
        // 35 frames are 1.17 s, enough for the two markers that KillBalloons brings late; the
        // other cases must gain none.
        Frames(35);
        Assert.Equal(after, Markers(g.Transform));
    }

    [Fact]
    public void Without_a_marker_template_or_a_skeleton_the_gunner_still_lives_and_leaves_the_list()
    {
        Start(KillStage);
        Gm.templates = [];
        var entry = Gm.enemyData.First(e => e.name == Globals.BALLOONENEMY);
        // The template is changed before the spawn, so the gunner is set up without a skeleton
        // from the start.
        entry.enemy!.enemySprite!.DataName = "noSuchSkeleton";
        var g = SpawnGunner();
        Frames(40);
        g.Shoot();
        Assert.Equal(0, Markers(g.Transform));
        Gm.physicsManager!.DestroyEnemy(g);
        Frames();
        Assert.DoesNotContain(g, Shared.enemyList);
        Assert.Empty(Errors);
    }
}
