using Game.Data;

namespace Game.Player;

/// <summary>
/// What the pickups and the enemy factory tell the battle's HUD (battleui's player HUD), so that they hold the HUD
/// by what they report rather than by its type.
/// </summary>
public interface IHudReports
{
    /// <summary>Shows the diamonds the battle holds now.</summary>
    void UpdateDiamonds();

    /// <summary>Shows <paramref name="result"/> in the HUD's notice.</summary>
    void ShowAutoUpgradeView(string result);

    /// <summary>
    /// A survival run starts: its first wave ends at <paramref name="firstWaveKills"/> kills, none counted yet, and
    /// <paramref name="waves"/> holds the mission's waves by key.
    /// </summary>
    void SetSurvivalWaves(int firstWaveKills, Dictionary<string, WaveInfoStruct> waves);

    /// <summary>The next survival wave starts: the kills so far are the last wave's end, and it adds <paramref name="waveKills"/> more.</summary>
    void NextSurvivalWave(int waveKills);
}
