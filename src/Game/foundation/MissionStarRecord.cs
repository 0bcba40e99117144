using System.Globalization;
using Engine;

namespace Game.Foundation;

/// <summary>
/// The stars earned in each mission, kept in the preferences under "MissionStars" followed by the mission
/// number, the key that the progress record seeds and clears and that the world map shows. Older builds wrote the
/// victory's stars under "MissionStar" followed by the number; such a value is carried over (the better of the
/// two counts) and the old key is deleted, so no earned star is lost.
/// </summary>
public static class MissionStarRecord
{
    /// <summary>Missions whose star keys are seeded and cleared.</summary>
    public const int MissionCount = 37;

    public const string Prefix = "MissionStars";

    /// <summary>The key prefix older builds wrote the stars under.</summary>
    public const string LegacyPrefix = "MissionStar";

    public const string ShowUnlockKey = "ShowMissionStarUnlock";
    public const string ShowUnlockNumberKey = "ShowMissionStarUnlockNumber";

    public static string Key(int mission) => Prefix + mission.ToString(CultureInfo.InvariantCulture);

    public static string LegacyKey(int mission) => LegacyPrefix + mission.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stars stored for a mission (0 when none), after carrying over an old value.</summary>
    public static int Read(int mission)
    {
        CarryOver(mission);
        return Preferences.GetInt(Key(mission), 0);
    }

    /// <summary>
    /// Stores <paramref name="stars"/> for a mission when it beats the stored count, and marks the unlock for the
    /// world map. True when it was stored.
    /// </summary>
    public static bool Store(int mission, int stars)
    {
        if (Read(mission) >= stars) return false;
        Preferences.SetInt(Key(mission), stars);
        Preferences.SetInt(ShowUnlockKey, 1);
        Preferences.SetInt(ShowUnlockNumberKey, mission);
        return true;
    }

    /// <summary>Moves an old value of one mission to the current key, keeping the better count.</summary>
    public static void CarryOver(int mission)
    {
        var legacy = LegacyKey(mission);
        if (!Preferences.HasKey(legacy)) return;
        var old = Preferences.GetInt(legacy, 0);
        var key = Key(mission);
        if (old > Preferences.GetInt(key, 0)) Preferences.SetInt(key, old);
        Preferences.DeleteKey(legacy);
    }

    /// <summary>Carries over the old values of the missions 0 to the last starred mission.</summary>
    public static void CarryOverAll()
    {
        for (var n = 0; n <= MissionCount; n++) CarryOver(n);
    }
}
