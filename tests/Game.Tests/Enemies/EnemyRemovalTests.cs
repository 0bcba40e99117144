/*
 * Follows an enemy of a running battle from its set-up through relocation to its removal. Destroy
 * marks the enemy at once, but its handlers, the shared lists and the filler count change only as
 * the frame ends, so the tests act, run Frames or Seconds, and then check. The lists and counters
 * are static state shared with the battle, so expected counts are taken relative to a value read
 * beforehand.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The enemy's set-up, its relocation watcher and its removal at the end of the frame.</summary>
[Collection("Game")]
public sealed class EnemyRemovalTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void Set_up_runs_once_and_registers_the_enemy_with_a_body_a_collider_a_hidden_bar_and_its_sprite_as_hit_point()
    {
        var e = Spawn(5f, 1f);
        // A second set-up: Spawn has already written to the stats that Init creates. Repeating the
        // work would add a second body, collider or list entry and fail the Single checks.
        e.Init();
        Assert.Single(e.GetComponents<PhysicsBody2D>());
        Assert.Single(e.GetComponents<CircleCollider2D>());
        var body = e.rigid!;
        Assert.Equal((0f, true), (body.GravityScale, body.FreezeRotation));
        Assert.Equal(Enemy.BODY_COLLIDER_RADIUS, e.GetComponent<CircleCollider2D>()!.Radius);
        Assert.Single(Shared.enemyList, x => x == e);
        Assert.Single(Shared.allBattleScript, x => x == e);
        Assert.Same(e.enemySprite!.Transform, e.enemyPoint);
        Assert.False(e.healthBar!.GameObject.ActiveSelf);
        Assert.Same(Gm.player, e.player);
        Assert.Equal(1.65f, e.enemyCollisionRadius);
        Assert.Equal(new Vector3(5f, 1f, 0f), e.Transform.Position);
    }

    [Fact]
    public void Destroy_twice_in_a_frame_runs_the_handlers_once_and_a_filler_lowers_the_count_once()
    {
        var e = Spawn(5f, 1f);
        e.isAFillerEnemy();
        e.isAFillerEnemy();
        // Read after both filler calls, so the later count - 1 shows that removal takes off one
        // however often the enemy was marked.
        var count = Globals.numberOfEnemies;
        var handled = 0;
        var inListWhenHandled = false;
        e.additionalOnDestroy += () =>
        {
            handled++;
            // Records whether the enemy is still listed while its handlers run, which fixes the
            // order: handlers first, list removal after.
            inListWhenHandled = Shared.enemyList.Contains(e);
        };
        e.Destroy();
        e.Destroy();
        Assert.True(e.isDestroyed);
        Assert.Contains(e, Shared.enemyList);
        Frames();
        Assert.Equal(1, handled);
        Assert.True(inListWhenHandled);
        Assert.Equal(count - 1, Globals.numberOfEnemies);
        Assert.DoesNotContain(e, Shared.enemyList);
        // The reference itself is still set; the engine's equality reports a destroyed object as
        // null.
        Assert.True(e == null);
        // The sound is asked for by each Destroy call, unlike the handlers, which run once for
        // both.
        Assert.Equal(2, DeathSounds());
        Frames(3);
        Assert.Equal(1, handled);
        Assert.Equal(count - 1, Globals.numberOfEnemies);
    }

    [Fact]
    public void An_inactive_enemy_still_leaves_the_lists_and_the_filler_count_at_the_end_of_the_frame()
    {
        var e = Spawn(5f, 1f);
        e.isAFillerEnemy();
        var count = Globals.numberOfEnemies;
        // Switched off before Destroy, so the removal must work without the enemy being active.
        e.GameObject.SetActive(false);
        e.Destroy();
        Frames();
        Assert.DoesNotContain(e, Shared.enemyList);
        Assert.Equal(count - 1, Globals.numberOfEnemies);
        Assert.True(e == null);
    }

    [Fact]
    public void A_kill_through_the_collision_pass_plays_the_death_sound_through_Lua_and_keeps_the_enemy_in_the_battle_scripts_until_it_is_gone()
    {
        var e = Spawn(5f, 1f);
        // An id other than the 7100 that DeathSounds counts by default, so the count below can
        // only come from this enemy's own field.
        e.dieathSoundID = 7123;
        e.isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(e);
        Assert.Equal(1, DeathSounds(7123));
        Frames();
        Assert.DoesNotContain(e, Shared.enemyList);
        // Compared by reference because the enemy is already destroyed and equals null by the
        // engine's operator.
        Assert.Contains(Shared.allBattleScript, s => ReferenceEquals(s, e));
        Gm.ClearAllBattle();
    }

    [Theory]
    [InlineData(300)]
    [InlineData(1000)]
    public void Killed_enemies_leave_the_battle_scripts_as_a_long_battle_goes_on_and_the_end_still_switches_off_the_live_ones(int kills)
    {
        var kept = Spawn(5f, 1f);
        var before = Shared.allBattleScript.Count;
        for (var i = 0; i < kills; i++)
        {
            // A frame after each kill completes that removal before the next spawn, so dead
            // entries build up one at a time.
            Spawn(5f + i % 10, 2f).Destroy();
            Frames();
        }
        var last = Spawn(6f, 1f);
        // Most of the kills have been dropped; the live ones stay listed in the order they were set up.
        Assert.InRange(Shared.allBattleScript.Count, 2, before + kills / 3);
        // The earlier count included kept as its newest entry, so its index was before - 1 and
        // must not shift. The size bound above allows before + 100 entries after 300 kills and
        // before + 333 after 1000, where keeping them all would give before + kills + 1.
        Assert.Equal(before - 1, Shared.allBattleScript.IndexOf(kept));
        Assert.True(Shared.allBattleScript.IndexOf(kept) < Shared.allBattleScript.IndexOf(last));
        Gm.ClearAllBattle();
        Assert.False(kept.GameObject.ActiveSelf);
        Assert.False(last.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_chain_member_leaves_its_chain_at_the_end_of_the_frame_and_an_object_destroyed_otherwise_leaves_the_enemy_list()
    {
        var chain = Enumerable.Range(0, 3).Select(i => Spawn(i, 5f)).ToList();
        var row = Game.Data.BattleBrushEnemyScheme.Instance.GetItem(ChainBrush);
        foreach (var c in chain) c.monsterData = row;
        // The spread makes a new list, so the local chain keeps its three members while the shared
        // one shrinks.
        Shared.ZumaEnemies.Add([.. chain]);
        chain[1].Destroy();
        Assert.Equal(3, Shared.ZumaEnemies[0].Count);
        Frames();
        Assert.Equal([chain[0], chain[2]], Shared.ZumaEnemies[0]);

        // Destroys the game object directly, bypassing Enemy.Destroy, so leaving the list has to
        // follow from the object's destruction itself.
        EngineObject.Destroy(chain[0].GameObject);
        Frames();
        Assert.DoesNotContain(chain[0], Shared.enemyList);
    }

    [Fact]
    public void The_removal_kills_the_enemys_tweens_the_bars_own_tween_and_resets_the_zoom_it_changed()
    {
        var e = Spawn(5f, 1f);
        e.tweenId = "T" + e.GetInstanceID();
        e.schedulerId = "S" + e.GetInstanceID();
        var ran = new List<string>();
        // Each sequence would note its id after half a second. The 4 seconds run below are well
        // past that, so an empty list means all three were killed by id.
        foreach (var id in new[] { e.tweenId, e.schedulerId, e.healthBar!.TweenID })
            Tween.Sequence().AppendInterval(0.5f).AppendCallback(() => ran.Add(id)).SetId(id);
        e.TakeHit(1);
        e.needResetZoom = true;
        Globals.SetZoomValueWhileGame(3f);
        e.Destroy();
        Seconds(4f);
        Assert.Empty(ran);
        Assert.Equal(Globals.DesignToWorld(400f), Globals.zoomValueWhileGame);
        Assert.False(e.needResetZoom);
    }

    /// <summary>
    /// The limit is strict and ignores the side: at 80 or -80 the enemy stays, at 80.01 or -80.01
    /// it is put exactly 80 away, with Y unchanged.
    /// </summary>
    [Theory]
    [InlineData(80f, false)]
    [InlineData(-80f, false)]
    [InlineData(80.01f, true)]
    [InlineData(-80.01f, true)]
    public void A_relocating_enemy_more_than_80_units_away_in_x_is_moved_to_80_on_a_random_side(float dx, bool moved)
    {
        var px = Gm.player!.Transform.Position.X;
        var e = Spawn(px + dx, 2.5f);
        e.allowRelocate = true;
        // Stops just short of the first check at one second; the further 0.2 seconds carry it
        // past.
        Seconds(0.9f);
        Assert.Equal(px + dx, e.Transform.Position.X);
        Seconds(0.2f);
        var x = e.Transform.Position.X;
        if (!moved) Assert.Equal(px + dx, x);
        else Assert.Equal(Enemy.ENEMY_RELOCATE_DISTANCE, MathF.Abs(x - px), 3);
        Assert.Equal(2.5f, e.Transform.Position.Y);
    }

    [Fact]
    public void Relocation_that_is_not_allowed_within_the_first_second_never_happens()
    {
        var px = Gm.player!.Transform.Position.X;
        var e = Spawn(px + 200f, 1f);
        // The first check finds relocation not allowed and ends the routine, so setting the flag
        // afterwards has nothing left to act on.
        Seconds(1.1f);
        Assert.False(e.IsRoutineRunning(Enemy.RELOCATE_ROUTINE));
        e.allowRelocate = true;
        Seconds(4f);
        Assert.Equal(px + 200f, e.Transform.Position.X);
    }

    [Fact]
    public void Relocation_lands_on_both_sides_over_many_enemies()
    {
        var px = Gm.player!.Transform.Position.X;
        // All start on the right, so a sign of -1 proves a move to the other side. With even odds,
        // 20 enemies would all land on one side about once in 500,000 runs.
        var enemies = Enumerable.Range(0, 20).Select(_ => Spawn(px + 500f, 1f)).ToList();
        foreach (var e in enemies) e.allowRelocate = true;
        Seconds(1.1f);
        var sides = enemies.Select(e => MathF.Sign(e.Transform.Position.X - px)).Distinct().Order().ToList();
        Assert.Equal([-1, 1], sides);
    }

    [Fact]
    public void The_flame_template_is_entry_16_of_the_template_list_and_health_bars_keep_their_own_tween_ids()
    {
        var config = Shared.templateConfig;
        Assert.True(config.Length > 16);
        Assert.Equal(DefaultObjectType.FlameTemplate, config[16].Type);
        Assert.Same(Templates.Get(EnemiesTemplates.FlameKey), config[16].template);
        Assert.NotNull(Shared.GetTemplateByType(DefaultObjectType.Coin));

        var a = Spawn(1f, 1f).healthBar!;
        // Both bars come from one template, yet need separate ids: tweens are killed by id, so a
        // shared one would let one enemy's removal stop the other's bar.
        var b = Spawn(2f, 1f).healthBar!;
        Assert.StartsWith("HB", a.TweenID);
        Assert.NotEqual(a.TweenID, b.TweenID);
        a.SetDisplayHealth(1.5f);
        // An overfull value is capped: 1.5 gives a scale of 0.99.
        Assert.Equal(0.99f, a.bar!.Transform.LocalScale.X, 5);
        // Below empty the fill shows nothing, not a sliver mirrored about the bar's origin.
        a.SetDisplayHealth(-0.3f);
        Assert.Equal(0f, a.bar.Transform.LocalScale.X, 5);
        Assert.NotEqual(-1, Layers.NameToLayer(EnemiesTemplates.ZumaEnemyLayer));
    }

    [Fact]
    public void Without_the_Lua_sound_function_or_the_flame_template_a_burning_enemy_still_dies_and_leaves_with_a_log_line_each()
    {
        Lua("SoundManager.HostPlaySound = nil");
        // Emptied before the burn is applied, so the flame lookup finds no entry, and the burn
        // must go on with no flame object.
        Shared.templateConfig = [];
        var e = Spawn(60f, 1f, health: 40);
        e.ApplyBuff(BurnBuff);
        Assert.Null(e._flameObject);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("flame"));
        Seconds(2.2f);
        Assert.True(e == null);
        Assert.DoesNotContain(e, Shared.enemyList);
        Assert.Contains(Logs, l => l.Text.Contains(Enemy.DESTROY_SOUND_FUNCTION));
        // The missing function and template may be logged, but neither may surface as an
        // exception.
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }
}
