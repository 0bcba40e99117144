using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// The collision pass's player-bullet step on the battle scene: damage with its critical and boss factors and
/// text, piercing bullets on the server clock with their growing report, a bullet that ends on a hit over two
/// enemies, enemy bullets cancelled in flight, and the first enemy missile met ending the step for the frame. The
/// enemies stand out of the aircraft's attack range, so its automatic fire stays off.
/// </summary>
[Collection("Game")]
public sealed class PlayerBulletPassTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    private static readonly Vector3 Far = new(40f, 4f, 0f);

    [Theory]
    [InlineData(100.0, false, 0.0, 0.0, false, 100.0, null)]
    [InlineData(100.0, true, 5000.0, 0.0, false, 200.0, "暴击+200")]
    [InlineData(100.9, true, 0.0, 0.0, false, 151.35, "暴击+151")]
    [InlineData(100.0, false, 5000.0, 2000.0, true, 120.0, null)]
    [InlineData(100.0, true, 5000.0, 2000.0, true, 240.0, "暴击+240")]
    public void A_hit_deals_the_damage_with_the_critical_and_boss_factors_and_a_critical_shows_its_text(
        double damage, bool critical, double criticalBonus, double bossBonus, bool boss, double dealt, string? text)
    {
        var stats = Gm.player!.Stats;
        stats.criticalHitRate = critical ? 10001f : 0f;
        stats.damageCritical = criticalBonus;
        stats.damageBossAddPct = bossBonus;
        var e = Spawn(Far.X, Far.Y, health: 1000);
        e.isBoss = boss;
        e.tmpOffset = new Vector2(0.5f, 1f);
        var b = PlayerBullet(Far, damage);
        b.canCheckIsCriticalHit = true;
        Frames();
        Assert.Equal(1000 - dealt, e.stats.health, 6);
        Assert.Equal(dealt, Pass._bulletOrMissileDamage, 6);
        Assert.True(b.hasHit);
        var texts = CriticalTexts;
        if (text == null)
        {
            Assert.Empty(texts);
            return;
        }
        var shown = Assert.Single(texts);
        Assert.Equal(text, shown.Text);
        // It rises 2 to the upper right from the enemy's text point in 0.2 s and is gone 0.3 s later.
        Seconds(0.25f);
        Assert.Equal(new Vector3(Far.X + 2.5f, Far.Y + 3f, 0f), shown.Transform.Position);
        Seconds(0.3f);
        Assert.Empty(CriticalTexts);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Every_critical_amount_reads_right_and_showing_new_amounts_makes_no_text()
    {
        Span<char> label = stackalloc char[CriticalText.LabelRoom];
        foreach (var amount in new long[] { 0, 7, 240, 599, -3, 1234567, long.MaxValue, long.MinValue })
            Assert.Equal("暴击+" + amount, new string(label[..PhysicsManager.CriticalLabel(amount, label)]));
        var enemy = Spawn(Far.X, Far.Y, health: 1e9);
        Pass.ShowCriticalText(enemy, 1);
        AllocationRuns.Of(() =>
        {
            for (var i = 2; i < 12; i++) Pass.ShowCriticalText(enemy, i * 37);
        }).AssertClean();
        // The text shown last reads as its label, made only now that it is read.
        Assert.Contains(CriticalTexts, t => t.Text == "暴击+" + 11 * 37);
    }

    [Fact]
    public void A_bullet_without_the_critical_mark_never_rolls_one()
    {
        Gm.player!.Stats.criticalHitRate = 10001f;
        var e = Spawn(Far.X, Far.Y, health: 1000);
        PlayerBullet(Far, 100);
        Frames();
        Assert.Equal(900, e.stats.health, 6);
        Assert.Empty(CriticalTexts);
    }

    [Fact]
    public void A_piercing_bullet_hits_at_the_first_contact_and_after_each_interval_while_its_report_grows_every_frame()
    {
        var row = new CatSkill.Types.Item { Id = 1101, Type = 4, AttackTime = 20000 };
        var e = Spawn(Far.X, Far.Y, health: 1000);
        var b = PlayerBullet(Far, 10, endsOnHit: false, row: row);
        Frames();
        Assert.Equal(990, e.stats.health, 6);
        Frames(3);
        Assert.Equal(990, e.stats.health, 6);
        Assert.Equal(40, Bridge.SkillTypeToDamageMap[4], 6);
        // The skill row's attack time, 2 s on the server clock.
        Clock.Advance(TimeSpan.FromSeconds(1));
        Frames();
        Assert.Equal(990, e.stats.health, 6);
        Clock.Advance(TimeSpan.FromSeconds(1));
        Frames();
        Assert.Equal(980, e.stats.health, 6);
        Assert.Equal(60, Bridge.SkillTypeToDamageMap[4], 6);
        Assert.False(b.hasHit);
        Assert.Contains(b, Shared.playerBulletInUse);

        // The white-cat gun's row reports under kind 19.
        PlayerBullet(Far, 5, endsOnHit: false, row: new CatSkill.Types.Item { Id = 1010, Type = 1 });
        Frames();
        Assert.Equal(5, Bridge.SkillTypeToDamageMap[19], 6);
    }

    [Fact]
    public void A_bullet_that_ends_on_a_hit_hits_both_enemies_it_overlaps_in_the_frame_and_then_ends()
    {
        var a = Spawn(Far.X, Far.Y);
        var c = Spawn(Far.X + 0.5f, Far.Y);
        var b = PlayerBullet(Far + new Vector3(0.25f, 0f, 0f), 30);
        Frames();
        Assert.Equal((70.0, 70.0), (a.stats.health, c.stats.health));
        Assert.True(b.hasHit);
        // It shows its splash and goes back to its pool, hitting nothing more.
        Seconds(0.3f);
        Assert.Equal((70.0, 70.0), (a.stats.health, c.stats.health));
        Assert.DoesNotContain(b, Shared.playerBulletInUse);
    }

    [Fact]
    public void A_kill_goes_through_the_kill_step_once()
    {
        var e = Spawn(Far.X, Far.Y, health: 20);
        var kills = Gm.killsThisRun;
        PlayerBullet(Far, 15);
        PlayerBullet(Far, 15);
        PlayerBullet(Far, 15);
        Frames();
        Assert.True(e.isDestroyed);
        Assert.Equal(kills + 1, Gm.killsThisRun);
    }

    [Fact]
    public void A_bullet_that_cancels_enemy_bullets_hits_three_in_one_frame_and_flies_on_and_they_no_longer_hit_the_player()
    {
        var body = Gm.player!.skeletonAnimationTran!.Position;
        var shots = Enumerable.Range(0, 3).Select(_ => EnemyBullet(body)).ToList();
        var b = PlayerBullet(body);
        b.canCollionWithNormalEnemyBullet = true;
        var health = Gm.player.Stats.health;
        // The enemy-shot test runs in this very frame, after the bullet step.
        Pass.scheduleShift = 0;
        Frames();
        // Hit, they went back to their pool at the end of the frame.
        Assert.All(shots, s => Assert.DoesNotContain(s, Shared.enemyBulletInUse));
        Assert.Equal(health, Gm.player.Stats.health);
        Assert.False(b.hasHit);
        Assert.Contains(b, Shared.playerBulletInUse);
    }

    [Fact]
    public void The_first_missile_met_ends_the_step_for_the_frame_while_pieces_made_before_it_still_join_the_bullets_in_flight()
    {
        var plasmaAt = Far;
        var blocked = Spawn(Far.X, Far.Y + 10f);
        var split = Spawn(plasmaAt.X, plasmaAt.Y, health: 1000);
        var missileAt = new Vector3(Far.X, Far.Y - 6f, 0f);
        var missile = Missile(missileAt);

        var row = new CatSkill.Types.Item { Id = 1101, Type = 4, Level = 1, AttackCount = 2, AttackAngle = 15, AttackSpeed = 100000, AttackTime = 5000, BulletScale = 10000, AttackValue = 40, DamageCoe = 10000 };
        var plasma = PlayerBullet(plasmaAt, 10, row: row);
        plasma.SetBulletType(Bullet.BulletType.FrontPlasma);
        plasma.canSplitNum = 1;
        var meets = PlayerBullet(missileAt);
        var late = PlayerBullet(blocked.Transform.Position, 25);

        Frames();
        Assert.Equal(990, split.stats.health, 6);
        Assert.True(meets.hasHit);
        Assert.DoesNotContain(missile, Shared.enemyMissilesInUse);
        Assert.Equal(100, blocked.stats.health, 6);
        var pieces = Shared.playerBulletInUse.Where(x => x.Type == Bullet.BulletType.FrontPlasma && x.canSplitNum == 0).ToList();
        Assert.Equal(2, pieces.Count);
        Frames();
        Assert.Equal(75, blocked.stats.health, 6);
        Assert.True(late.hasHit);
    }

    [Fact]
    public void A_missile_carried_by_an_enemy_that_a_hit_pushed_back_is_met_where_it_went_not_where_it_was()
    {
        var e = Spawn(Far.X, Far.Y, health: 1000);
        e.allowPushBack = true;
        var missile = Missile(new Vector3(Far.X, Far.Y - 6f, 0f));
        missile.Transform.SetParent(e.Transform, true);
        var before = missile.Transform.Position;

        // The first bullet meets nothing and reads the missiles; the second pushes the enemy 10 to the right,
        // carrying its missile; the third waits where the missile went.
        var early = PlayerBullet(new Vector3(Far.X - 20f, Far.Y + 10f, 0f));
        early.isDestroyAfterCollision = false;
        var pusher = PlayerBullet(Far, 5);
        pusher.PushBack = 100f;
        var after = before + new Vector3(100f * PhysicsManager.PushBackFactor, 0f, 0f);
        var meets = PlayerBullet(after);

        Frames();
        Assert.True(pusher.hasHit);
        Assert.Equal(after.X, missile.Transform.Position.X, 3);
        Assert.True(meets.hasHit);
        Assert.DoesNotContain(missile, Shared.enemyMissilesInUse);
    }

    [Theory]
    [InlineData(100f, false, 30f, 40f, 4f)]
    [InlineData(100f, true, 250f, 40f, 4f)]
    [InlineData(0f, false, 30f, 40f, 4f)]
    [InlineData(0f, true, 123f, 40f, -4f)]
    [InlineData(0f, false, 200f, 0f, 4f)]
    [InlineData(0f, true, 200f, 40f, 0f)]
    public void A_hit_moves_an_enemy_that_allows_push_back_along_the_bullet_by_its_push_and_onto_the_plane(
        float pushBack, bool flipped, float degrees, float x, float y)
    {
        var e = Spawn(x, y, health: 1000);
        e.allowPushBack = true;
        e.Transform.Position = new Vector3(x, y, 2f);
        var b = PlayerBullet(new Vector3(x, y, 0f), 5);
        b.PushBack = pushBack;
        b.isFlipped = flipped;
        b.Transform.ZRotation = degrees;
        var theta = b.Transform.ZRotation * MathF.PI / 180f;
        var push = pushBack * (flipped ? -1f : 1f) * PhysicsManager.PushBackFactor;
        var at = e.Transform.Position;
        var expected = new Vector3(at.X + push * MathF.Cos(theta), at.Y + push * MathF.Sin(theta), 0f);

        Frames();
        Assert.True(b.hasHit);
        var moved = e.Transform.Position;
        // To the bit, the sign of a zero included.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(moved.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(moved.Y));
        Assert.Equal(0f, moved.Z);
    }

    // A bullet without push-back leaves the enemy where it is, on the plane; only an enemy at the top of the scene
    // already lying on the plane (z a plain zero) is left untouched, so that it does not count as moved.
    [Theory]
    [InlineData(30f, 40f, 0f, false, true)]
    [InlineData(-30f, 40f, 0f, false, true)]
    [InlineData(30f, 40f, -0f, false, false)]
    [InlineData(30f, 40f, 0f, true, false)]
    [InlineData(0f, 40f, 0f, false, false)]
    public void A_hit_without_push_back_leaves_the_enemy_in_place_and_marks_it_moved_only_when_it_was_written(
        float x, float y, float z, bool carried, bool untouched)
    {
        var e = Spawn(x, y, health: 1000);
        e.allowPushBack = true;
        if (carried)
        {
            var holder = new GameObject("holder").Transform;
            holder.Position = new Vector3(1.5f, -2.25f, 0f);
            e.Transform.SetParent(holder, true);
        }
        e.Transform.Position = new Vector3(x, y, z);
        var at = e.Transform.Position;
        var b = PlayerBullet(new Vector3(x, y, 0f), 5);
        b.PushBack = 0f;
        b.Transform.ZRotation = 30f;
        var clock = Transform.PoseClock;

        Frames();
        Assert.True(b.hasHit);
        Assert.Equal(995, e.stats.health, 6);
        var after = e.Transform.Position;
        Assert.Equal(at.X, after.X, 5);
        Assert.Equal(at.Y, after.Y, 5);
        if (!carried)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(at.X), BitConverter.SingleToInt32Bits(after.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(at.Y), BitConverter.SingleToInt32Bits(after.Y));
        }
        Assert.Equal(0, BitConverter.SingleToInt32Bits(after.Z));
        Assert.Equal(untouched, e.Transform.UnchangedSince(clock));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_enemy_carried_by_an_enemy_that_a_hit_pushed_back_is_hit_where_it_went_not_where_it_was(bool deeper)
    {
        var carrier = Spawn(Far.X, Far.Y, health: 1000);
        carrier.allowPushBack = true;
        var rider = Spawn(Far.X, Far.Y + 6f, health: 1000);
        // Carried straight under the pushed enemy, or under a holder it carries.
        Transform holder = carrier.Transform;
        if (deeper)
        {
            holder = new GameObject("holder").Transform;
            holder.SetParent(carrier.Transform, true);
        }
        rider.Transform.SetParent(holder, true);
        var before = rider.enemyPoint!.Position;

        // The first bullet is tested against the rider where it stands; the second pushes the carrier 10 to the
        // right, carrying the rider; the third waits where the rider went.
        var early = PlayerBullet(new Vector3(Far.X - 20f, Far.Y + 6f, 0f));
        early.isDestroyAfterCollision = false;
        var pusher = PlayerBullet(Far, 5);
        pusher.PushBack = 100f;
        var after = before + new Vector3(100f * PhysicsManager.PushBackFactor, 0f, 0f);
        var hits = PlayerBullet(after, 7);
        var health = rider.stats.health;

        Frames();
        Assert.True(pusher.hasHit);
        Assert.Equal(after.X, rider.enemyPoint!.Position.X, 3);
        Assert.True(hits.hasHit);
        Assert.Equal(health - 7, rider.stats.health, 6);
    }

    [Fact]
    public void A_bullet_below_the_water_line_splashes_once_and_an_ultimate_buff_rides_only_on_main_gun_bullets()
    {
        var water = new Vector3(Far.X - 10f, Globals.LOWERBOUNDARY - 0.5f, 0f);
        var b = PlayerBullet(water);
        b.isDestroyAfterCollision = false;
        Frames();
        Assert.False(b.getReactToWater());

        // The aircraft's main gun carries buff 2001 (the sample's slow); a multi-cannon bullet does not.
        Gm.player!.Stats.mainWeaponUltimateSkills = 2001;
        var e = Spawn(Far.X, Far.Y, health: 1000);
        var speed = e.stats.speed = e.baseStats.speed = 4f;
        var other = PlayerBullet(Far);
        other.SetBulletType(Bullet.BulletType.FrontMultiCanon);
        Frames();
        Assert.Equal(speed, e.stats.speed);
        PlayerBullet(Far).SetBulletType(Bullet.BulletType.FrontMachineGun);
        Frames();
        Assert.True(e.stats.speed < speed);
    }

    // An ice bullet slows (2001) or speeds up (2003) the enemy it hits by the buff its row's text names as the text
    // stands at the hit, the same text again or another string of another buff; a text that names no buff applies none.
    [Fact]
    public void Ice_bullets_apply_the_buff_their_rows_text_names_at_each_hit()
    {
        var row = new CatSkill.Types.Item { Id = 3401, Type = 16 };
        var other = new CatSkill.Types.Item { Id = 3402, Type = 16, Buff = "2003" };
        (CatSkill.Types.Item Row, string? Text, string Buff)[] hits =
        [
            (row, "2001", "2001"),
            (row, null, "2001"),
            (row, new string("2003".AsSpan()), "2003"),
            (other, null, "2003"),
            (row, "no buff", ""),
            (row, new string("2001".AsSpan()), "2001"),
            (row, "no buff", ""),
        ];
        var spawned = new List<Enemy>();
        for (var k = 0; k < hits.Length; k++)
        {
            if (hits[k].Text != null) hits[k].Row.Buff = hits[k].Text;
            var at = new Vector3(Far.X + 6f * k, Far.Y, 0f);
            var e = Spawn(at.X, at.Y, health: 1000);
            e.stats.speed = e.baseStats.speed = 4f;
            spawned.Add(e);
            var b = PlayerBullet(at, 5, row: hits[k].Row);
            b.SetBulletType(k == 3 ? Bullet.BulletType.IceBall : Bullet.BulletType.IceBullet);
            Frames();
            Assert.True(b.hasHit, $"hit {k}");
        }
        for (var k = 0; k < hits.Length; k++)
        {
            var speed = spawned[k].stats.speed;
            if (hits[k].Buff == "2001") Assert.True(speed < 4f, $"hit {k}: speed {speed}");
            else if (hits[k].Buff == "2003") Assert.True(speed > 4f, $"hit {k}: speed {speed}");
            else Assert.Equal(4f, speed);
        }
        Assert.Contains(Logs, l => l.Text.Contains("Buff \"no buff\" is not a buff id", StringComparison.Ordinal));
    }

    [Fact]
    public void A_boomerang_hit_plays_its_sound_and_ends_every_boomerang_flight_of_the_throw()
    {
        var skills = BattleSkillManager.Instance;
        var thrown = PlayerBullet(Far + new Vector3(0f, 20f, 0f));
        thrown.BoomerangMoveSeq = Tween.Sequence().Append(thrown.Transform.TweenMoveBy(new Vector3(0f, 5f, 0f), 5f));
        skills.allBoomerangBullet = [thrown];
        Spawn(Far.X, Far.Y);
        var b = PlayerBullet(Far);
        b.SetBulletType(Bullet.BulletType.Boomerang);
        var before = thrown.Transform.Position;
        Frames(3);
        Assert.Equal(before, thrown.Transform.Position);
        Assert.Empty(skills.allBoomerangBullet);
        Assert.Equal(1, SoundCalls("sound 6026 0 true"));
    }
}
