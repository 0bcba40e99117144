/*
 * Checks health lost, list and pool membership, and the damage totals kept per skill type after
 * player attacks. The constructor stops the collision pass, so damage comes from the Pass methods
 * a test calls, while Frames() moves engine time on and lets removals finish. Missile() puts a
 * pooled missile into the shared in-use list that the pass walks; sky-fire entries and explosions
 * are added to their shared lists directly. A test therefore places its targets and attacks first,
 * then calls the pass, and runs a frame before it checks that an object has gone.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Tests.Content;
using Game.Tests.Enemies;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// The hits of player missiles, sky-fire areas, damaging explosions and lasers on the battle scene of mission 1,
/// with the pass's own frame switched off so each step is run by hand; and the area queries.
/// </summary>
[Collection("Game")]
public sealed class SkillHitTests : CollisionPassTestBase, IClassFixture<BuiltTables>
{
    public SkillHitTests(BuiltTables content)
        : base(content)
    {
        StopCollisionPass();
    }

    /// <summary>
    /// Counts down from 100, so it fits only enemies spawned without an explicit health. Tests that
    /// pass their own health to Spawn compare it directly.
    /// </summary>
    private static double Lost(TestChaser e) => 100 - e.stats.health;

    // A pooled player missile held still at a point.
    private static PlayerMissile Missile(Vector2 at, double damage = 10, bool parabola = false)
    {
        // Both conditions are needed to pick a missile that is neither claimed nor still shown.
        // First throws when the pool has none left, which fails the test at once.
        var m = Shared.playerMissilePool.First(x => !x.isInUse && !x.GameObject.ActiveSelf);
        m.isInUse = true;
        m.GameObject.SetActive(true);
        m.Transform.Position = new Vector3(at, 0f);
        m.damage = damage;
        // With no speed and no homing the missile stays where the test put it, so a hit depends on
        // the chosen positions alone.
        m.curSpeed = m.initSpeed = 0f;
        m.isHoming = false;
        m.scheduleUpdate = !parabola;
        m.isParabolaMove = parabola;
        m.isDestroyAfterCollision = true;
        Shared.playerMissilesInUse.Add(m);
        return m;
    }

    [Fact]
    public void Two_missiles_on_two_enemies_hit_one_per_frame_and_each_missile_goes_back_to_its_pool()
    {
        var a = Spawn(40f, 4f);
        var b = Spawn(40f, -1f);
        var ma = Missile(new Vector2(40.3f, 4f));
        var mb = Missile(new Vector2(40f, -1.3f), 15);
        Pass.PlayerCollisionMissileUpdate();
        Assert.Equal((10.0, 0.0), (Lost(a), Lost(b)));
        // The spent missile is looked for only after a frame has run. With it out of the list, the
        // second call gets to the other missile, whose 15 damage tells the two hits apart.
        Frames();
        Assert.DoesNotContain(ma, Shared.playerMissilesInUse);
        Pass.PlayerCollisionMissileUpdate();
        Assert.Equal((10.0, 15.0), (Lost(a), Lost(b)));
        Frames();
        Assert.Empty(Shared.playerMissilesInUse);
        Assert.False(mb.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_parabola_missile_is_not_reset_and_hits_again_while_it_stays_on_the_enemy()
    {
        var a = Spawn(40f, 4f);
        var m = Missile(new Vector2(40f, 4f), parabola: true);
        // Three passes of 10 damage give 30. An ordinary missile would be spent after the first
        // pass, so this total shows that the parabola missile stays live.
        for (var i = 0; i < 3; i++)
        {
            Pass.PlayerCollisionMissileUpdate();
            Frames();
        }
        Assert.Equal(30.0, Lost(a));
        Assert.Contains(m, Shared.playerMissilesInUse);
    }

    [Fact]
    public void A_missile_meeting_an_enemy_missile_takes_it_out_of_the_hit_list_but_leaves_it_on_screen()
    {
        // The Vector3 argument selects the inherited helper, which makes an enemy missile. The
        // helper in this class takes a Vector2 and makes a player missile, so changing the vector
        // type changes the side.
        var enemyMissile = Missile(new Vector3(40f, 4f, 0f));
        enemyMissile.isDestructable = true;
        var m = Missile(new Vector2(40.5f, 4f));
        m.skillData = new CatSkill.Types.Item { Id = 2901, Type = 6 };
        Pass.PlayerCollisionMissileUpdate();
        Assert.DoesNotContain(enemyMissile, Shared.enemyMissilesInUse);
        Assert.True(enemyMissile.GameObject.ActiveSelf);
        // Damage dealt to an enemy missile is also reported, under the Type of the player
        // missile's skill row: here 10 under key 6.
        Assert.Equal(10.0, Bridge.SkillTypeToDamageMap[6]);
    }

    [Fact]
    public void A_sky_fire_area_of_a_tenth_over_a_second_strikes_about_ten_times_then_its_object_goes()
    {
        var a = Spawn(40f, 4f);
        var outside = Spawn(40f, -2f);
        var go = new GameObject("SkyFire");
        go.Transform.Position = new Vector3(40.5f, 4f, 0f);
        Shared.skyFireBoomPool.Add(new SkyFireStruct(go, 5, 1f, 1f, 0.1f));
        // A laser of 600 a second dealing 20 a frame means 30 frames a second, so 45 frames are
        // about 1.5 seconds and outlast the area. Between 8 and 10 strikes of 5 are accepted
        // because frame steps do not line up exactly with the 0.1 interval.
        for (var i = 0; i < 45; i++)
        {
            Frames();
            Pass.SkyFireBoomUpdate();
        }
        Assert.InRange(Lost(a) / 5, 8, 10);
        Assert.Equal(0.0, Lost(outside));
        Assert.Equal(Lost(a), Bridge.SkillTypeToDamageMap[PhysicsManager.SkyFireDamageKind]);
        Assert.Empty(Shared.skyFireBoomPool);
        Frames();
        // The variable still holds a reference, so this can be true only through the engine's own
        // equality, which treats a destroyed object as null. The extra frame before it lets the
        // destruction take effect.
        Assert.True(go == null);
    }

    [Fact]
    public void A_sky_fire_area_whose_object_is_gone_strikes_nothing_and_still_ends()
    {
        var a = Spawn(40f, 4f);
        Shared.skyFireBoomPool.Add(new SkyFireStruct(null, 5, 0.5f, 1f, 0.1f));
        for (var i = 0; i < 30; i++)
        {
            Frames();
            Pass.SkyFireBoomUpdate();
        }
        Assert.Equal(0.0, Lost(a));
        Assert.Empty(Shared.skyFireBoomPool);
    }

    /// <summary>
    /// The enemies stand 1.9, 1.5 and 2.1 units from the blast. The first in the list is struck
    /// although the second is closer, and the third is out of reach. Two calls of 7 damage give 14,
    /// all on that first enemy, and the same 14 is reported under skill type 9.
    /// </summary>
    [Fact]
    public void An_explosion_of_radius_50000_hits_the_first_enemy_in_list_order_within_2_units_once_per_frame()
    {
        var first = Spawn(41.9f, 4f);
        var nearer = Spawn(40f, 5.5f);
        var far = Spawn(42.1f, 4f);
        var go = new GameObject("Blast");
        var blast = go.AddComponent<Zul_ExplosionAttack>();
        go.Transform.Position = new Vector3(40f, 4f, 0f);
        blast.damage = 7;
        blast.skillData = new CatSkill.Types.Item { Id = 2902, DamageRadius = 50000, Type = 9 };
        Shared.zulExplosionsAttackInUse.Add(blast);
        Pass.PlayerCollisionExplosionAttackUpdate();
        Pass.PlayerCollisionExplosionAttackUpdate();
        Assert.Equal((14.0, 0.0, 0.0), (Lost(first), Lost(nearer), Lost(far)));
        Assert.Equal(14.0, Bridge.SkillTypeToDamageMap[9]);
        // Without a skill row it reaches nothing and reports nothing.
        blast.skillData = null;
        Pass.PlayerCollisionExplosionAttackUpdate();
        Assert.Equal(14.0, Lost(first));
    }

    /// <summary>
    /// A frame is a thirtieth of a second, so 600 / 30 = 20, and a critical frame deals 20 x 1.5 =
    /// 30. A rate of 10001 makes the roll succeed for the aircraft. With a companion as the pass's
    /// player the same rate still gives 20 and shows no text.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 20.0)]
    [InlineData(10001f, false, 30.0)]
    [InlineData(10001f, true, 20.0)]
    public void A_laser_of_600_a_second_deals_20_a_frame_and_30_on_a_critical_frame_but_never_critical_for_a_companion(float rate, bool companion, double dealt)
    {
        var e = Spawn(40f, 4f, 1000);
        Frames();
        var aircraft = Gm.player!;
        aircraft.Stats.criticalHitRate = rate;
        if (companion)
        {
            var (cat, _) = Companion(0f, 0f);
            cat.Stats.criticalHitRate = rate;
            Pass.player = cat;
        }
        Assert.False(Pass.LaserHitEnemy(600, e));
        Assert.Equal(dealt, 1000 - e.stats.health, 3);
        Assert.Equal(dealt, Bridge.SkillTypeToDamageMap[PhysicsManager.LaserDamageKind], 3);
        Assert.Equal(dealt > 20 ? 1 : 0, CriticalTexts.Count);
    }

    [Fact]
    public void The_lasers_critical_text_shows_about_once_a_second_and_a_laser_answers_true_for_no_enemy_or_a_kill()
    {
        var e = Spawn(40f, 4f, 100000);
        Gm.player!.Stats.criticalHitRate = 10001f;
        var shown = 0;
        // 55 frames are about 1.8 seconds, enough for the text at the start and once more a second
        // later, but not for a third. At 30 a frame the enemy loses 1650 of its 100000 health, so
        // it outlives the loop.
        for (var i = 0; i < 55; i++)
        {
            Frames();
            var before = e.lasterTime;
            Pass.LaserHitEnemy(600, e);
            // The timer is read before the hit because the hit itself changes it; a zero at that
            // moment marks a frame on which the text is due.
            if (before == 0f) shown++;
        }
        Assert.Equal(2, shown);
        Assert.True(Pass.LaserHitEnemy(600, null));
        var weak = Spawn(40f, -2f, 5);
        Assert.True(Pass.LaserHitEnemy(600, weak));
        Assert.True(weak.isDestroyed);
    }

    [Fact]
    public void A_hit_with_a_critical_roll_deals_half_again_whatever_the_target_and_kills_through_the_kill_step()
    {
        Gm.player!.Stats.criticalHitRate = 10001f;
        var boss = Spawn(40f, 4f, 1000);
        boss.isBoss = true;
        Pass.EnemyTakeHit(boss, 100, true);
        Assert.Equal(850.0, boss.stats.health);
        var e = Spawn(40f, -2f, 100);
        // The critical rate is still 10001, so only the false argument keeps this hit at 100 and
        // leaves health at exactly 0. The kill is checked after a further hit of 1.
        Pass.EnemyTakeHit(e, 100, false);
        Assert.Equal(0.0, e.stats.health);
        Pass.EnemyTakeHit(e, 1, false);
        Assert.True(e.isDestroyed);
    }

    [Fact]
    public void Random_targets_with_more_asked_than_eligible_are_all_the_eligible_ones()
    {
        var near = new[] { Spawn(3f, 4f), Spawn(-3f, 4f), Spawn(0f, 7f) };
        var tagged = Spawn(2f, 2f);
        tagged.Tag = 1;
        var blind = Spawn(-2f, 2f);
        blind.canCheckDistance = false;
        Spawn(30f, 4f);
        var picked = Pass.GetForEnemies(Gm.player!, 10, 5f);
        // The picks come in random order, so both sides are sorted by instance id. The tagged
        // enemy, the one with canCheckDistance off and the one 30 units out must all be missing,
        // although 10 were asked for.
        Assert.Equal(near.OrderBy(x => x.GetInstanceID()), picked.OrderBy(x => x.GetInstanceID()));
        Assert.Equal(2, Pass.GetForEnemies(Gm.player!, 2, 5f).Count);
    }

    [Fact]
    public void The_beam_query_hits_the_nearest_enemy_on_its_line_and_answers_the_shared_array()
    {
        var player = Gm.player!;
        var r = player.RotationInDegrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var origin = new Vector2(0f, 4f);
        var nearer = Spawn(origin.X + dir.X * 5f, origin.Y + dir.Y * 5f, 1000);
        var further = Spawn(origin.X + dir.X * 9f, origin.Y + dir.Y * 9f, 1000);
        Frames();
        var result = Pass.CheckLaserForEnemies(new Vector3(origin, 0f), 15f, 1f, 600, player);
        // Each query answers through this one array: the beam's length in slot 0 and the enemy
        // struck in slot 1. A caller must read both before the next query overwrites them.
        Assert.Same(Pass._lasterReturnResult, result);
        Assert.Same(nearer, result[1]);
        Assert.InRange((float)result[0]!, 3f, 5f);
        Assert.True(nearer.stats.health < 1000);
        Assert.Equal(1000.0, further.stats.health);
        Pass.DamageInsideArea(new Vector2(further.Transform.Position.X, further.Transform.Position.Y), 1f, 50);
        Assert.Equal(950.0, further.stats.health);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_random_target_and_beam_queries_allocate_nothing_from_call_to_call()
    {
        Spawn(3f, 4f);
        Spawn(-3f, 4f);
        Spawn(0f, 7f);
        Frames();
        var player = Gm.player!;
        // A beam far from every enemy: it reaches its whole length and strikes nothing.
        var origin = new Vector3(0f, -60f, 0f);
        // The array holds objects, so boxing a new float for the length on each call would show up
        // here as allocated bytes.
        var bytes = SteadyAllocation.Least(() =>
        {
            Pass.GetForEnemies(player, 2, 5f);
            Pass.CheckLaserForEnemies(origin, 15f, 1f, 600, player);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(2, Pass.GetForEnemies(player, 2, 5f).Count);
        var beam = Pass.CheckLaserForEnemies(origin, 15f, 1f, 600, player);
        Assert.Equal((15f, null), ((float)beam[0]!, beam[1]));
    }
}
