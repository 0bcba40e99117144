/*
 * Shows one item for sale and carries out its purchase, upgrade, sale and equipping. The owner
 * sets the category, shop and callbacks first; Init then finds the item's data, SetAttributes
 * draws lock, tick and stats, and ResetButton chooses which action buttons show and stores the
 * price. TappedBuy and SellButtonTapped only ask; BuyItem and SellItem make the change and meet in
 * AfterLevelChange, which refreshes the screens and saves. Levels and the equipped index live in
 * Preferences, while coins and completed missions come from the save record.
 */
using System.Globalization;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// One entry of an equipment tab: a front gun, rear gun or plane with its lock, level rows, equipped tick and an
/// action area that buys or upgrades for coins, equips, or sells back one level. Levels 0 to 5 live in the store
/// under the item's name; 0 means not owned.
/// </summary>
public class ShopButton : Behaviour
{
    /// <summary>
    /// The member names are data keys: they name the section of the shop data and the preference
    /// holding the equipped index. Renaming one would lose touch with both.
    /// </summary>
    public enum ButtonCategory
    {
        Category1 = 0,
        Category2 = 1,
        Category3 = 2,
    }

    public const string ExpandParameter = "Expand";
    public const string ContractState = "Contract";
    public const string UnlockAnimation = "unlock";
    public const float UnlockSoundDelay = 0.1f;
    public const float UnlockArrowDelay = 1.5f;
    public const string GainOpen = "<color=#22FF00>";
    public const string GainClose = "</color>";
    public const string BuyCaption = "BUY";
    public const string UpgradeCaption = "UPGRADE";
    public const string EquipCaption = "EQUIP";
    public const string MaxedCaption = "MAXED";
    public static readonly Color HoverColour = Color.FromBytes(255, 235, 4);

    // ---- set in the scene ----
    public int buttonIndex;
    public GameObject? buttonsConatiner;
    public GameObject? damageobject, bulletsObject;
    public Text? damageLabel, bulletsLabel;
    public GameObject? mainLabel, attributes;
    public GameObject? tick, arrow;
    public UIAnimatedSkeleton? lockSkeleton;
    public Text? lockLabel;
    public CustomButton? normalButton, coinButton, circleButton;
    public Text? normalCaption, coinCaption, priceLabel;
    public Text? titleLabel;

    // ---- set by the panel ----
    public Shop? shop;
    /// <summary>
    /// Has to be set before Init, which keeps the first entry it finds and does not look again.
    /// CategoryKey clamps it to 0..2, while the comparisons elsewhere use the raw value.
    /// </summary>
    public int Category { get; set; }
    public Action<ShopButton>? onTap, onSelect;

    // ---- run-time state ----
    public PList? buttonData;
    public Animator? animator;
    public string popupString = string.Empty;
    /// <summary>
    /// The buy price is stored by ResetButton and charged by BuyItem, so ResetButton must have run
    /// before a purchase. The sale price is stored when the sale question opens.
    /// </summary>
    public int buyAmount, sellAmount;
    public bool isExpanded, isLocked, unlockAnimationShown;

    public bool IsExpanded => isExpanded;

    public int ButtonIndex => buttonIndex;

    private string CategoryKey => ((ButtonCategory)Math.Clamp(Category, 0, 2)).ToString();

    private static FileHandler? Record => GameData.instance?.fileHandler;

    private static PList? MenuTexts => GameData.instance?.GetMenuData("ShopScene");

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void Start()
    {
        isExpanded = false;
        if (buttonsConatiner != null) buttonsConatiner.SetActive(false);
        // Starts the contract state at its end, so the entry appears closed at once instead of
        // playing the closing motion.
        animator?.Play(ContractState, 0, 1f);
        if (circleButton != null) circleButton.SetButtonColor(circleButton.PURPLE);
        if (normalButton != null) normalButton.defaultAction = Equip;
        if (coinButton != null) coinButton.defaultAction = TappedBuy;
        if (circleButton != null) circleButton.defaultAction = SellButtonTapped;
    }

    public void Init()
    {
        // Only a found entry ends the search for good; while the data is null, each call tries
        // again, and the warning is limited to one per item.
        if (buttonData != null) return;
        var section = GameData.instance?.GetShop()?.GetDict(CategoryKey);
        object? entry = null;
        // Keys count from 1 while indexes count from 0, so button 0 reads Gun1. Planes use the
        // same key pattern within their own section.
        section?.TryGetValue("Gun" + (buttonIndex + 1), out entry);
        buttonData = entry as PList;
        if (buttonData == null) Log.WarningOnce($"ShopButton.{CategoryKey}.{buttonIndex}", $"ShopButton: shop {CategoryKey} Gun{buttonIndex + 1} is not a dictionary; the item shows nothing");
    }

    private string? ItemName => buttonData?.GetText("Name");

    /// <summary>
    /// A missing level reads as 0, and since completed missions are not below 0, such an item is
    /// not locked.
    /// </summary>
    public int GetUnlockLevel() => buttonData != null && buttonData.TryGetInt("UnlockLevel", out var v) ? v : 0;

    /// <summary>The stored level read into 0..5.</summary>
    public int StoredLevel => ItemName is { } n ? Math.Clamp(Preferences.GetInt(n, 0), 0, PlayerShop.MaxLevel) : 0;

    /// <summary>The level as the button shows it: the first front gun and the first plane show a stored 0 as 1.</summary>
    public int Level
    {
        get
        {
            var stored = StoredLevel;
            // A stored 0 for the first gun or plane becomes 1, so the starting items count as
            // owned without anything being written. The first rear gun keeps its 0 and has to be
            // bought.
            return stored == 0 && buttonIndex == 0 && Category != (int)ButtonCategory.Category2 ? 1 : stored;
        }
    }

    /// <summary>
    /// The price under a level is the cost of reaching it: going from 2 to 3 costs the L3 entry,
    /// and selling level 3 pays the same entry back. A missing entry counts as 0.
    /// </summary>
    private int Price(int level) =>
        buttonData?.GetDict("Price") is { } p && p.TryGetInt("L" + level, out var v) ? v : 0;

    private int Stat(string stat, int level) =>
        level > 0 && buttonData?.GetDict("Stats")?.GetDict(stat)?.GetDict("Level") is { } l && l.TryGetInt("L" + level, out var v) ? v : 0;

    /// <summary>
    /// Defaults to 0, so the first item counts as equipped where nothing was chosen yet.
    /// SetAttributes therefore also asks for a level above 0 before it shows the tick.
    /// </summary>
    private int EquippedIndex => Preferences.GetInt(CategoryKey, 0);

    public bool ToggleButtonsContainer
    {
        set
        {
            if (buttonsConatiner != null) buttonsConatiner.SetActive(value);
            if (attributes != null)
            {
                attributes.SetActive(value);
                // The plain label and the attributes trade places, so the two are not shown
                // together; without an attributes object the label is left as it is.
                if (mainLabel != null) mainLabel.SetActive(!value);
            }
            SetAttributes(value);
        }
    }

    public void SetAttributes(bool isOpen)
    {
        if (buttonData == null) return;
        var unlock = GetUnlockLevel();
        // Recomputed on each call, and ButtonTapped relies on the last result. An item with unlock
        // level 5 is locked at 4 completed missions and open at 5; a missing record counts as 0
        // missions.
        isLocked = (Record?.missionsCompleted ?? 0) < unlock;
        if (arrow != null) arrow.SetActive(!isLocked);
        if (lockSkeleton != null) lockSkeleton.GameObject.SetActive(isLocked);
        if (lockLabel != null) lockLabel.Content = unlock.ToString(CultureInfo.InvariantCulture);
        var level = Level;
        if (tick != null) tick.SetActive(EquippedIndex == buttonIndex && !isLocked && level > 0);
        if (circleButton != null)
        {
            circleButton.SetInteractable(isOpen);
            // Selling starts at level 2, so a sale takes off an upgrade and cannot give up the
            // item itself. Planes have no sell button.
            circleButton.GameObject.SetActive(level >= 2 && level <= 5 && Category != (int)ButtonCategory.Category3);
        }
        if (Category == (int)ButtonCategory.Category3) return;
        Row(damageobject, damageLabel, "stat1", level, isOpen);
        Row(bulletsObject, bulletsLabel, "stat2", level, isOpen);
    }

    private void Row(GameObject? row, Text? label, string stat, int level, bool isOpen)
    {
        if (row == null || !row.ActiveSelf || label == null) return;
        var cur = Stat(stat, level);
        // At the top level there is no next step, so the gain is 0. With 10 now and 14 next, an
        // open row reads 10 followed by +4 in the gain colour; an unowned item shows only the
        // gain.
        var gain = level + 1 <= PlayerShop.MaxLevel ? Stat(stat, level + 1) - cur : 0;
        var text = cur != 0 ? cur.ToString(CultureInfo.InvariantCulture) : string.Empty;
        if (isOpen) text += GainOpen + (gain != 0 ? "+" + gain.ToString(CultureInfo.InvariantCulture) : string.Empty) + GainClose;
        label.Content = text;
    }

    /// <summary>Sets up the buy, upgrade, equip and sell buttons for the item's state and moves the focus to one of them.</summary>
    public void ResetButton()
    {
        if (buttonData == null) Init();
        var level = Level;
        var equipped = EquippedIndex == buttonIndex;
        // Prepared for an upgrade: at level 2 the text ends in 3. The branch for an item not yet
        // owned replaces it with the purchase question.
        popupString = Text("upgradeToLevel") + " " + (level + 1).ToString(CultureInfo.InvariantCulture);
        var plane = Category == (int)ButtonCategory.Category3;
        CustomButton? focus;
        if (level == 0)
        {
            Show(normalButton, false);
            buyAmount = Price(1);
            Coin(coinButton?.YELLOW, BuyCaption, buyAmount);
            popupString = Text("buyPopup");
            // Each branch names the button it has just shown, so the focus does not stay on one
            // that was hidden.
            focus = coinButton;
        }
        else if (!plane && level < PlayerShop.MaxLevel)
        {
            // An equipped item that can still be upgraded needs no equip button, so just the coin
            // button remains.
            if (equipped) Show(normalButton, false);
            else Normal(true, EquipCaption);
            buyAmount = Price(level + 1);
            Coin(coinButton?.BLUE, UpgradeCaption, buyAmount);
            focus = coinButton;
        }
        else
        {
            // Reached by an owned plane or an item at the top level: there is nothing left to buy,
            // so the choice is between equipping and a disabled caption.
            Show(coinButton, false);
            if (equipped) Normal(false, MaxedCaption);
            else Normal(true, EquipCaption);
            focus = normalButton;
        }
        if (focus != null && focus.GetComponent<NavigationButton>() is { } nav) NavigationButton.ChangeCurrentlySelected(nav, true);
    }

    private static void Show(CustomButton? b, bool show)
    {
        if (b != null) b.GameObject.SetActive(show);
    }

    private void Normal(bool usable, string caption)
    {
        if (normalButton == null) return;
        normalButton.GameObject.SetActive(true);
        normalButton.SetButtonColor(usable ? normalButton.GREEN : normalButton.YELLOW);
        normalButton.SetInteractable(usable);
        if (normalCaption != null) normalCaption.Content = caption;
    }

    private void Coin(Color? colour, string caption, int price)
    {
        if (coinButton == null) return;
        coinButton.GameObject.SetActive(true);
        // The colour is null when the caller had no coin button to read it from, which is why the
        // parameter is nullable.
        if (colour is { } c) coinButton.SetButtonColor(c);
        if (coinCaption != null) coinCaption.Content = caption;
        if (priceLabel != null) priceLabel.Content = price.ToString(CultureInfo.InvariantCulture);
    }

    private static string Text(string key) => MenuTexts?.GetText(key) ?? key;

    private bool NewlyAvailable()
    {
        if (buttonData == null) return false;
        // The starting items are owned from the beginning, so they are not announced as new.
        if (buttonIndex == 0 && Category != (int)ButtonCategory.Category2) return false;
        var unlock = GetUnlockLevel();
        var r = Record;
        if (r == null) return false;
        // The unlock level must lie above the last visit's mark and at or below the completed
        // missions. With a last visit at 10 and 14 completed, level 12 is new, while 10 was known
        // already and 15 is still locked.
        return r.lastLevelVisitingShop < unlock && unlock <= r.missionsCompleted && !unlockAnimationShown;
    }

    /// <summary>Plays the unlock animation once when the item became available since the last shop visit.</summary>
    public void CheckUnlockedItems()
    {
        if (!NewlyAvailable()) return;
        // Set before the effects start, so a second call does nothing. Without it the lock would
        // shrink by half again, as the scale below is multiplied and not assigned.
        unlockAnimationShown = true;
        if (arrow != null) arrow.SetActive(false);
        if (lockSkeleton != null)
        {
            lockSkeleton.GameObject.SetActive(true);
            lockSkeleton.Transform.LocalScale *= 0.5f;
            lockSkeleton.SetAnimation(0, UnlockAnimation, false);
        }
        Tween.Sequence().AppendInterval(UnlockSoundDelay).AppendCallback(() => AudioManager.instance?.PlaySound(AudioType.Menu, "boss_unlock", 1f)).SetTarget(this);
        if (lockLabel != null) lockLabel.GameObject.SetActive(false);
        // The delayed callback holds the arrow as it is now, not the field, and checks it again
        // when it runs.
        var shownArrow = arrow;
        Tween.Sequence().AppendInterval(UnlockArrowDelay).AppendCallback(() => { if (shownArrow != null) shownArrow.SetActive(true); }).SetTarget(this);
    }

    public bool CheckIfUnlocked()
    {
        // The data must be loaded first, because NewlyAvailable answers false without it and the
        // item would be missing from the badge count.
        Init();
        return NewlyAvailable();
    }

    /// <summary>
    /// Keeps a second question from being started over an open one. In ButtonTapped it stands after
    /// the lock test, so tapping a locked item logs nothing.
    /// </summary>
    private static bool PopUpOpen(string what)
    {
        var popup = MainMenuController.instance?.popup;
        if (popup == null || !popup.GameObject.ActiveInHierarchy) return false;
        Log.Info($"ShopButton: {what} while a pop-up is open is skipped");
        return true;
    }

    public void ButtonTapped()
    {
        if (isLocked || PopUpOpen("a tap")) return;
        // The state flips before the callbacks run, so they see the new value. On closing, the
        // focus goes back to the entry itself.
        isExpanded = !isExpanded;
        animator?.SetBool(ExpandParameter, isExpanded);
        onTap?.Invoke(this);
        onSelect?.Invoke(this);
        if (!isExpanded && GetComponent<NavigationButton>() is { } nav) NavigationButton.ChangeCurrentlySelected(nav, true);
    }

    /// <summary>
    /// Sets the state without raising onTap or onSelect, so a handler of those callbacks can close
    /// other entries without calling itself again.
    /// </summary>
    public void ExpandButton(bool expand)
    {
        isExpanded = expand;
        animator?.SetBool(ExpandParameter, expand);
    }

    public void TappedBuy()
    {
        var controller = MainMenuController.instance;
        if (controller == null || PopUpOpen("a purchase")) return;
        var title = titleLabel?.Content ?? string.Empty;
        // Exactly enough is enough: 100 coins buy an item that costs 100. Without a record the
        // balance counts as 0.
        if ((Record?.coins ?? 0) < buyAmount)
        {
            popupString = Text("brokePopup");
            controller.CreateMessagePopup(title, popupString, false);
        }
        else controller.CreatePopup(title, popupString, BuyItem);
        ReturnFocusOnClose(controller);
    }

    private static void ReturnFocusOnClose(MainMenuController controller)
    {
        // The focus is noted when the question opens and given back if it is declined. After an
        // accepted one, ResetButton chooses the focus instead.
        var node = NavigationButton.currentlySelected;
        if (controller.popup != null) controller.popup.addedNoCallback = () => NavigationButton.ChangeCurrentlySelected(node, true);
    }

    public void BuyItem()
    {
        Play("chestOpen");
        Play("levelUp");
        var record = Record;
        // Charged before AfterLevelChange, whose ResetButton call overwrites buyAmount with the
        // price of the following level. The balance was compared in TappedBuy and is not compared
        // again here.
        if (record != null) record.coins -= buyAmount;
        // Raised from the level the button shows, so the first gun's stored 0 (shown as 1) becomes 2.
        if (ItemName is { } name) Preferences.SetInt(name, Math.Clamp(Level + 1, 0, PlayerShop.MaxLevel));
        AfterLevelChange(record, upgraded: true);
        // Leaving comes last, after the purchase has been saved.
        if (shop != null && shop.isTutorial) MainMenuController.instance?.LoadMainMenu();
    }

    public void SellButtonTapped()
    {
        var controller = MainMenuController.instance;
        if (controller == null || PopUpOpen("a sale")) return;
        // Fixed when the question opens, so the sum shown to the player is the sum that SellItem
        // pays.
        sellAmount = Price(StoredLevel);
        controller.CreatePopup(titleLabel?.Content ?? string.Empty, Text("sellUpgrade") + " " + sellAmount.ToString(CultureInfo.InvariantCulture), SellItem);
        ReturnFocusOnClose(controller);
    }

    public void SellItem()
    {
        Play("chestOpen");
        Play("levelUp");
        var record = Record;
        if (record != null) record.coins += sellAmount;
        // A stored 3 becomes 2 after its L3 price has been paid back; the clamp keeps the result
        // from falling below 0.
        if (ItemName is { } name) Preferences.SetInt(name, Math.Clamp(StoredLevel - 1, 0, PlayerShop.MaxLevel));
        AfterLevelChange(record, upgraded: false);
    }

    // The coins, the button and the preview follow a bought or sold level; the record is saved.
    private void AfterLevelChange(FileHandler? record, bool upgraded)
    {
        shop?.UpdateCoins();
        // The sidekick screen shows the same coins.
        if (MainMenuController.instance?.sidekicksMenu is { } sidekicks) sidekicks.UpdateCoins();
        // Brings the buttons, the price and the next question in line with the new level; without
        // it a second purchase would charge the old price.
        ResetButton();
        SetAttributes(true);
        var player = MainMenuController.instance?.player;
        if (player != null)
        {
            player.UpdateFrontGunLevel();
            player.UpdateRearGunLevel();
            if (upgraded) player.PlayUpgradeEffect();
        }
        // Saved at the end, once the coins and the level have both changed.
        record?.SaveData(true);
    }

    public void Equip()
    {
        Play("equip");
        // Written before the redraw, because the tick compares this stored index with the button's
        // own.
        Preferences.SetInt(CategoryKey, buttonIndex);
        shop?.SelectItem(buttonIndex);
        onTap?.Invoke(this);
        SetAttributes(true);
        Record?.SaveData(true);
    }

    public void MouseOver()
    {
        onSelect?.Invoke(this);
        if (titleLabel != null) titleLabel.Color = HoverColour;
    }

    public void MouseExit()
    {
        // An open entry keeps its hover colour when the pointer leaves; the label turns white only
        // on an exit while the entry is closed.
        if (!isExpanded && titleLabel != null) titleLabel.Color = Color.White;
    }

    private static void Play(string sound) => AudioManager.instance?.PlaySound(AudioType.Menu, sound, 1f);
}
