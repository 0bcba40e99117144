/*
 * Drives the shop's equipment screen. Init readies the preview plane, opens the first tab, snaps
 * the panels into place and sets coins and focus; later tab clicks go through ChangeTab, which
 * guards ChangeCurrentTab. The item buttons call back into SelectItem and UpdateCoins and read
 * isTutorial. The current tab's number indexes the menus, tabs, texts and badges alike, so those
 * arrays must keep the same order. What is worn or tried on is held by PlayerShop, to which this
 * class passes the calls.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// The equipment screen of the shop scene: four tabs of item lists (front guns, rear guns, planes, sidekicks), the
/// coin counter, a badge per tab with the items unlocked since the last visit, two info pop-outs and the preview
/// plane beside the list. The first visit from the victory screen's shop action locks the screen to the first
/// front gun until a purchase.
/// </summary>
public class Shop : Behaviour
{
    /// <summary>
    /// The values are array indexes and ChangeTab casts plain numbers to them, so renumbering or
    /// inserting a tab means reordering the scene arrays too.
    /// </summary>
    public enum TabType
    {
        FrontGuns = 0,
        AltGuns = 1,
        Planes = 2,
        Sidekicks = 3,
    }

    public const int ShopMusic = 7012;
    public const int OpenTabOrder = 11;
    public const int ClosedTabOrder = 9;

    // ---- set in the scene ----
    public PlayerShop? player;
    public NavigationButton? defaultNavButton;
    public RectTransform? shopBG;
    public Vector2 bgSize;
    public RectTransform? shopScreenRect;
    public Menu?[] shopmenus = new Menu?[4];
    public CustomButton?[] tabs = new CustomButton?[4];
    public Text? panelText;
    public string[] panelTexts = new string[4];
    public GameObject? planeInfoDialogue, lockInfoDialogue;
    public Text? planeInfoText, lockInfoText;
    public RectTransform? canvasRect;
    public Text? coinsText;
    public CustomButton? arrowButton;
    public GameObject?[] notificationObjects = new GameObject?[4];
    public Text?[] notificationTexts = new Text?[4];
    public ShopPanel? rearGunsPanel, planesPanel;
    public SidekicksPanel? sidekicksPanel;

    // ---- run-time state ----
    public TabType currentTab;
    /// <summary>
    /// While true, ChangeTab ignores its calls, and a purchase in ShopButton.BuyItem loads the main
    /// menu.
    /// </summary>
    public bool isTutorial;

    public TabType GetCurrentTab => currentTab;

    public PlayerShop? Player => player;

    /// <summary>The preview plane's world position (the screen's own without a preview).</summary>
    public Vector3 GetPlayerPosition => player != null ? player.Transform.Position : Transform.Position;

    protected override void OnEnable() => AudioManager.instance?.PlayMusic(ShopMusic);

    protected override void OnDisable()
    {
        // This hides the preview as well as stopping its fire. Init is what shows it again, so
        // enabling the screen without Init leaves the preview hidden.
        if (player != null) StopPlayerShoot();
    }

    protected override void Start() => StartRoutine(nameof(CallSetNotifications), CallSetNotifications());

    private IEnumerator CallSetNotifications()
    {
        // The wait puts the count after this frame's Start calls, so the panels have had their
        // turn to set up.
        yield return Wait.EndOfFrame;
        SetNotifications();
    }

    /// <summary>Prepares and shows the screen; the switcher calls it every time the screen comes in.</summary>
    public void Init()
    {
        var controller = MainMenuController.instance;
        if (controller != null)
        {
            controller.SetSize(shopBG, bgSize);
            controller.SetScreenSize(shopScreenRect);
        }
        // The preview is readied before ChangeTab, which puts the equipped items on it.
        player?.Init();
        ChangeTab(0);
        // Runs after ChangeTab, so its immediate open and close have the last word over the
        // ordinary ones that call has just made.
        InitShopPanels();
        if (player != null)
        {
            player.GameObject.SetActive(true);
            player.StartShooting();
        }
        UpdateCoins();
        NavigationButton.ChangeCurrentlySelected(defaultNavButton, true);
        // Must stay last: once the lock is set, ChangeTab returns at once and the first tab would
        // not be prepared.
        if (Globals.shopTutorial) ApplyTutorialLock();
    }

    private void ApplyTutorialLock()
    {
        // The request is used up here, so a later Init does not apply the lock again unless the
        // flag is raised anew; isTutorial carries the lock from now on.
        Globals.shopTutorial = false;
        isTutorial = true;
        if (defaultNavButton != null)
        {
            defaultNavButton.onUpSelect = null;
            defaultNavButton.onDownSelect = null;
            defaultNavButton.onBackSelect = null;
        }
        if (arrowButton != null)
        {
            arrowButton.SetInteractable(false);
            if (arrowButton.GetComponent<NavigationButton>() is { } nav) nav.Enabled = false;
        }
        PanelOf(TabType.FrontGuns)?.DisableButtons(0);
        foreach (var tab in tabs)
        {
            if (tab == null) continue;
            // Each tab is closed to the pointer through its images and raycaster, and to key
            // navigation through its NavigationButton; leaving one of them on would keep a way in.
            if (tab.mainImage != null) tab.mainImage.RaycastTarget = false;
            if (tab.baseImage != null) tab.baseImage.RaycastTarget = false;
            if (tab.GetComponent<NavigationButton>() is { } nav) nav.Enabled = false;
            if (tab.GetComponent<GraphicRaycaster>() is { } caster) caster.Enabled = false;
        }
    }

    private ShopPanel? PanelOf(TabType tab)
    {
        var menu = shopmenus[(int)tab];
        return menu != null ? menu.GetComponent<ShopPanel>() : null;
    }

    /// <summary>Switches tab and puts the equipped items back on the preview; ignored under the tutorial lock.</summary>
    public void ChangeTab(int tabNum)
    {
        if (isTutorial) return;
        if (tabNum < 0 || tabNum > 3)
        {
            Log.Warning($"Shop: there is no tab {tabNum}");
            return;
        }
        ChangeCurrentTab((TabType)tabNum);
        ResetFrontGun();
        ResetPlane();
        ResetRearGun();
        // Opening a tab counts as having seen its news. The front guns are left out because
        // SetNotifications keeps their badge hidden anyway.
        if (tabNum > 0 && notificationObjects[tabNum] != null) notificationObjects[tabNum]!.SetActive(false);
    }

    /// <summary>
    /// The old tab is released before the new one is taken, so choosing the current tab again, as
    /// Init may do, still ends right: its order goes to 9 and then to 11, and it finishes open.
    /// There is no range or lock check here; ChangeTab does both.
    /// </summary>
    public void ChangeCurrentTab(TabType tab)
    {
        var old = (int)currentTab;
        if (tabs[old] is { } oldTab)
        {
            oldTab.SetInteractable(true);
            if (oldTab.GetComponent<Canvas>() is { } c) c.SortingOrder = ClosedTabOrder;
        }
        shopmenus[old]?.ClosePanel();
        currentTab = tab;
        var i = (int)tab;
        if (tabs[i] is { } newTab)
        {
            newTab.SetInteractable(false);
            if (newTab.GetComponent<Canvas>() is { } c) c.SortingOrder = OpenTabOrder;
        }
        var panel = PanelOf(tab);
        if (panel == null) Log.Error($"Shop: the {tab} panel has no ShopPanel");
        else panel.ResetShopPanel();
        shopmenus[i]?.OpenPanel();
        if (panelText != null) panelText.Content = panelTexts[i] ?? string.Empty;
    }

    public void InitShopPanels()
    {
        for (var i = 0; i < shopmenus.Length; i++)
        {
            if (shopmenus[i] == null) continue;
            if (i == 0) shopmenus[i]!.OpenImmediately();
            else shopmenus[i]!.CloseImmediately();
        }
    }

    public void UpdateCoins()
    {
        var coins = Game.Data.GameData.instance?.fileHandler?.coins ?? 0;
        if (coinsText != null) coinsText.Content = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Fills the badges: the rear guns, planes and sidekicks unlocked since the last visit; the front-gun badge stays hidden.</summary>
    public void SetNotifications()
    {
        var a = rearGunsPanel?.CheckUnlockedItems() ?? 0;
        var b = planesPanel?.CheckUnlockedItems() ?? 0;
        var c = sidekicksPanel?.CheckUnlockedSidekicks() ?? 0;
        // Slot 0 holds a fixed 0 to keep the counts in tab order. With 2 rear guns, 0 planes and 1
        // sidekick the array is 0, 2, 0, 1, and the badges of tabs 1 and 3 show.
        int[] counts = [0, a, b, c];
        for (var i = 0; i < 4; i++)
        {
            if (notificationObjects[i] != null) notificationObjects[i]!.SetActive(i > 0 && counts[i] > 0);
            if (notificationTexts[i] != null) notificationTexts[i]!.Content = counts[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void ResetFrontGun() => player?.ResetFrontGun();

    public void ResetPlane() => player?.ResetPlane();

    public void ResetRearGun() => player?.ResetRearGun();

    /// <summary>
    /// The index is used directly as the enum's value, so item numbering has to match the enum's;
    /// the same holds for the plane and rear-gun setters.
    /// </summary>
    public void SetFrontGun(int index) => player?.SetFrontGun((FrontGunType)index);

    public void SetPlane(int index) => player?.SetPlane((PlaneType)index);

    public void SetRearGun(int index) => player?.SetRearGun((RearGunType)index, true);

    /// <summary>Stops the preview's fire and hides it.</summary>
    public void StopPlayerShoot()
    {
        if (player == null) return;
        player.StopShooting();
        player.GameObject.SetActive(false);
    }

    /// <summary>
    /// The open tab, not the calling button, decides what kind of item the index means. On the
    /// sidekicks tab no case matches and nothing is selected.
    /// </summary>
    public void SelectItem(int itemIndex)
    {
        if (player == null) return;
        switch (currentTab)
        {
            case TabType.FrontGuns: player.SelectFrontGun(itemIndex); break;
            case TabType.AltGuns: player.SelectRearGun(itemIndex); break;
            case TabType.Planes: player.SelectPlane(itemIndex); break;
        }
    }

    public bool CheckEquippedItem(int itemIndex) => player != null && player.CheckEquippedItem((int)currentTab, itemIndex);

    /// <summary>Shows or hides one info pop-out, placed at <paramref name="itemRect"/> in canvas space plus <paramref name="offset"/>.</summary>
    public void ShowInfoDialogue(bool show, bool forLock, RectTransform? itemRect, string info, Vector2? offset = null)
    {
        var o = offset ?? Vector2.Zero;
        var dialogue = forLock ? lockInfoDialogue : planeInfoDialogue;
        var text = forLock ? lockInfoText : planeInfoText;
        if (text != null) text.Content = info;
        if (dialogue == null) return;
        dialogue.SetActive(show);
        // The pop-out is already shown or hidden by now, so a call without an item rectangle still
        // toggles it and just leaves its position alone.
        if (itemRect == null || canvasRect == null || dialogue.Transform is not RectTransform rect) return;
        // The item's world position becomes canvas-local and loses its depth. A local point of
        // (120, 40) with an offset of (0, -30) places the pop-out at (120, 10).
        var local = canvasRect.InverseTransformPoint(itemRect.Position);
        rect.AnchoredPosition = new Vector2(local.X, local.Y) + o;
    }
}
