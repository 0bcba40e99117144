/*
 * Checks a skill explosion from the Spawner call to its results: enemy health, kill count, the
 * damage recorded for the skill type, the pooled explosion object and the hit effect shown by
 * EffectMgr. GenerateParticlesAt deals its damage within the call, so several tests look at the
 * outcome before stepping a frame. Later tests call EffectMgr.ShowEffect directly and follow a
 * unit from UseEffects to UnuseEffects, then to reuse or release. The content tables come from a
 * class fixture and are shared by the tests.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>The damaging explosion of the Zul_ skill set and the effect units that show its hit.</summary>
[Collection("Game")]
public sealed class SkillExplosionTests(BuiltTables content) : EffectsTestBase(content), IClassFixture<BuiltTables>
{
    private const int SkillType = 34;

    private static CatSkill.Types.Item Row(float damageRadius, int nextLv = 0) =>
        new() { Id = 3401, Type = SkillType, DamageRadius = damageRadius, NextLv = nextLv };

    /// <summary>
    /// The position is set again after the spawn so that the distance to the blast is exact and the
    /// depth is 0. Maximum and current health are set together to keep them consistent.
    /// </summary>
    private static Enemy EnemyAt(float x, float y, double health = 100)
    {
        Enemy e = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(x, y));
        e.Transform.Position = new Vector3(x, y, 0f);
        e.stats.maxHealth.Value = health;
        e.stats.health = health;
        return e;
    }

    /// <summary>
    /// Reads the map afresh each time and gives 0 while no damage is recorded for this type.
    /// </summary>
    private static double SkillDamage => LuaBattleBridge.Instance.SkillTypeToDamageMap.GetValueOrDefault(SkillType);

    [Fact]
    public void A_skill_explosion_hurts_the_enemies_strictly_inside_its_radius_and_is_back_in_its_pool_at_once()
    {
        var row = Row(25000);
        // 25000 * 0.00004 is a radius of 1 unit.
        var radius = row.DamageRadius * 0.00004f;
        var at = new Vector3(10f, 2f, 0f);
        var inside = EnemyAt(at.X + radius * 0.99f, at.Y);
        // Exactly one radius away: the limit itself is outside.
        var onEdge = EnemyAt(at.X + radius, at.Y);
        var above = EnemyAt(at.X, at.Y + radius * 0.5f);
        var skipped = EnemyAt(at.X, at.Y);
        // Stands at the very centre, so its full health can come only from this flag.
        skipped.canCheckDistance = false;
        var deeper = EnemyAt(at.X, at.Y - radius * 0.5f);
        // Thirty units deeper yet still hit, so depth does not count in the distance.
        deeper.Transform.Position += new Vector3(0f, 0f, 30f);

        Spawner.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, at, 1.5f, 3f, 30, row);

        Assert.Equal(70, inside.stats.health, 6);
        Assert.Equal(70, above.stats.health, 6);
        Assert.Equal(70, deeper.stats.health, 6);
        Assert.Equal(100, onEdge.stats.health, 6);
        Assert.Equal(100, skipped.stats.health, 6);
        // Three enemies were hit for 30 each, and the sum is booked under the skill type.
        Assert.Equal(90, SkillDamage, 6);
        Assert.Equal(1, ExplosionSoundsPlayed);
        // No frame has been stepped, so the explosion must have gone back to its pool inside the
        // call, inactive and with its animation stopped.
        Assert.Empty(Shared.zulExplosionsAttackInUse);
        Assert.All(Shared.zulExplosionsAttackList, z => Assert.False(z.IsInUse || z.GameObject.ActiveSelf));
        Assert.Equal(0f, Shared.zulExplosionsAttackList[0].skeletonAnimation!.TimeScale);
    }

    [Fact]
    public void A_kill_goes_through_the_kill_step_once_even_when_a_second_explosion_reaches_the_wreck()
    {
        // The radius is 1 unit again, so the enemy 0.2 away is hit as well.
        var row = Row(25000);
        var weak = EnemyAt(10f, 2f, health: 20);
        var strong = EnemyAt(10.2f, 2f, health: 1000);
        var kills = Gm.killsThisRun;
        Spawner.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, new Vector3(10f, 2f, 0f), 1f, 0f, 30, row);
        Assert.True(weak.isDestroyed);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        // Still in the same frame: the wreck has not been removed yet and lies in range, but must
        // not count as another kill.
        Spawner.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, new Vector3(10f, 2f, 0f), 1f, 0f, 30, row);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        // Two hits of 30 leave 940 of 1000, which shows that the second explosion did deal damage.
        Assert.Equal(940, strong.stats.health, 6);
        Frames();
        // The variable still holds a reference; the comparison is true because a destroyed object
        // equals null.
        Assert.True(weak == null);
        Assert.Contains(strong, Shared.enemyList);
    }

    [Theory]
    [InlineData(0, EffectPath.JS_huan_Nv01_skill01_hit)]
    [InlineData(3402, EffectPath.JS_jian_Nv01_skill3)]
    public void The_hit_effect_is_picked_by_the_next_level_and_scaled_by_the_radius(int nextLv, string path)
    {
        var at = new Vector3(-3f, 1f, 0f);
        Spawner.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, at, 1f, 0f, 10, Row(15000, nextLv));
        var unit = Assert.Single(EffectMgr.Instance.UseEffects);
        Assert.Equal(path, unit.ResPath);
        // A DamageRadius of 15000 shows at scale 1.5, so 10000 stands for the effect's natural
        // size.
        Assert.Equal(new Vector3(1.5f), unit.Transform.LocalScale);
        Assert.Same(EffectMgr.Instance.Transform, unit.Transform.Parent);
        Assert.Equal(at, unit.Transform.LocalPosition);
        Assert.True(unit.GameObject.ActiveSelf);
        Assert.True(unit.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_skill_row_without_a_radius_hits_nothing_and_shows_nothing()
    {
        var e = EnemyAt(0f, 0f);
        Spawner.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, Vector3.Zero, 1f, 0f, 10, Row(0));
        // A missing row is treated like a radius of 0, and the two calls together leave one log
        // line.
        Spawner.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, Vector3.Zero, 1f, 0f, 10, null);
        Assert.Equal(100, e.stats.health, 6);
        Assert.Empty(EffectMgr.Instance.UseEffects);
        Assert.Single(Logs, l => l.Text.Contains("without a damage radius"));
    }

    [Fact]
    public void Effects_of_a_path_are_reused_after_they_end_and_released_after_their_rest()
    {
        var manager = EffectMgr.Instance;
        var path = EffectPath.JS_huan_Nv01_skill01_hit;
        manager.ShowEffect(path, Vector3.Zero, 1f, manager.Transform, 0.5f);
        manager.ShowEffect(path, Vector3.Zero, 1f, manager.Transform, 0.5f);
        // Two at once are two objects.
        Assert.Equal(2, manager.UseEffects.Distinct().Count());
        var first = manager.UseEffects[0];
        // Just past the 0.5 s duration, so both units have moved to the resting list.
        Seconds(0.6f);
        Assert.Empty(manager.UseEffects);
        Assert.Equal(2, manager.UnuseEffects.Count);
        Assert.False(first.GameObject.ActiveSelf);

        // Within the rest a request takes the resting object again.
        Seconds(5f);
        // The unit shown first is taken from the two at rest, so one remains there. The duration
        // of 0 leads to the default below.
        manager.ShowEffect(path, new Vector3(1f, 1f, 0f), 2f, manager.Transform, 0f);
        Assert.Same(first, Assert.Single(manager.UseEffects));
        Assert.Single(manager.UnuseEffects);
        Assert.True(first.GameObject.ActiveSelf);

        // A duration of 0 shows for the default 2 s.
        Seconds(1.9f);
        Assert.True(first.GameObject.ActiveSelf);
        Seconds(0.2f);
        Assert.False(first.GameObject.ActiveSelf);

        // The other one was not reused and goes when its 10 s of rest are over.
        var other = manager.UnuseEffects.Single(u => !ReferenceEquals(u, first));
        // The other unit began its rest at about 0.5 s, and the clock now reaches 0.6 + 5 + 1.9 +
        // 0.2 + 3.2 = 10.9 s, past 10.5. The reused one started a new rest at about 7.6 s and
        // stays.
        Seconds(3.2f);
        Assert.True(other == null);
        Assert.DoesNotContain(other, manager.UnuseEffects);
        Assert.Contains(first, manager.UnuseEffects);
    }

    [Fact]
    public void Effects_stand_still_while_the_game_is_paused_and_sit_relative_to_their_parent()
    {
        var manager = EffectMgr.Instance;
        var parent = new GameObject("holder").Transform;
        parent.Position = new Vector3(5f, 5f, 0f);
        manager.ShowEffect(EffectPath.JS_jian_Nv01_skill3, new Vector3(1f, -1f, 0f), 1f, parent, 0.5f);
        var unit = Assert.Single(manager.UseEffects);
        // The given point is local to the parent: (5, 5) plus (1, -1) is (6, 4).
        Assert.Equal(new Vector3(6f, 4f, 0f), unit.Transform.Position);
        Time.TimeScale = 0f;
        Frames(60);
        Assert.True(unit.GameObject.ActiveSelf);
        // The remaining time is exactly what was asked for, so 60 frames at scale 0 took nothing
        // from it.
        Assert.Equal(0.5f, unit.playTime);
        Time.TimeScale = 1f;
        Seconds(0.6f);
        Assert.False(unit.GameObject.ActiveSelf);
        // A resting unit is moved back under the manager and no longer hangs on the holder.
        Assert.Same(manager.Transform, unit.Transform.Parent);
    }

    [Fact]
    public void A_path_that_cannot_be_read_is_reported_once_and_shows_nothing()
    {
        var manager = EffectMgr.Instance;
        const string path = "model/Templates/Bullet/NoSuchEffect.tpl";
        manager.ShowEffect(path, Vector3.Zero, 1f, null, 0f);
        // The same path again: the second request adds neither the manager's line nor the
        // loader's.
        manager.ShowEffect(path, Vector3.Zero, 1f, null, 0f);
        Assert.Empty(manager.UseEffects);
        Assert.Single(Errors, e => e.StartsWith("EffectMgr", StringComparison.Ordinal) && e.Contains(path));
        Assert.Single(Errors, e => e.StartsWith("not found fileName", StringComparison.Ordinal));
    }
}
