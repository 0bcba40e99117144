using System.Globalization;
using Game.Data;
using Game.LuaBridge;

namespace Game.Stages;

/// <summary>
/// A battle started from the world map's mission panel comes without a Lua send: when the progress record's
/// current mission differs from the stage the Lua layer sent last, the battle's set-up prepares the record's
/// mission itself. The equipment, the sidekicks and the player's data stay as the Lua layer last sent them.
/// </summary>
public static class RecordMissionStart
{
    /// <summary>The outer game's function that sends the player's data for a battle it did not start itself.</summary>
    public const string LuaSendPreparedBattle = "BattleManager.SendPreparedBattle";

    /// <summary>True when the record's mission was prepared here; false when the stages already agree or it cannot be.</summary>
    public static bool PrepareIfChanged()
    {
        var record = GameData.instance != null ? GameData.instance.fileHandler : null;
        if (record == null) return false;
        var bridge = LuaBattleBridge.Instance;
        var mission = record.currentMission;
        if (mission == bridge.StageID)
        {
            // The same stage again without a send (from the map after its result screen): the battle's
            // counters and flags start afresh as a send would start them.
            if (bridge.GameOverMovileIsShow) bridge.ResetAllBattleData();
            return false;
        }
        Log.Info($"RecordMissionStart: the record's mission {mission.ToString(CultureInfo.InvariantCulture)} differs from the stage {bridge.StageID.ToString(CultureInfo.InvariantCulture)} sent last; it is prepared for this battle");
        // The panel chose the game type; the stage's own preparation sets it again from the mission data.
        if (!PrepareBattleManager.Instance.SetMissionsData(mission)) return false;
        bridge.StageID = mission;
        bridge.ResetAllBattleData();
        return true;
    }

    /// <summary>
    /// Asks the Lua layer for the player's data of the prepared stage, before the aircraft, its guns and sidekicks
    /// set up from it. The outer game skips the send when it started this battle itself.
    /// </summary>
    public static void AskForPlayerData()
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            lua.RunLuaFunction(LuaSendPreparedBattle);
        }
        catch (LuaCallException e)
        {
            Log.Error($"RecordMissionStart: {LuaSendPreparedBattle} failed: {e.Message}; the battle keeps the data sent last");
        }
    }
}
