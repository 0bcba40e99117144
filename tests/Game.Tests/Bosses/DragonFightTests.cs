/*
 * Plays a boss mission with two dragons frame by frame and checks how the manager, the dragons and
 * their bullets react at each threshold. StartFight enters the mission and returns the manager;
 * ToSecondDragon may follow it and needs the first dragon at full health. Until steps frames up to
 * a limit, so waits are counted in frames, 30 to a second of normal play. A test then lets the
 * fight run on or calls one method directly, and reads the outcome from the shared bullet lists,
 * Globals and Gm. That state is reached through statics, and xUnit runs the tests of one
 * collection one after another.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Bosses;

/// <summary>The two dragons and their fight's manager on the sample skeletons in their test-bed boss mission.</summary>
[Collection("Game")]
public sealed class DragonFightTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const int DragonMission = 6001;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the skeletons and looks are loaded again
    /// before each one, while the content tables come from the class fixture and are built once.
    /// </summary>
    public DragonFightTests(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons and looks; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Looks.LoadFolder(Path.Combine(content.ContentDir, Game.Scenes.BootScene.LooksFolder));
    }

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    /// <summary>
    /// Distances in the tests are written in design units and must pass through here before they
    /// are compared with Transform positions, which are in world units.
    /// </summary>
    private static float D(float design) => Globals.DesignToWorld(design);

    // The mission through the outer game; the fight's manager has started with the overlay left.
    private DragonManager StartFight(bool collisions = false)
    {
        GoToBattle(DragonMission);
        LeaveOverlay();
        // The whole-fight test keeps the collision pass because its planted bullet can reach the
        // dragon only through it. The other tests deal their damage and fire their shots by direct
        // calls.
        if (!collisions) StopCollisionPass();
        var m = EngineObject.FindObjectOfType<DragonManager>() ?? throw new InvalidOperationException("no dragon manager");
        Assert.True(m.initialized);
        return m;
    }

    /// <summary>
    /// The maximum is raised first because health is then filled from it. Setting canHit back to
    /// true keeps the player hittable, so attacks still land but cannot kill. Tests that measure
    /// lost health must not have this running during the measurement.
    /// </summary>
    private static void KeepPlayerAlive()
    {
        var s = Gm.player!.Stats;
        s.maxHealth.Value = 1e12;
        s.health = s.maxHealth.Value;
        Gm.player.canHit = true;
    }

    // Frames until the condition holds (the player kept alive); false when it never does within the limit.
    private static bool Until(Func<bool> done, int maxFrames, bool keepAlive = true)
    {
        // The condition is checked before each step and once more after the last, so a condition
        // that already holds costs no frame, and a limit of 10 allows 10 frames and 11 checks.
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Frames();
            if (keepAlive) KeepPlayerAlive();
        }
        return done();
    }

    private static double Max(Dragon d) => d.stats.maxHealth.Value;

    /// <summary>
    /// Shots are expected at the end of the in-use list, so read this straight after firing: a
    /// later shot would take its place, and an empty list makes the index throw.
    /// </summary>
    private static Bullet LastInFlight => Shared.enemyBulletInUse[^1];

    /// <summary>
    /// A root bone scale of 1 faces left and -1 faces right, the same signs the dragon sets itself
    /// when it turns to the player in kill mode.
    /// </summary>
    private static void Face(Dragon d, float rootScaleX) => d.enemySprite!.FindBone(Dragon.ROOT_BONE)!.ScaleX = rootScaleX;

    private static void PlaceX(Component c, float x)
    {
        var p = c.Transform.Position;
        c.Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    // Play started by the river fire and the second dragon called (2.5 s after the first falls below 70 %).
    private static void ToSecondDragon(DragonManager m)
    {
        Assert.True(Until(() => Globals.gameplayStarted, 1500));
        var d1 = m._dragon1!;
        // Taking 35 % from a full dragon leaves 65 %, under the 70 % mark. The 120 frames that
        // follow are 4 s, enough for the 2.5 s wait.
        d1.TakeHit(0.35 * Max(d1));
        Assert.True(Until(() => m._dragon2!.initialized, 120));
    }

    // ---------------- the whole fight ----------------

    [Fact]
    public void The_river_fight_runs_from_the_entry_through_the_river_fire_the_second_dragon_and_the_rain_to_the_survivors_chase_and_victory()
    {
        var m = StartFight(collisions: true);
        var d1 = m._dragon1!;
        var d2 = m._dragon2!;
        Assert.Equal(9, Progress.currentEvent);
        Assert.Equal(GameType.Arena, Globals.gameType);
        Assert.True(d1.initialized && d1.isBoss);
        Assert.False(d2.initialized);
        Assert.False(d1.SkeletonShown);
        Assert.False(Globals.gameplayStarted);

        // The entry: its goods and smoke, the walls, the bounds, then the first dragon flies up.
        Assert.True(Until(() => m._isEntryOver, 300));
        Assert.True(Shared.coinsInUse.Count(c => c.isInUse) >= DragonManager.ENTRY_COINS);
        Assert.Equal(DragonManager.SMOKE_ROW + DragonManager.SMOKE_AT_ENTRY, m.smokeParent!.Transform.ChildCount);
        Assert.NotNull(m.spider1);
        Assert.NotNull(m.spider2);
        Assert.Equal((3, 3), (m.spider1!._isLeft, m.spider2!._isLeft));
        // The bounds hang on the entry's x: the right one lies 100 design units beyond it and the
        // left one 3200 - 50 = 3150 before it, which makes an arena 3250 wide.
        var e = m._entryAnimation!.Transform.Position.X;
        Assert.Equal(e + D(100f), Globals.RIGHTBOUNDARY, 3);
        Assert.Equal(e - D(3200f) + D(50f), Globals.LEFTBOUNDARY, 3);
        Assert.True(d1.SkeletonShown);
        Assert.Equal(Dragon.FLY_UP, d1.enemySprite!.GetCurrent(0)!.Animation.Name);
        // Single also fails when the dragon has two bars, not just when it has none.
        var hud = EngineObject.FindObjectsOfType<BossHud>().Single(h => h._enemy == d1);
        Assert.Equal(Dragon.HUD_SKIN, hud._skinName);

        // The first dragon's "fireWater" lights the river, which starts play.
        Assert.True(Until(() => Globals.gameplayStarted, 1500), $"no river fire; ts {Time.TimeScale}, anim {d1.enemySprite.GetCurrent(0)}");
        Assert.True(m._allowRiverDmg);
        Assert.Equal(2 * DragonManager.FLAMES_PER_ROW, m.flameParent!.Transform.ChildCount);
        Assert.True(Until(() => d1._allowChangeLocations, 90));

        // Its attack loop fires drifting fireballs.
        Assert.True(Until(() => Shared.enemyBulletInUse.Any(b => b.isFireBallActive), 150));
        // A shot of the aircraft's pool at the dragon's body hits it through the collision pass.
        var shot = Shared.playerBulletPool.First(b => !b.isInUse && !Shared.playerBulletInUse.Contains(b));
        shot.isInUse = true;
        shot.isRemovable = true;
        shot.setDamage(100);
        shot.GameObject.SetActive(true);
        shot.Transform.Position = d1.enemyPoint!.Position;
        Shared.playerBulletInUse.Add(shot);
        Assert.True(Until(() => d1.stats.health < Max(d1), 3), "the shot never hit the first dragon");
        // The shot must leave the dragon above 70 %, or it would call the second dragon before the
        // next step does so on purpose.
        Assert.True(d1.stats.health > 0.7 * Max(d1));

        // Below 70 %: the first dragon holds the left post and the second comes to the right one.
        d1.TakeHit(d1.stats.health - 0.65 * Max(d1));
        Assert.True(Until(() => m._dState == DragonManager.DragonManagerStates.State2, 20));
        Assert.False(d1._allowChangeLocations);
        Assert.Equal(Dragon.DragonPosition.LEFT, d1._dragonPosition);
        Assert.True(Until(() => d2.initialized, 90));
        Assert.True(d2.SkeletonShown && d2.isBoss);
        Assert.Equal(new Vector2(d1._initialPosition.X, d1._initialPosition.Y), new Vector2(d2.Transform.Position.X, d2.Transform.Position.Y));
        Assert.Contains(d2, Shared.enemyList);

        // The pair weakened: both shoot up, and 4 s later fireballs fall from the sky.
        d2.TakeHit(d1.stats.health + d2.stats.health - 1.4 * Max(d1));
        Assert.True(Until(() => m._dState == DragonManager.DragonManagerStates.State3, 20));
        Assert.Equal(Dragon.SHOOT_UP, d1.enemySprite.GetCurrent(0)!.Animation.Name);
        Assert.Equal(Dragon.SHOOT_UP, d2.enemySprite!.GetCurrent(0)!.Animation.Name);
        // Rain bullets share the list with the dragons' other shots and are told apart by their
        // damage value. The 150 frames are 5 s, one more than the delay.
        Assert.True(Until(() => Shared.enemyBulletInUse.Any(b => b.getDamage() == DragonManager.RAIN_DAMAGE), 150));

        // The first dragon dies: boss mode ends, the survivor chases, the spiders go, the battle is won.
        Assert.True(d1.TakeHit(10 * Max(d1)));
        Gm.physicsManager!.DestroyEnemy(d1);
        Assert.True(d1.IsDead);
        Assert.True(Until(() => d2._killMode, 10));
        Assert.True(Globals.isMissionComplete);
        Assert.True(m.spider1.isDestroyed && m.spider2.isDestroyed);
        Assert.False(m.rainOfFireSeq.IsActive);
        // The dead dragon hides after a second and its object stays.
        Frames(31);
        Assert.False(d1.SkeletonShown);
        Assert.True(EngineObject.IsAlive(d1));
        Assert.Equal(DragonStateDeath.TYPE, d1.CurrentStateType);
        // The player flies far off to the left: the survivor flies after it and turns to attack when close.
        var p = Gm.player!;
        var farX = d2.Transform.Position.X - D(2500f);
        var startX = d2.Transform.Position.X;
        var states = new List<string>();
        // The player is put back at the same far point every frame for 8 s, so the target never
        // moves. A state is added to the list when it differs from the last one, so the final
        // entry is the state the survivor ends in. It starts 2500 away and attacks from 700, so it
        // flies about 1800.
        for (var i = 0; i < 30 * 8; i++)
        {
            p.Transform.Position = new Vector3(farX, p.Transform.Position.Y, 0f);
            Frames();
            KeepPlayerAlive();
            if (states.Count == 0 || states[^1] != d2.CurrentStateType) states.Add(d2.CurrentStateType);
        }
        Assert.Contains(DragonStateFly.TYPE, states);
        Assert.Equal(DragonStateAttack.TYPE, states[^1]);
        Assert.True(d2.Transform.Position.X < startX - D(1000f));
        Assert.True(MathF.Abs(farX - d2.Transform.Position.X) <= D(DragonState.ATTACK_DISTANCE) + 0.01f);
        Assert.DoesNotContain(Errors, l => l.Contains("Dragon", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_boss_bar_template_the_first_dragon_flies_in_without_a_bar_and_without_an_error()
    {
        var m = StartFight();
        // The template is removed after the fight has started but before the entry ends, because
        // the bar is made when the dragon flies in.
        Gm.templates = Gm.templates.Where(t => t.name != Dragon.HUD_TEMPLATE).ToArray();
        Assert.True(Until(() => m._isEntryOver, 300));
        Assert.True(m._dragon1!.SkeletonShown);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<BossHud>(), h => h._enemy == m._dragon1);
        Assert.Empty(Errors);
    }

    // ---------------- the dragon's shots ----------------

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void A_left_facing_dragons_fireballs_drift_left_and_a_right_facing_ones_right(float rootScaleX, bool left)
    {
        var d = StartFight()._dragon1!;
        // The facing has to be set before the shot, since the drift direction is already fixed on
        // the bullet when Shoot returns.
        Face(d, rootScaleX);
        d.Shoot(true);
        var bullet = LastInFlight;
        Assert.True(bullet.isFireBallActive);
        Assert.Equal(left, bullet.moveFireballLeft);
        Assert.Equal(12f, bullet.duration);
        var x = bullet.Transform.Position.X;
        Frames(10);
        Assert.Equal(left, bullet.Transform.Position.X < x);
        // Needed for the right-facing case: a bullet that stood still would also pass the check
        // above, because its x is not less than before.
        Assert.NotEqual(x, bullet.Transform.Position.X);
    }

    [Fact]
    public void A_fireball_returned_to_the_pool_flies_plain_for_its_next_shooter()
    {
        var d = StartFight()._dragon1!;
        // Facing right gives the bullet moveFireballLeft = false, the opposite of the value it has
        // after a reset, so a direction left over from this shot would show.
        Face(d, -1f);
        d.Shoot(false);
        var bullet = LastInFlight;
        Assert.False(bullet.moveFireballLeft);
        bullet.ResetBullet();
        Frames();
        Assert.False(bullet.isInUse);
        Assert.False(bullet.isFireBallActive);
        Assert.True(bullet.moveFireballLeft);
        // The next shooter takes the same bullet and it stays where it is put.
        Assert.Same(bullet, EnemyShots.TakeBullet());
        bullet.GameObject.SetActive(true);
        bullet.Transform.Position = new Vector3(1f, 2f, 0f);
        Frames(5);
        Assert.Equal(new Vector3(1f, 2f, 0f), bullet.Transform.Position);
    }

    [Fact]
    public void In_kill_mode_exactly_700_from_the_player_attacks_and_exactly_1600_keeps_attacking()
    {
        var d = StartFight()._dragon1!;
        var p = Gm.player!;
        d.EnterKillMode();
        Assert.True(d._killMode);
        Assert.Equal(DragonStateFly.TYPE, d.CurrentStateType);
        // The state machine is stepped by hand, so each decision is made on exactly the positions
        // just set, with no frame moving anything in between.
        var machine = d._dragonStateMachine!;
        PlaceX(d, 0f);
        PlaceX(p, D(701f));
        machine.UpdateWithDeltaTime();
        Assert.Equal(DragonStateFly.TYPE, d.CurrentStateType);
        Assert.True(d.Transform.Position.X > 0f);
        // The flying step above has moved the dragon, so it goes back to 0 before the exact
        // distance is tried.
        PlaceX(d, 0f);
        PlaceX(p, D(700f));
        machine.UpdateWithDeltaTime();
        Assert.Equal(DragonStateAttack.TYPE, d.CurrentStateType);
        Assert.Equal(Dragon.ATTACK_AIM, d.enemySprite!.GetCurrent(0)!.Animation.Name);
        // Attacking starts at 700 or nearer but ends only beyond 1600, so a player hovering around
        // 700 does not make the dragon switch back and forth. The limit is tried on both sides,
        // which also shows the dragon turning to face the player.
        PlaceX(p, -D(1600f));
        machine.UpdateWithDeltaTime();
        Assert.Equal(DragonStateAttack.TYPE, d.CurrentStateType);
        Assert.Equal(1f, d.enemySprite.FindBone(Dragon.ROOT_BONE)!.ScaleX);
        PlaceX(p, D(1600f));
        machine.UpdateWithDeltaTime();
        Assert.Equal(DragonStateAttack.TYPE, d.CurrentStateType);
        Assert.Equal(-1f, d.enemySprite.FindBone(Dragon.ROOT_BONE)!.ScaleX);
        PlaceX(p, D(1601f));
        machine.UpdateWithDeltaTime();
        Assert.Equal(DragonStateFly.TYPE, d.CurrentStateType);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_mode_stops_the_close_bursts_and_the_post_changes(bool killMode)
    {
        var d = StartFight()._dragon1!;
        var p = Gm.player!;
        if (killMode) d.EnterKillMode();
        d.setAllowChangeLocations(true);
        // At the right post with the player just past it: close and passed.
        PlaceX(p, d.Transform.Position.X + D(100f));
        d.CheckDedadedAttack();
        d.UpdateBounds();
        // Compares two truths: without kill mode the close attack must be on its track, with it
        // the attack must be absent. An empty track gives null and counts as absent.
        Assert.Equal(!killMode, d.enemySprite!.GetCurrent(Dragon.CLOSE_ATTACK_TRACK)?.Animation.Name == Dragon.DEDADED_ATTACK);
        Assert.Equal(killMode ? Dragon.DragonPosition.RIGHT : Dragon.DragonPosition.LEFT, d._dragonPosition);
    }

    [Fact]
    public void A_shot_with_every_bullet_in_use_does_nothing_and_queues_nothing()
    {
        var m = StartFight();
        var d = m._dragon1!;
        // Setting the flags alone empties the pool for anyone looking for a free bullet, while the
        // in-use list keeps its length for the comparison.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        var inFlight = Shared.enemyBulletInUse.Count;
        d.Shoot(true);
        d.ShootUpEvent();
        d.ShootAtYou();
        d.DedadedAttack();
        m.RainOfFire();
        Assert.Equal(inFlight, Shared.enemyBulletInUse.Count);
        // Freeing the bullets and running on shows that no refused shot was kept to be fired
        // later.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = false;
        Frames(5);
        Assert.Equal(inFlight, Shared.enemyBulletInUse.Count);
        Assert.DoesNotContain(Shared.enemyBulletPool, b => b.isInUse);
    }

    [Theory]
    [InlineData(Dragon.DragonPosition.LEFT, 1f)]
    [InlineData(Dragon.DragonPosition.RIGHT, -1f)]
    public void ShootUpEvent_throws_right_from_the_left_post_and_left_from_the_right_one(Dragon.DragonPosition post, float sign)
    {
        var d = StartFight()._dragon1!;
        d._dragonPosition = post;
        d.ShootUpEvent();
        var bullet = LastInFlight;
        Assert.Equal(d.stats.bulletDamage * Dragon.SKY_FACTOR, bullet.getDamage());
        var start = bullet.Transform.Position;
        // The entry's slowed tenth lasts 1.1 s of real time, then frames are full length: about half of the 1 s throw.
        Frames(45);
        var moved = bullet.Transform.Position - start;
        Assert.True(moved.Y > 0f);
        Assert.Equal(sign, MathF.Sign(moved.X));
        // Sideways over upward movement stays the same along a straight throw, so the check does
        // not depend on how far the bullet has got.
        Assert.Equal(D(Dragon.SKY_SIDEWAYS) / D(Dragon.SKY_RISE), MathF.Abs(moved.X / moved.Y), 2);
    }

    // ---------------- the manager ----------------

    [Fact]
    public void A_hit_from_above_70_percent_straight_below_0_still_brings_the_second_dragon_2_s_later()
    {
        var m = StartFight();
        Assert.True(Until(() => Globals.gameplayStarted, 1500));
        var d1 = m._dragon1!;
        // Twice the maximum takes the dragon from full to below zero in one hit, so its health
        // never rests between 0 and 70 %, and the manager must still react.
        Assert.True(d1.TakeHit(2 * Max(d1)));
        Assert.True(Until(() => m._dState == DragonManager.DragonManagerStates.State2, 20));
        // 55 frames are about 1.8 s and the next 10 reach about 2.2 s, which puts the arrival
        // around the 2 s mark counted from the change to State2.
        Frames(55);
        Assert.False(m._dragon2!.initialized);
        Assert.True(Until(() => m._dragon2.initialized, 10));
        Assert.True(m._dragon2.SkeletonShown);
    }

    [Fact]
    public void The_shoot_ups_start_once_the_pairs_health_is_below_1_45_times_the_first_dragons_maximum()
    {
        var m = StartFight();
        ToSecondDragon(m);
        var d1 = m._dragon1!;
        var d2 = m._dragon2!;
        // The first dragon's maximum alone counts, whatever the second's is.
        d1.stats.health = 0.6 * Max(d1);
        d2.stats.health = 1.45 * Max(d1) - d1.stats.health;
        // Guards the setup: the second dragon's health has to be a value it could really have,
        // below its own maximum.
        Assert.True(d2.stats.health < Max(d2));
        Frames(20);
        Assert.Equal(DragonManager.DragonManagerStates.State2, m._dState);
        d2.stats.health -= 1;
        Assert.True(Until(() => m._dState == DragonManager.DragonManagerStates.State3, 20));
        Assert.Equal(Dragon.SHOOT_UP, d2.enemySprite!.GetCurrent(0)!.Animation.Name);
        Assert.True(m.rainOfFireSeq.IsActive);
    }

    [Fact]
    public void Shootup_with_a_dead_dragon_does_nothing_and_schedules_nothing()
    {
        var m = StartFight();
        ToSecondDragon(m);
        // Anything already scheduled under this id is dropped first, or the last check would find
        // it and blame Shootup.
        Tween.Kill(DragonManager.SCHEDULAR_ID);
        m._dragon2!.IsDead = true;
        var track = m._dragon1!.enemySprite!.GetCurrent(0)!.Animation.Name;
        m.Shootup();
        Assert.Equal(track, m._dragon1.enemySprite.GetCurrent(0)!.Animation.Name);
        Assert.False(m.rainOfFireSeq.IsActive);
        Assert.False(Tween.IsTweening(DragonManager.SCHEDULAR_ID));
    }

    [Fact]
    public void The_river_hurts_only_below_250_above_the_water_line_25_every_quarter_second_and_not_before_the_fire()
    {
        var m = StartFight();
        var p = Gm.player!;
        void At(float y) => p.Transform.Position = new Vector3(p.Transform.Position.X, y, 0f);
        double Health() => p.Stats.health;

        // 100 above the water line is low enough to be hurt, so only the missing fire keeps the
        // health unchanged.
        At(Globals.LOWERBOUNDARY + D(100f));
        var before = Health();
        m.RiverDamage();
        Assert.Equal(before, Health());

        // Health is not propped up during this wait, which leaves the normal maximum in place. The
        // refill then undoes any damage taken on the way.
        Assert.True(Until(() => Globals.gameplayStarted, 1500, keepAlive: false));
        p.Stats.health = p.Stats.maxHealth.Value;
        before = Health();
        // Exactly at the river's height the player is untouched, and 0.01 world units lower costs
        // one full hit, so the limit itself is outside the river.
        At(Globals.LOWERBOUNDARY + D(DragonManager.RIVER_HEIGHT));
        m.RiverDamage();
        Assert.Equal(before, Health());
        At(Globals.LOWERBOUNDARY + D(DragonManager.RIVER_HEIGHT) - 0.01f);
        m.RiverDamage();
        Assert.Equal(before - DragonManager.RIVER_DAMAGE, Health());

        // Held low for a second of play, the repeating call takes 25 four times.
        Assert.True(m.IsInvoking(DragonManager.RIVER_DAMAGE_CALL));
        before = Health();
        for (var i = 0; i < 30; i++)
        {
            At(Globals.LOWERBOUNDARY + D(100f));
            Frames();
        }
        // Four quarter-second calls fit into 30 frames, but where the window starts between two
        // calls can push one out, so 75 to 100 is accepted.
        Assert.InRange(before - Health(), 3 * DragonManager.RIVER_DAMAGE, 4 * DragonManager.RIVER_DAMAGE);
    }

    [Fact]
    public void Stopping_the_rain_cancels_one_still_waiting_while_one_already_falling_finishes()
    {
        var m = StartFight();
        ToSecondDragon(m);
        int Rain() => Shared.enemyBulletInUse.Count(b => b.getDamage() == DragonManager.RAIN_DAMAGE && b.isInUse);

        m.Shootup();
        // 2 s is before the rain's 4 s delay has run out, so the kill hits a waiting rain. The 150
        // frames after it go past the moment when it would have begun.
        Frames(60);
        m.rainOfFireSeq.Kill();
        Frames(150);
        Assert.Equal(0, Rain());

        // A second cycle: stopped once its rain has begun, all sixteen still fall.
        var falling = new HashSet<Bullet>();
        m.Shootup();
        Assert.True(Until(() => Rain() > 0, 150));
        m.rainOfFireSeq.Kill();
        for (var i = 0; i < 30 * 8; i++)
        {
            foreach (var b in Shared.enemyBulletInUse.Where(b => b.getDamage() == DragonManager.RAIN_DAMAGE && b.isInUse)) falling.Add(b);
            Frames();
            KeepPlayerAlive();
        }
        Assert.Equal(DragonManager.RAIN_COUNT, falling.Count);
    }
}
