/*
 * Runs one theory over faulty mission, wave, stage and brush rows. The case name picks, in the
 * switch, the fixture rows that hold the fault, and these are filed before StartBattle so that the
 * battle sets itself up from them. After 5 s the expected line must be in the log once and the
 * expected number of bots must have spawned; the player's death must then still bring up the
 * game-over view.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// Table data the factory cannot use, on the real battle scene: each case says what is wrong (naming the row, the key
/// and the field), stops the set-up or the chain it happens in without repairing anything, and the battle still runs
/// and ends.
/// </summary>
[Collection("Game")]
public sealed class EnemyFactoryBadDataTests(BuiltTables content) : FactoryTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The defaults of -1 cause no log line of their own, so a case passes only the field it
    /// spoils.
    /// </summary>
    private static MissionInfo.Types.Item Mission(string waves = "-1", string stages = "-1", params int[] brushes)
    {
        var m = new MissionInfo.Types.Item { MissionID = FixtureMission, RepeatEnemies = "FALSE", WaveInfo = waves, StageID = stages };
        m.EnemyInfoes.Add(brushes);
        return m;
    }

    /// <summary>
    /// The bot count shows how far a fault reaches. A brush without a row is skipped and the other
    /// two spawn (2), a gap in the numbers ends the list after the first (1), and an unreadable
    /// delay on the first brush holds back the good second one as well (0).
    /// </summary>
    public static TheoryData<string, LogLevel, string, int> Cases => new()
    {
        // case, level of the line, what the line says, bug bots spawned
        { "no mission row", LogLevel.Error, "the mission table has no row \"Mission4501\"", 0 },
        { "numbered with a gap", LogLevel.Error, "the brush list of \"Mission4501\" has no \"Enemy2\" (field \"EnemyNumber\")", 1 },
        { "missing brush row", LogLevel.Warning, "brush 4599 skipped", 2 },
        { "missing event row", LogLevel.Error, "brush 4532 \"Enemy2\" field \"EventID\" names event 4598", 2 },
        { "delay not a number", LogLevel.Error, "brush 4533 \"Enemy1\" field \"DelayTime\" \"soon\" is not a number of seconds", 0 },
        { "wave record not readable", LogLevel.Warning, "record \"Wave2;x;80\" holds a field that is not a whole number", 1 },
        { "waves without Wave1", LogLevel.Error, "field \"WaveInfo\" \"Wave2;8;50\" has no record \"Wave1\"", 0 },
        { "stage record too short", LogLevel.Warning, "record \"Stage1;Kill;100\" has 3 fields, 7 needed", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_data_is_named_stops_what_it_is_in_and_the_battle_still_runs_and_ends(string what, LogLevel level, string said, int bots)
    {
        var one = Brush(4530, 1, Globals.BUG_BOT);
        switch (what)
        {
            case "no mission row":
                FixtureStageWithoutMission();
                FixtureRows(one);
                break;
            case "numbered with a gap":
                FixtureBrushes(false, one, Brush(4531, 3, Globals.BUG_BOT));
                break;
            case "missing brush row":
                FixtureBrushes(false, one, Brush(4531, 2, Globals.BUG_BOT));
                // 4599 is listed between two brushes that exist, so the test also shows that the
                // one after it still gets its turn.
                FixtureMissionRow(Mission(brushes: [4530, 4599, 4531]));
                break;
            case "missing event row":
                // Both bots still spawn here: the second brush is used although its event cannot
                // be found.
                FixtureBrushes(false, one, Brush(4532, 2, Globals.BUG_BOT, b => b.EventID = 4598));
                break;
            case "delay not a number":
                FixtureBrushes(false, Brush(4533, 1, Globals.BUG_BOT, b => b.DelayTime = "soon"), Brush(4534, 2, Globals.BUG_BOT));
                break;
            case "wave record not readable":
                FixtureBrushes(false, one);
                // The second field of a wave record is its enemy count, so the x spoils Wave2 and
                // leaves Wave1 readable.
                FixtureMissionRow(Mission("Wave1;8;50|Wave2;x;80", brushes: [4530]));
                break;
            case "waves without Wave1":
                FixtureBrushes(false, one);
                FixtureMissionRow(Mission("Wave2;8;50", brushes: [4530]));
                break;
            case "stage record too short":
                FixtureBrushes(false, one);
                FixtureMissionRow(Mission(stages: "Stage1;Kill;100", brushes: [4530]));
                break;
        }
        StartBattle();
        Run(5f);
        Assert.Single(Logs, l => l.Level == level && l.Text.Contains(said));
        Assert.Equal(bots, SeenNamed(Globals.BUG_BOT).Count);
        // An error case logs its own line and no further error; a warning case logs no error at
        // all.
        if (level == LogLevel.Warning) Assert.Empty(Errors);
        else Assert.Single(Errors);

        // The player is killed by hand, since some cases spawn no bot that could do it.
        Gm.player!.ChangePlayerDeath();
        Run(2f);
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
    }
}
