/*
 * Starts white-cat and laser-ray skills through BattleSkillManager and checks the cats, guns,
 * beams, damage and sounds that come of them. The constructor quiets the battle with StillBattle
 * and puts a recorder in place of the audio device; Dispose takes it out again. A test usually
 * edits a sample row, takes the first step of the skill with Begin, or with RayUp for a ray, and
 * then advances the battle by frames or seconds. The row must be changed before the start that
 * should read it, because tests and skill share the same row object.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Tests.Player;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The white-cat skills and the laser ray on the real battle scene of mission 1 (the collision pass off), the named
/// sounds recorded. The sample rows are changed where a test needs other numbers.
/// </summary>
[Collection("Game")]
public sealed class WhiteCatAndLaserRayTests : GunTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the counts taken from this
    /// recorder start at zero every time.
    /// </summary>
    private readonly SoundRecorder sounds = new();

    public WhiteCatAndLaserRayTests(BuiltTables content)
        : base(content)
    {
        // Has to follow the base constructor, since StillBattle works on the player of a battle
        // that is already running.
        StillBattle(sounds);
        AudioClips.Register(AudioClip.Create(BattleSkillManager.WhiteCatSound, new float[400], 1, 8000));
    }

    /// <summary>
    /// A battle for skill tests: the player at a plain attack without critical hits and standing still, no enemies
    /// made or steering off, the sounds recorded and the laser's end sound known.
    /// </summary>
    internal static void StillBattle(SoundRecorder sounds)
    {
        Gm.player!.Stats.attack = 100;
        Gm.player.Stats.criticalHitRate = 0f;
        Gm.player.playerMovement!.Enabled = false;
        Gm.eFactory?.SetEnabled(false);
        // Only the enemies present now are taken out of the touch test; targets a test spawns
        // afterwards carry their own flag, so a beam can still hurt them.
        foreach (var e in Shared.enemyList) e.canCheckDistance = false;
        Audio.SetDevice(sounds);
        AudioClips.Register(AudioClip.Create(BattleSkillManager.LaserEndSound, new float[400], 1, 8000));
    }

    public override void Dispose()
    {
        // The device is static and would outlive this test, so it is detached here and later tests
        // do not play into this recorder.
        Audio.SetDevice(null);
        base.Dispose();
    }

    private static BattleSkillManager Skills => BattleSkillManager.Instance;

    /// <summary>
    /// Hands out the scheme's own row, not a copy: a number changed on it is what the next start of
    /// that skill works with.
    /// </summary>
    private static CatSkill.Types.Item SampleRow(int id) => CatSkillScheme.Instance.GetItem(id);

    private int Played(string name) => sounds.Started.Count(n => n == name);

    /// <summary>
    /// One MoveNext runs the skill up to its first yield, which is enough for the white cats to
    /// exist. The callers drop the routine, so nothing behind that yield is run from here.
    /// </summary>
    private static IEnumerator Begin(int id)
    {
        var routine = Skills.AutoRunSkill(id);
        routine.MoveNext();
        return routine;
    }

    private static Vector3 P => Gm.player!.Transform.Position;

    // ---------------- white cats ----------------

    [Fact]
    public void Three_cats_then_five_keep_the_first_three_and_add_cats_3_and_4_at_216_and_288_degrees()
    {
        var row = SampleRow(3701);
        row.AttackCount = 3;
        Begin(3701);
        var first = Skills.whiteCatList!.Select(c => c.player).ToList();
        // Three cats share the circle in steps of 360 / 3 = 120 degrees.
        Assert.Equal([0f, 120f, 240f], Skills.whiteCatList!.Select(c => c.angle));
        Assert.All(first, c => Assert.Equal(P + BattleSkillManager.WhiteCatStartOffset, c!.Transform.Position));
        row.AttackCount = 5;
        Begin(3701);
        var cats = Skills.whiteCatList!;
        // With five cats the step is 360 / 5 = 72 degrees, but only the new cats use it: 3 * 72 =
        // 216 and 4 * 72 = 288. The first three keep their old angles rather than moving to 0, 72
        // and 144.
        Assert.Equal([0f, 120f, 240f, 216f, 288f], cats.Select(c => c.angle));
        Assert.Equal(first, cats.Take(3).Select(c => c.player));
        Assert.Equal(5, cats.Select(c => c.player).Distinct().Count());
        Assert.All(cats, c => Assert.True(c.isOccupied && c.player!.isWhiteCatType && c.player.GameObject.ActiveSelf));
        Assert.Equal([0, 1, 2, 3, 4], cats.Select(c => c.player!.ListIndex));
        Assert.All(cats, c => Assert.Equal(CatSkill.Types.Item.WhiteCatGunId, c.player!.weapon!.csvRow_CatSkill!.Id));
        Assert.Equal(5, Globals.numberOfWhiteCat);
        // One sound per cat made, 3 at the first start and 2 at the second; the cats that were
        // kept play none.
        Assert.Equal(5, Played(BattleSkillManager.WhiteCatSound));
        // The battle's gun keeps the skills: the player's own.
        Assert.Same(Gm.player, Skills.playerController);
        // A smaller count removes none.
        row.AttackCount = 2;
        Begin(3701);
        Assert.Equal(5, Skills.whiteCatList!.Count);
        Frames(3);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each start could dress a gun again, so the rings are counted after three frames, when the
    /// cats have had time to wake up.
    /// </summary>
    [Fact]
    public void A_white_cats_gun_is_set_up_once_and_wears_one_multi_cannon_ring()
    {
        SampleRow(3701).AttackCount = 2;
        Begin(3701);
        Frames(3);
        var cats = Skills.whiteCatList!.Select(c => c.player!).ToList();
        Assert.Equal(2, cats.Count);
        Assert.All(cats, c => Assert.Equal(1, Rings(c)));
        Assert.Empty(Errors);
    }

    // The battle made the aircraft safe from beams (as a lesson does) and, after a boss kill, from every hit: the
    // white cats that wake up then change neither.
    [Fact]
    public void White_cats_waking_up_leave_an_aircraft_the_battle_made_safe_unhittable()
    {
        // Both flags are cleared before the cats are made, so a cat that switched either back on
        // while waking would be seen below.
        Globals.allowPlayerHit = false;
        Gm.player!.canHit = false;
        var health = Gm.player.Stats.health;
        SampleRow(3701).AttackCount = 3;
        Begin(3701);
        Frames(3);
        Assert.Equal(3, Skills.whiteCatList!.Count);
        Assert.False(Globals.allowPlayerHit);
        Assert.False(Gm.player.canHit);
        Gm.player.GotHit(50, false);
        Assert.Equal(health, Gm.player.Stats.health);

        // The next battle's own aircraft can be hit again.
        GoToBattle(1);
        Assert.True(Globals.allowPlayerHit);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Counts direct children of the skeleton node by name prefix, so a ring whose name carries a
    /// suffix still counts and rings nested deeper do not.
    /// </summary>
    private static int Rings(Game.Player.PlayerController aircraft)
    {
        var node = aircraft.skeletonAnimationTran!;
        return Enumerable.Range(0, node.ChildCount).Count(i => node.GetChild(i).GameObject.Name.StartsWith("MultiCanonEffect", StringComparison.Ordinal));
    }

    [Fact]
    public void A_count_of_0_makes_the_empty_list_and_resets_the_cat_count_and_without_the_template_no_cat_comes()
    {
        var row = SampleRow(3701);
        row.AttackCount = 0;
        // A leftover value that differs from the expected 0, which shows that the start writes the
        // count even when it makes no cat.
        Globals.numberOfWhiteCat = 7;
        Begin(3701);
        Assert.NotNull(Skills.whiteCatList);
        Assert.Empty(Skills.whiteCatList!);
        Assert.Equal(0, Globals.numberOfWhiteCat);

        row.AttackCount = 1;
        Begin(3701);
        Assert.Single(Skills.whiteCatList!);
        // The template list loses the white cat: an error, no new cat, the one made stays.
        Shared.templateConfig = Shared.templateConfig.Where(t => t.Type != DefaultObjectType.WhiteCat).ToArray();
        // The map is dropped along with the list entry, so that a lookup cannot answer with the
        // template just taken out.
        Shared.TemplateMap = null;
        // Asks for two cats more than the one flying; neither can be made, and the list must not
        // gain empty places for them.
        row.AttackCount = 3;
        Begin(3701);
        Assert.Single(Skills.whiteCatList!);
        Assert.Contains(Errors, e => e.Contains("WhiteCat", StringComparison.Ordinal));
    }

    [Fact]
    public void White_cat_b_comes_once_resets_the_cat_count_and_only_a_new_level_changes_its_gun()
    {
        SampleRow(3701).AttackCount = 2;
        Begin(3701);
        Assert.Equal(2, Globals.numberOfWhiteCat);
        Begin(3901);
        var b = Skills.whiteCatB!;
        Assert.NotNull(b);
        Assert.Equal(P, b.Transform.Position);
        // Numbered cats carry their place in the list, from 0 up; -1 keeps white cat B apart from
        // them.
        Assert.Equal(-1, b.ListIndex);
        Assert.Equal(1, Skills.tempSkillLevel);
        Assert.Equal(CatSkill.Types.Item.WhiteCatBGunId(1), b.weapon!.csvRow_CatSkill!.Id);
        // Reset by white cat B although two numbered cats fly; B itself is not counted.
        Assert.Equal(0, Globals.numberOfWhiteCat);
        // Kept to compare by reference: a repeated start at the same level must leave the very
        // same row in the gun, not merely one with an equal id.
        var gunRow = b.weapon.csvRow_CatSkill;
        Begin(3901);
        Assert.Same(b, Skills.whiteCatB);
        Assert.Same(gunRow, b.weapon.csvRow_CatSkill);
        Assert.Equal(0, Globals.numberOfWhiteCat);
        Begin(3902);
        Assert.Same(b, Skills.whiteCatB);
        Assert.Equal(CatSkill.Types.Item.WhiteCatBGunId(2), b.weapon.csvRow_CatSkill!.Id);
        Assert.Equal(2, Skills.tempSkillLevel);
        // Two numbered cats and one white cat B. Neither the repeated start nor the change to
        // level 2 makes a cat, so neither adds a sound.
        Assert.Equal(2 + 1, Played(BattleSkillManager.WhiteCatSound));
        Frames(3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_white_cat_b_whose_gun_row_is_missing_is_an_error_and_its_gun_keeps_its_row()
    {
        var row = SampleRow(3901);
        // The gun's row id is derived from the level, and no gun row exists for level 9, so the
        // cat is made but its gun cannot be switched.
        row.Level = 9;
        Begin(3901);
        var b = Skills.whiteCatB!;
        Assert.NotNull(b);
        Assert.NotEqual(CatSkill.Types.Item.WhiteCatBGunId(9), b.weapon!.csvRow_CatSkill?.Id);
        Assert.Contains(Errors, e => e.Contains("(level 9) is missing", StringComparison.Ordinal));
    }

    // ---------------- the laser ray ----------------

    private static float Heading(Game.Weapons.ViewModel.Laser beam)
    {
        var d = beam.LaserEnd!.Transform.Position - beam.LaserBegin!.Transform.Position;
        // Atan2 answers from -180 to 180 degrees; negative results are moved up by a full turn, so
        // -90 becomes 270.
        var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>
    /// The signed shortest turn in degrees: from 350 to 20 gives -330, which becomes 30, and from
    /// 10 to 340 gives 330, which becomes -30. It tells the direction correctly only for turns
    /// under half a circle.
    /// </summary>
    private static float Turn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    // Starts a ray and steps until its beams are up (after the muzzle glow).
    private static Game.Weapons.ViewModel.LaserShooter RayUp(int id, int beams)
    {
        Begin(id);
        // The shooter and its beams appear some frames after the start, so this waits up to 60
        // frames for them. With 0 beams there is no count to wait for, and the loop leaves after
        // 32 frames.
        for (var f = 0; f < 60 && (Skills.LaserShooter == null || Skills.LaserShooter.Lasers.Count < beams || beams == 0); f++)
        {
            Frames();
            if (beams == 0 && f > 30) break;
        }
        var ray = Skills.LaserShooter!;
        Assert.Equal(beams, ray.Lasers.Count);
        return ray;
    }

    [Theory]
    [InlineData(4003, 3, -60f)]
    [InlineData(4001, 4, 60f)]
    public void The_beams_stand_evenly_round_the_aircraft_and_turn_together_with_the_sign_of_the_turning_speed(int id, int count, float speed)
    {
        var ray = RayUp(id, count);
        Frames();
        var before = ray.Lasers.Select(Heading).ToList();
        // The double remainder brings a negative difference into 0 to 360: with beam 0 at 300 and
        // beam 1 at 60 degrees, -240 becomes 120, the step for three beams.
        for (var i = 1; i < count; i++) Assert.Equal(360f / count * i, ((before[i] - before[0]) % 360f + 360f) % 360f, 1);
        Frames(15);
        var after = ray.Lasers.Select(Heading).ToList();
        // 15 frames at 30 a second are half a second, so a speed of -60 turns each beam by -30
        // degrees and 60 by +30, well inside the range Turn can tell apart.
        Assert.All(Enumerable.Range(0, count), i => Assert.Equal(speed * 15f / 30f, Turn(before[i], after[i]), 1));
        // Each body is as long as the row's radius in the world.
        Assert.All(ray.Lasers, l => Assert.Equal(SampleRow(id).AttackRadius / 10000f, Vector3.Distance(l.LaserBegin!.Transform.Position, l.LaserEnd!.Transform.Position), 0));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_beam_burns_the_enemies_it_sweeps_over_reported_as_laser_damage()
    {
        var ray = RayUp(4003, 3);
        Frames();
        // Targets ahead on each beam's line, at half its length.
        var targets = ray.Lasers.Select(l =>
        {
            var b = l.LaserBegin!.Transform.Position;
            var d = Vector3.Normalize(l.LaserEnd!.Transform.Position - b);
            Enemy e = Game.Tests.Battle.StandingTarget.Spawn(new Vector2(b.X + d.X * 7f, b.Y + d.Y * 7f));
            e.Enabled = false;
            // Far more health than three frames of burning take, so the targets survive and their
            // loss can be read.
            e.stats.maxHealth.Value = e.stats.health = 1e6;
            return e;
        }).ToList();
        var reported = LuaBattleBridge.Instance.SkillTypeToDamageMap.GetValueOrDefault(3);
        // At -60 degrees a second the beams turn 6 degrees in these frames, about 0.7 units at a
        // distance of 7, so the targets remain close to the lines they were put on.
        Frames(3);
        Assert.All(targets, e => Assert.True(e.stats.health < 1e6));
        Assert.True(LuaBattleBridge.Instance.SkillTypeToDamageMap.GetValueOrDefault(3) > reported);
    }

    [Fact]
    public void A_second_start_only_warns_a_skill_up_stops_the_ray_at_the_end_of_its_frame_with_one_end_sound()
    {
        var ray = RayUp(4001, 4);
        Begin(4001);
        Frames(2);
        Assert.Same(ray, Skills.LaserShooter);
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text == BattleSkillManager.LaserRayTwiceWarning);
        // Copied because stopping the ray empties its own list, and the beams are still to be
        // checked after that.
        var beams = ray.Lasers.ToList();
        LuaBattleBridge.Instance.FireSkillUp(4002);
        // The skill-up only marks the ray for its end; it stays in place until the next frame has
        // run.
        Assert.Same(ray, Skills.LaserShooter);
        Frames();
        Assert.Null(Skills.LaserShooter);
        Assert.Empty(ray.Lasers);
        Assert.All(beams, b => Assert.True(b.LaserMiddle == null));
        Seconds(6f);
        // The start's timer was cancelled: no second sound.
        Assert.Equal(1, Played(BattleSkillManager.LaserEndSound));
        // The next start makes the ray of the new level.
        RayUp(4002, 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_ray_that_runs_its_time_ends_with_two_end_sounds_and_a_count_of_0_still_runs_its_time()
    {
        var row = SampleRow(4003);
        row.AttackTime = 10000;
        RayUp(4003, 3);
        Seconds(1.2f);
        Assert.Null(Skills.LaserShooter);
        Assert.Equal(2, Played(BattleSkillManager.LaserEndSound));

        // The same row now asks for no beams. The ray must still exist, last its time and play its
        // end sounds.
        row.AttackCount = 0;
        var ray = RayUp(4003, 0);
        Assert.Same(ray, Skills.LaserShooter);
        Seconds(1.2f);
        Assert.Null(Skills.LaserShooter);
        // The recorder keeps counting through the test: two sounds from the first ray and two from
        // this one.
        Assert.Equal(4, Played(BattleSkillManager.LaserEndSound));
        Assert.Empty(Errors);
    }

    // Lines of standing targets out from the aircraft along a beam's length, so a beam reaching a line touches all of
    // it at once; out of the touch test until a sweep is measured.
    internal static List<Enemy> TargetLines(int id, int lines, int perLine)
    {
        var length = SampleRow(id).AttackRadius / 10000f;
        var targets = new List<Enemy>();
        for (var l = 0; l < lines; l++)
        {
            // Lines are spread evenly round the circle and offset by 0.3 radians, about 17
            // degrees: six lines stand at roughly 17, 77, 137 degrees and so on.
            var a = MathF.Tau * l / lines + 0.3f;
            for (var i = 0; i < perLine; i++)
            {
                // Dividing by perLine + 1 keeps targets off both ends: eight of them stand at 1/9
                // to 8/9 of the beam's length.
                var r = length * (i + 1) / (perLine + 1);
                var at = new Vector2(P.X + r * MathF.Cos(a), P.Y + r * MathF.Sin(a));
                Enemy e = Game.Tests.Battle.StandingTarget.Spawn(at);
                e.Enabled = false;
                e.Transform.Position = new Vector3(at, 0f);
                e.enemyCollisionRadius = 0.4f;
                // Enough health to outlast repeated sweeps, so the same targets serve every ray.
                e.stats.maxHealth.Value = e.stats.health = 1e12;
                e.canCheckDistance = false;
                targets.Add(e);
            }
        }
        return targets;
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_later_rays_sweeps_over_whole_lines_of_targets_allocate_nothing()
    {
        const int id = 4003;
        var targets = TargetLines(id, 6, 8);
        // One ray's sweeps for 40 frames, the targets in the touch test; answers what those frames allocated.
        long Sweep()
        {
            RayUp(id, 3);
            Frames(3);
            var health = targets.Sum(e => e.stats.health);
            foreach (var e in targets) e.canCheckDistance = true;
            // The counter covers the current thread only. The health sum and the flag changes stay
            // outside the measured stretch, as LINQ allocates by itself.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // 40 frames at 2 degrees each turn a beam by 80 degrees, more than the 60 between two
            // lines, so each beam crosses at least one whole line.
            Frames(40);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var e in targets) e.canCheckDistance = false;
            // Shows that hits really happened; without them a result of zero bytes would prove
            // nothing.
            Assert.True(targets.Sum(e => e.stats.health) < health);
            // Waits for the ray to end by itself, at most 600 frames, because a start while one is
            // still up only warns and would leave the next sweep without a new ray.
            for (var f = 0; f < 600 && Skills.LaserShooter != null; f++) Frames();
            Assert.Null(Skills.LaserShooter);
            Frames(2);
            return allocated;
        }
        // The first ray may allocate for things made once and then kept, so its result is dropped
        // and only later sweeps are judged.
        Sweep();
        AllocationRuns.Fresh(Sweep).AssertClean("a later ray's sweeps allocated");
        Assert.Empty(Errors);
    }
}
