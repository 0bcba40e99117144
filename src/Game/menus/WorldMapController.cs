/*
 * Runs the world map scene from set-up to teardown, with the mission progress record as its
 * source. Awake builds the input map, OnEnable subscribes to it, and Start resets the materials
 * and runs Init, which settles the mission count, chooses the opening effect and the landing, and
 * registers the named events. Update stays idle until Init's delayed call raises scheduleUpdate;
 * from then on it announces whether the next mission's flag is in view and eases the camera
 * towards mapCameraToZ. Other code steers the zoom by writing that target, and shares the map's
 * state with WorldScrollLayerController through Globals and the island preference keys.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The one controller of the world map scene: sets the scene up (intro wipe or return fade, the mission count,
/// the current mission, the landing on the HQ or on the next mission), eases the map camera's zoom every frame,
/// shows or hides the marker over the next mission and answers the map's named events.
/// </summary>
public partial class WorldMapController : Behaviour
{
    /// <summary>
    /// Subtracted from the mission table's entry count in Init: 35 entries give 33 missions.
    /// </summary>
    public const int NonMissionEntries = 2;
    /// <summary>
    /// Flags 0 to 29 belong to the main map, so a completed count of 30 makes the first island
    /// flag, index 30, the next one.
    /// </summary>
    public const int MainMapMissions = 30;
    public const string IntroWipe = "MenuToMap2";
    public const float WipeHideDelay = 3.85f;
    public const float ReturnFadeDuration = 1f;
    public const float ScheduleDelay = 0.22f;
    public const float IslandKeysDelay = 0.5f;
    public const float EnableDelay = 0.1f;
    public const string WhooshSound = "worldWhoosh";
    public const float WhooshVolume = 0.25f;
    public const int MapMusic = 7009;
    public const float FirstVisitDelay = 2f;
    public const string FirstTimeKey = "firstTimeOnUpdate";
    public const string AssistKey = "isAssistMode";
    public const string ShakeKey = "screenShakeEnabled";
    /// <summary>
    /// Lies under ZoomMin, so with this target the camera comes to rest at 1.5, where Update's
    /// clamp holds it.
    /// </summary>
    public const float IslandZoom = 1.4f;
    public const float MapZoom = 4f;
    public const float ZoomRate = 8f;
    public const float ZoomMin = 1.5f;
    public const float ZoomMax = 6f;
    public const float StartZoom = 3.2f;
    public const float PointerEnterScale = 5f;
    public const float PointerEnterDuration = 0.1f;
    public static readonly Vector3 BackToMapTarget = new(-12f, -2f, -10f);

    public const string EnteredMissionSelect = "entered_missionselect";
    public const string FocusMissionEvent = "FOCUS_MISSION";
    public const string BackToMapEvent = "BACK_TO_MAP";
    public const string ShowKitEvent = "SHOW_CURRENT_MISSION_KIT";
    public const string HideKitEvent = "HIDE_CURRENT_MISSION_KIT";
    public const string HideTakeOff = "hide_take_off_button";
    public const string ShowTakeOff = "show_take_off_button";
    public const string FirstVisitEvent = "SHOW_SETTINGS_ACCESSIBILITY_MENU";

    public Image? blackScreen;
    public AnimatedSkeleton? islandSkeleton;
    public MapTrailController? mapTrail;
    public AnimatedSkeleton? pointerObject;
    public WorldScrollLayerController? worldScrollLayer;
    public CustomButton? backFromIslandButton;
    public MissionButtonController? missionButton, missionButtonBoss;
    public SideMenuController? sideMenuObj;
    public SideMenuMapMobileController? sideMenuMobileObj;
    public MapMenuMobileController? mobileMenu;
    public GameObject? kitCurrentMission;
    public UIAnimatedSkeleton? cloudTransition;
    public Image? cloudBL, cloudBR, cloudTL, cloudTR;
    public Camera? mapCamera;
    public Material? worldMapMat;
    public Material?[] islandMat = [];
    public WorldMapNavController? buttonSelected;
    public CustomButton? homeButton;

    /// <summary>
    /// Indexed from zero while missions count from one: the flag of mission 5 is at index 4. The
    /// completed count is therefore also the index of the next mission's flag.
    /// </summary>
    public readonly List<MissionButtonController> buttonArray = new();
    public Vector3 newIslandPosition;
    public Bone? _bone;
    public int TotalMissions = 33;
    public int currentSelected = 1;
    /// <summary>
    /// The orthographic size the camera is heading for, not its present one; Update closes the gap
    /// a little each frame, so a write here never makes the view jump by itself.
    /// </summary>
    public float mapCameraToZ = StartZoom;
    public float timeDelta;
    public float transitionDelay;
    /// <summary>
    /// Holds back the whole of Update until the set-up has run; it stays false when Init finds no
    /// progress record.
    /// </summary>
    public bool scheduleUpdate;
    public bool _islandTransition;
    public bool isCurrentMissionKitVisible;
    public int _numberOfDots;
    public TweenSequence seq;
    public StandardUIActions? inputActions;

    /// <summary>
    /// Looked up afresh at each use and null while there is no game data, so callers check it or
    /// fall back to zero missions completed.
    /// </summary>
    private static FileHandler? Record => GameData.instance?.fileHandler;

    /// <summary>
    /// The input map has to exist before OnEnable, because Subscribe returns without attaching
    /// anything when inputActions is null.
    /// </summary>
    protected override void Awake() => SetControlMode();

    protected override void OnEnable()
    {
        Subscribe();
        // The work waits 0.1 s and reads the game data only then. Globals.isOnIsland is cleared at
        // that moment too, so a value set earlier in the delay is overwritten. The shop counts are
        // worked out again from the coins held now, and come before the music check so that muted
        // music doesn't skip them.
        Tween.DelayedCall(EnableDelay, static () =>
        {
            Globals.isOnIsland = false;
            var data = GameData.instance;
            if (data?.fileHandler is { } record)
            {
                data.CalculateItemsAvailableInShop(record.coins);
                data.CalculateItemsAvailebleInSideKickShop(record.coins);
            }
            if (!Globals.AllowBgMusic) return;
            AudioManager.instance?.PlaySound(AudioType.Menu, WhooshSound, WhooshVolume);
            AudioManager.instance?.PlayMusic(MapMusic);
        });
    }

    protected override void Start()
    {
        // Comes first so that the materials get their starting colours even when Init stops early
        // for lack of a record.
        SetMatValues();
        Init();
    }

    /// <summary>The map material opaque white, every island material transparent white.</summary>
    public void SetMatValues()
    {
        if (worldMapMat != null) worldMapMat.Color = new Color(1f, 1f, 1f, 1f);
        foreach (var m in islandMat)
            if (m != null) m.Color = new Color(1f, 1f, 1f, 0f);
    }

    /// <summary>The set-up steps of the scene.</summary>
    public void Init()
    {
        // The order counts: TotalMissions must be final before currentMission is clamped to it,
        // and the landing reads the clamped record. Without a record the method returns before the
        // events are registered and scheduleUpdate is raised, so the map stays still.
        Globals.disableScroll = false;
        LuaBattleBridge.Instance.PauseOrResumeBattle(1f);

        var missions = GameData.instance?.GetMissions();
        // A missing table counts as 0 entries, and the floor turns the resulting -2 into 0. The
        // loop below then ends on its first test, before it would touch the null table.
        TotalMissions = Math.Max(0, (missions?.Count ?? 0) - NonMissionEntries);
        // Entries beyond the campaign (missions kept for tests) would count too: the flags stop at the last
        // mission number before a gap, so every flag has its mission's data.
        var campaign = 0;
        while (campaign < TotalMissions && missions!.ContainsKey("Mission" + (campaign + 1).ToString(CultureInfo.InvariantCulture))) campaign++;
        // With 35 entries but no "Mission32", the count says 33 while the loop stops at 31, and 31
        // becomes the total.
        if (campaign < TotalMissions)
        {
            Log.Info($"WorldMapController.Init: the mission data holds {TotalMissions.ToString(CultureInfo.InvariantCulture)} missions by its count, but mission {(campaign + 1).ToString(CultureInfo.InvariantCulture)} is missing; the map shows {campaign.ToString(CultureInfo.InvariantCulture)}");
            TotalMissions = campaign;
        }
        if (TotalMissions == 0) Log.Warning("WorldMapController.Init: the mission data holds no missions; the map shows no flags");
        var record = Record;
        if (record == null)
        {
            Log.Error("WorldMapController.Init: there is no progress record; the map is not set up");
            return;
        }
        // Keeps the current mission between 1 and the total. With no missions at all it still ends
        // at 1, as the upper limit is never taken below 1.
        if (record.currentMission < 1) record.currentMission = 1;
        else if (record.currentMission > TotalMissions) record.currentMission = Math.Max(1, TotalMissions);

        // Globals.backFromGame chooses the opening: the cloud wipe on a fresh arrival, the fade
        // from the black screen on a return from a mission. It is cleared below, so the next visit
        // gets the wipe unless the flag is set again.
        if (!Globals.backFromGame)
        {
            if (cloudTransition != null)
            {
                var wipe = cloudTransition;
                wipe.GameObject.SetActive(true);
                wipe.SetAnimation(0, IntroWipe, false);
                // The scene may be gone before the 3.85 s are over, hence the check that the wipe
                // still exists.
                Tween.DelayedCall(WipeHideDelay, () => { if (IsAlive(wipe)) wipe.GameObject.SetActive(false); });
            }
        }
        else
        {
            if (cloudTransition != null) cloudTransition.GameObject.SetActive(false);
            if (blackScreen != null)
            {
                blackScreen.GameObject.SetActive(true);
                blackScreen.TweenFade(0f, ReturnFadeDuration);
            }
        }
        transitionDelay = 0f;
        Globals.backFromGame = false;
        Tween.DelayedCall(ScheduleDelay, () => scheduleUpdate = true).SetTarget(this);

        // Only at exactly 30, when the main map is finished and no island mission is: the unlock
        // mark is cleared and the trail is set to its full length towards the island.
        if (record.missionsCompleted == MainMapMissions)
        {
            record.missionUnlock = 0;
            mapTrail?.TrailSetTo(MainMapMissions, IslandTransform);
        }
        // Any count from 30 up marks the island as unlocked and its animation as played. The half
        // second leaves WorldScrollLayerController.Start time to read the old value; written at
        // once, the keys could make it skip the unlock animation.
        if (record.missionsCompleted >= MainMapMissions)
            Tween.DelayedCall(IslandKeysDelay, static () =>
            {
                Preferences.SetInt(WorldScrollLayerController.IslandUnlockedKey, 1);
                Preferences.SetInt(WorldScrollLayerController.NewIslandAnimationPlayedKey, 1);
            });

        if (Globals.showNextMission) LandOnNextMission();
        else LandOnHQ();

        CreateMissionPopupObject();
        CreateNavigationMenu();
        CreateEvents();
        NewUpdateCall();
        CreateNewIsland();
        Globals.onMapMenu = true;
        if (kitCurrentMission != null && mapTrail != null) kitCurrentMission.Transform.SetParent(mapTrail.Transform, true);
        if (sideMenuObj != null) Destroy(sideMenuObj.GameObject);
    }

    private Transform? IslandTransform => islandSkeleton != null ? islandSkeleton.Transform : null;

    /// <summary>When the side panel closes, the camera goes back to its normal depth (the island's or the map's).</summary>
    public void CreateMissionPopupObject()
    {
        // Globals.isOnIsland is read when the function runs, not when it is assigned here, so one
        // assignment serves both sides.
        if (sideMenuMobileObj != null) sideMenuMobileObj.addedCloseFunction = () => mapCameraToZ = Globals.isOnIsland ? IslandZoom : MapZoom;
    }

    /// <summary>The map menu's map button leaves the island; it starts hidden.</summary>
    public void CreateNavigationMenu()
    {
        if (mobileMenu?.MapButton is not { } button) return;
        // The gamepad's back key and the step from the island to flag 29 invoke this same action,
        // so a change here reaches them as well as the button.
        button.defaultAction = IslandExitAction;
        button.GameObject.SetActive(false);
    }

    /// <summary>The five map events, registered under this object.</summary>
    public void CreateEvents()
    {
        Observer.RegisterCustomEvent(GameObject, EnteredMissionSelect, () =>
        {
            if (pointerObject == null) return;
            pointerObject.GameObject.SetActive(true);
            var t = pointerObject.Transform;
            t.LocalScale = new Vector3(PointerEnterScale, PointerEnterScale, PointerEnterScale);
            t.TweenScale(PointerScale, PointerEnterDuration).SetEase(Ease.InOutBack);
        });
        // With fewer than 30 missions completed the next mission is on the main map and gets the
        // focus; from 30 on the camera goes to the island instead, and the button back to the HQ
        // is told to hide.
        Observer.RegisterCustomEvent(GameObject, FocusMissionEvent, () =>
        {
            Globals.onMapMenu = false;
            if ((Record?.missionsCompleted ?? 0) < MainMapMissions) FocusMission(true);
            else
            {
                IslandTransitionEnter(0f, 0f);
                Observer.DispatchCustomEvent(WorldScrollLayerController.HideBackToHq);
            }
        });
        // The focus moves only when a joystick was found at wake. The target's x of -12 is on the
        // HQ side of the layer's threshold, -7.5.
        Observer.RegisterCustomEvent(GameObject, BackToMapEvent, () =>
        {
            if (Globals.isJoystickConnected) FocusDefaultNode();
            Globals.onMapMenu = true;
            mapCameraToZ = MapZoom;
            worldScrollLayer?.ScrollToPosition(BackToMapTarget, true);
            sideMenuMobileObj?.CloseButtonCall();
        });
        Observer.RegisterCustomEvent(GameObject, ShowKitEvent, ShowCurrentMissionKit);
        Observer.RegisterCustomEvent(GameObject, HideKitEvent, HideCurrentMissionKit);
    }

    /// <summary>The first-visit event 2 s after set-up while "firstTimeOnUpdate" is 1; the control preferences at once.</summary>
    public void NewUpdateCall()
    {
        // A missing key reads as 1 and counts as a first visit. The key is only read here, so the
        // event comes again at later set-ups until another value is stored.
        Tween.DelayedCall(FirstVisitDelay, static () =>
        {
            if (Preferences.GetInt(FirstTimeKey, 1) == 1) Observer.DispatchCustomEvent(FirstVisitEvent);
        }).SetTarget(this);
        Globals.isAssistMode = Preferences.GetInt(AssistKey, 0) == 1;
        Globals.screenShakeEnabled = Preferences.GetInt(ShakeKey, 0) == 1;
    }

    /// <summary>The debug field: a whole number reloads the map; other text loads nothing.</summary>
    public void SetDebugValues(string input)
    {
        // The number is only tested, then dropped: "12" and "-5" load the same scene, while "12.5"
        // and "3000000000", too large for an int, load nothing.
        if (!int.TryParse(input, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            Log.Info($"WorldMapController.SetDebugValues: \"{input}\" is not a whole number; nothing is loaded");
            return;
        }
        SceneManager.LoadScene(SceneIndexes.MainMenu);
    }

    public void ReportAchievement() { }
    public void CreateAccelerometerSupport() { }
    public void CreateCurrentMissionKitIcon() { }
    public void MouseScroll(Vector2 position) { }
    public void ShowNewUpdatePopup() { }
    public void CreateCustomEvents() { }
    public void CreateMapCamera() { }
    public void OnEnterTransitionDidFinish() { }
    public void OnExit() { }

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        var record = Record;
        if (record != null)
        {
            var c = record.missionsCompleted;
            // Looks only at a next mission that has a flag, while scrolling is allowed and the
            // current mission is on the main map. The events go out every frame, not just on a
            // change, so their handlers must bear repeats.
            if (c <= MainMapMissions && !Globals.disableScroll && c >= 0 && c < buttonArray.Count && record.currentMission <= MainMapMissions)
            {
                if (OnScreen(buttonArray[c]))
                {
                    Observer.DispatchCustomEvent(ShowKitEvent);
                    Observer.DispatchCustomEvent(HideTakeOff);
                }
                else
                {
                    Observer.DispatchCustomEvent(HideKitEvent);
                    Observer.DispatchCustomEvent(ShowTakeOff);
                }
            }
        }
        timeDelta += Time.DeltaTime;
        // Time adds up from the first active frame; raising transitionDelay above timeDelta holds
        // the zoom still until the time catches up.
        if (timeDelta > transitionDelay && mapCamera != null)
        {
            var s = mapCamera.OrthographicSize;
            // Covers a share of the remaining gap: from 3.2 towards 4 in a 0.016 s frame the share
            // is 0.128, giving about 3.3. The clamp to 1 makes frames longer than 0.125 s land on
            // the target instead of overshooting it.
            s += (mapCameraToZ - s) * Math.Clamp(Time.DeltaTime * ZoomRate, 0f, 1f);
            mapCamera.OrthographicSize = Math.Clamp(s, ZoomMin, ZoomMax);
        }
    }

    /// <summary>Whether the flag's position lies in the map camera's view.</summary>
    public bool OnScreen(MissionButtonController flag)
    {
        // Tests the flag's position alone, not its picture, with the view running from 0 to 1 on
        // both axes, edges included. Without a camera the flag counts as out of view, and Update
        // then hides the kit.
        var cam = mapCamera ?? Camera.Main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(flag.Transform.Position);
        return v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        // Covers tweens started without a target too, such as the delayed call from OnEnable.
        Tween.KillAll();
        inputActions?.Dispose();
        inputActions = null;
    }
}
