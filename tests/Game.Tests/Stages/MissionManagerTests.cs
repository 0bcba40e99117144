/*
 * Checks the mission manager inside a running battle scene, from parsing a mission entry to ending
 * the mission. Most tests load a battle, lay a plist entry into the game data, call
 * StartNewMission and then compare the manager's fields with the shared Globals. The order
 * matters: the scene must be loaded before an entry can be laid, and the entry and game type must
 * be set before StartNewMission reads them. The tests about points and endings do all of this
 * through KillMission, which also empties the log so that completion lines can be counted. Tests
 * that need the battle to run leave the overlay first and then step frames or seconds.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Stages;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The mission manager of a real battle scene: reading a mission entry (test entries are laid into the loaded game
/// data under the ids 4401 and up), points and the two end latches, the retried ends and the boundary follow.
/// </summary>
[Collection("Game")]
public sealed class MissionManagerTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private const int TestMission = 4401;

    /// <summary>
    /// Looked up on each use, so a test that loads a second battle gets the manager that Gm holds
    /// then, not one kept from the first battle.
    /// </summary>
    private static MissionManager Mm => Gm.missionManager!;

    /// <summary>
    /// Entries give boundaries in design units while the Globals boundaries are in world units, so
    /// expected values are converted here before they are compared.
    /// </summary>
    private static float W(float design) => Globals.DesignToWorld(design);

    /// <summary>Lays a mission entry under "Mission4401" (and its text) and makes it the current mission.</summary>
    private static void Entry(string body, int number = TestMission)
    {
        var data = GameData.instance!;
        // Assigning by key replaces an entry already laid under the same number, so one test can
        // call this twice with different bodies.
        data.mainValueMap!.GetDict("MissionData")!["Mission" + number] = PList.FromText(
            $"<?xml version=\"1.0\"?><plist version=\"1.0\"><dict>{body}</dict></plist>", "test entry");
        // StartNewMission picks its entry by this number. Laying the entry alone changes nothing
        // until the mission is started again.
        data.fileHandler!.currentMission = number;
    }

    /// <summary>
    /// The amounts differ from each other and from the defaults of 10, 10 and 0, so a swapped or
    /// unread reward shows up in the assertions.
    /// </summary>
    private const string Rewards = "<key>Rewards</key><dict><key>Coins</key><integer>30</integer><key>Xp</key><integer>20</integer><key>SideKick</key><integer>2</integer></dict>";
    /// <summary>
    /// Points must stay the one value written exactly as an integer of 3, because KillMission
    /// replaces that text to set the points. Type must stay ahead of Points, because the boss test
    /// cuts off all that comes before Points.
    /// </summary>
    private const string Common = "<key>Type</key><string>Kill</string><key>Points</key><integer>3</integer>" + Rewards +
                                  "<key>PowerUp</key><integer>7</integer><key>FillerEnemies</key><integer>9</integer><key>Background</key><integer>4</integer>";

    /// <summary>
    /// A null z leaves the key out altogether, which is how the default upper boundary is reached.
    /// </summary>
    private static string Boundary(string x, string y, string? z = null) =>
        $"<key>boundary</key><dict><key>x</key><integer>{x}</integer><key>y</key><integer>{y}</integer>{(z != null ? $"<key>z</key><integer>{z}</integer>" : "")}</dict>";

    [Theory]
    [InlineData("SaveSideKick", "CAGEDSIDEKICK", "the mission goes on without it")]
    [InlineData("MissionTypeBulletTower", "BULLETTOWER", "the mission has no tower")]
    [InlineData("EnemyLaserBase", "LASERBASE", "the mission has no base")]
    [InlineData("MissionTypeStoneTower", "STONETOWER", "the mission has no tower")]
    public void A_mission_piece_the_battle_cannot_make_is_logged_with_its_type_and_nothing_is_added(string missionType, string piece, string without)
    {
        GoToBattle(1);
        // Removing the piece from the spawn data is what makes it impossible to build. Null slots
        // are kept, and the null check keeps the filter from failing on them.
        Gm.enemyData = Gm.enemyData.Where(e => e == null || e.name != piece).ToArray();
        // Errors logged while the battle loaded are counted first and skipped below, so the
        // comparison covers just what Build logs.
        var before = Errors.Count();
        var added = new List<Game.Enemies.Enemy>();
        MissionTypeTable.Build(Mm, Gm.eFactory, missionType, added);
        Assert.Empty(added);
        Assert.Equal(
            [$"MissionManager: the mission type \"{missionType}\" needs \"{piece}\", which the battle cannot make; {without}"],
            Errors.Skip(before));
    }

    /// <summary>
    /// The second and third rows pin the threshold: a side at 300 design units from zero is kept,
    /// while one at 299 counts as none. The upper boundary is read separately, so 1500 still
    /// applies when both sides are none.
    /// </summary>
    [Theory]
    // x, y, z (null: absent) -> left, right, upper, in design units (NaN: "none", upper NaN: the default 11.687 world units)
    [InlineData("0", "0", null, float.NaN, float.NaN, float.NaN)]
    [InlineData("-300", "300", null, -300f, 300f, float.NaN)]
    [InlineData("-299", "299", "1500", float.NaN, float.NaN, 1500f)]
    [InlineData("-4000", "12000", "900", -4000f, 12000f, 900f)]
    public void A_missions_boundary_sets_the_play_field_and_a_near_zero_side_means_none(string x, string y, string? z, float left, float right, float upper)
    {
        GoToBattle(1);
        Entry(Common + Boundary(x, y, z));
        Mm.StartNewMission();

        // A side with no boundary is not a special value but a very distant one, 90,000,000 design
        // units out, converted like any other.
        Assert.Equal(float.IsNaN(left) ? W(-90_000_000f) : W(left), Globals.LEFTBOUNDARY, 4);
        Assert.Equal(float.IsNaN(right) ? W(90_000_000f) : W(right), Globals.RIGHTBOUNDARY, 4);
        Assert.Equal(float.IsNaN(upper) ? 11.687f : W(upper), Globals.UPPERBOUNDARY, 4);
        // The boundary as read is kept, whatever the play field made of it.
        Assert.Equal(new System.Numerics.Vector2(W(float.Parse(x)), W(float.Parse(y))), Mm.GetBoundary());
        Assert.Equal(("Kill", 3, 30, 20, 2), (Mm.missionType, Mm.totalPointsRequired, Mm.rewardInCoins, Mm.rewardInXp, Mm.isUnlockSideKick));
        // The first three values come from the entry; the stage of 1 does not appear in it.
        Assert.Equal((7, 9, 4, 1), (Mm.GetSpawnPowerUp(), Mm.GetFillerEnemy(), Mm.backgroundType, Mm.stage));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_first_launch_battle_always_plays_its_laser_tower_whatever_its_entry_says()
    {
        GoToBattle(1);
        // Number 0 is the first-launch mission. Its entry asks for Kill, 3 points and a field from
        // -5000 to 200, all of which differ from what is asserted below, so any value taken from
        // it would fail the test.
        Entry(Common + Boundary("-5000", "200"), 0);
        // The state is made dirty on purpose: points, both end flags and the crate flag must all
        // be cleared by the start itself.
        Mm.totalPoints = 5;
        Globals.isMissionComplete = true;
        Mm.isMissionFailed = true;
        Globals.crateOnBoard = true;
        Mm.StartNewMission();

        Assert.Equal(("MissionTypeLaserTower", 1, "SAVE THE CIVILIANS"), (Mm.missionType, Mm.totalPointsRequired, Mm.missionText));
        Assert.Equal(W(-90_000_000f), Globals.LEFTBOUNDARY, 4);
        Assert.Equal(W(10000f), Globals.RIGHTBOUNDARY, 4);
        Assert.Equal((0, false, false, false), (Mm.totalPoints, Globals.isMissionComplete, Mm.isMissionFailed, Globals.crateOnBoard));
    }

    /// <summary>
    /// The Training row carries a factor of 2.5 in its entry and still ends at 0.1, which shows
    /// that the key is ignored there. Survival uses 2.5 when the key is present and 1 when it is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData(GameType.Training, true, 0.1f)]
    [InlineData(GameType.Survival, false, 1f)]
    [InlineData(GameType.Survival, true, 2.5f)]
    public void Only_a_survival_battle_takes_the_reward_factor_and_without_one_it_is_1(GameType type, bool withKey, float expected)
    {
        GoToBattle(1);
        Globals.gameType = type;
        Entry(Common + Boundary("0", "0") + (withKey ? "<key>rewardMultiplier</key><real>2.5</real>" : ""));
        Mm.StartNewMission();
        Assert.Equal(expected, Mm.rewardMultiplier);
    }

    [Fact]
    public void A_boss_mission_is_an_arena_battle_of_its_boss_event_and_a_bad_number_leaves_the_event_alone()
    {
        GoToBattle(1);
        var progress = GameData.instance!.fileHandler!;
        // Starting from 3 makes the later 7 proof that the boss number was read from the entry.
        progress.currentEvent = 3;
        // Slicing Common from Points drops its Kill type, so the entry holds a single Type key.
        Entry("<key>Type</key><string>Boss</string>" + Common[(Common.IndexOf("<key>Points", StringComparison.Ordinal))..] + Boundary("0", "0") +
              "<key>Boss Number</key><string>7</string>");
        Mm.StartNewMission();
        Assert.Equal((GameType.Arena, 7), (Globals.gameType, progress.currentEvent));
        // The battle controller compares the boss number with the event; the manager never sets it.
        Assert.Equal(0, Mm.missionBossNumber);

        // Set back to Training so that Arena in the next check can come only from the second
        // start. "seven" does not parse as a number, so the event keeps the 7 from the first
        // entry.
        Globals.gameType = GameType.Training;
        Entry("<key>Type</key><string>Boss</string><key>Points</key><integer>1</integer>" + Rewards + Boundary("0", "0") +
              "<key>Boss Number</key><string>seven</string>");
        Mm.StartNewMission();
        Assert.Equal((GameType.Arena, 7), (Globals.gameType, progress.currentEvent));
        Assert.Contains(Errors, e => e.Contains("\"Mission4401\"") && e.Contains("Boss Number") && e.Contains("stays 7"));
    }

    [Fact]
    public void An_entry_without_points_rewards_or_boundary_is_logged_and_plays_with_the_defaults_and_a_missing_entry_too()
    {
        GoToBattle(1);
        Entry("<key>Type</key><string>Kill</string><key>PowerUp</key><integer>0</integer><key>FillerEnemies</key><integer>0</integer><key>Background</key><integer>1</integer>");
        Mm.StartNewMission();
        Assert.Equal((0, 10, 10, 0), (Mm.totalPointsRequired, Mm.rewardInCoins, Mm.rewardInXp, Mm.isUnlockSideKick));
        Assert.Equal((W(-90_000_000f), W(90_000_000f)), (Globals.LEFTBOUNDARY, Globals.RIGHTBOUNDARY));
        var warning = Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Mission4401\" lacks")).Text;
        Assert.Contains("Points (0)", warning);
        Assert.Contains("Rewards (default rewards)", warning);
        Assert.Contains("boundary (no boundaries)", warning);

        // No entry is laid under 4499. The mission type must become null here, not stay Kill from
        // the mission started just before.
        GameData.instance!.fileHandler!.currentMission = 4499;
        Mm.StartNewMission();
        Assert.Contains(Errors, e => e.Contains("\"Mission4499\"") && e.Contains("0 points, the default rewards and no boundaries"));
        Assert.Equal(((string?)null, 0, 10, 10), (Mm.missionType, Mm.totalPointsRequired, Mm.rewardInCoins, Mm.rewardInXp));
    }

    // ---------------- points and the end of a mission ----------------

    private void KillMission(int points, GameType type = GameType.Training)
    {
        // Loading comes first and the log is cleared last, so CompletionLines counts from the
        // start of this mission, even on a second call within a test.
        GoToBattle(1);
        Globals.gameType = type;
        Entry(Common.Replace("<integer>3</integer>", $"<integer>{points}</integer>") + Boundary("0", "0"));
        Mm.StartNewMission();
        Logs.Clear();
    }

    private int CompletionLines => Logs.Count(l => l.Text == "Mission Complete");

    [Fact]
    public void Three_points_of_three_complete_once_and_a_fourth_changes_nothing()
    {
        KillMission(3);
        Mm.AddPoint();
        Mm.AddPoint();
        Assert.False(Globals.isMissionComplete);
        Mm.AddPoint();
        Assert.True(Globals.isMissionComplete);
        // Once complete, all three ways of scoring are closed: the total stays 3, not 4 or 1, and
        // no second completion line is written.
        Mm.AddPoint();
        Mm.SetPoint(1);
        Mm.MissionComplete();
        Assert.Equal((3, 1), (Mm.totalPoints, CompletionLines));
    }

    [Fact]
    public void Points_never_complete_a_survival_battle_and_set_points_complete_only_on_the_exact_count()
    {
        KillMission(3, GameType.Survival);
        for (var i = 0; i < 5; i++) Mm.AddPoint();
        // Setting 3 matches the required count exactly, so it is the game type that holds the
        // completion back here.
        Mm.SetPoint(3);
        Assert.Equal((3, false), (Mm.totalPoints, Globals.isMissionComplete));

        KillMission(4);
        // With 4 required, 5 overshoots and does not complete, because SetPoint tests for equality
        // and not for at least the count.
        Mm.SetPoint(5);
        Assert.Equal((5, false), (Mm.totalPoints, Globals.isMissionComplete));
        Mm.SetPoint(4);
        Assert.True(Globals.isMissionComplete);
        Assert.Equal(1, CompletionLines);
    }

    [Fact]
    public void Nothing_completes_a_failed_mission_and_nothing_fails_a_completed_one()
    {
        KillMission(2);
        LeaveOverlay();
        Mm.MissionFailed();
        Assert.True(Mm.isMissionFailed);
        Assert.Equal(PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION, Gm.player!.Mode);
        // Two points meet the requirement of 2, so the earlier failure is all that blocks the
        // completion.
        Mm.AddPoint();
        Mm.AddPoint();
        Mm.MissionComplete();
        Assert.False(Globals.isMissionComplete);
        Assert.Equal(0, CompletionLines);

        KillMission(1);
        LeaveOverlay();
        Mm.AddPoint();
        // A failure normally deals the player a fatal hit. Unchanged health shows that the refused
        // failure skipped the hit as well as the flag.
        var health = Gm.player!.Stats.health;
        Mm.MissionFailed();
        Assert.False(Mm.isMissionFailed);
        Assert.Equal(health, Gm.player.Stats.health);
    }

    [Fact]
    public void A_failure_the_player_ignored_deals_its_fatal_hit_again_until_the_player_is_down()
    {
        KillMission(3);
        LeaveOverlay();
        var player = Gm.player!;
        // With canHit off the fatal hit has no effect, so the player keeps flying and the fail
        // sequence does not play. Once it is back on, a single frame is enough for the repeated
        // hit to land.
        player.canHit = false;
        Mm.MissionFailed();
        Frames(10);
        Assert.Equal(PlayerController.PLAYERMODE.PLAYER_MODE_FLYING, player.Mode);
        Assert.False(Gm.failSequencePlayed);

        player.canHit = true;
        Frames(1);
        Assert.Equal(PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION, player.Mode);
        Seconds(3f);
        Assert.True(Gm.failSequencePlayed);
        Assert.True(Mm.isMissionFailed);
    }

    [Fact]
    public void A_completion_while_the_player_is_down_completes_once_it_flies_again_unless_the_mission_fails_first()
    {
        KillMission(3);
        LeaveOverlay();
        var player = Gm.player!;
        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP;
        // The completion is held, not lost: the flag stays false while IsCompletionWaiting is
        // true, for as long as the player is in the death drop.
        Mm.MissionComplete();
        Frames(5);
        Assert.False(Globals.isMissionComplete);
        Assert.True(Mm.IsCompletionWaiting);

        // The revive: flying again, the met objective completes in the next frame.
        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        Frames(1);
        Assert.True(Globals.isMissionComplete);
        // No point was added in this test, so the total of 3 comes from the completion itself.
        Assert.Equal((3, 1), (Mm.totalPoints, CompletionLines));

        KillMission(3);
        LeaveOverlay();
        Gm.player!.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP;
        Mm.MissionComplete();
        // The failure's hit is ignored, so the player can be put back to flying. The failure must
        // still cancel the waiting completion.
        Gm.player.canHit = false;
        Mm.MissionFailed();
        Gm.player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        Frames(3);
        Assert.False(Globals.isMissionComplete);
        Assert.False(Mm.IsCompletionWaiting);
    }

    [Fact]
    public void A_completed_mission_ends_in_one_victory_paid_once()
    {
        KillMission(1);
        LeaveOverlay();
        Globals.gameModeType = GamePlayMode.Hard;
        Mm.AddPoint();
        Frames(1);
        // The entry's 30 coins come to 60 in this Hard battle. The same figure is checked again
        // seconds later to show that the reward is not paid twice.
        Assert.Equal(60, Gm.coinsThisRun);
        Assert.Equal(15000, Gm.player!.Stats.absorb);
        Seconds(1.2f);
        Assert.Contains("CloseSillView", LuaCalls);
        Seconds(3f);
        Assert.Equal(60, Gm.coinsThisRun);
        Assert.Equal(1, LuaCalls.Split(';').Count(c => c == "CloseSillView"));
    }

    [Fact]
    public void A_completion_made_by_the_controllers_own_victory_starts_no_second_one()
    {
        // A boss battle whose victory completes the mission itself (its boss number matches the event).
        GoToBattle(4);
        LeaveOverlay();
        ClickThroughStory();
        // The manager leaves this number at 0, so the test sets it by hand to match the event,
        // which lets the controller's victory complete the mission.
        Mm.missionBossNumber = GameData.instance!.fileHandler!.currentEvent;
        Logs.Clear();
        // The factory's boss dies through the kill step, which ends the battle.
        var boss = EngineObject.FindObjectOfType<Game.Bosses.BossFactory>()!.boss!;
        Assert.True(boss.TakeHit(1e9));
        Gm.physicsManager!.DestroyEnemy(boss);
        Assert.Equal(1, CompletionLines);
        ClickThroughStory(2);
        // Seven seconds leave time for a second victory to show itself, which would add another
        // "Ending" line or another CloseSillView call.
        Seconds(7f);
        Assert.Equal(1, Logs.Count(l => l.Text == "Ending"));
        Assert.Equal(1, LuaCalls.Split(';').Count(c => c == "CloseSillView"));
    }

    // ---------------- the left-boundary follow ----------------

    [Fact]
    public void A_following_left_boundary_closes_on_the_player_every_frame_and_stops_on_a_narrow_field()
    {
        KillMission(1);
        LeaveOverlay();
        // Player movement is switched off so that the target, 10 units left of the player, stays
        // fixed while the boundary closes in.
        Gm.player!.playerMovement!.Enabled = false;
        Globals.LEFTBOUNDARY = -40f;
        Globals.RIGHTBOUNDARY = 60f;
        Mm._boundaryFollowDistance = 10;
        Mm.updateBoundary = true;
        var target = Gm.player.Transform.Position.X - 10f;
        var before = Globals.LEFTBOUNDARY;
        Frames(1);
        // Each frame covers the remaining gap times DeltaTime times 10. At a thirtieth of a second
        // per frame that is a third of the gap, so the boundary nears the target without passing
        // it.
        Assert.Equal(before + (target - before) * Time.DeltaTime * 10f, Globals.LEFTBOUNDARY, 3);
        Seconds(3f);
        Assert.InRange(Globals.LEFTBOUNDARY, target - 0.05f, target);

        // Narrower than four game zooms: the follow distance drops to 0 and the boundary stays.
        Globals.LEFTBOUNDARY = -1f;
        // A width of 3.9 zooms sits just under the limit of four. Dropping the distance to 0 ends
        // the follow, so the boundary must still be exactly -1 after three frames.
        Globals.RIGHTBOUNDARY = -1f + 3.9f * Globals.zoomValueWhileGame;
        Frames(3);
        Assert.Equal((-1f, 0), (Globals.LEFTBOUNDARY, Mm._boundaryFollowDistance));
    }

    [Fact]
    public void The_run_summary_names_the_missions_type_and_outcome()
    {
        KillMission(1);
        Assert.Contains("mission=running missionType=Kill", RunSummary.Line(1, 0));
        LeaveOverlay();
        Mm.AddPoint();
        Assert.Contains("mission=won", RunSummary.Line(1, 0));
        // The failed outcome needs a fresh mission, since a completed one can no longer fail.
        KillMission(1);
        LeaveOverlay();
        Mm.MissionFailed();
        Assert.Contains("mission=failed", RunSummary.Line(1, 0));
    }
}
