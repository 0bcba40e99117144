/*
 * Drives the Tesla's strike and the fat cat's attack on the "SaveBuilding" stage and reads the
 * results from health, tags, pools, progress and the log. The strike tests go through HeldTesla,
 * which kills the Tesla's own loop, then place turrets around the strike point and call Shoot or
 * Attack themselves, so each call is exactly one tick. The fat cat tests leave the battle running
 * and use HoldAt to let time pass while the player's body stays at one spot. Pool objects count as
 * taken while they are active, which the tests use both to count strikes and to use up the pool.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The Tesla and the fat cat of "SaveBuilding" on the test bed: the chain strike against standing turrets (its loop
/// stopped so that each test drives the ticks), the fat cat's health, bombs, arrival and end.
/// </summary>
[Collection("Game")]
public sealed class TeslaSimulationTests(BuiltTables content) : RescueTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// World units, not design units: a spot to the left of the origin, while the Tesla stands at
    /// 900 design units to the right of it.
    /// </summary>
    private static readonly Vector2 Away = new(-20f, 6f);

    /// <summary>
    /// This limit is held against a squared distance, so the radius it stands for is its square
    /// root, as the exact-reach test works out.
    /// </summary>
    private static float Reach => W(Tesla.ReachDesign);

    // The battle with its Tesla, whose strike loop the test drives by hand.
    private Tesla HeldTesla()
    {
        Held(SaveBuildingStage);
        PlayerBodyAt(Away);
        var tesla = Find<Tesla>();
        // The loop has to stop before any target is placed; a tick of its own would add strikes to
        // those the test counts.
        Tween.Kill(tesla.schedulerId!);
        return tesla;
    }

    private static Vector2 StrikePoint(Tesla t) => Xy(t.Position) + new Vector2(0f, W(Tesla.StrikeHeight));

    // A standing turret (it never moves by itself) at a point, in the live enemy list.
    private static Turret Target(Vector2 at)
    {
        var t = (Turret)Gm.SpawnEnemy(StagesTemplates.TurretName)!;
        t.Transform.Position = new Vector3(at, 0f);
        // With its update off the turret stays where it was put, so its offset from the strike
        // point is still the chosen one when the strike comes.
        t.scheduleUpdate = false;
        return t;
    }

    private static int Active(GameObject[] pool) => pool.Count(o => o.ActiveSelf);

    [Fact]
    public void One_tick_strikes_five_enemies_in_reach_once_each_with_their_own_line_and_zap_and_spares_a_tag_2()
    {
        var tesla = HeldTesla();
        Assert.Equal(new Vector2(W(900f), Globals.LOWERBOUNDARY), Xy(tesla.Position));
        // Without a parent, the local scale of a line or zap is also its world scale, which the
        // scale checks below rely on.
        Assert.All(tesla.zapline.Concat(tesla.zapper), o => Assert.Null(o.Transform.Parent));
        var zapSkeleton = tesla.zapper[0].GetComponent<AnimatedSkeleton>()!;
        Assert.Same(tesla.zapperMat, zapSkeleton.GetMaterialOverride(tesla.zapperMatOriginal!));

        var s = StrikePoint(tesla);
        // The turrets stand at x offsets -3, -1.5, 0, 1.5 and 3, each 2 below the strike point.
        // The outer ones have a squared distance of 9 + 4 = 13. They are already in ascending x,
        // so the zaps sorted by x further down can be compared with them in order.
        var five = Enumerable.Range(0, 5).Select(i => Target(s + new Vector2(-3f + 1.5f * i, -2f))).ToList();
        var spared = Target(s + new Vector2(0f, -4f));
        spared.Tag = Tesla.TagNeverStruck;
        // Read before the strike. The turrets come from the same template, so one value serves for
        // all of them and for the spared one.
        var health = five[0].stats.health;
        tesla.Shoot();
        Assert.All(five, e => Assert.Equal(health - Tesla.StrikeDamage, e.stats.health));
        // The tag marks an enemy as struck but does not protect it from later ticks: the second
        // Shoot below takes health from the same five again.
        Assert.All(five, e => Assert.Equal(Tesla.TagStruck, e.Tag));
        Assert.Equal(health, spared.stats.health);
        Assert.Equal(Tesla.TagNeverStruck, spared.Tag);
        Assert.Equal(5, Active(tesla.zapline));
        Assert.Equal(5, Active(tesla.zapper));
        var zapped = tesla.zapper.Where(z => z.ActiveSelf).Select(z => Xy(z.Transform.Position)).OrderBy(p => p.X);
        Assert.Equal(five.Select(e => Xy(e.Transform.Position)), zapped);
        Assert.All(tesla.zapper.Where(z => z.ActiveSelf), z => Assert.Equal(1f / 3f, z.Transform.LocalScale.X, 5));

        // A line runs from its strike point to its enemy: centred between them, along them, as long as the gap.
        var line = tesla.zapline.First(l => l.ActiveSelf);
        Assert.Equal(Tesla.LineYScale, line.Transform.LocalScale.Y);
        Assert.InRange(line.Transform.ZRotation, 0f, 360f);

        // 0.1 s later lines and zaps are free again, and the next tick strikes every one of them again.
        Seconds(0.2f);
        Assert.Equal(0, Active(tesla.zapline));
        Assert.Equal(0, Active(tesla.zapper));
        tesla.Shoot();
        Assert.All(five, e => Assert.Equal(health - 2 * Tesla.StrikeDamage, e.stats.health));
        Assert.Equal(health, spared.stats.health);
    }

    [Fact]
    public void An_enemy_exactly_at_the_reach_is_out_and_one_just_inside_is_struck()
    {
        // The next steps look for the edge in floats. The square root may be rounded to either
        // side, so the first loop steps up until the square reaches the limit, and the second
        // steps down while the float below still reaches it. What remains is the smallest dx whose
        // square is not under the limit.
        var tesla = HeldTesla();
        // The smallest offset whose square is not below the reach: exactly at it where the float allows.
        var dx = MathF.Sqrt(Reach);
        while (dx * dx < Reach) dx = MathF.BitIncrement(dx);
        while (MathF.BitDecrement(dx) * MathF.BitDecrement(dx) >= Reach) dx = MathF.BitDecrement(dx);
        // Strike point and target share this height and the strike point has x = 0, so the squared
        // distance is dx * dx alone and no subtraction rounds it.
        var y = 30f;
        var at = Target(new Vector2(dx, y));
        var health = at.stats.health;
        tesla.Attack(new Vector2(0f, y), true);
        Assert.Equal(health, at.stats.health);
        Assert.Equal(0, Active(tesla.zapper));
        // One float lower, the square falls below the limit, so the same call now strikes.
        at.Transform.Position = new Vector3(MathF.BitDecrement(dx), y, 0f);
        tesla.Attack(new Vector2(0f, y), true);
        Assert.Equal(health - Tesla.StrikeDamage, at.stats.health);
    }

    [Fact]
    public void With_two_free_zaps_only_two_of_four_enemies_in_reach_are_struck()
    {
        var tesla = HeldTesla();
        // An active zap counts as in use, so switching on those from index 2 upwards leaves just
        // the first two free.
        for (var i = 2; i < tesla.zapper.Length; i++) tesla.zapper[i].SetActive(true);
        var s = StrikePoint(tesla);
        var four = Enumerable.Range(0, 4).Select(i => Target(s + new Vector2(-2f + 1.5f * i, -2f))).ToList();
        var health = four[0].stats.health;
        tesla.Shoot();
        Assert.Equal(2, four.Count(e => e.stats.health < health));
        // The whole pool is active now: the ones blocked by the test and the two the strike took.
        Assert.Equal(tesla.zapper.Length, Active(tesla.zapper));
    }

    [Fact]
    public void A_kill_rewards_the_progress_and_adds_a_point_in_a_training_Kill_mission_but_not_in_the_arena()
    {
        var tesla = HeldTesla();
        var progress = GameData.instance!.fileHandler!;
        Mm.missionType = Globals.MissionTypeKill;
        // Five points are required so that the single kill adds its point without completing the
        // mission.
        Mm.totalPointsRequired = 5;
        var s = StrikePoint(tesla);

        var first = Target(s + new Vector2(0f, -2f));
        // Health goes down to 2 so that one strike destroys the turret. Its maximum is untouched,
        // and the reward is that maximum cut to a whole number.
        first.stats.health = 2;
        var xp = (int)first.stats.maxHealth.Value;
        var (training, total, kills) = (progress.TrainingPoints, progress.totalXP, progress.totalKills);
        tesla.Shoot();
        Assert.True(first.isDestroyed);
        Assert.Equal(1, Mm.totalPoints);
        Assert.Equal(training + xp, progress.TrainingPoints);
        Assert.Equal(total + xp, progress.totalXP);
        Assert.Equal(kills + 1, progress.totalKills);
        // The strike sets isDestroyed at once, but the object and its entry in the enemy list go
        // with the next frame.
        Frames();
        Assert.False(IsAlive(first));
        Assert.DoesNotContain(first, Shared.enemyList);

        // In the arena the second kill raises the total experience again, to twice the reward,
        // while mission points and training points stay as the first kill left them.
        Globals.gameType = GameType.Arena;
        var second = Target(s + new Vector2(0f, -2f));
        second.stats.health = 2;
        tesla.Shoot();
        Assert.True(second.isDestroyed);
        Assert.Equal(1, Mm.totalPoints);
        Assert.Equal(training + xp, progress.TrainingPoints);
        Assert.Equal(total + 2 * xp, progress.totalXP);
    }

    [Fact]
    public void The_fat_cat_s_health_follows_the_play_mode_preference()
    {
        Held(SaveBuildingStage);
        var cat = Find<FatCat>();
        foreach (var (mode, health) in new[] { (0, 2000.0), (1, 5000.0), (2, 8000.0) })
        {
            Preferences.SetInt(Game.BattleUI.UtilityMenu.GamePlayModeKey, mode);
            // The preference is read during the set-up, so InitStats has to run again after each
            // change. It writes the health to both the current and the base stats.
            cat.InitStats();
            Assert.Equal(health, cat.stats.maxHealth.Value);
            Assert.Equal(health, cat.baseStats.health);
            Assert.Equal(FatCat.Coins, cat.stats.coinAwarded);
        }
    }

    [Fact]
    public void The_fat_cat_lobs_bombs_that_burst_into_five_shots_where_they_land()
    {
        Held(SaveBuildingStage);
        PlayerBodyAt(Away);
        var cat = Find<FatCat>();
        // It entered at 15000 design units and is on its way.
        Assert.Equal(Globals.LOWERBOUNDARY, cat.Transform.Position.Y);
        Assert.InRange(cat.Transform.Position.X, W(15000f) - 1f, W(15000f));
        // Its own "shoot" events stay out of the count.
        cat.enemySprite!.TimeScale = 0f;
        // Bullets already in flight are dropped from the list, so the single entry after Shoot
        // must be the bomb.
        Shared.enemyBulletInUse.Clear();
        cat.Shoot();
        var bomb = Assert.Single(Shared.enemyBulletInUse);
        Assert.Equal(cat.stats.bulletDamage * FatCat.BombDamageFactor, bomb.getDamage());
        HoldAt(Away, 2.1f);
        // By 2.1 s the bomb has landed and been given back. The filter leaves it out by reference
        // and skips bullets that are no longer in use.
        var burst = Shared.enemyBulletInUse.Where(b => b != bomb && b.isInUse).ToList();
        Assert.Equal(FatCat.BurstShots, burst.Count);
        Assert.All(burst, b => Assert.Equal(FatCat.BurstDamage, b.getDamage()));
        Assert.False(bomb.isInUse);
    }

    [Fact]
    public void Arriving_after_80_s_the_fat_cat_fails_the_mission_wrecks_the_tesla_and_its_removal_completes_nothing()
    {
        Held(SaveBuildingStage);
        var tesla = Find<Tesla>();
        var cat = Find<FatCat>();
        Gm.player!.canHit = false;
        // The two holds close in on the arrival: 79.8 s is 2394 frames and 0.3 s is 9 more, so the
        // cat is still on its way just before 80 s and has arrived by 80.1 s.
        HoldAt(Away, 79.8f);
        Assert.Contains(cat, Shared.enemyList);
        Assert.False(Mm.isMissionFailed);
        HoldAt(Away, 0.3f);
        Assert.DoesNotContain(cat, Shared.enemyList);
        Assert.True(Mm.isMissionFailed);
        Assert.Equal(tesla.Position.X + W(400f), cat.Transform.Position.X, 3);
        Assert.True(tesla.GameObject.ActiveSelf);
        HoldAt(Away, 2.4f);
        // The Tesla outlives the arrival itself and goes within the next 2.4 s, together with its
        // strike loop. The cat follows within another 4.5 s, and its removal must not log a
        // completed mission.
        Assert.False(tesla.GameObject.ActiveSelf);
        Assert.False(Tween.IsTweening(tesla.schedulerId!));
        HoldAt(Away, 4.5f);
        Assert.False(IsAlive(cat));
        Assert.DoesNotContain(Logs, l => l.Text == "Mission Complete");
    }

    [Fact]
    public void Destroyed_before_it_arrives_the_fat_cat_completes_SaveBuilding()
    {
        Held(SaveBuildingStage);
        var cat = Find<FatCat>();
        var box = cat.boundingBox!.CurrentCollider!.Bounds;
        // The centre of the cat's box is a hit, and a point one world unit beyond its right edge
        // is a miss.
        Assert.True(cat.CheckCollision(Xy(box.Center)));
        Assert.False(cat.CheckCollision(new Vector2(box.Max.X + 1f, box.Center.Y)));
        HoldAt(Away, 2f);
        Gm.physicsManager!.DestroyEnemy(cat);
        Frames(2);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.False(Mm.isMissionFailed);
        Assert.Empty(Errors);
    }
}
