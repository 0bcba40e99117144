using Engine;
using Game.Foundation;

namespace Game.Menus;

/// <summary>A mission button of the older world map.</summary>
public class MissionButtonController : Behaviour
{
    static MissionButtonController() => ResetRegistry.Register(nameof(MissionButtonController), static () => canBePressed = true);

    /// <summary>
    /// Whether the map's mission flags may be pressed: the toggle buttons clear it while the pointer hovers or
    /// presses them and set it again on leave and release, so a press meant for a button opens no mission.
    /// </summary>
    public static bool canBePressed = true;

    /// <summary>The mission the button opens.</summary>
    public int missionNumber;

    /// <summary>The stars the button shows (0 to 3).</summary>
    public int stars;

    /// <summary>True when the stars of this mission were just improved and the map should show the unlock.</summary>
    public bool showStarUnlock;

    /// <summary>Shows the stars stored for the button's mission.</summary>
    public void SetMissionStars()
    {
        stars = Math.Clamp(MissionStarRecord.Read(missionNumber), 0, 3);
        showStarUnlock = Preferences.GetInt(MissionStarRecord.ShowUnlockKey, 0) == 1 &&
                         Preferences.GetInt(MissionStarRecord.ShowUnlockNumberKey, -1) == missionNumber;
    }
}
