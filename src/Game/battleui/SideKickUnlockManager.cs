/*
 * Runs the unlock reveal from the check whether one is due to the player's dismiss. Show compares
 * the saved sidekick number with the mission's and, if the mission's is higher, activates the
 * object and calls Init, which records the unlock and starts the animations through UnlockItem's
 * helpers. Update ignores input until the picture's callback sets allowTouch, then takes one
 * dismiss. Tweens started here carry tweenId, so they can be stopped together.
 */
using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.BattleUI;

/// <summary>
/// The reveal of a newly unlocked sidekick: its picture from the shop data, its name and the title; the first
/// sidekick's dismiss hands the battle's result to the outer game, any later one's fades the screen out.
/// </summary>
public class SideKickUnlockManager : Behaviour
{
    /// <summary>
    /// The same key is used in the shop, for the picture, and in the text data, for the label.
    /// </summary>
    public const string ShopCategory = "Category5";
    public const string ShopTextData = "ShopData";
    public const int FinalMission = 30;

    public Image? unlockImage;
    public Sprite[] sideKickSprite = [];
    public SkeletonBehaviour? lockImage;
    public SkeletonBehaviour? lightsEffect;
    public Text? heading;
    public Text? description;
    public Image? blackOverlay;
    public Image? overLay;
    /// <summary>
    /// Holds the saved number while Show compares, then the mission's number once Init runs; Update
    /// relies on the latter.
    /// </summary>
    public int sideKickToUnlock;
    public bool allowTouch;
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;

    protected override void Awake()
    {
        // The instance id keeps the tweens of two such screens apart, so killing one's does not
        // stop the other's.
        tweenId = "SKU" + GetInstanceID();
        schedulerId = tweenId;
    }

    /// <summary>
    /// A tween or its callback left running would go on touching objects that are gone.
    /// </summary>
    protected override void OnDestroy() => Tween.Kill(tweenId);

    /// <summary>Opens the screen when the mission's sidekick is not unlocked yet.</summary>
    public void Show()
    {
        var progress = UnlockManager.Progress;
        sideKickToUnlock = progress?.sideKickUnlocked ?? 0;
        var reward = GameManager.instance?.missionManager?.isUnlockSideKick ?? 0;
        // With 1 saved, a mission giving 2 opens the screen and one giving 1 does not. Missing
        // data counts as 0, so without a mission manager nothing opens.
        if (sideKickToUnlock >= reward) return;
        // Init hands out tweenId, which is empty until Awake has run, so the object is activated
        // first.
        GameObject.SetActive(true);
        Init();
    }

    public void Init()
    {
        allowTouch = false;
        sideKickToUnlock = GameManager.instance?.missionManager?.isUnlockSideKick ?? 0;
        var progress = UnlockManager.Progress;
        // Recorded before the reveal plays, so a later Show for the same mission returns early.
        if (progress != null) progress.sideKickUnlocked = sideKickToUnlock;
        UnlockItem.StartLock(lockImage, tweenId);
        // Sidekick 2 gives "Gun2", the key for both the shop entry and the label.
        var gun = "Gun" + sideKickToUnlock.ToString(CultureInfo.InvariantCulture);
        var shopEntry = GameData.instance?.GetShop()?.GetDict(ShopCategory)?.GetDict(gun);
        var path = shopEntry?.GetText("ImagePath");
        if (shopEntry == null) Log.Error($"SideKickUnlockManager: the shop has no \"{gun}\" in \"{ShopCategory}\"; the picture and texts stay");
        if (unlockImage != null && path != null)
        {
            // Names must match exactly, including case; empty slots are skipped, and of two
            // pictures with one name the last wins.
            var match = sideKickSprite.LastOrDefault(s => s != null && s.Name == path);
            if (match != null) unlockImage.Sprite = match;
            else Log.Warning($"SideKickUnlockManager: no picture \"{path}\"; the picture stays");
        }
        UnlockItem.StartPicture(unlockImage, schedulerId, tweenId, () => allowTouch = true);
        UnlockItem.StartLights(lightsEffect, tweenId);
        UnlockItem.FadeTextsIn(heading, description, tweenId);
        if (description != null) description.Content = GameData.instance?.GetTextData(ShopTextData)?.GetDict(ShopCategory)?.GetDict(gun)?.GetText("Label") ?? string.Empty;
        if (heading != null) heading.Content = DashPrompt.MenuText(UnlockManager.MenuName, "sideKickUnlockedTitle");
        UnlockItem.MenuSound(UnlockItem.FirstSound, 1f);
        if (progress != null) progress.showSkUnlockAnimation = 1;
        // The final mission leaves the black overlay as it is.
        if (UnlockManager.CurrentMission != FinalMission) blackOverlay?.TweenFade(1f, UnlockItem.FadeSeconds).SetId(tweenId);
    }

    /// <summary>The XP the outer game is handed: the mission's XP halved, full or doubled by difficulty.</summary>
    public static int XpForDifficulty(int rewardInXp, GamePlayMode mode) => mode switch
    {
        GamePlayMode.Easy => rewardInXp / 2,
        GamePlayMode.Medium => rewardInXp,
        GamePlayMode.Hard => rewardInXp * 2,
        _ => 0,
    };

    protected override void Update()
    {
        if (!allowTouch || !UnlockItem.DismissPressed()) return;
        // One dismiss per reveal, so the outer game hears the result once.
        allowTouch = false;
        if (sideKickToUnlock == 1)
        {
            // A reward of 75 becomes 37 on easy, as integer division drops the half, 75 on medium
            // and 150 on hard.
            var xp = XpForDifficulty(GameManager.instance?.missionManager?.rewardInXp ?? 0, Globals.gameModeType);
            // Coins, XP and mode number plus one, joined by "|": 120 coins, 75 XP and a mode
            // numbered 1 give "120|75|2".
            var result = string.Join('|', LuaBattleBridge.Instance.BattleAddCoin.ToString(CultureInfo.InvariantCulture),
                xp.ToString(CultureInfo.InvariantCulture), ((int)Globals.gameModeType + 1).ToString(CultureInfo.InvariantCulture));
            LuaManager.Instance.RunLuaFunction(GameOverMobile.LuaBattleEnd, 1, result);
            return;
        }
        // The object is switched off only after the fade, since doing it sooner would cut the fade
        // short; without an overlay it closes at once.
        if (overLay != null) Tween.Sequence().Append(overLay.TweenFade(1f, UnlockItem.FadeSeconds)).AppendCallback(() => GameObject.SetActive(false)).SetId(tweenId);
        else GameObject.SetActive(false);
    }
}
