/*
 * Runs the button bar that switches the view between the headquarters and the mission map. Start
 * gives the buttons their actions, collects them in bar order and subscribes to the events that
 * show or hide two of them. BackToHQCall and FocusButtonCall are the two view changes: each sets
 * shared flags in Globals and announces the change through Observer, and this class's own
 * listeners then swap the back-to-HQ and take-off buttons. Both calls share the lock
 * Globals.disableScroll, which a timer releases after ViewLock seconds. A button's interactable
 * flag also serves as its shown state, so the flag has to change together with the fade.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The button bar over the world map: settings, home, back-to-HQ, take-off and the island's map button. It moves
/// the view between the HQ and the mission map through named events, shows and hides its own back-to-HQ and
/// take-off buttons when the map asks, and on the first visit switches screen shake on and takes the stored
/// assist mode.
/// </summary>
public class MapMenuMobileController : Behaviour
{
    public const string ViewSound = "Whoosh 8_1";
    public const float ViewLock = 1f;
    public const float ButtonFade = 0.25f;
    public const string AssistKey = "isAssistMode";
    public const int AssistDefault = 1;

    public const string EnableMapMenuEvent = "Enable_Map_Menu_On_Controller";
    public const string CallFocusEvent = "call_focus_button";
    public const string OnFocusEvent = "on_focus_button";
    public const string NotOnFocusEvent = "not_on_focus_button";
    public const string ActivateHqEvent = "activate_controller_support_hq";

    public MainSettingsMenu? settingsMenuObj;
    public CustomButton? settingsButton;
    public CustomButton? homeButton;
    public CustomButton? backToMainHQButton;
    public CustomButton? focusMissionButton;
    public CustomButton? MapButton;
    public UIAnimatedSkeleton? rays;
    /// <summary>
    /// Filled once in Start in the order settings, home, back-to-HQ, take-off, map. Missing buttons
    /// are skipped and later ones move up: without a home button, back-to-HQ sits at index 1
    /// instead of 2.
    /// </summary>
    public readonly List<CustomButton> buttonArray = new();
    /// <summary>
    /// A snapshot of the interactable members of buttonArray, rebuilt by UpdateActiveButtons; it
    /// does not follow a later SetInteractable by itself.
    /// </summary>
    public readonly List<CustomButton> activebuttonArray = new();
    public int currentSelected;
    public bool sceneExit;
    public TweenSequence seq;

    protected override void Start()
    {
        Observer.RegisterCustomEvent(GameObject, WorldMapController.FirstVisitEvent, FirstVisit);
        sceneExit = false;

        if (settingsButton != null)
        {
            settingsButton.defaultAction = () =>
            {
                Globals.isMouseOverUI = true;
                if (settingsMenuObj != null) settingsMenuObj.Init();
                else Log.Warning("MapMenuMobileController: no settings window to open");
            };
            settingsButton.SetInteractable(true);
        }
        if (homeButton != null)
        {
            // The local copy lets the action use the button already checked for null, whatever the
            // field holds by the time of the press.
            var home = homeButton;
            home.defaultAction = () =>
            {
                SceneManager.LoadScene(SceneIndexes.GameStart);
                home.SetInteractable(false);
            };
            home.SetInteractable(true);
        }
        if (backToMainHQButton != null)
        {
            backToMainHQButton.defaultAction = BackToHQCall;
            // Only the alpha changes, so the later fade-in brings back the button's own colour.
            // The button must also be non-interactable here: the show listener returns early for
            // an interactable one and would leave it invisible.
            if (backToMainHQButton.mainImage is { } face) face.Color = face.Color with { A = 0f };
            if (backToMainHQButton.defaultLabel is { } label) label.Color = label.Color with { A = 0f };
            backToMainHQButton.SetInteractable(false);
        }
        if (focusMissionButton != null) focusMissionButton.defaultAction = FocusButtonCall;

        foreach (var b in new[] { settingsButton, homeButton, backToMainHQButton, focusMissionButton, MapButton })
            if (b != null) buttonArray.Add(b);
        HideRays();
        currentSelected = 0;

        RegisterListeners();
        // Runs after the buttons are collected and their starting states set; earlier, the list
        // would be empty or out of date.
        UpdateActiveButtons();
    }

    /// <summary>The first visit (and the first after a progress reset): assist mode from the store, screen shake on.</summary>
    private static void FirstVisit()
    {
        // Only a stored 1 turns assist mode on. With nothing stored the default 1 applies, so it
        // is on; a stored 0 turns it off.
        Globals.isAssistMode = Preferences.GetInt(AssistKey, AssistDefault) == 1;
        // The stored setting and the running flag are written together, so that both say shake is
        // on.
        Preferences.SetInt(WorldMapController.ShakeKey, 1);
        Globals.screenShakeEnabled = true;
        Preferences.SetInt(WorldMapController.FirstTimeKey, 0);
    }

    /// <summary>
    /// Each show or hide listener first compares the interactable flag with the wanted state, so a
    /// repeated event does nothing: of two show events in a row, only the first starts tweens.
    /// After a change the active list is rebuilt.
    /// </summary>
    private void RegisterListeners()
    {
        Observer.RegisterCustomEvent(GameObject, WorldScrollLayerController.ShowBackToHq, () =>
        {
            var b = backToMainHQButton;
            if (b == null || b.GetInteractable()) return;
            b.mainImage?.TweenFade(1f, ButtonFade);
            b.defaultLabel?.TweenFade(1f, ButtonFade);
            b.Transform.TweenScale(1f, ButtonFade);
            // The button reacts from the start of the 0.25 s fade, not from its end.
            b.SetInteractable(true);
            b.GameObject.SetActive(true);
            UpdateActiveButtons();
        });
        Observer.RegisterCustomEvent(GameObject, WorldScrollLayerController.HideBackToHq, () =>
        {
            var b = backToMainHQButton;
            if (b == null || !b.GetInteractable()) return;
            b.mainImage?.TweenFade(0f, ButtonFade);
            b.defaultLabel?.TweenFade(0f, ButtonFade);
            b.Transform.TweenScale(0f, ButtonFade);
            // Cleared while the button is still fading out, so a show event arriving 0.1 s into
            // the fade passes its guard and is not lost.
            b.SetInteractable(false);
            UpdateActiveButtons();
        });
        Observer.RegisterCustomEvent(GameObject, WorldMapController.ShowTakeOff, () =>
        {
            var b = focusMissionButton;
            if (b == null || b.GetInteractable()) return;
            b.mainImage?.TweenFade(1f, ButtonFade);
            b.Transform.TweenScale(1f, ButtonFade);
            b.SetInteractable(true);
            UpdateActiveButtons();
        });
        Observer.RegisterCustomEvent(GameObject, WorldMapController.HideTakeOff, () =>
        {
            var b = focusMissionButton;
            if (b == null || !b.GetInteractable()) return;
            b.GameObject.GetComponentInChildren<Image>(true)?.TweenFade(0f, ButtonFade);
            b.Transform.TweenScale(0f, ButtonFade);
            b.SetInteractable(false);
            UpdateActiveButtons();
        });
        Observer.RegisterCustomEvent(GameObject, EnableMapMenuEvent, () =>
        {
            // Selection restarts at index 0, the settings button's place, so the rays are moved
            // there before they are switched on. Without a settings button they light up where
            // they stand.
            if (rays != null && settingsButton != null) rays.Transform.Position = settingsButton.Transform.Position;
            currentSelected = 0;
            rays?.GameObject.SetActive(true);
        });
        Observer.RegisterCustomEvent(GameObject, CallFocusEvent, () =>
        {
            // The rays go out even when the view is locked and the call below returns without
            // moving it.
            HideRays();
            FocusButtonCall();
        });
        Observer.RegisterCustomEvent(GameObject, OnFocusEvent, static () => { });
        Observer.RegisterCustomEvent(GameObject, NotOnFocusEvent, HideRays);
    }

    private void HideRays() => rays?.GameObject.SetActive(false);

    /// <summary>Moves the view to the HQ; during the 1 s lock only the HQ's enable event, the sound and one more timer.</summary>
    public void BackToHQCall()
    {
        Observer.DispatchCustomEvent(WorldScrollLayerController.EnableHq);
        AudioManager.instance?.PlaySound(AudioType.Menu, ViewSound, 1f);
        if (!Globals.disableScroll)
        {
            Globals.hudMenuEnabledController = false;
            Globals.disableScroll = true;
            Globals.onHQController = true;
            Globals.hqMenuEnabledController = true;
            HideRays();
            // Dispatched with the scroll lock and the headquarters flags already set, but before
            // onMap is cleared; a listener that depends on these flags relies on this order.
            Observer.DispatchCustomEvent(ActivateHqEvent);
            Globals.onMap = false;
            Observer.DispatchCustomEvent(WorldMapController.BackToMapEvent);
            // This event and the next reach the listeners registered above: take-off appears and
            // back-to-HQ disappears, each only if not already in that state.
            Observer.DispatchCustomEvent(WorldMapController.ShowTakeOff);
            Observer.DispatchCustomEvent(WorldScrollLayerController.HideBackToHq);
            Observer.DispatchCustomEvent(WorldMapController.HideKitEvent);
            if (Globals.isJoystickConnected)
            {
                Globals.onMapController = false;
                Globals.onHQController = true;
            }
        }
        seq = UnlockLater();
    }

    /// <summary>Moves the view to the mission map; nothing while the view is locked.</summary>
    public void FocusButtonCall()
    {
        if (Globals.disableScroll) return;
        // The lock is taken before any event goes out, so a further focus request during the
        // switch is refused by the check above.
        Globals.disableScroll = true;
        Observer.DispatchCustomEvent(WorldScrollLayerController.DisableHq);
        AudioManager.instance?.PlaySound(AudioType.Menu, ViewSound, 1f);
        Observer.DispatchCustomEvent(WorldScrollLayerController.ShowBackToHq);
        Observer.DispatchCustomEvent(WorldMapController.HideTakeOff);
        Observer.DispatchCustomEvent(WorldMapController.FocusMissionEvent);
        Observer.DispatchCustomEvent(WorldMapController.ShowKitEvent);
        // Set only after the four view events, so onMap still has its earlier value when they are
        // dispatched.
        Globals.onMap = true;
        Globals.onMapController = true;
        Globals.onHQController = false;
        seq = UnlockLater();
        Globals.mapMenuEnabledController = true;
        Globals.hqMenuEnabledController = false;
        Globals.hudMenuEnabledController = false;
        HideRays();
        // Goes out last, when the lock, the map flags and the hidden rays already describe the
        // mission map.
        Observer.DispatchCustomEvent(WorldMapController.EnteredMissionSelect);
    }

    /// <summary>
    /// The callback touches only the global flag and needs no instance. With ViewLock at 1, the
    /// lock taken by a view change ends about one second later.
    /// </summary>
    private static TweenSequence UnlockLater() =>
        Tween.Sequence().AppendInterval(ViewLock).AppendCallback(static () => Globals.disableScroll = false);

    /// <summary>The interactable buttons of the bar, in the bar's order.</summary>
    public void UpdateActiveButtons()
    {
        // Cleared first because the method refills the whole list; without this, repeated calls
        // would add the same buttons again. With all five buttons present, back-to-HQ is left out
        // until it is shown.
        activebuttonArray.Clear();
        foreach (var b in buttonArray)
            if (b != null && b.GetInteractable()) activebuttonArray.Add(b);
    }

    public void OnEnter() { }

    public void CreateIndicatorsForItems() { }
}
