/*
 * Drives the first battle frame by frame and checks the tripod that the tutorial event brings in,
 * once for its timed script and once for its death. Both tests enter the battle, click away the
 * opening story and leave the overlay before they dispatch the event, after which exactly one
 * SpiderCat must be in the shared enemy list. The first wounds it with two measured hits and notes
 * when each milestone first shows; the second kills it and runs on until the video scene is
 * active. Both loops keep the player from being hit and click open dialogues on, so the battle
 * advances without input.
 */
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The first battle's tripod: brought in by the tutorial on "Spawn_SpiderCat_FTUE", it has a fifth of its
/// health, the player's health follows its own, and the first hit below 80 % starts its timed way to the laser.
/// </summary>
[Collection("Game")]
public sealed class SpiderCatTutorialTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const string SpawnEvent = "Spawn_SpiderCat_FTUE";
    /// <summary>
    /// One step at 30 frames a second plus a millisecond of slack, about 0.034 s. A milestone is
    /// only noticed after a whole frame, so its time can be off by that much.
    /// </summary>
    private const float Frame = 1f / 30f + 0.001f;

    [Fact]
    public void The_tutorial_tripod_has_a_fifth_of_its_health_links_the_players_and_reaches_its_laser_on_time()
    {
        GoToBattle(0);
        ClickThroughStory(2);
        LeaveOverlay();
        Assert.Equal(0, GameData.instance!.fileHandler!.currentMission);
        // The tutorial answers the mission data's event with the boss factory's tutorial call: one tripod.
        Observer.DispatchCustomEvent(SpawnEvent);
        Frames();
        var boss = Assert.Single(Shared.enemyList.OfType<SpiderCat>());
        Assert.Same(boss, Assert.Single(EngineObject.FindObjectsOfType<BossFactory>()).boss);
        Assert.True(boss.isFtueBoss);
        // The full health is read from the boss table, so the expected fifth follows the data when
        // the table changes.
        var entry = GameData.instance.GetBoss(7)!.GetDict(BossStats.StatsKey)!.GetDict("health")!;
        Assert.True(entry.TryGetFloat(BossStats.ValueKey, out var health));
        Assert.Equal(health * 0.2, boss.stats.maxHealth.Value, 3);
        Assert.Equal(-Globals.DesignToWorld(90000000f), Globals.LEFTBOUNDARY, 0);

        var mid = new List<float>();
        // A list rather than a flag, so that the check at the end also fails when the event comes
        // twice.
        Observer.RegisterCustomEvent(new GameObject("probe"), SpiderCat.MID_DIALOGUES_EVENT, () => mid.Add(Time.Elapsed));
        var p = Gm.player!;
        var max = boss.stats.maxHealth.Value;
        // A tenth off leaves 90 %, above the 80 % limit: the player's health follows, but the
        // state stays Shoot1.
        boss.TakeHit(max * 0.1);
        Assert.Equal(p.Stats.maxHealth.Value * 0.9, p.Stats.health, 3);
        Assert.Equal(SpiderCat.TripodStates.Shoot1, boss.currentState);
        // Taken just before the second hit, which brings the tripod to 75 % and so starts the
        // timed way; the times below count from here.
        var start = Time.Elapsed;
        boss.TakeHit(max * 0.15);
        Assert.Equal(p.Stats.maxHealth.Value * 0.75, p.Stats.health, 3);
        float? laser2 = null, jumped = null, wide = null;
        // Ends at the widened laser, the last milestone, or after 900 passes. A milestone that was
        // not reached stays null, and its Value then throws below.
        for (var i = 0; i < 30 * 30 && wide == null; i++)
        {
            p.canHit = false;
            if (EngineObject.FindObjectsOfType<Game.BattleUI.Dialogue>().Any(d => d.dialogueShowing)) ClickThroughStory(1, 60);
            Frames();
            var t = Time.Elapsed - start;
            if (laser2 == null && boss.currentState == SpiderCat.TripodStates.Laser2) laser2 = t;
            if (jumped == null && boss.jumps > 0) jumped = t;
            if (wide == null && boss.laser!.GetLaserScale().Y == SpiderCat.FtueLaserScale.Y) wide = t;
        }
        // Each within a frame of its time from the hit.
        Assert.InRange(laser2!.Value, 2f - Frame, 2f + Frame);
        Assert.InRange(jumped!.Value, 3f - Frame, 3f + Frame);
        Assert.InRange(Assert.Single(mid) - start, 3.75f - Frame, 3.75f + Frame);
        Assert.InRange(wide!.Value, 6.95f - Frame, 6.95f + Frame);
        Assert.Equal(Globals.game_speed, Time.TimeScale, 3);
        Assert.Equal(SpiderCat.TripodStates.Laser2, boss.currentState);
        // Only Laser2 is logged, so the tripod entered no other phase on the way and its opening
        // Shoot1 does not count as an entry.
        Assert.Equal([SpiderCat.TripodStates.Laser2], boss.phaseLog);
        Assert.False(boss.healthBar!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_tripod_killed_the_normal_way_ends_in_the_closing_sequence_into_the_video_scene()
    {
        GoToBattle(0);
        ClickThroughStory(2);
        LeaveOverlay();
        Observer.DispatchCustomEvent(SpawnEvent);
        Frames();
        var boss = Assert.Single(Shared.enemyList.OfType<SpiderCat>());
        Frames(30);
        // Shot down by the collision pass's kill step.
        Assert.True(boss.TakeHit(boss.stats.maxHealth.Value * 2));
        // TakeHit only reports the kill here; with no bullet in play, the test itself sets the
        // flag and hands the tripod to the physics manager.
        boss.isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(boss);
        var bridge = Game.LuaBridge.LuaBattleBridge.Instance;
        var video = false;
        for (var i = 0; i < 30 * 40 && !video; i++)
        {
            Gm.player!.canHit = false;
            if (EngineObject.FindObjectsOfType<Game.BattleUI.Dialogue>().Any(d => d.dialogueShowing)) ClickThroughStory(1, 60);
            Frames();
            video = SceneManager.ActiveScene.Name == "VideoScene";
            // Checked on each pass, so a result screen that opens and closes again before the
            // video scene is caught too.
            Assert.False(bridge.GameOverMovileIsShow, "an ordinary result screen opened");
        }
        Assert.True(video, "the battle never went on to the video scene");
        Assert.True(Globals.introComplete);
        Assert.Empty(Errors);
    }
}
