using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.BattleUI;

// The reward side of the result screen: the chest with its payout by difficulty, the flying coins, the coin
// count-up and the two reward lists that the Lua layer fills with prize strings.
public partial class GameOverMobile
{
    public const string LuaGetPrizeTableStr = "BattleManager.GetPrizeTableStr";
    public const string LuaGetPrizeTableStr2 = "BattleManager.GetPrizeTableStr2";
    public const string LuaGetPrizeTableStrByItemID = "BattleManager.GetPrizeTableStrByItemID";
    public const string LuaHostPlaySound = Helper.HostPlaySoundFunction;

    public const int CoinBurstSound = 1019;
    public const int RewardEntrySound = 1017;
    public const string CoinCountSound = "coinCollected";
    public const string RewardsLogPrefix = "奖励的结果";

    public const float CoinsLabelAt = 0.95f;
    public const float XpBarRestartAt = 0.9f;

    /// <summary>The advert-free bonus on the battle's coins: ×13/10, rounded down.</summary>
    public const int AdFreeBonusNumerator = 13;
    public const int AdFreeBonusDenominator = 10;

    /// <summary>The extra prize of a challenge stage: a roll of 0..9999 at or below 3000 wins it.</summary>
    public const int ExtraPrizeRollRange = 10000;
    public const int ExtraPrizeRollMax = 3000;

    // The flying coins.
    public const int FlyingCoinsMin = 20;
    public const int FlyingCoinsMaxExclusive = 30;
    public const float CoinSpread = 150f;
    public const float CoinGrowSeconds = 0.15f;
    public const float CoinSizeMin = 0.7f;
    public const float CoinSizeMax = 1.5f;
    public const float CoinFlightSeconds = 1f;
    public const float CoinGap = 0.01f;
    public const float CoinsDoneWait = 0.2f;

    // The reward lists.
    public const float ListFirstX = 100f;
    public const float ListStepX = 110f;
    public const float ListPopSeconds = 0.15f;
    public const float ListStartScale = 4f;
    public const string EntryIconChild = "Img_Icon";
    public const string EntryCountChild = "Txt_Count";

    /// <summary>Coins that flew in the last coin routine (for the presentation's checks).</summary>
    public int flyingCoinsLaunched;

    private bool extraPrizeDrawn;

    /// <summary>Coins and XP a mission pays at a difficulty; null for an unknown difficulty.</summary>
    public static (int Coins, int Xp)? Payout(GamePlayMode mode, int rewardInCoins, int rewardInXp) => mode switch
    {
        GamePlayMode.Easy => (rewardInCoins / 2, rewardInXp / 2),
        GamePlayMode.Medium => (rewardInCoins, rewardInXp),
        GamePlayMode.Hard => (Saturate(2L * rewardInCoins), Saturate(2L * rewardInXp)),
        _ => null,
    };

    /// <summary>The battle's coins with the advert-free bonus: ×1.3 rounded down.</summary>
    public static int WithAdFreeBonus(int coins) => Saturate((long)Math.Floor(coins * (double)AdFreeBonusNumerator / AdFreeBonusDenominator));

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>
    /// Credits what the chest pays, once per screen: coins and XP by difficulty into the progress record (coins
    /// added to the balance it read from the store, the level raised by at most one), the battle's coin total for
    /// the Lua layer, and the unlock mark of a mission played beyond the completed count; then the record is saved
    /// at once, so a program killed on the result screen keeps the payout. A won battle's screen runs it as it
    /// opens, and its chest only shows what was paid; a lost battle's chest (with drops) runs it when it opens.
    /// </summary>
    public void CreditPayout()
    {
        if (payoutCredited) return;
        payoutCredited = true;
        var mm = GameManager.instance?.missionManager;
        if (Payout(Globals.gameModeType, mm?.rewardInCoins ?? 0, mm?.rewardInXp ?? 0) is var (coins, xp))
        {
            rewardCoins = coins;
            xpReceivedFromMission = xp;
        }
        var progress = Progress;
        if (progress != null && progress.currentMission > progress.missionsCompleted) progress.missionUnlock = 1;
        if (rewardCoins >= 1)
        {
            var bridge = LuaBattleBridge.Instance;
            bridge.BattleAddCoin = Saturate((long)bridge.BattleAddCoin + rewardCoins);
            if (bridge.HadBuyADFree) bridge.BattleAddCoin = WithAdFreeBonus(bridge.BattleAddCoin);
            if (progress != null)
            {
                coinsBeforePayout = progress.coins;
                progress.logTotalCoins = Saturate((long)progress.logTotalCoins + rewardCoins);
                progress.coins = Saturate((long)progress.coins + rewardCoins);
            }
        }
        if (xpReceivedFromMission >= 1 && progress != null) progress.AddXpAndLevelUp(xpReceivedFromMission);
        progress?.SaveData(true);
        Log.Info($"GameOverMobile: the payout is saved: {rewardCoins.ToString(CultureInfo.InvariantCulture)} coins, " +
                 $"{xpReceivedFromMission.ToString(CultureInfo.InvariantCulture)} XP; the balance is {(progress?.coins ?? 0).ToString(CultureInfo.InvariantCulture)} coins");
    }

    private bool payoutCredited;
    private int? coinsBeforePayout;

    /// <summary>The balance the screen shows until the chest counts the payout in.</summary>
    private int BalanceBeforePayout => coinsBeforePayout ?? Progress?.coins ?? 0;

    /// <summary>
    /// Opens the chest once: credits the payout when the screen has not yet (<see cref="CreditPayout"/>), flies the
    /// coins, builds the result string, shows the level the payout reached and schedules the win buttons.
    /// </summary>
    public void ChestButtonCall()
    {
        if (missionSequencePlayed || chest == null) return;
        if (chestButton != null) chestButton.SetActive(false);
        missionSequencePlayed = true;
        CreditPayout();

        var state = chest.AnimationState;
        if (state != null)
        {
            state.SetAnimation(0, ChestOpenAnimation, false);
            state.AddAnimation(0, ChestRaysAnimation, true, 0f);
        }

        if (rewardCoins < 1)
        {
            disableMenu = false;
        }
        else
        {
            LuaManager.Instance.RunLuaFunction(LuaHostPlaySound, CoinBurstSound);
            StartRoutine(CoinCollectAnimation());
            Tween.Sequence().AppendInterval(CoinsLabelAt).AppendCallback(SetCoinsLabel).SetId(schedulerId);
        }

        // The extra prize is drawn before the string is built, so field 6 names the prize the list shows.
        DrawExtraPrize();
        endBattleParams = BuildResultString();
        if (Won && StageKind == CatMainStage.Types.Item.ChallengeStage)
            endBattleParams += "|" + _challengExtrePrizeID.ToString(CultureInfo.InvariantCulture);

        if (xpReceivedFromMission >= 1 && Progress is { } progress)
        {
            if (xpbar?.GetLabel() is { } level)
            {
                level.Content = XPBar.LevelText(progress.playerLevel);
                level.Color = new Color(0f, 0f, 0f, 1f);
            }
            if (xpbar != null)
            {
                var bar = xpbar;
                Tween.Sequence().AppendInterval(XpBarRestartAt).AppendCallback(bar.StartUpdateBar).SetId(schedulerId);
            }
        }

        Tween.Sequence().AppendInterval(incrementorTime + WinButtonsExtra).AppendCallback(ShowMissionCompleteButtons).SetId(schedulerId);
    }

    /// <summary>Draws the extra prize of a won challenge stage, once per screen (3001 chances in 10000).</summary>
    public void DrawExtraPrize()
    {
        if (extraPrizeDrawn) return;
        extraPrizeDrawn = true;
        _challengExtrePrizeID = 0;
        var stage = Stage;
        if (!Won || stage == null || stage.FrontType != CatMainStage.Types.Item.ChallengeStage) return;
        var roll = RandomSource.Shared.Range(0, ExtraPrizeRollRange);
        if (roll <= ExtraPrizeRollMax) _challengExtrePrizeID = stage.GetPrizeLoopId(Globals.gameModeType);
    }

    /// <summary>The flight of 20 to 29 coins from the chest to the reward row; the buttons unlock 0.2 s after the last.</summary>
    public IEnumerator CoinCollectAnimation()
    {
        var start = chest != null ? Transform.InverseTransformPoint(chest.Transform.Position) : Vector3.Zero;
        var end = itemContent != null ? Transform.InverseTransformPoint(itemContent.Position) : Vector3.Zero;
        var random = RandomSource.Shared;
        var count = random.Range(FlyingCoinsMin, FlyingCoinsMaxExclusive);
        flyingCoinsLaunched = 0;
        for (var i = 0; i < count; i++)
        {
            if (coinItem != null)
            {
                var coin = Instantiate(coinItem, Transform);
                var x = start.X + (random.Value * 2f - 1f) * CoinSpread;
                var y = start.Y + (random.Value * 2f - 1f) * CoinSpread;
                coin.Transform.LocalPosition = new Vector3(x, y, 0f);
                coin.SetActive(true);
                coin.Transform.LocalScale = Vector3.Zero;
                var size = CoinSizeMin + random.Value * (CoinSizeMax - CoinSizeMin);
                var t = coin.Transform;
                coin.Transform.TweenScale(size, CoinGrowSeconds).SetEase(Ease.InOutQuad).OnComplete(() =>
                {
                    if (t.GameObject.IsDestroyed) return;
                    t.TweenLocalMove(end, CoinFlightSeconds).SetEase(Ease.InOutCubic).OnComplete(() =>
                    {
                        if (!t.GameObject.IsDestroyed) Destroy(t.GameObject);
                    });
                });
                flyingCoinsLaunched++;
            }
            yield return Wait.Seconds(CoinGap);
        }
        yield return Wait.Seconds(CoinsDoneWait);
        disableMenu = false;
    }

    /// <summary>Counts the coins label up to the balance by the mission's coins at this difficulty; "coinCollected" at every multiple of 4.</summary>
    public void SetCoinsLabel()
    {
        var progress = Progress;
        if (progress == null) return;
        var reward = GameManager.instance?.missionManager?.rewardInCoins ?? 0;
        var amount = Payout(Globals.gameModeType, reward, 0)?.Coins ?? reward;
        // The payout is already in the balance: the label counts up to it.
        var to = progress.coins;
        var from = Saturate((long)to - amount);
        var label = coinsLabel;
        Tween.Value(from, to, incrementorTime, v =>
        {
            if (label != null) label.Content = v.ToString(CultureInfo.InvariantCulture);
            if (v % 4 == 0) AudioManager.instance?.PlaySound(AudioType.Menu, CoinCountSound, 1f);
        });
    }

    /// <summary>Fills the reward list: the stage's prize (and a challenge stage's extra prize) when won, then the dropped goods.</summary>
    public void ShowRewards(bool isDoubleCount)
    {
        var stage = Stage;
        var bridge = LuaBattleBridge.Instance;
        _prizeID = stage == null ? 0 : stage.GetPrizeId(bridge.isFirstBattle, Globals.gameModeType);
        foreach (var entry in _rewardList)
            if (entry != null && !entry.IsDestroyed) Destroy(entry);

        var lua = LuaManager.Instance;
        var s = string.Empty;
        var won = Won;
        if (won)
        {
            s = lua.InvokeLuaFunction<string, int>(LuaGetPrizeTableStr, _prizeID) ?? string.Empty;
            DrawExtraPrize();
            if (_challengExtrePrizeID != 0)
            {
                var s2 = lua.InvokeLuaFunction<string, int>(LuaGetPrizeTableStr, _challengExtrePrizeID) ?? string.Empty;
                s = s.Length == 0 ? s2 : s + "|" + s2;
            }
        }
        if (bridge.GameDropGoodsData.Count > 0)
        {
            if (won) s += "|";
            s += lua.InvokeLuaFunction<string, string>(LuaGetPrizeTableStrByItemID, bridge.GetDropGoodsStr()) ?? string.Empty;
        }
        Log.Info(RewardsLogPrefix + s);
        BuildList(s, itemContent, isDoubleCount);
    }

    /// <summary>Fills the failure reward list from the stage score and shows it.</summary>
    public void ShowFailRewards(bool isDoubleCount)
    {
        DestroyChildren(itemContent2);
        var s = LuaManager.Instance.InvokeLuaFunction<string, int>(LuaGetPrizeTableStr2, Math.Max(0, StageScore())) ?? string.Empty;
        BuildList(s, itemContent2, isDoubleCount);
        if (itemContent2 != null) itemContent2.GameObject.SetActive(true);
    }

    /// <summary>One entry per usable prize, 110 apart, popping in one after the other.</summary>
    private void BuildList(string prizes, RectTransform? container, bool isDoubleCount)
    {
        if (container == null || item == null) return;
        var entries = PrizeList.Parse(prizes, isDoubleCount);
        var width = container.Rect.Width;
        var seq = Tween.Sequence();
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var go = Instantiate(item);
            _rewardList.Add(go);
            var frame = go.GetComponent<Image>();
            var icon = go.Transform.Find(EntryIconChild)?.GameObject.GetComponent<Image>();
            var count = go.Transform.Find(EntryCountChild)?.GameObject.GetComponent<Text>();
            if (count != null)
            {
                count.Content = e.Count;
                count.GameObject.SetActive(false);
            }
            if (icon != null && PrizeList.ResolveSprite(e.IconAtlas, e.Icon) is { } iconSprite) icon.Sprite = iconSprite;
            if (frame != null && PrizeList.ResolveSprite(e.FrameAtlas, e.Frame) is { } frameSprite) frame.Sprite = frameSprite;
            go.Transform.SetParent(container, false);
            go.Transform.LocalPosition = new Vector3(-width / 2f + ListFirstX + ListStepX * i, 0f, 0f);
            go.SetActive(true);
            if (icon != null) icon.Color = new Color(1f, 1f, 1f, 0f);
            if (frame != null) frame.Color = new Color(1f, 1f, 1f, 0f);
            go.Transform.LocalScale = new Vector3(ListStartScale, ListStartScale, ListStartScale);
            if (icon != null) seq.Append(icon.TweenFade(1f, ListPopSeconds).SetEase(Ease.InOutSine));
            else seq.AppendInterval(ListPopSeconds);
            seq.Join(go.Transform.TweenScale(1f, ListPopSeconds).SetEase(Ease.OutCubic));
            if (frame != null) seq.Join(frame.TweenFade(1f, ListPopSeconds).SetEase(Ease.InOutSine));
            seq.AppendCallback(() =>
            {
                LuaManager.Instance.RunLuaFunction(LuaHostPlaySound, RewardEntrySound);
                if (count != null && !count.IsDestroyed) count.GameObject.SetActive(true);
            });
        }
    }
}
