/*
 * Steps the timer-fired sidekicks through battle time and checks when they attack, what they take
 * from the shared pools and how far their shots go. The firing tests build sidekicks with Make,
 * then either advance time with Seconds or Frames, or call Shoot directly for one controlled
 * attack. Outcomes are read from the shared bullet and missile lists and from the Hits, Logs and
 * Errors records. Flags, facing and aim are set before time runs, and the bullets in use are
 * copied before a Shoot whose new bullets are to be picked out.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The timer-fired Zul_ set, on a battle scene built with it.</summary>
[Collection("Game")]
public sealed class ZulSidekickTests(BuiltTables content) : SidekickTestBase(content, SidekickArtSet.Zul), IClassFixture<BuiltTables>
{
    private static readonly SidekickType[] AllTypes = Enum.GetValues<SidekickType>();

    [Fact]
    public void The_battle_gets_the_zul_kinds_in_sidekick_type_order()
    {
        // Exact runtime types are compared, so a base or derived kind in any slot fails as surely
        // as a wrong order.
        Assert.Equal(
            [typeof(Zul_GunKitty), typeof(Zul_Rocketeer), typeof(Zul_Mechanic), typeof(Zul_Lyrrel), typeof(Zul_Zapper), typeof(Zul_Katlando)],
            Gm.sidekickList.Select(s => s.GetType()));
    }

    [Fact]
    public void While_the_player_does_not_fire_only_the_zul_zapper_attacks_and_once_it_fires_all_do()
    {
        var kicks = AllTypes.Select(t => Make<Sidekick>(t, s => s.damage = 10)).ToList();
        // The cast works as an index because kicks holds one sidekick per enum value in ascending
        // order; it relies on the values running from zero without gaps.
        var zapper = (Zul_Zapper)kicks[(int)SidekickType.Zapper];
        var target = Enemy(zapper.Transform.Position.X + 8f, zapper.Transform.Position.Y);
        foreach (var k in kicks) k.StartSidekick();
        Globals.beginSidekickShoot = false;
        Seconds(1f);
        // The zapper is included: its strikes do not raise ShotsFired in this second, although the
        // next assertion counts 9 or 10 of them. That is why it is left out of the ShotsFired
        // check further down.
        Assert.All(kicks, k => Assert.Equal(0, k.ShotsFired));
        Assert.InRange(Hits.Count(h => h.Enemy == target), 9, 10);
        // A launch attempt by the Lyrrel logs this text whether or not a missile was free, so its
        // absence shows that no attempt was made, not just that none succeeded.
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("didFindBullet=", StringComparison.Ordinal));

        Globals.beginSidekickShoot = true;
        Seconds(0.5f);
        Assert.All(kicks.Where(k => k != zapper), k => Assert.True(k.ShotsFired > 0, k.GetType().Name));
        Assert.Contains(Logs, l => l.Text == "didFindBullet=True");
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(false, 2f, 0.5f, 1f)]
    [InlineData(true, 4f, 1f, 0.5f)]
    public void The_zul_gun_kitty_fires_a_pair_from_one_point_along_its_aim_that_flies_5000_design_units(bool facingLeft, float seconds, float firstScale, float secondScale)
    {
        var k = Make<Zul_GunKitty>(SidekickType.GunKitty, s => s.damage = 10);
        if (facingLeft) k.Transform.LocalScale = new Vector3(-0.5f, 0.5f, 1f);
        Globals.mobileControls = false;
        Globals.beginSidekickShoot = true;
        Movement.playerDir = 30f;
        Seconds(0.6f);
        Assert.Equal(30f, k.shootAngle);
        // Copied before the direct Shoot so that NewBullets can tell this call's pair from bullets
        // already flying.
        var before = Shared.playerBulletInUse.ToList();
        k.Shoot();
        var pair = NewBullets(before);
        Assert.Equal(2, pair.Count);
        Assert.Equal(pair[0].Transform.Position, pair[1].Transform.Position);
        Assert.Equal(firstScale, pair[0].Transform.LocalScale.X);
        // Facing right the second bullet keeps the scale the pool gives it (1).
        Assert.Equal(secondScale, pair[1].Transform.LocalScale.X);
        Assert.All(pair, b => Assert.Equal(30f, b.Transform.ZRotation, 3));
        // The move of 5000 design units lasts the flight time.
        var from = pair[0].Transform.Position;
        Frames(30);
        var heading = new Vector2(MathF.Cos(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f));
        // Thirty frames are one second. 5000 design units are about 48.25 world units, so the 2 s
        // flight covers about 24.12 in that time, or (20.89, 12.06) at 30 degrees; the 4 s flight
        // covers half as much. The heading is the same for both facings: the negative scale does
        // not mirror it.
        Near(heading * (5000f / 103.632965f / seconds), Flat(pair[0].Transform.Position - from), 1e-3f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_left_facing_zul_gun_kitty_bullet_flies_its_whole_four_seconds()
    {
        var k = Make<Zul_GunKitty>(SidekickType.GunKitty, s => s.damage = 10);
        k.Transform.LocalScale = new Vector3(-0.5f, 0.5f, 1f);
        Globals.mobileControls = false;
        Globals.beginSidekickShoot = true;
        Seconds(0.6f);
        var before = Shared.playerBulletInUse.ToList();
        k.Shoot();
        var b = NewBullets(before)[0];
        var from = b.Transform.Position;
        Seconds(3.8f);
        Assert.True(b.isInUse && b.GameObject.ActiveSelf, "the bullet ended before its flight did");
        // After 3.8 of 4 s an even flight has covered 95% of its path, about 45.8 of 48.25 units.
        // The lower bound of 93% leaves room for frame steps.
        Assert.InRange(Vector2.Distance(Flat(from), Flat(b.Transform.Position)), 5000f / 103.632965f * 0.93f, 5000f / 103.632965f);
        Assert.Equal(Bullet.DefaultDuration, b.duration);
        Assert.Empty(Errors);
    }

    // The pool's missiles go round between the music sidekick, the rocketeer (which sets only the survival time)
    // and the hits that end them: each of the music sidekick's launches flies at speed 100 and ends after its 2 s.
    [Fact]
    public void The_zul_lyrrels_missiles_reused_from_the_shared_pool_keep_their_two_seconds_and_speed_100_at_every_launch()
    {
        var l = Make<Zul_Lyrrel>(SidekickType.Lyrrel, s => s.damage = 10);
        var r = Make<Zul_Rocketeer>(SidekickType.Rockem, s => s.damage = 10);
        Gm.physicsManager!.Enabled = true;
        // Six enemies stand 3 to 8 units to the right of the player, in rows at -1, 0 and +1, so
        // that missiles also end by hitting something and return to the pool early.
        for (var i = 0; i < 6; i++) Chaser(PlayerAt.X + 3f + i, PlayerAt.Y + (i % 3) - 1f, 1e9);
        Globals.beginSidekickShoot = true;
        l.StartSidekick();
        r.StartSidekick();
        var wrong = new List<string>();
        var flying = new Dictionary<PlayerMissile, int>();
        var longest = 0;
        for (var f = 0; f < 30 * 8; f++)
        {
            Frames();
            // Both sidekicks share this list; a scale of 4 picks out the missiles launched by the
            // Lyrrel.
            foreach (var m in Shared.playerMissilesInUse.Where(m => m.Transform.LocalScale.X == 4f))
            {
                if (m.SurvivalTime != 2f || m.initSpeed != 100f || m.curSpeed != 100f) wrong.Add($"frame {f}: {m.SurvivalTime} s, speed {m.initSpeed}/{m.curSpeed}");
                flying.TryAdd(m, f);
                longest = Math.Max(longest, f - flying[m]);
            }
            // A missile that has left the list is forgotten, so its next launch starts a new count
            // instead of adding to the old flight.
            foreach (var gone in flying.Keys.Where(m => !Shared.playerMissilesInUse.Contains(m)).ToList()) flying.Remove(gone);
        }
        Assert.True(l.ShotsFired > 5 && r.ShotsFired > 5, $"{l.ShotsFired} and {r.ShotsFired} launches");
        Assert.Empty(wrong);
        // At 30 frames a second, 2 s plus the 0.2 s allowance gives at most 66 frames. The lower
        // bound of 1 demands that some missile was seen in more than one frame.
        Assert.InRange(longest, 1, (int)((Zul_Lyrrel.MissileSeconds + 0.2f) * 30f));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_zul_zapper_reaches_10_units_takes_its_limit_from_its_row_and_lays_lines_5_longer_than_the_link()
    {
        var z = Make<Zul_Zapper>(SidekickType.Zapper, s => s.damage = 10);
        z.monsterNew = new Game.Data.MonsterNew.Types.Item { DamageAdd = 3 };
        z.SetMonsterData();
        var at = Flat(z.Transform.Position) + new Vector2(300f, 0f);
        z.Transform.Position = new Vector3(at, 0f);
        var row = new[] { 9.9f, 9.9f, 19f }.Select(d => Enemy(at.X + d, at.Y)).ToList();
        z.Shoot();
        // The limit lies one above the number of strikes: 3 gives two here, and the enemy at 19 is
        // not hit. Of the two enemies at the same spot, the one made later is struck first.
        Assert.Equal([1, 0], Hits.Select(h => row.IndexOf(h.Enemy)));
        Assert.Equal(9.9f + 5f, z.zaplinesPool[0].zapline!.Transform.LocalScale.X, 3);
        // The second link joins two enemies at the same point, yet its line is 5.1 long, not 5: a
        // link without length still adds 0.1.
        Assert.Equal(5.1f, z.zaplinesPool[1].zapline!.Transform.LocalScale.X, 3);
        Assert.True(z.zaplinesPool[1].zapline!.GetComponent<SpriteRenderer>()!.Enabled);
    }

    // A monster row without DamageAdd (or with 1) would give a chain that strikes nobody.
    [Theory]
    [InlineData(null)]
    [InlineData(1d)]
    public void A_zul_zapper_whose_row_gives_no_usable_chain_limit_strikes_one_enemy_a_chain_and_names_the_row(double? damageAdd)
    {
        var z = Make<Zul_Zapper>(SidekickType.Zapper, s => s.damage = 10);
        var row = new Game.Data.MonsterNew.Types.Item { Id = "SK_NOCHAIN" };
        // Null leaves the field unset, so the row without a value is tested apart from the row
        // that states 1.
        if (damageAdd != null) row.DamageAdd = damageAdd.Value;
        z.monsterNew = row;
        z.SetMonsterData();
        Assert.Equal(Zapper.MinChainLimit, z.maxAttackCount);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("\"SK_NOCHAIN\"", StringComparison.Ordinal));
        var at = Flat(z.Transform.Position) + new Vector2(300f, 0f);
        z.Transform.Position = new Vector3(at, 0f);
        // Both enemies are within the 10-unit reach and only 3 apart, so it is the limit and not
        // the distance that spares the second.
        var enemies = new[] { 3f, 6f }.Select(d => Enemy(at.X + d, at.Y)).ToList();
        z.Shoot();
        Assert.Equal([0], Hits.Select(h => enemies.IndexOf(h.Enemy)));
    }

    [Fact]
    public void The_zul_rocketeer_and_lyrrel_take_free_missiles_for_2_s_and_the_lyrrel_says_when_none_was_free()
    {
        Globals.beginSidekickShoot = true;
        var r = Make<Zul_Rocketeer>(SidekickType.Rockem);
        var l = Make<Zul_Lyrrel>(SidekickType.Lyrrel);
        r.Shoot();
        l.Shoot();
        Assert.Equal(2, Shared.playerMissilesInUse.Count);
        // The rocketeer shot first, so entry 1 is the Lyrrel's missile.
        Assert.Equal((2f, 100f, 4f), (Shared.playerMissilesInUse[1].SurvivalTime, Shared.playerMissilesInUse[1].initSpeed, Shared.playerMissilesInUse[1].Transform.LocalScale.X));
        // Marks the whole pool as taken without touching the in-use list, so the count stays at 2
        // unless the next Shoot really launches.
        foreach (var m in Shared.playerMissilePool) m.isInUse = true;
        l.Shoot();
        Assert.Equal(2, Shared.playerMissilesInUse.Count);
        // Three Shoot calls leave two entries: the rocketeer's launch logs nothing with this
        // prefix.
        Assert.Equal(["didFindBullet=True", "didFindBullet=False"], Logs.Where(x => x.Text.StartsWith("didFindBullet=", StringComparison.Ordinal)).Select(x => x.Text));
    }
}
