/*
 * Casts skills by row id and inspects what they leave behind: bullets in the shared in-use list,
 * damage areas, shield slots, recorded sounds, and positions after some frames. A cast goes either
 * through the Lua bridge, which needs a frame to take effect, or through Begin, which takes the
 * first step of the manager's routine directly. Expected counts come from the table row plus the
 * player's addBulletNum. Two tests also bound the bytes a cast allocates, so that copies come from
 * pools.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The battle skill manager on the real battle scene of mission 1 (the collision pass off, so nothing the skills
/// make is hit): the activation and its dispatch, the volley skills, the shield, the ice ball, the hammers and the
/// lightning strike. Rows are the sample's; a test changes a row's numbers where it needs others.
/// </summary>
[Collection("Game")]
public sealed class BattleSkillTests : GunTestBase, IClassFixture<BuiltTables>
{
    public BattleSkillTests(BuiltTables content)
        : base(content)
    {
        // The Lua sound function is replaced by one that only records ids, which Sounds counts
        // later. The constructor runs for each test, so every test starts with an empty list.
        Lua("SkillSounds = {} function SoundManager.HostPlaySound(id) SkillSounds[#SkillSounds + 1] = id end");
    }

    private static BattleSkillManager Skills => BattleSkillManager.Instance;

    private static CatSkill.Types.Item SampleRow(int id) => CatSkillScheme.Instance.GetItem(id);

    // Runs an activation's first step at once (the family's work), leaving its closing frame to the caller.
    private static IEnumerator Begin(int id)
    {
        // The engine never gets this routine, so steps after the first happen only when the test
        // calls MoveNext. A hammer cast started this way shows only its first hammer.
        var routine = Skills.AutoRunSkill(id);
        routine.MoveNext();
        return routine;
    }

    private static int Sounds(int id) => Convert.ToInt32(Lua($"local n = 0 for _, s in ipairs(SkillSounds) do if s == {id} then n = n + 1 end end return n")[0]);

    private static List<Bullet> InUseOf(Bullet.BulletType type) => Shared.playerBulletInUse.Where(b => b.bulletType == type).ToList();

    // The ice ball keeps the type its pool hands over; it is known by its row.
    private static List<Bullet> IceBalls => Shared.playerBulletInUse.Where(b => b.skillData?.Type == BattleSkillManager.IceBallType && b.bulletType != Bullet.BulletType.IceBullet).ToList();

    private static float Heading(Vector3 d)
    {
        var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        // Gives degrees from 0 up to 360, to one decimal: (0, -1) is -90 and becomes 270. The
        // final remainder folds a value that rounds up to 360, such as 359.97, back to 0.
        return MathF.Round(a < -0.01f ? a + 360f : a, 1) % 360f;
    }

    private static Enemy StillEnemy(float x, float y, double health = 1000)
    {
        Enemy e = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(x, y));
        // The component is disabled and the position written again, so the enemy stands exactly
        // where the test computes its distances.
        e.Enabled = false;
        e.Transform.Position = new Vector3(x, y, 0f);
        e.stats.maxHealth.Value = health;
        e.stats.health = health;
        return e;
    }

    public enum Family
    {
        Ring,
        Boomerang,
        Burst,
        Shield,
        IceBall,
        Hammer,
    }

    /// <summary>
    /// The last number is how many objects one cast makes. The burst's 70 is seven lines of ten
    /// copies, each copy counted as a damage area.
    /// </summary>
    [Theory]
    [InlineData(3001, Family.Ring, 6)]
    [InlineData(3101, Family.Boomerang, 2)]
    [InlineData(3201, Family.Burst, 70)]
    [InlineData(3301, Family.Shield, 3)]
    [InlineData(3401, Family.IceBall, 1)]
    [InlineData(3801, Family.Hammer, 1)]
    public void A_request_through_the_bridge_runs_the_family_of_its_rows_type(int id, Family family, int made)
    {
        LuaBattleBridge.Instance.LuaControlPlayerCallSkill(id);
        Frames();
        // Each family is counted where its objects are kept: boomerangs in the manager's own list,
        // burst copies through their areas, shield wheels in their slots, and the others in the
        // in-use list.
        var count = family switch
        {
            Family.Ring => InUseOf(Bullet.BulletType.ReflectButtle).Count,
            Family.Boomerang => Skills.allBoomerangBullet!.Count(b => b.bulletType == Bullet.BulletType.Boomerang && b.isInUse),
            Family.Burst => Shared.skyFireBoomPool.Count(a => a._go != null && a._go.Name == "MultiCanonBullet"),
            Family.Shield => Skills.protonBulletSlots!.Count(s => s.isOccupied && s.bullet!.bulletType == Bullet.BulletType.ProtectiveShield),
            Family.IceBall => IceBalls.Count,
            _ => InUseOf(Bullet.BulletType.HammerBullet).Count,
        };
        Assert.Equal(made, count);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(999999, "is not in the CatSkill table")]
    [InlineData(1001, "which is no battle skill")]
    public void An_unknown_id_or_a_row_of_another_type_fires_nothing_logs_one_error_and_waits_one_frame(int id, string text)
    {
        var inUse = Shared.playerBulletInUse.Count;
        var routine = Skills.AutoRunSkill(id);
        // Even a refused cast yields one null before it ends, so a caller stepping the routine
        // sees the same one-frame shape.
        Assert.True(routine.MoveNext());
        Assert.Null(routine.Current);
        Assert.False(routine.MoveNext());
        Assert.Equal(inUse, Shared.playerBulletInUse.Count);
        var error = Assert.Single(Errors);
        Assert.Contains(id.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
        Assert.Contains(text, error);
    }

    [Fact]
    public void A_manager_no_gun_set_up_fires_nothing_without_error()
    {
        // A missing skeleton is a quiet exit, unlike an unknown id: one frame passes and nothing
        // is logged.
        Skills.playerSkeleton = null;
        var routine = Skills.AutoRunSkill(3001);
        Assert.True(routine.MoveNext());
        Assert.False(routine.MoveNext());
        Assert.Empty(InUseOf(Bullet.BulletType.ReflectButtle));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_requests_in_one_frame_run_two_activations_each_with_its_own_volley()
    {
        LuaBattleBridge.Instance.LuaControlPlayerCallSkill(3001);
        LuaBattleBridge.Instance.LuaControlPlayerCallSkill(3001);
        Frames();
        // Two casts of six bullets each; requests made in the same frame are not merged.
        Assert.Equal(12, InUseOf(Bullet.BulletType.ReflectButtle).Count);
        Assert.Equal(2, Sounds(6029));
    }

    [Fact]
    public void A_ring_of_seven_heads_at_facing_plus_51_degree_steps_and_a_count_of_0_still_plays_its_sound()
    {
        // One extra bullet on the row's six makes seven. The step is the whole part of 360 / 7, so
        // the headings run 0, 51 and on to 306 from the facing, and the last gap is 54.
        Gm.player!.Stats.addBulletNum = 1;
        var facing = Skills.playerSkeleton!.ZRotation;
        Begin(3001);
        var ring = InUseOf(Bullet.BulletType.ReflectButtle);
        Assert.Equal(Enumerable.Range(0, 7).Select(j => MathF.Round((facing + 51f * j) % 360f, 1)), ring.Select(b => Heading(b._reflectDirction)));
        Assert.All(ring, b => Assert.Equal(1.3f, b.Transform.LocalScale.X, 4));

        // Six less than the row's six leaves a count of 0. The seven bullets found below are still
        // the first ring's, while the sound has played a second time.
        Gm.player.Stats.addBulletNum = -6;
        Begin(3001);
        Assert.Equal(7, InUseOf(Bullet.BulletType.ReflectButtle).Count);
        Assert.Equal(2, Sounds(6029));
    }

    [Theory]
    [InlineData(-199f, true)]
    [InlineData(-201f, false)]
    public void Ring_and_boomerang_bullets_ignore_the_water_line_only_below_200_design_units(float designY, bool reacts)
    {
        var p = Gm.player!.Transform.Position;
        Gm.player.Transform.Position = new Vector3(p.X, Globals.DesignToWorld(designY), p.Z);
        Begin(3001);
        Begin(3101);
        var shots = InUseOf(Bullet.BulletType.ReflectButtle).Concat(InUseOf(Bullet.BulletType.Boomerang)).ToList();
        // Six ring bullets and two boomerangs.
        Assert.Equal(8, shots.Count);
        Assert.All(shots, b => Assert.Equal(reacts, b.getReactToWater()));
    }

    [Theory]
    [InlineData(1, new[] { 30f })]
    [InlineData(2, new[] { 210f, 30f })]
    public void Boomerangs_turn_360_div_n_before_the_heading_to_the_nearest_enemy_and_each_throw_empties_the_last_list(int n, float[] angles)
    {
        SampleRow(3101).AttackCount = n;
        var p = Gm.player!.Transform.Position;
        // The enemy point lies ten units from the player at 30 degrees. Two boomerangs step by
        // 180, giving 210 and then 30; a single one makes a full turn and is back at 30.
        Globals.nearestAliveEnemy = new Vector2(p.X + 10f * MathF.Cos(MathF.PI / 6f), p.Y + 10f * MathF.Sin(MathF.PI / 6f));
        Begin(3101);
        var first = Skills.allBoomerangBullet!.ToList();
        Assert.Equal(angles, first.Select(b => MathF.Round(b.Transform.ZRotation, 1)));
        // The tests' content has no atlas bundle: the boomerangs fly without the skill's picture on "biao1".
        Assert.All(first, b => Assert.NotNull(b.Transform.Find("biao1")!.GetComponent<SpriteRenderer>()));
        Frames(10);
        // The throw flies out toward the enemy's point, whatever its turn.
        Assert.All(first, b => Assert.Equal(30f, Heading(b.Transform.Position - p), 0));
        Begin(3101);
        Assert.Equal(n, Skills.allBoomerangBullet!.Count);
        // The second throw's list shares no bullet with the first, so the earlier boomerangs are
        // no longer tracked there.
        Assert.Empty(first.Intersect(Skills.allBoomerangBullet));
        Assert.Equal(2 * n, Sounds(6012));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(180f, 180f)]
    public void The_top_level_volley_with_no_enemy_ahead_is_thrown_straight_ahead_and_plays_its_two_sounds(float facing, float rot)
    {
        Skills.playerSkeleton!.ZRotation = facing;
        Begin(3003);
        Skills.playerSkeleton.ZRotation = facing;
        // The volley is found by scanning live bullets for their row id, not by reading the in-use
        // list.
        var volley = EngineObject.FindObjectsOfType<Bullet>().Where(b => b.GameObject.ActiveSelf && b.skillData?.Id == 3003).ToList();
        Assert.Equal(10, volley.Count);
        Assert.All(volley, b => Assert.Equal((rot, Bullet.BulletType.FrontMachineGun), (b._throwDirection, b.bulletType)));
        Assert.Equal((1, 0), (Sounds(6027), Sounds(6028)));
        // The second sound follows about a second after the first. It plays although the cast's
        // routine is not stepped again, so it does not hang on that routine.
        Seconds(1.05f);
        Assert.Equal(1, Sounds(6028));
    }

    [Fact]
    public void A_burst_of_four_lays_forty_copies_in_four_lines_stepping_0_to_9_from_the_player()
    {
        SampleRow(3201).AttackCount = 4;
        var facing = Skills.playerSkeleton!.ZRotation;
        Begin(3201);
        var areas = Shared.skyFireBoomPool.ToList();
        Assert.Equal(40, areas.Count);
        Assert.All(areas, a => Assert.Equal((2f, 0.1f, 4f), (a._skyFireRadius, a._injuryInterval, a._totleTime)));
        var pivots = areas.Select(a => a._go!.Transform.Parent!).Distinct().ToList();
        Assert.Equal(4, pivots.Count);
        // The copies are measured after 0.4 s, when each line has spread to distances 0 to 9 from
        // its pivot.
        Seconds(0.4f);
        for (var j = 0; j < 4; j++)
        {
            var centre = pivots[j].Position;
            // Areas are listed line by line, so each block of ten belongs to one pivot.
            var copies = areas.Skip(10 * j).Take(10).Select(a => a._go!.Transform.Position - centre).ToList();
            Assert.Equal(Enumerable.Range(0, 10).Select(k => (float)k), copies.Select(d => MathF.Round(d.Length(), 2)));
            // The first copy sits on the centre and has no direction, so it is skipped. Four lines
            // stand 360 / 4 = 90 degrees apart.
            Assert.All(copies.Skip(1), d => Assert.Equal(MathF.Round((facing + 90f * j) % 360f, 0), MathF.Round(Heading(d), 0) % 360f));
        }
        Assert.All(areas, a => Assert.DoesNotContain(a._go!.GetComponent<Bullet>()!, Shared.playerBulletInUse));
    }

    /// <summary>
    /// The division drops the fraction: 49999 gives 4 seconds, not 4.9999. In both rows the pivot
    /// goes 1.4 s after the areas' life, checked 0.1 s to either side.
    /// </summary>
    [Theory]
    [InlineData(49999, 4f, 5.4f)]
    [InlineData(80000, 8f, 9.4f)]
    public void The_bursts_areas_last_DamageTime_div_10000_seconds_and_its_pivots_go_after_the_swing_and_their_hold(int damageTime, float life, float pivotGone)
    {
        var row = SampleRow(3201);
        row.AttackCount = 1;
        row.DamageTime = damageTime;
        Begin(3201);
        var area = Shared.skyFireBoomPool[0];
        Assert.Equal(life, area._totleTime);
        var pivot = area._go!.Transform.Parent!.GameObject;
        Seconds(pivotGone - 0.1f);
        Assert.True(pivot != null);
        Seconds(0.2f);
        // The local still holds its reference, so this relies on the engine's own equality
        // treating a destroyed object as null; Assert.Null would compare the bare reference.
        Assert.True(pivot == null);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_burst_takes_the_copies_whose_areas_ran_out_looking_as_fresh_ones_and_makes_no_new_copy()
    {
        var row = SampleRow(3201);
        row.AttackCount = 1;
        // 10000 is one second of life, so the areas have ended well within the frames run below
        // and their ten copies are spare again.
        row.DamageTime = 10000;
        Begin(3201);
        var first = Shared.skyFireBoomPool.Select(a => a._go!).ToList();
        var look = first.Select(Look).ToList();
        // The areas run out after a second, one a frame; the pivot goes after its swing and hold.
        AreaFrames(180);
        Assert.Empty(Shared.skyFireBoomPool);
        Assert.Equal(10, Skills.MultiCanonSpareCount);
        var least = long.MaxValue;
        for (var cast = 0; cast < 3; cast++)
        {
            // Only the cast lies between the two readings; the queries and assertions after it
            // allocate too and must stay outside. The least of three casts is used, so a single
            // stray allocation does not fail the test.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Begin(3201);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            var again = Shared.skyFireBoomPool.Select(a => a._go!).ToList();
            // Both sides are sorted by instance id because the order in which spare copies are
            // handed out does not matter, only that they are the same ten.
            Assert.Equal(first.OrderBy(g => g.GetInstanceID()), again.OrderBy(g => g.GetInstanceID()));
            Assert.Equal(look, again.Select(Look));
            AreaFrames(180);
        }
        // A copy of the bullet's object alone is many kilobytes; the burst's own pivot, areas and tweens are not.
        Assert.InRange(least, 0, 8_000);
        Assert.Empty(Errors);
    }

    // Frames with the collision pass's area step run by hand (the pass itself is off here).
    private static void AreaFrames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Gm.physicsManager!.SkyFireBoomUpdate();
            Frames();
        }
    }

    private static (string, Vector3, Bullet.BulletType, string?, string, bool) Look(GameObject copy)
    {
        var b = copy.GetComponent<Bullet>()!;
        var r = b.spriteRenderer!;
        // The tuple compares by value, so a reused copy with a stale scale, sprite, layer or flag
        // shows up as a difference from a fresh one.
        return (copy.Name, copy.Transform.LocalScale, b.bulletType, r.Sprite?.Name, r.SortingLayerName, copy.ActiveSelf && b.isInUse && !b.isRemovable);
    }

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(3802)]
    [InlineData(3801)]
    public void The_first_hammer_of_a_battle_comes_from_a_pool_made_at_its_load(int id)
    {
        // Each run is the first hammer of a battle of its own.
        AllocationRuns.Fresh(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Begin(id);
            // The difference is taken before the assertion, whose own allocations would otherwise
            // count against the limit.
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Single(InUseOf(Bullet.BulletType.HammerBullet));
            return allocated;
        },
        // Twenty copies of the hammer made at the first take would cost some 50 KB more than the cast's own work.
        allowed: 58_000, anew: EnterTestBattle).AssertClean();
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Five wheels stand 360 / 5 = 72 degrees apart. The second row adds 4 to its three wheels, and
    /// 360 / 7 is cut to 51.
    /// </summary>
    [Theory]
    [InlineData(3302, 0, 5, 72)]
    [InlineData(3301, 4, 7, 51)]
    public void The_shield_rings_the_player_with_wheels_at_360_div_n_steps_and_the_same_count_leaves_the_ring(int id, int more, int wheels, int step)
    {
        Gm.player!.Stats.addBulletNum = more;
        Begin(id);
        var slots = Skills.protonBulletSlots!;
        Assert.Equal(Enumerable.Range(0, wheels).Select(k => (float)(k * step)), slots.Select(s => s.angle));
        var p = Gm.player.Transform.Position;
        Assert.All(slots, s => Assert.Equal(Globals.DesignToWorld(100f), Vector3.Distance(s.bullet!.Transform.Position, p), 3));
        Assert.Equal(wheels, Shared.playerBulletInUse.Count(b => b.bulletType == Bullet.BulletType.ProtectiveShield));
        Assert.True(slots[^1].bullet!._startProtonTrun);
        Assert.All(slots, s => Assert.Equal("PlayerBullet", s.bullet!.Transform.Find("fenghuolun1")!.GetComponent<MeshRenderer>()!.SortingLayerName));
        var bullets = slots.Select(s => s.bullet).ToList();
        Frames(3);

        Begin(id);
        // Checked by identity: with an unchanged count the slot array itself is kept, and its
        // wheels with it.
        Assert.Same(slots, Skills.protonBulletSlots);
        Assert.Equal(bullets, Skills.protonBulletSlots!.Select(s => s.bullet));
        Assert.All(bullets, b => Assert.True(b!.isInUse));
    }

    [Fact]
    public void A_shield_of_another_count_resets_the_old_wheels()
    {
        Begin(3301);
        var old = Skills.protonBulletSlots!.Select(s => s.bullet!).ToList();
        Begin(3302);
        Frames();
        Assert.Equal(5, Skills.protonBulletSlots!.Length);
        // An old wheel may be handed out again for the new ring, so one still in use is accepted
        // only if a new slot holds it.
        Assert.All(old, b => Assert.False(b.isInUse && !Skills.protonBulletSlots.Any(s => s.bullet == b)));
    }

    [Theory]
    [InlineData(0f, 315f, -1f)]
    [InlineData(180f, 225f, 1f)]
    public void Hammers_fall_from_the_upper_boundary_through_the_target_on_the_slope_of_the_facing(float heading, float angle, float slope)
    {
        // The argument is a number, so this calls the base class's method and not the vector
        // helper above.
        Heading(heading);
        Frames();
        // The target is off the player's own position, so a line drawn through the player would
        // fail the slope check.
        var target = StillEnemy(Gm.player!.Transform.Position.X + 5f, 2f);
        Globals.nearestEnemy = target;
        var routine = Begin(3801);
        var hammer = Assert.Single(InUseOf(Bullet.BulletType.HammerBullet));
        var from = hammer.Transform.Position;
        Assert.Equal(Globals.UPPERBOUNDARY, from.Y, 3);
        Assert.Equal(angle, hammer.Transform.ZRotation, 1);
        // Upper left facing right, upper right facing left, and the line passes the target.
        Assert.Equal(slope > 0f, from.X > target.Transform.Position.X);
        Assert.Equal(slope, (from.Y - 2f) / (from.X - target.Transform.Position.X), 3);
        // The first step ends on a timed wait, the gap before the next hammer.
        Assert.IsType<WaitSeconds>(routine.Current);

        // The line is also checked alone: it runs from the upper to the lower boundary through the
        // given point, here (1, 1).
        var (_, start, end) = BattleSkillManager.HammerLine(heading, new Vector2(1f, 1f));
        Assert.Equal((Globals.UPPERBOUNDARY, Globals.LOWERBOUNDARY), (start.Y, end.Y));
        Assert.Equal(slope, (start.Y - 1f) / (start.X - 1f), 3);
    }

    [Fact]
    public void Hammers_without_an_enemy_fall_through_the_player_one_every_fifth_of_a_second_and_the_top_level_brings_the_storm()
    {
        Heading(0f);
        Frames();
        Globals.nearestEnemy = null;
        var p = Gm.player!.Transform.Position;
        LuaBattleBridge.Instance.LuaControlPlayerCallSkill(3801);
        Frames();
        var hammer = Assert.Single(InUseOf(Bullet.BulletType.HammerBullet));
        Assert.Equal(-1f, (hammer.Transform.Position.Y - p.Y) / (hammer.Transform.Position.X - p.X), 3);
        Seconds(0.2f);
        Assert.Equal(2, InUseOf(Bullet.BulletType.HammerBullet).Count);
        // Two more intervals bring only one more hammer, so the cast ends at three.
        Seconds(0.4f);
        Assert.Equal(3, InUseOf(Bullet.BulletType.HammerBullet).Count);
        Assert.Equal(1, Sounds(6018));
        // The storm's strikes begin after the hammers' flight (0.8 s), their bolts a second later.
        Assert.Equal(0, Sounds(6025));
        // The sum is the 0.8 s flight, one second from strike to bolt, the three seconds the
        // strikes are spread over, and a margin of 0.2.
        Seconds(0.8f + 1f + 3f + 0.2f);
        Assert.Equal(30, Sounds(6025));
    }

    [Fact]
    public void The_storms_thirty_strikes_start_between_runTime_and_runTime_plus_3_s()
    {
        Skills.LightningAttack(1, 2f);
        // With a runTime of 2 the earliest bolt comes at 3 s, so at 2.95 s none has sounded. The
        // latest comes at 2 + 3 + 1 = 6 s, and the second wait ends at 6.05.
        Seconds(2f + 1f - 0.05f);
        Assert.Equal(0, Sounds(6025));
        Seconds(3.1f);
        Assert.Equal(30, Sounds(6025));
    }

    [Fact]
    public void A_bolt_hits_every_frame_for_half_a_second_what_is_strictly_within_120_design_units_across()
    {
        var go = Shared.GetTemplateByType(DefaultObjectType.LighthningTemplate)!;
        var strike = go.GetComponent<LightningAttackEnemy>()!;
        strike.damageValue = 2;
        strike.PlayLightningAnim();
        // The strike picks its place within 1000 design units of the player when its animation
        // starts, so it can be read, and enemies set around it, only after that call.
        var x = strike.mainPosX;
        var p = Gm.player!.Transform.Position;
        Assert.InRange(x, p.X - Globals.DesignToWorld(1000f), p.X + Globals.DesignToWorld(1000f));
        // This enemy is 119 units to the side and inside; its height of 9 does not matter, as only
        // the distance across counts. The other stands just past 120 and must stay unhurt.
        var under = StillEnemy(x + Globals.DesignToWorld(119f), 9f);
        var edge = StillEnemy(x - Globals.DesignToWorld(120f) - 0.0001f, 0f);
        Seconds(1f + 0.5f + 0.2f);
        // Fifteen frames of 2 damage fall in the half second, taking 1000 down to 970. The
        // bridge's damage map gains the same 30.
        Assert.Equal(1000 - 15 * 2, under.stats.health, 6);
        Assert.Equal(1000, edge.stats.health, 6);
        Assert.Equal(30, LuaBattleBridge.Instance.SkillTypeToDamageMap[20], 6);
        Assert.False(go.ActiveSelf);
        // The strike has been cleared for its next use: hidden, its position back at 0 and its
        // damage switched off.
        Assert.Equal((0f, false), (strike.mainPosX, strike.allowDmg));
        Assert.Equal(1, Sounds(6025));
    }

    [Fact]
    public void A_bolt_kills_through_the_kill_step_once_and_an_empty_strike_pool_grows()
    {
        var strikes = Enumerable.Range(0, 21).Select(_ =>
        {
            var s = Shared.GetTemplateByType(DefaultObjectType.LighthningTemplate)!.GetComponent<LightningAttackEnemy>()!;
            s.damageValue = 50;
            s.PlayLightningAnim();
            return s;
        }).ToList();
        // All 21 strikes are held at once, so a pool that handed out a busy one would give fewer
        // distinct objects.
        Assert.Equal(21, strikes.Distinct().Count());
        var weak = StillEnemy(strikes[0].mainPosX, 0f, health: 40);
        var kills = Gm.killsThisRun;
        Seconds(1.2f);
        Assert.True(weak == null || weak.isDestroyed);
        // The first hit of 50 kills an enemy of 40 health. The bolt goes on hitting for further
        // frames, and the kill must still be counted once.
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_ice_ball_flies_from_the_player_with_the_rows_spray_and_one_inside_MinCD_still_flies_a_frame_later()
    {
        var before = Game.Net.Premier.Instance.GetServerTime();
        var routine = Begin(3401);
        var after = Game.Net.Premier.Instance.GetServerTime();
        var ball = Assert.Single(IceBalls);
        Assert.Equal((6, 45f, 0.2f, 2f), (ball._iceBulletNum, ball._iceBulletBulletAngle, ball._intervalTime, ball.Transform.LocalScale.X));
        // The server clock ticks in whole seconds and may turn over mid-call.
        Assert.InRange(Skills.iceBallTime, before, after);
        Assert.Equal(1, Sounds(6019));

        routine = Begin(3401);
        // The second cast's first step throws nothing, as it falls within the waiting time;
        // stepping the routine once more releases the ball.
        Assert.Single(IceBalls);
        routine.MoveNext();
        Assert.Equal(2, IceBalls.Count);
    }

    [Fact]
    public void A_skill_up_of_the_laser_ray_lets_the_running_ray_go_and_other_types_keep_it()
    {
        var ray = new Game.Weapons.ViewModel.LaserShooter();
        // The ray is put in by hand, so the test needs no laser cast. The ring skill's message
        // must leave it in place.
        Skills.LaserShooter = ray;
        LuaBattleBridge.Instance.FireSkillUp(3001);
        Frames();
        Assert.Same(ray, Skills.LaserShooter);
        // The row is cloned before its type is changed, so the shared table keeps its own.
        var laserRow = SampleRow(3001).Clone();
        laserRow.Type = BattleSkillManager.LaserRayType2;
        GameEvent.Publisher.Instance.PublishMessage(new GameEvent.SkillUp { csvRow_CatSkill = laserRow }, 3);
        Frames();
        Assert.Null(Skills.LaserShooter);
    }
}
