using Game.Data;

namespace Game.BattleUI;

// The survival counts the enemy factory writes at the start of every wave.
public partial class PlayerHud
{
    /// <summary>Kills that end the current survival wave, counted from the start of the battle.</summary>
    public int survivalTotalPoint;

    /// <summary>Survival waves still to come after the current one.</summary>
    public int survivalResidueWave;

    /// <summary>The survival waves of the mission by key ("Wave1" ...).</summary>
    public Dictionary<string, WaveInfoStruct>? wInfo;
}
