using System.Globalization;
using System.Text;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

// Collecting: the item's effect by its kind, the bookings of diamonds, goods and silver for the Lua layer, the
// collect sound, and the way back to the pool.
public partial class Coin
{
    /// <summary>The Lua functions of a skill-upgrade pickup and of the silver total.</summary>
    public const string UpgradeSkillHandleFunction = "BattleManager.UpgradeSkillHandle";
    public const string UpdateYinBiFunction = "BattleManager.UpdateYinBi";

    /// <summary>The sound of a full heal, played through the Lua layer.</summary>
    public const int FullHealSound = 6021;

    /// <summary>The health glow's state played on a full heal.</summary>
    public const string HealthRegenState = "Main";

    /// <summary>A diamond is counted until the battle holds this many.</summary>
    public const int DiamondCap = 100;

    /// <summary>A magnet pulls these from any distance (the squared follow distance).</summary>
    public const float MagnetFollowDistance = 2147483648f;

    /// <summary>The in-battle upgrade of the coin bonus.</summary>
    public const int CoinBonusUpgrade = 0;

    /// <summary>The collect sound of the first two pickups of a group, and its volume.</summary>
    public const string CollectSound = "coinCollected";
    public const float CollectSoundVolume = 0.7f;
    public const int CollectSoundIndexes = 1;

    /// <summary>The notice of collected goods: "obtained" and the name coloured by quality.</summary>
    public const string GoodsNoticePrefix = "获得了<color=#";
    public const string GoodsNoticeClose = "</color>";

    /// <summary>The colour of goods of quality 1 to 6; any other quality shows white.</summary>
    public static string QualityColour(int quality) => quality switch
    {
        1 => "00C75B",
        2 => "00ABC7",
        3 => "D200FF",
        4 => "C77800",
        5 => "FF7E00",
        6 => "FF3434",
        _ => "FFFFFF",
    };

    /// <summary>
    /// The notice of collected goods. The name comes from downloaded table text, so its tag characters are shown
    /// as their full-width forms and cannot open or close markup of their own.
    /// </summary>
    public static string GoodsNotice(int quality, string? goodsName) =>
        GoodsNoticePrefix + QualityColour(quality) + ">" + PlainText(goodsName) + GoodsNoticeClose;

    /// <summary>
    /// Makes the notices of the loaded item table's goods, and room in the battle's count of dropped goods for all
    /// of them and the diamond, so that collecting them in play builds neither.
    /// </summary>
    public static void PrepareGoodsNotices()
    {
        if (MedicamentScheme.TryGetInstance is not { IsLoaded: true } table) return;
        var kinds = 0;
        foreach (var row in table.LoadedRows())
        {
            if (row.Id == DiamondId) kinds++;
            if (row.Id <= GoodsIdAbove) continue;
            kinds++;
            GoodsNotices.Of(row);
        }
        LuaBattleBridge.Instance.GameDropGoodsData.EnsureCapacity(kinds);
    }

    // The goods notices made so far, by row. A row's notice stands while its quality and name are the ones it was
    // made from; a row met later (the table read again) gets its own at its first collect.
    private static class GoodsNotices
    {
        private static readonly Dictionary<Medicament.Types.Item, (int Quality, string? Name, string Notice)> ByRow =
            new(ReferenceEqualityComparer.Instance);

        static GoodsNotices() => ResetRegistry.Register(nameof(GoodsNotices), static () => ByRow.Clear());

        public static string Of(Medicament.Types.Item item)
        {
            if (ByRow.TryGetValue(item, out var kept) && kept.Quality == item.Quality && ReferenceEquals(kept.Name, item.GoodsName))
                return kept.Notice;
            var notice = GoodsNotice(item.Quality, item.GoodsName);
            ByRow[item] = (item.Quality, item.GoodsName, notice);
            return notice;
        }
    }

    /// <summary>Text with the rich-text tag characters replaced by their full-width forms.</summary>
    public static string PlainText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.AsSpan().IndexOfAny("<>[]") < 0) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            sb.Append(ch switch
            {
                '<' => '＜',
                '>' => '＞',
                '[' => '［',
                ']' => '］',
                _ => ch,
            });
        }
        return sb.ToString();
    }

    /// <summary>Collects the pickup: its effect and bookings in a mission, a combo kill outside, the sound, the removal.</summary>
    public void Collected()
    {
        if (isCollected)
        {
            RemoveCoin();
            return;
        }
        if (InMission)
        {
            GameObject.SetActive(false);
            try
            {
                ApplyItem();
            }
            catch (Exception e)
            {
                Log.Error($"Coin: collecting item {_goodID.ToString(CultureInfo.InvariantCulture)} failed ({e.Message}); the pickup is removed");
            }
        }
        else AddComboKill();
        if (_numIndex <= CollectSoundIndexes)
        {
            var audio = Sounds.Player;
            if (audio != null) audio.PlaySound(AudioType.Menu, CollectSound, CollectSoundVolume);
        }
        isCollected = true;
        RemoveCoin();
    }

    private void ApplyItem()
    {
        var item = _medicamentData;
        if (item == null)
        {
            Log.WarningOnce("Coin.noitem." + _goodID.ToString(CultureInfo.InvariantCulture),
                $"Coin: the pickup of item {_goodID.ToString(CultureInfo.InvariantCulture)} has no item row; it is removed without effect");
            return;
        }
        var bridge = LuaBattleBridge.Instance;
        var gm = GameManager.instance;
        var hud = gm != null && gm.playerHud != null ? gm.playerHud : null;
        switch (item.SubType)
        {
            case GoldKind:
                HostSound(_soundID);
                var progress = GameData.instance?.fileHandler;
                if (progress != null) progress.coins += item.SmeltExp;
                bridge.BattleAddCoin += item.SmeltExp;
                if (hud != null) hud.UpdateCoins();
                break;
            case SkillUpgradeKind:
                if (!Globals.resetControls) AskSkillUpgrade(bridge);
                break;
            case OrbKind:
                if (hud != null) hud.AddKillToComboManager();
                break;
            case FullHealKind:
                FullHeal(gm);
                break;
            case ScreenStrikeKind:
                if (hud != null) hud.FullScreenDamage(true);
                break;
            case MagnetKind:
                Magnet();
                break;
        }
        if (item.Id == DiamondId || item.Id > GoodsIdAbove) BookGoods(bridge, hud, item);
        else if (item.SubType == YinBiKind && isCaculate)
        {
            var c = bridge.GetSkillAttributeCount(CoinBonusUpgrade);
            var p = bridge.GetSkillAttributePercent(CoinBonusUpgrade);
            bridge.totalYinBi += (int)((1 + p / 10000.0) * (c + 1));
            RunLua(UpdateYinBiFunction, bridge.totalYinBi);
            if (hud != null) hud.UpdateYinBi();
        }
    }

    // The battle pauses and the Lua layer offers the upgrade; it resumes the battle. Without the function nothing
    // would ever resume it, so the battle goes on at once.
    private static void AskSkillUpgrade(LuaBattleBridge bridge)
    {
        bridge.PauseOrResumeBattle(0f);
        bridge.StopShoot();
        var lua = LuaManager.Instance;
        var function = lua.LuaState_ != null ? lua.GetFunction(UpgradeSkillHandleFunction) : null;
        if (function == null)
        {
            Log.Warning($"Coin: the Lua function {UpgradeSkillHandleFunction} is missing; no upgrade is offered and the battle goes on");
            bridge.PauseOrResumeBattle(1f);
            return;
        }
        try
        {
            function.Call(false);
        }
        catch (LuaCallException e)
        {
            Log.Error($"Coin: {UpgradeSkillHandleFunction}(false) failed ({e.Message}); the battle goes on");
            bridge.PauseOrResumeBattle(1f);
        }
        finally
        {
            function.Release();
        }
    }

    private static void FullHeal(GameManager? gm)
    {
        HostSound(FullHealSound);
        var player = gm != null ? gm.player : null;
        if (player == null) return;
        player.Stats.health = player.Stats.maxHealth.Value;
        player.UpdateHealthBar(true);
        if (player.healthRegenAnimator != null) player.healthRegenAnimator.Play(HealthRegenState, 0, 0f);
    }

    // Every gold coin, diamond and goods pickup in play flies to the player at once.
    private static void Magnet()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var coins = data.coinsInUse;
        for (var i = 0; i < coins.Count; i++)
        {
            var c = coins[i];
            var row = c != null ? c._medicamentData : null;
            if (row == null || !(row.SubType == GoldKind || row.Id == DiamondId || row.Id > GoodsIdAbove)) continue;
            c!.followCheckDistance = MagnetFollowDistance;
            c.speed = MagnetSpeed;
        }
    }

    // A diamond or goods item counted for the Lua layer; a diamond only until the battle holds 100.
    private static void BookGoods(LuaBattleBridge bridge, IHudReports? hud, Medicament.Types.Item item)
    {
        var goods = bridge.GameDropGoodsData;
        goods.TryGetValue(item.Id, out var count);
        var diamond = item.Id == DiamondId;
        if (diamond && count >= DiamondCap) return;
        goods[item.Id] = count + 1;
        if (diamond)
        {
            bridge.totalDiamond++;
            if (hud != null) hud.UpdateDiamonds();
            return;
        }
        if (string.IsNullOrEmpty(item.GoodsName))
            Log.WarningOnce("Coin.noname." + item.Id.ToString(CultureInfo.InvariantCulture),
                $"Coin: goods {item.Id.ToString(CultureInfo.InvariantCulture)} have no name; the notice shows none");
        if (hud != null) hud.ShowAutoUpgradeView(GoodsNotices.Of(item));
    }

    private static void AddComboKill()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.playerHud != null) gm.playerHud.AddKillToComboManager();
    }

    private static void HostSound(int soundID) => RunLua(Helper.HostPlaySoundFunction, soundID);

    // A call into the Lua layer; nothing without a state, a missing function is skipped, a failure is logged.
    private static void RunLua(string name, int value)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            lua.RunLuaFunction(name, value);
        }
        catch (LuaCallException e)
        {
            Log.Error($"Coin: {name}({value.ToString(CultureInfo.InvariantCulture)}) failed: {e.Message}");
        }
    }
}
