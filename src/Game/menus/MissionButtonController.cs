using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// One mission flag of the world map: shows the stars earned in its mission, grows a little under the pointer and
/// runs the action the map gave it on a release, but only for flags of the part of the map in view (the main map
/// holds missions 1 to 30, the new island 31 and above).
/// </summary>
public class MissionButtonController : Behaviour, IMouseEnterHandler, IMouseExitHandler, IMouseUpHandler
{
    static MissionButtonController() => ResetRegistry.Register(nameof(MissionButtonController), static () => canBePressed = true);

    public const int MainMapLastMission = 30;
    public const float HoverScale = 1.1f;
    /// <summary>Star x offsets in design units: three stars at -35, 0, 35; two at -17 and 18.</summary>
    public const float ThreeStarsFirstX = -35f;
    public const float TwoStarsFirstX = -17f;
    public const float StarSpacing = 35f;
    public const float RevealDelay = 1.25f;
    public const float RevealStep = 0.25f;
    public const float RevealTurn = 720f;
    public const float RevealTurnDuration = 0.15f;
    public const float RevealScale = 0.8f;
    public const float RevealScaleDuration = 0.15f;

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

    /// <summary>The three star pictures, hidden in the template.</summary>
    public GameObject?[] starObjects = [];

    public AnimatedSkeleton? skeletonAnimation;
    public GameObject? flagObj;
    public Action? buttonListener;
    public bool canInvoke;
    public TweenSequence seq;

    /// <summary>Shows the stars stored for the button's mission; the mission just improved plays the reveal once.</summary>
    public void SetMissionStars()
    {
        stars = Math.Clamp(MissionStarRecord.Read(missionNumber), 0, 3);
        showStarUnlock = Preferences.GetInt(MissionStarRecord.ShowUnlockKey, 0) == 1 &&
                         Preferences.GetInt(MissionStarRecord.ShowUnlockNumberKey, -1) == missionNumber;
        for (var i = 0; i < stars && i < starObjects.Length; i++)
        {
            var star = starObjects[i];
            if (star == null) continue;
            var t = star.Transform;
            var p = t.LocalPosition;
            if (stars == 3) t.LocalPosition = new Vector3(Globals.DesignToWorld(ThreeStarsFirstX + StarSpacing * i), p.Y, p.Z);
            else if (stars == 2) t.LocalPosition = new Vector3(Globals.DesignToWorld(TwoStarsFirstX + StarSpacing * i), p.Y, p.Z);
            star.SetActive(true);
            if (showStarUnlock) Reveal(t, i);
        }
    }

    private void Reveal(Transform star, int index)
    {
        star.LocalScale = Vector3.Zero;
        // The turn ends where it started, so the star keeps its orientation.
        seq = Tween.Sequence()
            .AppendCallback(static () => Preferences.SetInt(MissionStarRecord.ShowUnlockKey, 0))
            .AppendInterval(RevealDelay + RevealStep * index)
            .Append(star.TweenLocalRotateZ(star.LocalZRotation + RevealTurn, RevealTurnDuration))
            .Append(star.TweenScale(RevealScale, RevealScaleDuration));
    }

    public void OnMouseEnter()
    {
        if (Globals.isMouseOverUI && canBePressed) return;
        canInvoke = true;
        if (skeletonAnimation != null) skeletonAnimation.Transform.LocalScale = new Vector3(HoverScale, HoverScale, 1f);
    }

    public void OnMouseExit()
    {
        if (Globals.isMouseOverUI && canBePressed) return;
        canInvoke = false;
        if (skeletonAnimation != null) skeletonAnimation.Transform.LocalScale = Vector3.One;
    }

    public void OnMouseUp() => Release();

    /// <summary>A release over the flag: runs the press action for a flag of the part of the map in view.</summary>
    public void Release()
    {
        if (Globals.isMouseOverUI || Globals.isTouchDragging || !canInvoke || !canBePressed) return;
        var onIsland = Globals.isOnIsland;
        if ((!onIsland && missionNumber <= MainMapLastMission) || (onIsland && missionNumber > MainMapLastMission)) buttonListener?.Invoke();
    }
}
