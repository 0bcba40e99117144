using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.Menus;

/// <summary>One sidekick slot of the panel: its button, the lock over it and the completed missions that open it.</summary>
public class SidekickButton
{
    public Button? button;
    public SkeletonBehaviour? lockSkeleton;
    public int unlockLevel;
    public bool isLocked;
    public bool unlockAnimationShown;
}

/// <summary>
/// The sidekick screen of the shop scene: a row of slots, the card and the animated preview of the sidekick in
/// view with its price and description, the player's coins and diamonds, and an equip or a buy button. Prices,
/// balances, purchases and the equipped sidekick are the Lua layer's (read from the battle bridge and asked of
/// "BattleManager."); which slots are open follows the completed missions and the missions' sidekick rewards.
/// A purchase is two-phase: it is sent to Lua, and only Lua's answer marks the bought sidekick, equips it and
/// refreshes the balances, whichever sidekick is in view by then.
/// </summary>
public class SidekicksPanel : Behaviour, ISidekickPanel
{
    public const int SlotCount = 6;
    public const int GroupIdBase = 10001;
    public const int PriceDiamonds = 1;
    public const int PriceCoins = 2;
    public const string EquippedKey = "Category5";
    public const string ShopCategory = "Category5";
    public const string ShopEntryPrefix = "Gun";
    public const string MissionPrefix = "Mission";
    public const string MenuName = "ShopScene";
    public const string BuyPopupKey = "buyPopup";
    public const string BrokePopupKey = "brokePopup";
    public const string LockTipText = "通关主线第{0}关后解锁";
    public const string NoDiamondsText = "钻石不足，是否前往充值";
    public const string NoCoinsText = "金币不足，是否前往充值";

    public const string LuaGetDiamond = "BattleManager.GetDiamond";
    public const string LuaOnClickEquip = "BattleManager.OnClickEuip";
    public const string LuaBuySidekick = "BattleManager.BuySidekick";

    public const string MenuIdleAnimation = "menuIdle";
    public const string SelectAnimation = "select";
    public const string CardEffectAnimation = "powerUp2";
    public const string UnlockAnimation = "unlock";
    public const string AnimatorMainState = "Main";
    public const string AnimatorDefaultState = "Default";
    public const string UnlockSound = "boss_unlock";
    public const string EquipSound = "powerUpCollected";

    public const float CardEffectStartTime = 1.9f;
    public const float CardEffectDelay = 0.3f;
    public const float CardEffectReplayTime = 0.7f;
    public const float UnlockSoundDelay = 0.1f;
    public const float TipHeight = 3f;
    public const float TipDuration = 1f;

    /// <summary>The sidekick beside the plane preview: 2 units towards lower left, 20 degrees below the horizontal.</summary>
    public static readonly Vector2 BesidePlaneOffset = new(-1.8793852f, -0.6840403f);
    public const float BesidePlaneScale = 0.6f;

    /// <summary>
    /// The scale of a sidekick's preview on this screen: the sidekick skeletons are 2 units wide and a UI skeleton is
    /// drawn in canvas units, so at this scale the sidekick fills the 260 units of the preview area.
    /// </summary>
    public const float PreviewScale = 130f;

    public Image? background;
    public Vector2 bgSize;
    public RectTransform? sidekickScreenRect;

    public Image? cardImage, cardCloneImage, recruitImage, recruitCloneImage;
    public Animator? cardAnimator, cardPushAnimator, sideKicksAnimator;
    public SkeletonBehaviour? cardEffectSkeleton;
    public GameObject? cardCloneButton;
    public SkeletonBehaviour?[] sidekickSkeletons = new SkeletonBehaviour?[SlotCount];
    /// <summary>One world skeleton per sidekick index, shown beside the equipment screen's plane preview.</summary>
    public SkeletonBehaviour?[] besidePlaneSkeletons = new SkeletonBehaviour?[SlotCount];
    public Sprite?[] sidekickCards = new Sprite?[SlotCount];
    public Sprite? noSidekickSprite;

    public CustomButton? normalButton;
    public CustomButton? coinsButton;
    public Text? priceText, descriptionText, coinsText, diamondText;
    public GameObject? CoinGo, DiamondGo;
    public SidekickButton[] sidekickButtons = [];
    public Material? normalMaterial, greyscaleMaterial;

    public GameObject? TipTemplate;
    public Transform? TipParent;

    public int g_money;
    public int g_diamond;

    /// <summary>The legacy coin price; 0 leaves prices to the Lua layer.</summary>
    public int buyAmount;
    public bool isInitialized;
    public int currentSidekick;
    public int selectedSidekick;
    public int CurrentGroupID;
    public Equipment.Types.Item? CurrentEquipment;

    // Declared with the panel and not used by it.
    public GameObject? equipButton, buyButton;
    public bool unlockAnimationShown;

    /// <summary>The sidekick whose purchase was sent to Lua and not answered yet; none when nothing waits.</summary>
    public int? pendingPurchase;

    // The coins the waiting purchase costs (0 for one paid in diamonds).
    private int pendingCoins;

    private Routine? cardEffectRoutine;
    private readonly HashSet<int> missingRecordLogged = new();

    private static LuaBattleBridge Bridge => LuaBattleBridge.Instance;

    private static MainMenuController? Switcher => MainMenuController.instance;

    private static FileHandler? Record => GameData.instance?.fileHandler;

    private SidekickButton? Slot(int index) => index >= 0 && index < sidekickButtons.Length ? sidekickButtons[index] : null;

    private SkeletonBehaviour? Preview(int index) => index >= 0 && index < sidekickSkeletons.Length ? sidekickSkeletons[index] : null;

    private SkeletonBehaviour? BesidePlane(int index) => index >= 0 && index < besidePlaneSkeletons.Length ? besidePlaneSkeletons[index] : null;

    private Sprite? Card(int index) => index >= 0 && index < sidekickCards.Length ? sidekickCards[index] : null;

    // The bridge forgets the panel when its scene is left.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Bridge.SidekicksPanel, this)) Bridge.SidekicksPanel = null;
    }

    // ---------------- opening ----------------

    /// <summary>The one-time set-up: the equipped sidekick from Lua, the screen's fit, the buttons and the unlock levels.</summary>
    public void Initialize()
    {
        if (isInitialized) return;
        isInitialized = true;
        CurrentGroupID = 0;
        CurrentEquipment = null;
        var equipped = Bridge.CurrentSidekickID;
        if (equipped > 0)
        {
            if (EquipmentScheme.Instance.TryGetItem(equipped, out var row))
            {
                CurrentEquipment = row;
                CurrentGroupID = row.GroupID - GroupIdBase;
            }
            else Log.Error($"SidekicksPanel: equipment {equipped.ToString(CultureInfo.InvariantCulture)} id dont exist; no sidekick is equipped");
        }
        if (CurrentGroupID < 0 || CurrentGroupID >= SlotCount)
        {
            Log.Error($"SidekicksPanel: the equipped sidekick's group {CurrentGroupID + GroupIdBase} names no slot; no sidekick is equipped");
            CurrentGroupID = 0;
            CurrentEquipment = null;
        }

        if (Switcher is { } switcher)
        {
            switcher.SetSize(background != null ? background.RectTransform : null, bgSize);
            switcher.SetScreenSize(sidekickScreenRect);
        }
        Globals.sidekickType = (SidekickType)CurrentGroupID;
        selectedSidekick = CurrentGroupID;
        if (coinsButton != null)
        {
            coinsButton.SetButtonColor(coinsButton.YELLOW);
            coinsButton.defaultAction = BuyTapped;
        }
        if (normalButton != null) normalButton.defaultAction = Equip;
        PlayCardEffect(CardEffectStartTime);
        ReadUnlockLevels();
    }

    private void ReadUnlockLevels()
    {
        var missions = GameData.instance?.GetMissions();
        if (missions == null)
        {
            Log.Warning("SidekicksPanel: no mission data; the slots keep their unlock levels");
            return;
        }
        for (var n = 0; n < missions.Count; n++)
        {
            var entry = missions.GetDict(MissionPrefix + n.ToString(CultureInfo.InvariantCulture));
            var rewards = entry?.GetDict("Rewards");
            if (rewards == null || !rewards.TryGetInt("SideKick", out var k) || k <= 0) continue;
            if (k > sidekickButtons.Length || sidekickButtons[k - 1] == null)
            {
                Log.Warning($"SidekicksPanel: mission {n} rewards sidekick slot {k}, which the panel lacks; the reward is skipped");
                continue;
            }
            sidekickButtons[k - 1].unlockLevel = n;
        }
    }

    /// <summary>Opens the panel: balances, previews, slots, the sidekick in view, the recruit card and the focus.</summary>
    public void Init()
    {
        Initialize();
        ReadBalances();
        Bridge.SidekicksPanel = this;
        UpdateCoins();
        for (var i = 0; i < sidekickSkeletons.Length; i++)
            if (sidekickSkeletons[i] != null) sidekickSkeletons[i]!.GameObject.SetActive(false);
        currentSidekick = selectedSidekick;
        if (Preview(currentSidekick) is { } preview) preview.Transform.LocalPosition = Vector3.Zero;
        SetUpSlots();
        ChangeSidekick(currentSidekick);

        if (recruitImage != null)
        {
            var slot0Locked = Slot(0)?.isLocked ?? true;
            var owned = CurrentEquipment != null && CurrentEquipment.GroupID > 0 && Bridge.AllHadBuyEquipmentID.Contains(CurrentEquipment.GroupID);
            recruitImage.Sprite = slot0Locked || !owned ? noSidekickSprite : Card(currentSidekick);
        }
        if (Slot(currentSidekick)?.button is { } button && button.GetComponent<NavigationButton>() is { } node)
            NavigationButton.ChangeCurrentlySelected(node, true);
    }

    // The player's coins are the progress record's: the equipment screen spends the same coins and the payout
    // saves them. Diamonds are the outer game's.
    private void ReadBalances()
    {
        g_money = Math.Max(0, Record?.coins ?? 0);
        diamondsKnown = ReadBalance(LuaGetDiamond, out g_diamond);
    }

    /// <summary>Whether the outer game's last diamond balance was a whole number of 0 or more.</summary>
    public bool diamondsKnown;

    /// <summary>
    /// A balance from the outer game: a whole number of 0 or more is taken; a missing function gives 0; anything
    /// else (negative, NaN, not a number) is shown as 0 with a warning and answers false until a valid one arrives.
    /// </summary>
    private static bool ReadBalance(string function, out int balance)
    {
        balance = 0;
        if (LuaManager.Instance.GetFunction(function) is not { } handle) return true;
        object? value;
        try
        {
            value = handle.Invoke<object>();
        }
        finally
        {
            handle.Release();
        }
        double number = value switch
        {
            long l => l,
            double d => d,
            _ => double.NaN,
        };
        if (double.IsFinite(number) && number >= 0 && number <= int.MaxValue && Math.Floor(number) == number)
        {
            balance = (int)number;
            return true;
        }
        Log.Warning($"SidekicksPanel: {function} answered {value ?? "nil"}, not a balance; 0 is shown and buying waits for a valid balance");
        return false;
    }

    private void SetUpSlots()
    {
        var c = Record?.missionsCompleted ?? 0;
        var v = Record?.lastLevelVisitingShop ?? 0;
        foreach (var slot in sidekickButtons)
        {
            if (slot == null) continue;
            var u = slot.unlockLevel;
            if (slot.button != null)
            {
                slot.button.Interactable = true;
                if (slot.button.Image is { } picture) picture.Material = c < u ? greyscaleMaterial : normalMaterial;
            }
            slot.isLocked = c < u;
            if (slot.lockSkeleton != null) slot.lockSkeleton.GameObject.SetActive(slot.isLocked);
            if (c >= u && v < u && !slot.unlockAnimationShown)
            {
                slot.unlockAnimationShown = true;
                if (slot.lockSkeleton != null)
                {
                    slot.lockSkeleton.GameObject.SetActive(true);
                    slot.lockSkeleton.Transform.LocalScale *= 0.5f;
                    slot.lockSkeleton.SetAnimation(0, UnlockAnimation, false);
                }
                StartRoutine(PlayUnlockSound());
            }
        }
    }

    private static IEnumerator PlayUnlockSound()
    {
        yield return Wait.Seconds(UnlockSoundDelay);
        PlayMenuSound(UnlockSound);
    }

    private static void PlayMenuSound(string name)
    {
        if (AudioManager.instance is { } audio) audio.PlaySound(AudioType.Menu, name, 1f);
    }

    /// <summary>The slots opened since the last shop visit whose opening has not been played in this visit.</summary>
    public int CheckUnlockedSidekicks()
    {
        Initialize();
        var c = Record?.missionsCompleted ?? 0;
        var v = Record?.lastLevelVisitingShop ?? 0;
        return sidekickButtons.Count(s => s != null && c >= s.unlockLevel && v < s.unlockLevel && !s.unlockAnimationShown);
    }

    // ---------------- the sidekick in view ----------------

    /// <summary>Puts sidekick <paramref name="index"/> in view with its card, preview, price, description and buttons.</summary>
    public void ChangeSidekick(int index)
    {
        if (index < 0 || index >= SlotCount)
        {
            Log.Warning($"SidekicksPanel.ChangeSidekick: {index} is not a sidekick index; the view is unchanged");
            return;
        }
        if (Slot(currentSidekick)?.button is { } previous) previous.Interactable = true;
        if (Preview(currentSidekick) is { } previousPreview) previousPreview.GameObject.SetActive(false);
        currentSidekick = index;
        if (Slot(index)?.button is { } marked) marked.Interactable = false;

        if (cardImage != null) cardImage.Sprite = Card(index);
        if (cardAnimator != null) cardAnimator.Play(AnimatorMainState, 0, 0f);
        if (sideKicksAnimator != null) sideKicksAnimator.Play(AnimatorMainState, 0, 0f);
        if (Preview(index) is { } preview)
        {
            preview.GameObject.SetActive(true);
            preview.Transform.LocalPosition = Vector3.Zero;
            preview.Transform.LocalScale = new Vector3(PreviewScale, PreviewScale, 1f);
            preview.SetAnimation(0, MenuIdleAnimation, true);
        }

        var locked = Slot(index)?.isLocked ?? false;
        var hasRecord = TryRecord(index, out var record);
        if (priceText != null) priceText.Content = hasRecord ? record.price.ToString(CultureInfo.InvariantCulture) : string.Empty;
        if (CoinGo != null) CoinGo.SetActive(hasRecord && record.priceType == PriceCoins);
        if (DiamondGo != null) DiamondGo.SetActive(hasRecord && record.priceType == PriceDiamonds);
        if (descriptionText != null) descriptionText.Content = ShopEntry(index)?.GetText("Description") ?? string.Empty;

        var bought = Bridge.AllHadBuyEquipmentID.Contains(GroupIdBase + index);
        if (normalButton != null) normalButton.GameObject.SetActive(bought && index != selectedSidekick);
        if (coinsButton != null)
        {
            coinsButton.GameObject.SetActive(!bought);
            coinsButton.SetInteractable(!locked && hasRecord);
        }
    }

    private bool TryRecord(int index, out LuaBattleBridge.SidekickStoreData record)
    {
        if (Bridge.StoreData != null && Bridge.StoreData.TryGetValue(index, out record)) return true;
        record = default;
        if (missingRecordLogged.Add(index))
            Log.Warning($"SidekicksPanel: the Lua layer sent no store record for sidekick {index} (item {LuaBattleBridge.StoreItemIdBase + index}); it shows no price and cannot be bought");
        return false;
    }

    private static PList? ShopEntry(int index) =>
        GameData.instance?.GetShop()?.GetDict(ShopCategory)?.GetDict(ShopEntryPrefix + (index + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>The slot buttons' action: sidekick <paramref name="index"/> comes into view when its slot is open.</summary>
    public void SetSidekick(int index)
    {
        var slot = Slot(index);
        if (slot?.button != null && EventSystem.Current is { } events) events.SetSelectedGameObject(slot.button.GameObject);
        if (slot != null && !slot.isLocked && index != currentSidekick) ChangeSidekick(index);
    }

    /// <summary>A locked slot's action: a floating tip with the missions that open it.</summary>
    public void LockTip(int index)
    {
        var level = Slot(index)?.unlockLevel ?? 0;
        ShowTip(string.Format(CultureInfo.InvariantCulture, LockTipText, level.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>A copy of the tip template with <paramref name="str"/> that rises to height 3 in 1 s and goes.</summary>
    public void ShowTip(string str)
    {
        if (TipTemplate == null)
        {
            Log.Warning($"SidekicksPanel: no tip template; \"{str}\" is not shown");
            return;
        }
        var tip = EngineObject.Instantiate(TipTemplate, TipParent ?? Transform);
        var text = tip.GetComponentInChildren<Text>(true);
        if (text != null) text.Content = str;
        tip.SetActive(true);
        tip.Transform.TweenMoveY(TipHeight, TipDuration).OnComplete(() => EngineObject.Destroy(tip));
    }

    /// <summary>Clears the UI's selected object.</summary>
    public void Deselect()
    {
        if (EventSystem.Current is { } events) events.SetSelectedGameObject(null);
    }

    // ---------------- equipping and buying ----------------

    /// <summary>Equips the sidekick in view.</summary>
    public void SelectSidekick() => SelectSidekick(currentSidekick);

    private void SelectSidekick(int i)
    {
        var card = Card(i);
        if (cardCloneImage != null) cardCloneImage.Sprite = card;
        if (recruitImage != null) recruitImage.Sprite = card;
        if (recruitCloneImage != null) recruitCloneImage.Sprite = card;
        Preferences.SetInt(EquippedKey, i);
        LuaManager.Instance.RunLuaFunction(LuaOnClickEquip, i);
        PlayMenuSound(EquipSound);
        selectedSidekick = i;
        Globals.sidekickType = (SidekickType)i;
        if (Preview(i) is { } preview)
        {
            preview.SetAnimation(0, SelectAnimation, false);
            preview.AddAnimation(0, FollowUpAnimation(i), true);
        }
        if (cardAnimator != null) cardAnimator.Play(AnimatorDefaultState, 0, 0f);
        if (cardPushAnimator != null) cardPushAnimator.Play(AnimatorMainState, 0, 0f);
        StopRoutine(cardEffectRoutine);
        cardEffectRoutine = StartRoutine(ReplayCardEffect());
        Record?.SaveData();
    }

    /// <summary>What a sidekick's preview loops after "select".</summary>
    public static string FollowUpAnimation(int index) => index switch
    {
        1 => "shoot",
        2 => "select2",
        _ => "idle",
    };

    private IEnumerator ReplayCardEffect()
    {
        yield return Wait.Seconds(CardEffectDelay);
        PlayCardEffect(CardEffectReplayTime);
    }

    private void PlayCardEffect(float trackTime)
    {
        if (cardEffectSkeleton == null) return;
        var entry = cardEffectSkeleton.SetAnimation(0, CardEffectAnimation, false);
        if (entry != null) entry.TrackTime = trackTime;
    }

    /// <summary>The equip button's action.</summary>
    public void Equip()
    {
        SelectSidekick();
        if (cardCloneButton != null) cardCloneButton.SetActive(true);
    }

    /// <summary>The buy button's action: the recharge question when the balance is short, else the buy question.</summary>
    public void BuyTapped()
    {
        var i = currentSidekick;
        if (Slot(i)?.isLocked == true) return;
        if (!TryRecord(i, out var r)) return;
        var diamonds = r.priceType == PriceDiamonds;
        if (pendingPurchase != null)
        {
            Log.Info($"SidekicksPanel.BuyTapped: the purchase of sidekick {pendingPurchase} is waiting for its answer; nothing more is bought");
            return;
        }
        UpdateCoins();
        if (diamonds && !diamondsKnown)
        {
            Log.Warning("SidekicksPanel.BuyTapped: the diamond balance is not known; nothing is bought");
            return;
        }
        var balance = diamonds ? g_diamond : g_money;
        if (balance < r.price)
        {
            Switcher?.CreatePopup(string.Empty, diamonds ? NoDiamondsText : NoCoinsText, GoToStore);
            return;
        }
        var title = ShopEntry(i)?.GetText("Label") ?? string.Empty;
        var menu = GameData.instance?.GetMenuData(MenuName);
        if ((Record?.coins ?? 0) < buyAmount)
        {
            // A plain message, as the item buttons show it: the input layout would have no way to close.
            Switcher?.CreateMessagePopup(title, menu?.GetText(BrokePopupKey) ?? string.Empty, false);
            return;
        }
        Switcher?.CreatePopup(title, menu?.GetText(BuyPopupKey) ?? string.Empty, BuySidekick);
        var node = NavigationButton.currentlySelected;
        if (Switcher?.popup is { } popup) popup.addedNoCallback = () => NavigationButton.ChangeCurrentlySelected(node, true);
    }

    /// <summary>Yes in the recharge question: the Lua layer's recharge page.</summary>
    public void GoToStore() => LuaManager.Instance.RunLuaFunction(MainMenuController.LuaGoToMain, 1);

    /// <summary>Yes in the buy question: sends the purchase of the sidekick in view to Lua and remembers it until the answer.</summary>
    public void BuySidekick()
    {
        if (pendingPurchase != null || !TryRecord(currentSidekick, out var r)) return;
        if (Record is { } record) record.coins -= buyAmount;
        pendingPurchase = currentSidekick;
        pendingCoins = r.priceType == PriceDiamonds ? 0 : r.price;
        LuaManager.Instance.RunLuaFunction(LuaBuySidekick, r.itemID);
        UpdateCoins();
    }

    /// <summary>Lua's answer to a purchase: the sidekick bought is equipped and marked as bought.</summary>
    public virtual void LuaBuySuccess()
    {
        if (pendingPurchase is not { } bought)
        {
            Log.Warning("SidekicksPanel.LuaBuySuccess: no purchase is waiting for an answer; it is ignored");
            return;
        }
        pendingPurchase = null;
        // A sidekick priced in coins is paid from the player's coins once the outer game has confirmed it; the
        // equip below saves the record.
        if (Record is { } record) record.coins = Math.Max(0, record.coins - pendingCoins);
        pendingCoins = 0;
        SelectSidekick(bought);
        if (cardCloneButton != null) cardCloneButton.SetActive(false);
        UpdateCoins();
        if (Switcher?.shopMenu is { } equipment) equipment.UpdateCoins();
        if (!Bridge.AllHadBuyEquipmentID.Contains(GroupIdBase + bought)) Bridge.AllHadBuyEquipmentID.Add(GroupIdBase + bought);
    }

    /// <summary>The panel's submit: buys the sidekick in view, or equips it when it is bought and not equipped.</summary>
    public void Submit()
    {
        if (Slot(currentSidekick)?.isLocked == true) return;
        if (Preferences.GetInt(((SidekickType)currentSidekick).ToString(), 0) != 1)
        {
            BuyTapped();
            return;
        }
        if (currentSidekick != selectedSidekick)
        {
            SelectSidekick();
            if (cardCloneButton != null) cardCloneButton.SetActive(true);
        }
    }

    /// <summary>Reads both balances again (the player's coins, the outer game's diamonds) and shows them.</summary>
    public void UpdateCoins()
    {
        ReadBalances();
        if (coinsText != null) coinsText.Content = g_money.ToString(CultureInfo.InvariantCulture);
        if (diamondText != null) diamondText.Content = g_diamond.ToString(CultureInfo.InvariantCulture);
    }

    // ---------------- previews ----------------

    /// <summary>Shows the equipped sidekick beside the plane preview at <paramref name="playerPosition"/>.</summary>
    public void ShowSidekickWithPlayer(Vector3 playerPosition)
    {
        if (BesidePlane(selectedSidekick) is not { } preview) return;
        preview.Transform.Position = new Vector3(playerPosition.X + BesidePlaneOffset.X, playerPosition.Y + BesidePlaneOffset.Y, 0f);
        preview.Transform.LocalScale = new Vector3(BesidePlaneScale, BesidePlaneScale, 1f);
        preview.GameObject.SetActive(true);
        preview.SetAnimation(0, MenuIdleAnimation, true);
    }

    public void HideSidekickWithPlayer()
    {
        if (BesidePlane(selectedSidekick) is { } preview) preview.GameObject.SetActive(false);
    }

    public void HideSidekick()
    {
        if (Preview(currentSidekick) is { } preview) preview.GameObject.SetActive(false);
    }

    /// <summary>The equipped index from the stored choice.</summary>
    public void SetSelectedSidekick() => selectedSidekick = Preferences.GetInt(EquippedKey, 0);
}
