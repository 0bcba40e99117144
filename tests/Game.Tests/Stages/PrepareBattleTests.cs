/*
 * Checks what SetMissionsData writes to the globals, the player's progress and the time scale for
 * a known stage, and that an unknown stage leaves the checked values alone. Each test first fills
 * these places with values that differ from the expected result, so a write that is missing, or
 * one too many, shows up.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>The battle preparation the Lua layer asks for, on the sample stages.</summary>
[Collection("Game")]
public sealed class PrepareBattleTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    [Theory]
    // stage, its ChapMonster made "1" first, music and sound preferences -> game type, boss event (-1: untouched), music, sounds
    [InlineData(0, true, 0, 0, GameType.Training, -1, true, true)]
    [InlineData(5, false, 0, 0, GameType.Survival, -1, true, true)]
    [InlineData(4, false, 1, 0, GameType.Arena, 1, false, true)]
    [InlineData(6, false, 0, 1, GameType.Training, -1, true, false)]
    public void A_stage_is_prepared_with_its_row_its_game_type_and_the_players_switches(int stage, bool survivalRow, int musicOff, int soundOff,
        GameType type, int bossEvent, bool music, bool sounds)
    {
        Globals.mobileControls = false;
        new GameObject("GameData").AddComponent<GameData>();
        var row = CatMainStageScheme.Instance.GetItem(stage);
        // Changes the row in the loaded table itself. Stage 0 must still come out as Training with
        // this value.
        if (survivalRow) row.ChapMonster = "1";
        var progress = GameData.instance!.fileHandler!;
        // A marker: cases with a boss event of -1 must leave the 99 in place, while the Arena
        // stage must replace it with 1.
        progress.currentEvent = 99;
        Preferences.SetInt(PrepareBattleManager.MusicOffPreference, musicOff);
        Preferences.SetInt(PrepareBattleManager.SoundOffPreference, soundOff);
        // No case expects Dungeon, so the game type has to come from the call. The stopped time
        // scale below serves the same purpose for game_speed.
        Globals.gameType = GameType.Dungeon;
        Time.TimeScale = 0f;

        Assert.True(PrepareBattleManager.Instance.SetMissionsData(stage));

        Assert.Equal((type, stage), (Globals.gameType, progress.currentMission));
        Assert.Equal(bossEvent < 0 ? 99 : bossEvent, progress.currentEvent);
        Assert.Equal((music, sounds), (Globals.AllowBgMusic, Globals.AllowMusic));
        // The very row object must be handed on, not an equal copy.
        Assert.Same(row, Globals.g_currentStageData);
        Assert.Equal(row.GeneralDrop.Split(';'), Globals.g_currentStageDrops);
        Assert.Equal(row.Name, Globals.g_currentStageName);
        Assert.True(Globals.g_showDifficultyInUtilityMenu && Globals.allowDialogueFromBoss);
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Assert.True(Globals.mobileControls);
    }

    [Fact]
    public void An_unknown_stage_is_logged_and_changes_nothing()
    {
        new GameObject("GameData").AddComponent<GameData>();
        var progress = GameData.instance!.fileHandler!;
        progress.currentMission = 3;
        Globals.gameType = GameType.Survival;
        Globals.g_currentStageName = "before";

        // The false result and the logged error must come before any write, so the three values
        // set above survive.
        Assert.False(PrepareBattleManager.Instance.SetMissionsData(4477));

        Assert.Contains(Errors, e => e.Contains("stage 4477 is not in the stage table"));
        Assert.Equal((3, GameType.Survival, "before"), (progress.currentMission, Globals.gameType, Globals.g_currentStageName));
    }
}
