/*
 * Spawns each alternate-art chaser by its key on a live battle scene and checks its values, shots,
 * ramming, sounds and difficulty scaling. The constructor places the player and hooks up a sound
 * recorder before a test spawns anything, because aiming reads the player's body at spawn. Tests
 * then overwrite the member's stats to force or forbid firing, step frames through the base class
 * and look at the bullets in flight or the sounds recorded. The game mode, mission number, buffs
 * and audio device are shared static state, so what a spawn should pick up has to be set before
 * it.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Game.Tests.Content;
using Game.Tests.Player;
using Game.Weapons;

namespace Game.Tests.Enemies;

/// <summary>
/// The alternate-art chasers on the battle of mission 1: each spawn key makes its member with its values, the
/// shooting check and the aimed shot, the fixed facing, ramming, the boss members' sounds and the difficulty the
/// reduced members carry.
/// </summary>
[Collection("Game")]
public sealed class ZulChaserTests : ChaserTestBase, IClassFixture<BuiltTables>
{
    private readonly SoundRecorder sounds = new();

    public ZulChaserTests(BuiltTables content)
        : base(content)
    {
        // The player stands at (0, 2) before any spawn, since a new member turns its aiming point
        // to the player's body.
        PutPlayer(0f, 2f);
        Audio.SetDevice(sounds);
        // The names need registered clips so that playing them gives the recorder something to
        // note; the samples themselves do not matter.
        foreach (var name in new[] { ZulChaser.INTRO_SOUND, ZulChaser.LASER_LOOP_SOUND, ZulChaser.DEATH_SOUND })
            AudioClips.Register(AudioClip.Create(name, new float[400], 1, 8000));
    }

    public override void Dispose()
    {
        // The audio device is static, so it is detached here, or this test's recorder would go on
        // receiving sounds from later tests.
        Audio.SetDevice(null);
        base.Dispose();
    }

    /// <summary>
    /// Read afresh on every use, so it follows the player when a test moves it.
    /// </summary>
    private static Vector2 PlayerBody => Flat(Gm.player!.skeletonAnimationTran!.Position);

    /// <summary>
    /// The cast is a check in itself: a key that makes a member of another class throws here
    /// instead of failing later.
    /// </summary>
    private static T Spawn<T>(string key, float x, float y) where T : ZulChaser => (T)Gm.SpawnEnemy(key, new Vector2(x, y))!;

    // A member held in place with a level set-up that fires at every check with the player in range.
    private static ZulChaser Gunner(string key, float x, float y)
    {
        // The stats are overwritten after the spawn because spawning fills in the member's own
        // values. The shooting range is compared with a squared distance, so 1e6 reaches 1000
        // units, and a chance of 10000 passes every roll. With a check time of 0.5 s and frames of
        // 1/30 s, a check comes about every 15 frames.
        var e = Spawn<ZulChaser>(key, x, y);
        e.stats.distanceToShoot = 1e6f;
        e.skillShootProbability = 10000;
        e.checkStateTime = 0.5f;
        e.stats.speed = 0f;
        e.stats.attackDistance = 1f;
        return e;
    }

    // key, class, reduced, boss, then "speed turn maxHealth bulletSpeed coins hitRadius axis" (the bullet's axis along the shot)
    public static TheoryData<string, Type, bool, bool, string> Members => new()
    {
        { Globals.ENEMY001, typeof(Zul_Dozer), false, false, "4 2 250 5 2 1 up" },
        { Globals.ENEMY011, typeof(Zul_BomberKitty), false, true, "4 2 250 5 2 3 right" },
        { Globals.ENEMY012, typeof(Zul_Patches), false, true, "4 2 250 5 2 3 up" },
        { Globals.ENEMY002, typeof(Zul_HammerHead), true, false, "5 0.85 100 7 1 1 up" },
        { Globals.ENEMY004, typeof(Zul_CagedSideKick), true, false, "5 0.85 100 7 1 3 right" },
        { Globals.ENEMY013, typeof(Zul_DeathWing), true, true, "5 0.85 100 7 1 3 right" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void Each_key_spawns_its_member_with_its_values_and_its_shot(string key, Type type, bool reduced, bool boss, string values)
    {
        // The row's last column packs seven values by position, parsed with the invariant culture
        // so that "0.85" reads the same under any regional setting.
        var v = values.Split(' ');
        float F(int i) => float.Parse(v[i], System.Globalization.CultureInfo.InvariantCulture);
        var (speed, turn, maxHealth, bulletSpeed, coins, radius, rightAxis) = (F(0), F(1), (double)F(2), F(3), (int)F(4), F(5), v[6] == "right");
        // Counted before the spawn, so that the difference below shows whether this member added a
        // ping of its own.
        var pings = Gm.playerPingParent!.GetComponentsInChildren<Game.Enemies.PlayerPing>().Length;
        var e = Spawn<ZulChaser>(key, -8f, 2f);
        Assert.IsType(type, e);
        Assert.Equal(new Vector3(-8f, 2f, 0f), e.Transform.Position);
        // Health starts at 100 for all six members while the maximum is 250 for the full ones, so
        // those do not start at full health; the experience equals the maximum.
        Assert.Equal((speed, turn, 100.0, maxHealth, bulletSpeed, coins, maxHealth), (e.stats.speed, e.stats.turnSpeed, e.stats.health, e.stats.maxHealth.Value, e.stats.bulletSpeed, e.stats.coinAwarded, e.stats.xp));
        // The damage grows with the mission number: on mission 1 it is the difficulty plus 3.5.
        Assert.Equal(Globals.difficulty + 2.5 + GameData.instance!.fileHandler!.currentMission, e.stats.bulletDamage, 5);
        Assert.Equal(boss, e.isBoss);
        Assert.Equal((true, true, true, false, true, 0.075f), (e.scheduleUpdate, e.allowFollow, e.allowPushBack, e.allowStack, e.allowDeathParticles, e.enemySchedulerSpeed));
        // Only the full members add a player ping; a reduced one leaves the count as it was.
        Assert.Equal(reduced ? pings : pings + 1, Gm.playerPingParent.GetComponentsInChildren<Game.Enemies.PlayerPing>().Length);
        // The aiming point's up axis turned to the player's drawn body where the copy was made (the origin); the
        // spawner placed it afterwards.
        var to = Vector2.Normalize(PlayerBody);
        Assert.Equal(to.X, e.enemyPoint!.Up.X, 3);
        Assert.Equal(to.Y, e.enemyPoint.Up.Y, 3);

        e.stats.distanceToShoot = 1e6f;
        e.skillShootProbability = 10000;
        e.checkStateTime = 0.1f;
        e.stats.speed = 0f;
        // Two check times long, so at least one check has fired by the end.
        Seconds(0.2f);
        Assert.NotEmpty(Flying);
        var b = Flying[0];
        // The bullet keeps its hit radius squared: a radius of 3 is stored as 9.
        Assert.Equal(radius * radius, b._radiusEffectSquared, 3);
        var aim = Vector2.Normalize(PlayerBody - Flat(e.enemyPoint.Position));
        // The bullet art is drawn along different axes. For the "right" members the shot flies
        // along the negative right axis, for the others along the up axis.
        var along = rightAxis ? -Flat(b.Transform.Right) : Flat(b.Transform.Up);
        // Unit vectors with a dot product above 0.99 lie within about 8 degrees of each other,
        // which leaves room for the bullet's flight since it was aimed.
        Assert.True(Vector2.Dot(aim, along) > 0.99f);
    }

    [Fact]
    public void The_patchwork_boss_explodes_as_the_first_zul_kind_the_others_as_their_template_says()
    {
        // The template still says boss explosion, as the next line shows, so the spawned member
        // gets its type while being set up. The bomber keeps its template's value.
        Assert.Equal(ExplosionType.ExplosionTypeZulEnemy1, Spawn<Zul_Patches>(Globals.ENEMY012, -8f, 2f).explosionType);
        Assert.Equal(ExplosionType.ExplosionTypeBoss, Templates.Get(EnemiesTemplates.ZulPatchesKey)!.GetComponent<Zul_Patches>()!.explosionType);
        Assert.Equal(ExplosionType.ExplosionTypeBoss, Spawn<Zul_BomberKitty>(Globals.ENEMY011, -8f, 2f).explosionType);
        Assert.Equal(ExplosionType.ExplosionTypeZulEnemy3, Spawn<Zul_DeathWing>(Globals.ENEMY013, -8f, 2f).explosionType);
    }

    [Theory]
    [InlineData(10000, 1e6f, true)] // every check in range fires
    [InlineData(10000, 0f, false)] // the new-record range 0 never fires
    [InlineData(-1, 1e6f, false)] // a chance below every roll never fires
    public void A_check_fires_by_its_roll_and_a_strict_range(int chance, float range, bool fires)
    {
        // Two seconds hold about four checks of 0.5 s, so a missing shot comes from the roll or
        // the range and not from too short a wait. With range 0 the strict comparison fails
        // because a squared distance is never below 0.
        var e = Gunner(Globals.ENEMY001, -8f, 2f);
        e.skillShootProbability = chance;
        e.stats.distanceToShoot = range;
        Seconds(2f);
        Assert.Equal(fires, Flying.Count > 0);
    }

    [Fact]
    public void At_a_distance_equal_to_the_range_nothing_fires_and_an_overshoot_of_the_check_time_is_dropped()
    {
        var e = Gunner(Globals.ENEMY001, -8f, 2f);
        // Following, speed and leftover velocity are all stopped, so that the distance measured in
        // the next frame still holds while the test waits.
        e.allowFollow = false;
        e.stats.speed = 0f;
        e.rigid!.Velocity = Vector2.Zero;
        Frames();
        // Copying the member's own squared distance makes range and distance exactly equal, with
        // no rounding between them; only a strict comparison then holds fire.
        e.stats.distanceToShoot = e.totalDistanceSquared;
        Seconds(2f);
        Assert.Empty(Flying);

        // An overshoot is dropped: after a check the next one comes a full interval later.
        e.curCheckStateTime = 0.49f;
        // One frame takes the timer from 0.49 to about 0.523, past 0.5. It must read 0 afterwards
        // and not the surplus 0.023.
        e.stats.distanceToShoot = 1e6f;
        Frames();
        Assert.Equal(0f, e.curCheckStateTime);
        Assert.Single(Flying);
        // Fourteen more frames reach about 0.467 s, still short of a check, and two more reach
        // 0.533 s. Frame 15 would land on 0.5 itself, where float rounding decides, so the test
        // steps over it.
        Frames(14);
        Assert.Single(Flying);
        Frames(2);
        Assert.Equal(2, Flying.Count);
    }

    [Fact]
    public void The_shot_ignores_the_facing_and_travels_50_units_in_5_seconds_and_without_boost_the_point_never_turns()
    {
        // Starting at x = -60 leaves the shot room: after 25 units it is still far from the player
        // at 0 and has hit nothing.
        var e = Gunner(Globals.ENEMY001, -60f, 2f);
        e.allowFollow = false;
        // The point is turned straight down, away from the player, so a shot that followed the
        // facing would not travel to the right.
        e.enemyPoint!.Up = new Vector3(0f, -1f, 0f);
        var facing = e.enemyPoint.Rotation;
        PutPlayer(0f, 2f);
        // Just past the first check at 0.5 s, so the first bullet has only begun its flight.
        Seconds(0.55f);
        var b = Flying[0];
        var start = Flat(b.Transform.Position);
        Assert.True(b.Transform.Up.X > 0.99f);
        Seconds(2.5f);
        // 50 units in 5 s is 10 units a second, hence 25 units in 2.5 s, compared to the nearest
        // whole unit.
        Assert.Equal(25f, Flat(b.Transform.Position).X - start.X, 0);
        Assert.Equal(facing, e.enemyPoint.Rotation);
    }

    [Fact]
    public void Touching_the_player_rams_it_for_three_times_the_damage()
    {
        var e = Spawn<ZulChaser>(Globals.ENEMY001, 0f, 2f);
        // A round damage set after the spawn makes the expected loss plain: 3 times 10 is 30.
        e.stats.bulletDamage = 10;
        var before = Gm.player!.Stats.health;
        e.Transform.Position = Gm.player.skeletonAnimationTran!.Position;
        // Movement is called directly instead of stepping frames, so nothing else that runs in a
        // frame can touch the player's health.
        e.HandleMovement();
        e.HandleMovement();
        Assert.True(e.isDestroyed);
        Assert.Equal(before - 30, Gm.player.Stats.health);
    }

    [Fact]
    public void A_bomber_destroyed_while_inactive_still_stops_the_laser_loop_and_plays_the_building_sound()
    {
        var audio = AudioManager.instance!;
        var bomber = Spawn<Zul_BomberKitty>(Globals.ENEMY011, -8f, 2f);
        // The intro sound is expected only after a frame has run, and the bomber must have run
        // while active before it is switched off below.
        Frames();
        Assert.Contains(ZulChaser.INTRO_SOUND, sounds.Started);
        audio.PlaySound(AudioType.Loop, ZulChaser.LASER_LOOP_SOUND);
        var loop = audio.GetSoundEffect(ZulChaser.LASER_LOOP_SOUND)!.source!;
        Assert.True(loop.IsPlaying);
        // Switched off first, so the clean-up cannot depend on the member's own frame updates.
        bomber.GameObject.SetActive(false);
        bomber.Destroy();
        Frames(3);
        Assert.False(loop.IsPlaying);
        Assert.Contains(ZulChaser.DEATH_SOUND, sounds.Started);
        // The kill flag stays false: the sounds came from the object's removal and not from the
        // kill step that sets it.
        Assert.False(bomber.isDestroyed);
    }

    [Fact]
    public void A_reduced_member_in_hard_mode_of_mission_0_starts_with_twice_its_values_and_a_levelled_one_carries_the_buff_twice()
    {
        // Mission 0 takes the mission term out of the damage, leaving (difficulty + 2.5) times 2.
        // Mission and mode are set before the spawn because the values are fixed there.
        GameData.instance!.fileHandler!.currentMission = 0;
        Globals.gameModeType = GamePlayMode.Hard;
        var hammer = Spawn<Zul_HammerHead>(Globals.ENEMY002, -8f, 2f);
        Assert.Equal((200.0, 200.0), (hammer.stats.health, hammer.stats.maxHealth.Value));
        Assert.Equal((Globals.difficulty + 2.5) * 2, hammer.stats.bulletDamage, 5);

        // The Lua-set enemy buff: once at set-up and once more at the end of the level set-up.
        Globals.gameModeType = GamePlayMode.Medium;
        // 5000 in ten thousand is a buff of one half. Applied at spawn and again by the level
        // set-up, it turns 7 into 10.5 and then 15.75.
        LuaBattleBridge.Instance.AddEnemyBuff(new BuffEffect.Types.Item { Param1 = (int)BuffEffectCode.HealOrBulletSpeed, Param3 = 5000 });
        var levelled = Spawn<Zul_HammerHead>(Globals.ENEMY002, -8f, 2f);
        var row = BattleBrushEnemyScheme.Instance.GetItem(902);
        levelled.SetEnemyLevel(1, row.EnemyName, row.Id);
        Assert.Equal(7f * 1.5f * 1.5f, levelled.stats.bulletSpeed, 3);
    }
}
