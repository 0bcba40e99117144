/*
 * Throws chains of lightning at rows of enemies placed at exact distances and checks whom they
 * strike, in what order, and how the lines and flashes are drawn. The helpers build a zapper at a
 * remote point and enemies along +x from it; the enemies record their hits in the shared Hits
 * list, which Struck turns back into positions in the row. Most tests call Shoot directly for a
 * single chain, while one starts the sidekick and lets time throw them. A test that throws twice
 * clears Hits in between, or the first chain's hits would be counted again.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The chain-lightning sidekicks' chains, far from the player, on the battle scene.</summary>
[Collection("Game")]
public sealed class ZapperTests(BuiltTables content) : SidekickTestBase(content), IClassFixture<BuiltTables>
{
    // Where the chains are thrown: well away from the player and anything the battle spawns near it.
    private static readonly Vector2 Far = new(300f, 40f);

    private Zapper Zapper(int bolts = WeaponsTemplates.ZapperBolts)
    {
        // Bolts and damage are set in the callback to fixed values, so the expected hits do not
        // depend on the sidekick's own numbers.
        var z = Make<Zapper>(SidekickType.Zapper, s =>
        {
            s.numberOfZaplines = bolts;
            s.damage = 28;
        });
        z.Transform.Position = new Vector3(Far, 0f);
        return z;
    }

    // Enemies along +x from the chain's start, at these distances.
    private List<HitRecorder> Row(params float[] at) => at.Select(d => Enemy(Far.X + d, Far.Y)).ToList();

    /// <summary>
    /// Keeps the order of the hits, so [2, 1, 0] reads as the farthest enemy struck first. An enemy
    /// outside the row would show as -1.
    /// </summary>
    private List<int> Struck(List<HitRecorder> row) => Hits.Select(h => row.IndexOf(h.Enemy)).ToList();

    /// <summary>
    /// The reach applies from link to link: 4.8 from the start is struck and 4.9 is not, and in the
    /// row 4.8, 9.7 the second enemy is 4.9 from the first, so the chain ends there. Seven enemies
    /// 3 apart lose only the first five even with 6 bolts, which shows the chain's own limit; with
    /// 2 bolts, the bolts are what ends it.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 3f, 6f, 9f }, new[] { 2, 1, 0 })]
    [InlineData(6, new[] { 3f, 6f, 9f, 12f, 15f, 18f, 21f }, new[] { 4, 3, 2, 1, 0 })]
    [InlineData(2, new[] { 3f, 6f, 9f, 12f }, new[] { 1, 0 })]
    [InlineData(6, new[] { 4.9f }, new int[0])]
    [InlineData(6, new[] { 4.8f, 9.7f }, new[] { 0 })]
    [InlineData(0, new[] { 3f }, new int[0])]
    public void A_chain_is_built_outward_and_struck_back_from_its_far_end_within_its_reach_limit_and_bolts(int bolts, float[] row, int[] struck)
    {
        var z = Zapper(bolts);
        var enemies = Row(row);
        z.Shoot();
        Assert.Equal(struck, Struck(enemies));
        Assert.All(Hits, h => Assert.Equal(28, h.Damage));
        // Each link shows its line and its flash until the next tick.
        Assert.Equal(struck.Length, z.zaplinesPool.Count(e => e.isInUse && e.zapline!.ActiveSelf && e.zap!.ActiveSelf));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_link_lies_between_its_ends_as_long_as_they_are_apart_2_units_thick_and_the_flash_keeps_its_size()
    {
        var z = Zapper();
        var enemies = Row(3f, 3f);
        // The second enemy is twice as large, to show that its size does not carry over to the
        // flash.
        enemies[1].Transform.LocalScale = new Vector3(2f, 2f, 1f);
        z.Shoot();

        var first = z.zaplinesPool[0].zapline!;
        var sprite = first.GetComponent<SpriteRenderer>()!.Sprite!;
        // Halfway between the start and the enemy 3 units away. The world scale times the sprite's
        // size is the drawn length, so the checks below hold whatever size the sprite has.
        Near(new Vector3(Far.X + 1.5f, Far.Y, 0f), first.Transform.Position, 1e-4f);
        Assert.Equal(0f, first.Transform.ZRotation, 3);
        Assert.Equal(3f, first.Transform.LossyScale.X * sprite.Size.X, 3);
        Assert.Equal(2f, first.Transform.LossyScale.Y * sprite.Size.Y, 3);
        // Two enemies at one point: the line between them is 0.1 long.
        var second = z.zaplinesPool[1].zapline!;
        Assert.Equal(0.1f, second.Transform.LossyScale.X * sprite.Size.X, 3);
        // Half the usual scale on an enemy of scale 2: 0.375 * 2 gives the same 0.75 as on the
        // first one.
        Assert.Equal(0.75f / 2f, z.zaplinesPool[1].zap!.Transform.LocalScale.X);
        Assert.Equal(new Vector3(0.75f, 0.75f, 1f), z.zaplinesPool[0].zap!.Transform.LocalScale);
    }

    [Fact]
    public void The_chain_leaves_the_enemies_own_tags_and_another_chain_strikes_them_again_and_kills_go_through_the_kill_step()
    {
        var z = Zapper();
        var enemies = Row(3f, 6f);
        enemies[0].GameObject.Tag = "Boss";
        // Less than the 28 a strike takes, so this enemy dies of the first chain and the second
        // finds only the one at index 0.
        enemies[1].stats.health = 20;
        z.Shoot();
        Assert.Equal(["Boss", "Untagged"], enemies.Select(e => e.GameObject.Tag));
        Assert.True(enemies[1].isDestroyed);
        Assert.Equal(1, Gm.killsThisRun);

        Frames();
        Hits.Clear();
        z.Shoot();
        Assert.Equal([0], Struck(enemies));
    }

    [Fact]
    public void Started_it_throws_a_chain_every_tenth_of_a_second_and_clears_the_last_one_even_while_firing_is_not_allowed()
    {
        var z = Zapper();
        Row(3f);
        z.StartSidekick();
        Assert.Equal(Sidekick.IdleAnimationName, Playing(z));
        Seconds(1f);
        // Ten throws fit in one second at 0.1 s apart; the range leaves room for the last one to
        // fall just past the end.
        Assert.InRange(Hits.Count, 9, 10);
        Assert.True(z.zaplinesPool[0].zapline!.ActiveSelf);

        // The mission ends: no more chains, and the last one's line and flash go at the next tick.
        Globals.resetControls = true;
        // Counted after firing is forbidden, so any later hit would come from a chain that should
        // not have been thrown.
        var hits = Hits.Count;
        Seconds(0.2f);
        Assert.Equal(hits, Hits.Count);
        Assert.All(z.zaplinesPool, e => Assert.False(e.zapline!.ActiveSelf || e.zap!.ActiveSelf || e.isInUse));
    }

    [Fact]
    public void The_plain_zapper_keeps_its_chain_limit_whatever_its_row_says_until_asked()
    {
        var z = Zapper();
        // Assigning the row alone changes nothing: all four enemies are still struck until
        // SetMonsterData takes the 3 over as the limit. A limit of 3 then strikes two enemies,
        // indexes 1 and 0.
        z.monsterNew = new MonsterNew.Types.Item { DamageAdd = 3 };
        var enemies = Row(3f, 6f, 9f, 12f);
        z.Shoot();
        Assert.Equal(4, Hits.Count);
        z.SetMonsterData();
        Assert.Equal(3, z.maxAttackCount);
        Hits.Clear();
        z.Shoot();
        Assert.Equal([1, 0], Struck(enemies));
    }

    [Theory]
    [InlineData(DefaultObjectType.Zapline)]
    [InlineData(DefaultObjectType.ZaplineMax)]
    public void The_battles_zap_lines_by_kind_show_while_they_grow_and_end_their_own_display_after(DefaultObjectType kind)
    {
        // The template object itself is shown here, and it has to be inactive until a skill
        // switches it on.
        var line = Shared.GetTemplateByType(kind)!;
        Assert.False(line.ActiveSelf);
        line.SetActive(true);
        line.Transform.LocalScale = new Vector3(0f, 3f, 1f);
        // The growth takes 1 s. The line must still show at 1.2 s and be off by 1.4 s, so it
        // switches itself off between 0.2 and 0.4 s after it has stopped growing.
        line.Transform.TweenScale(new Vector3(4f, 3f, 1f), 1f);
        Seconds(1.2f);
        Assert.True(line.ActiveSelf);
        Seconds(0.2f);
        Assert.False(line.ActiveSelf);
        Assert.NotNull(Shared.GetTemplateByType(DefaultObjectType.Zapper)!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Empty(Errors);
    }
}
