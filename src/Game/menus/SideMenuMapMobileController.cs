/*
 * Shows the world map's mission panel and starts the chosen battle. ShowMissionInfo reads the
 * current mission from the player's record, activates the object, which lets OnEnable wire the
 * buttons, then fills the texts, the picture and the preview slots while tweens open the window.
 * Closing and playing are the two ways out, and both clear the global flag that OnEnable sets for
 * the pointer being over the UI. The game type and the boss event are set while the panel is being
 * filled, so that step must come before play. SideMenuController is a smaller variant that an
 * animator moves.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The mission side panel of the world map: the mission's number, name, description and picture, previews of what
/// it unlocks and of the sidekick it rewards (locked in while the mission is not completed), and the play, map and
/// close buttons. Play fades to black and loads the battle scene with the game type set for the mission.
/// </summary>
public class SideMenuMapMobileController : Behaviour
{
    public const string MenuName = "MissionInfoMenu";
    public const string NumberKey = "mission";
    public const string MapLabelKey = "mapButton";
    public const string PlayLabelKey = "playButton";
    public const string BossType = "Boss";
    public const string CurrentEventKey = "currentEvent";
    public const string ClickSound = "click";
    public const string PopUpSound = "popUp";
    public const float PopUpVolume = 0.15f;
    public const float OpenWait = 0.02f;
    public const float OpenDuration = 0.15f;
    public const float BackdropAlpha = 0.58f;
    /// <summary>
    /// Compared with the panel's anchored X: below 50 the panel counts as on screen, so the opening
    /// sound plays. SideMenuController uses the same limit to decide whether it is open.
    /// </summary>
    public const float OpenSoundMaxX = 50f;
    /// <summary>
    /// The window opens to a scale of 1, so it counts as open slightly before the opening tween
    /// ends.
    /// </summary>
    public const float OpenScale = 0.9f;
    public const float CloseWait = 0.175f;
    public const float CloseDuration = 0.05f;
    public const float BackdropCloseDuration = 0.125f;
    public const float PlayFadeDuration = 0.25f;
    public const string LockAnimation = "idle";
    public const float LockGrowWait = 1.25f;
    public const float LockScale = 0.22f;
    public const float LockGrowDuration = 1.5f;
    public const float GreyWait = 1.35f;

    public GameObject? mainWindow;
    public RectTransform? rect;
    public Text? missionName, missionDescription, missionNumber;
    public UIAnimatedSkeleton?[] missionImageSkeletonData = [];
    public UIAnimatedSkeleton? missionImageSkeletonObject;
    public Sprite?[] abilitySprites = [];
    public Sprite?[] sidekickSprites = [];
    public Image?[] abilityRenderer = [];
    public Image? blackBgSprite;
    public CustomButton? mapButton, playButton, closeButton;
    public Image? fadeImage;
    /// <summary>
    /// Runs when an open panel is closed, before the closing tween starts. Starting the battle does
    /// not call it.
    /// </summary>
    public Action? addedCloseFunction;
    public TweenSequence seq;

    /// <summary>
    /// Holds each picture's horizontal scale from before its first fitting, so that showing it
    /// again starts from that value and not from an already fitted one.
    /// </summary>
    private readonly Dictionary<UIAnimatedSkeleton, float> pictureBase = new();
    /// <summary>
    /// Each flag lets its warning be logged once per controller, however many missions are shown
    /// afterwards.
    /// </summary>
    private bool warnedPictures, warnedSlots;

    protected override void OnEnable()
    {
        Globals.isMouseOverUI = true;
        var menu = GameData.instance?.GetMenuData(MenuName);
        if (mapButton?.defaultLabel != null) mapButton.defaultLabel.Content = menu?.GetText(MapLabelKey) ?? string.Empty;
        if (playButton?.defaultLabel != null) playButton.defaultLabel.Content = menu?.GetText(PlayLabelKey) ?? string.Empty;
        if (playButton != null)
        {
            playButton.SetButtonColor(playButton.GREEN);
            // The handlers are assigned and not added, so enabling the panel again does not stack
            // them.
            playButton.defaultAction = () => { OnPlayButtonCall(); Click(); };
        }
        if (mapButton != null)
        {
            // Takes the blue from the play button when there is one, and otherwise from the map
            // button itself.
            mapButton.SetButtonColor(playButton != null ? playButton.BLUE : mapButton.BLUE);
            mapButton.defaultAction = () => { CloseButtonCall(); Click(); };
        }
        if (closeButton != null) closeButton.defaultAction = () => { CloseButtonCall(); Click(); };
    }

    private static void Click() => Sound(ClickSound, 1f);

    private static void Sound(string name, float volume) => AudioManager.instance?.PlaySound(AudioType.Menu, name, volume);

    /// <summary>Fills and opens the panel for the record's current mission.</summary>
    public void ShowMissionInfo()
    {
        // Falls back to 0 without a record. The panel still opens then, with empty text for
        // whatever the data does not supply.
        var n = GameData.instance?.fileHandler?.currentMission ?? 0;
        // Activation comes first because OnEnable sets the labels and the button handlers when the
        // object was inactive.
        GameObject.SetActive(true);
        var data = GameData.instance;
        var mission = data?.GetMissions(n);
        var text = data?.GetMissionsText(n);
        var prefix = data?.GetMenuData(MenuName)?.GetText(NumberKey) ?? string.Empty;
        if (missionNumber != null) missionNumber.Content = prefix + n.ToString(CultureInfo.InvariantCulture);
        if (missionName != null) missionName.Content = text?.GetText("Text") ?? string.Empty;
        if (missionDescription != null) missionDescription.Content = text?.GetText("Description") ?? string.Empty;
        if (mission == null) Log.Warning($"SideMenuMapMobileController.ShowMissionInfo: mission {n.ToString(CultureInfo.InvariantCulture)} is not in the mission data");

        // A missing mission gives null here, which is not equal to the boss type, so it is treated
        // as an ordinary mission. It also means that boss being true guarantees both mission and
        // data are present.
        var boss = mission?.GetText("Type") == BossType;
        if (boss)
        {
            if (TryBossNumber(mission!, out var bossNumber))
            {
                // The boss number goes both to the record in memory and to the preferences, so the
                // two agree on the current event.
                if (data!.fileHandler != null) data.fileHandler.currentEvent = bossNumber;
                Preferences.SetInt(CurrentEventKey, bossNumber);
            }
            else Log.Error($"SideMenuMapMobileController.ShowMissionInfo: boss mission {n.ToString(CultureInfo.InvariantCulture)} has no boss number; the boss event is unchanged");
        }

        if (mainWindow != null)
        {
            var w = mainWindow.Transform;
            // Closing shrinks the window to zero on all three axes, so a Z of 0 is opened back to
            // 1; any other Z is kept. For example (0, 0, 0) grows to (1, 1, 1).
            Tween.Sequence().AppendInterval(OpenWait).Append(w.TweenScale(new Vector3(1f, 1f, w.LocalScale.Z == 0f ? 1f : w.LocalScale.Z), OpenDuration));
        }
        if (blackBgSprite != null)
        {
            var bg = blackBgSprite;
            Tween.Sequence().AppendInterval(OpenWait).Append(bg.TweenFade(BackdropAlpha, OpenDuration));
        }
        if (rect != null && rect.AnchoredPosition.X < OpenSoundMaxX) Sound(PopUpSound, PopUpVolume);
        // Depends on the mission type alone: a boss mission whose number cannot be read still
        // selects Arena.
        Globals.gameType = boss ? GameType.Arena : GameType.Training;
        UpdateSkeletonImage(n);
        ShowUnlocks(n, mission);
    }

    /// <summary>
    /// Accepts the number stored as an integer or as text, so both 3 and "3" give 3. When neither
    /// form can be read the result is false and bossNumber is 0, so callers must check the result
    /// before using it.
    /// </summary>
    internal static bool TryBossNumber(PList mission, out int bossNumber) =>
        mission.TryGetInt("Boss Number", out bossNumber) ||
        int.TryParse(mission.GetText("Boss Number"), NumberStyles.Integer, CultureInfo.InvariantCulture, out bossNumber);

    /// <summary>Shows the mission's picture, fitted to the screen from the scale it had when first shown.</summary>
    public void UpdateSkeletonImage(int n)
    {
        foreach (var picture in missionImageSkeletonData)
            if (picture != null) picture.GameObject.SetActive(false);
        // Missions count from 1 and the array from 0, so mission 1 uses element 0. A number out of
        // range or an empty element leaves every picture hidden and clears the current one.
        if (n < 1 || n > missionImageSkeletonData.Length || missionImageSkeletonData[n - 1] == null)
        {
            if (!warnedPictures)
                Log.Warning($"SideMenuMapMobileController.UpdateSkeletonImage: mission {n.ToString(CultureInfo.InvariantCulture)} has no picture ({missionImageSkeletonData.Length.ToString(CultureInfo.InvariantCulture)} pictures); none is shown");
            warnedPictures = true;
            missionImageSkeletonObject = null;
            return;
        }
        var shown = missionImageSkeletonData[n - 1]!;
        shown.GameObject.SetActive(true);
        missionImageSkeletonObject = shown;
        if (!pictureBase.TryGetValue(shown, out var baseScale)) pictureBase[shown] = baseScale = shown.Transform.LocalScale.X;
        Globals.Rescale(shown.GameObject, baseScale);
    }

    /// <summary>Shows the unlock previews and the sidekick reward in the slots; a mission not completed locks them in.</summary>
    public void ShowUnlocks(int n, PList? mission)
    {
        foreach (var slot in abilityRenderer)
            if (slot != null) slot.GameObject.SetActive(false);
        var k = 0;
        // Compared with the mission number below: with 2 missions completed, mission 3 is locked,
        // and once the count reaches 3 it is not.
        var completed = GameData.instance?.fileHandler?.missionsCompleted ?? 0;
        if (mission?.GetDict("Unlock") is { } unlocks)
        {
            var i = 0;
            foreach (var entry in unlocks.Values)
            {
                // Unlocks fill the slots from 0 upwards, and the first missing slot ends the loop,
                // so later entries are dropped even if a slot exists further on.
                if (!HasSlot(i, n)) break;
                var slot = abilityRenderer[i]!;
                PrepareSlot(slot);
                var imageName = (entry as PList)?.GetText("imageName") ?? string.Empty;
                // Sprite names carry no file extension, so the name is cut at its first dot:
                // "shield.png" becomes "shield". A name without a dot is used whole.
                var dot = imageName.IndexOf('.', StringComparison.Ordinal);
                var bare = dot >= 0 ? imageName[..dot] : imageName;
                foreach (var sprite in abilitySprites)
                    if (sprite != null && sprite.Name == bare) slot.Sprite = sprite;
                slot.GameObject.SetActive(true);
                // Remembers the last slot taken by an unlock, so that the reward can go into the
                // one after it.
                k = i;
                if (completed < n) LockSequence(slot);
                i++;
            }
        }
        var reward = mission?.GetDict("Rewards");
        var s = 0;
        // A missing or unreadable sidekick entry counts as 0, and values below 1 mean there is no
        // sidekick to show.
        if (reward != null && !reward.TryGetInt("SideKick", out s)) s = 0;
        if (s < 1) return;
        // Three unlocks end at k = 2, so the reward goes to slot 3. With one unlock, or with none,
        // k is 0 and the reward goes to slot 1.
        var index = k + 1;
        if (!HasSlot(index, n)) return;
        var kick = abilityRenderer[index]!;
        PrepareSlot(kick);
        // The reward number selects the shop entry by name, so 2 reads "Gun2" in "Category5". Its
        // image path is compared whole with the sprite names, unlike the unlock names, which lose
        // their extension.
        var path = GameData.instance?.GetShop()?.GetDict("Category5")?.GetDict("Gun" + s.ToString(CultureInfo.InvariantCulture))?.GetText("ImagePath");
        foreach (var sprite in sidekickSprites)
            if (sprite != null && path != null && sprite.Name == path) kick.Sprite = sprite;
        kick.GameObject.SetActive(true);
        if (completed < n) LockSequence(kick);
    }

    private bool HasSlot(int index, int n)
    {
        // An empty element counts as a missing slot. Callers rely on a true result before they
        // index the array and treat the element as present.
        if (index < abilityRenderer.Length && abilityRenderer[index] != null) return true;
        if (!warnedSlots)
            Log.Warning($"SideMenuMapMobileController.ShowUnlocks: mission {n.ToString(CultureInfo.InvariantCulture)} has more previews than the {abilityRenderer.Length.ToString(CultureInfo.InvariantCulture)} slots; the rest are not shown");
        warnedSlots = true;
        return false;
    }

    private static void PrepareSlot(Image slot)
    {
        // Slots are reused between missions, so the grey and the lock left by an earlier
        // LockSequence are cleared before the new preview is shown.
        slot.Material?.SetFloat(Material.GrayscaleAmountName, 0f);
        if (Lock(slot) is { } lockImage) lockImage.GameObject.SetActive(false);
    }

    /// <summary>
    /// The lock is expected as the slot's first child; a slot without children, or with another
    /// kind of first child, gives null and is shown without a lock.
    /// </summary>
    private static UIAnimatedSkeleton? Lock(Image slot) =>
        slot.Transform.ChildCount > 0 ? slot.Transform.GetChild(0).GameObject.GetComponent<UIAnimatedSkeleton>() : null;

    private void LockSequence(Image slot)
    {
        var lockImage = Lock(slot);
        if (lockImage != null)
        {
            var t = lockImage.Transform;
            // Starting from zero scale keeps the lock out of sight during the wait, although its
            // object is already active and its animation is running.
            t.LocalScale = Vector3.Zero;
            lockImage.GameObject.SetActive(true);
            lockImage.SetAnimation(0, LockAnimation, true);
            Tween.Sequence().AppendInterval(LockGrowWait).AppendCallback(() => lockImage.GameObject.SetActive(true))
                .Append(t.TweenScale(LockScale, LockGrowDuration).SetEase(Ease.OutElastic));
        }
        // Runs alongside the lock's tween and also for slots without a lock. The grey comes at
        // 1.35 seconds, 0.1 seconds after the lock starts to grow. With several locked slots, seq
        // holds the sequence started last.
        seq = Tween.Sequence().AppendInterval(GreyWait).AppendCallback(() => slot.Material?.SetFloat(Material.GrayscaleAmountName, 1f));
    }

    /// <summary>True while the window is open (its horizontal scale above 0.9).</summary>
    public bool IsOpen() => mainWindow != null && mainWindow.Transform.LocalScale.X > OpenScale;

    /// <summary>Closes the panel when it is open.</summary>
    public void CloseButtonCall()
    {
        // The window counts as closed until its opening tween passes the threshold, so a call
        // before that does nothing. Passing this check also proves that mainWindow is set.
        if (!IsOpen()) return;
        Globals.isMouseOverUI = false;
        Sound(PopUpSound, PopUpVolume);
        addedCloseFunction?.Invoke();
        Click();
        var w = mainWindow!.Transform;
        var panel = GameObject;
        // The object is deactivated after the wait and the shrink, 0.225 seconds in all, so the
        // closing can be seen. The panel may be destroyed in that time, for example by a scene
        // change, hence the check that it is alive.
        Tween.Sequence().AppendInterval(CloseWait).Append(w.TweenScale(Vector3.Zero, CloseDuration))
            .AppendCallback(() => { if (IsAlive(panel)) panel.SetActive(false); });
        // Starts at once and takes 0.125 seconds, so the backdrop is gone before the window begins
        // to shrink.
        blackBgSprite?.TweenFade(0f, BackdropCloseDuration);
    }

    /// <summary>Starts the battle: the buttons go off, the screen fades to black and the battle scene loads.</summary>
    public void OnPlayButtonCall()
    {
        Globals.isMouseOverUI = false;
        // The buttons go off first, so that a second press during the fade cannot start another
        // load or close the panel.
        mapButton?.SetInteractable(false);
        closeButton?.SetInteractable(false);
        playButton?.SetInteractable(false);
        // Without a record the number is -1, which is then looked up in the stage table like any
        // other. Only a mission found there leads to a scene load.
        var n = GameData.instance?.fileHandler?.currentMission ?? -1;
        if (!CatMainStageScheme.Instance.TryGetItem(n, out _))
        {
            Log.Error($"SideMenuMapMobileController.OnPlayButtonCall: stage {n.ToString(CultureInfo.InvariantCulture)} is not in the stage table; the battle does not start");
            return;
        }
        // The fade is optional: without an image the scene loads immediately.
        if (fadeImage == null)
        {
            SceneManager.LoadScene(SceneIndexes.GameSceneName);
            return;
        }
        fadeImage.GameObject.SetActive(true);
        // Lets the image receive the pointer, so that it covers the map beneath while the screen
        // fades.
        fadeImage.RaycastTarget = true;
        fadeImage.TweenFade(1f, PlayFadeDuration).OnComplete(static () => SceneManager.LoadScene(SceneIndexes.GameSceneName));
    }
}

/// <summary>
/// The desktop twin of the mission panel, opened through an animator's "In" parameter; the world map destroys it
/// when it sets up, so only the mobile panel shows.
/// </summary>
public class SideMenuController : Behaviour
{
    public const string InParameter = "In";

    public Animator? anim;
    public RectTransform? rect;
    public Text? missionName, missionDescription, missionNumber;
    public Button? playButton;
    public Image? fadeImage;
    public Action? addedCloseFunction;
    public TweenSequence seq;

    /// <summary>
    /// Judges by position, where the mobile panel judges by scale, because here the animator moves
    /// the panel. Without a rect it counts as closed.
    /// </summary>
    public bool IsOpen() => rect != null && rect.AnchoredPosition.X < SideMenuMapMobileController.OpenSoundMaxX;

    public void CloseButtonCall()
    {
        if (!IsOpen()) return;
        AudioManager.instance?.PlaySound(AudioType.Menu, SideMenuMapMobileController.PopUpSound, SideMenuMapMobileController.PopUpVolume);
        addedCloseFunction?.Invoke();
        AudioManager.instance?.PlaySound(AudioType.Menu, SideMenuMapMobileController.ClickSound, 1f);
        // Closing is left to the animator, which reacts to the parameter becoming 0; this method
        // does not deactivate the object itself.
        anim?.SetInteger(InParameter, 0);
    }
}
