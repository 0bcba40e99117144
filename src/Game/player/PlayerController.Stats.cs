using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.ViewModel;
using R3;
using UpgradeKind = Game.Foundation.Globals.UpgradeSkillAttibute;

namespace Game.Player;

// The stats: their set-up at wake-up and the recomputations after buffs and in-battle upgrades.
public partial class PlayerController
{
    /// <summary>Start values of the set-up that no table or property list gives.</summary>
    public const float RageModeSeconds = 10f;
    public const double TutorialBulletDamage = 10;
    public const double DieQuickHealth = 1;
    public const double DontDieHealth = 10000000;
    public const double DontDieArmor = 10000;

    /// <summary>The property-list player stats ("PlayerData/Stats") and their entries.</summary>
    public const string StatsKey = "Stats";

    /// <summary>
    /// Builds the stats: from the Lua layer's attribute record in a mission, from the property-list player data in
    /// the first-launch battle; then the common values, the default copies and the test switches. A missing
    /// property-list entry or an unusable number is logged and the value falls back to 0, so the aircraft still
    /// flies.
    /// </summary>
    private void InitStats()
    {
        maxHealthSubscription?.Dispose();
        Stats = new Attributes();
        baseStats = new Attributes();
        var stats = Stats;
        maxHealthSubscription = stats.maxHealth.Subscribe(static _ =>
        {
            var gm = GameManager.instance;
            if (gm != null && gm.player != null) gm.player.ReCalcRegen();
        });
        var plist = GameData.instance?.GetPlayerData()?.GetDict(StatsKey);
        if (plist == null) Log.Warning("PlayerController: the player data has no \"PlayerData/Stats\"; the stats it gives are 0");
        var progress = Progress;

        if (CurrentMission != 0) InitMissionStats(stats, LuaBattleBridge.Instance.AllPlayerAttribute2, progress);
        else InitTutorialStats(stats, plist, progress);
        InitCommonStats(stats, plist, progress);
        TakeDefaultCopies(stats);
        ApplyTestSwitches(stats);
    }

    private static void InitTutorialStats(Attributes stats, PList? plist, FileHandler? progress)
    {
        var level = progress != null ? progress.playerLevel : 0;
        var health = Entry(plist, "health");
        var attack = Entry(plist, "attack");
        stats.maxHealth.Value = Value(health, "health") + level * (double)RoundMultiplier(Multiplier(health, "health"));
        stats.attack = Value(attack, "attack") + Multiplier(attack, "attack") * level;
        stats.speed = 1f;
        stats.energy = stats.maxEnergy;
        if (progress != null)
        {
            progress.playerXP = 1;
            progress.xpRequiredThisLevel = 1;
        }
        stats.bulletDamageAddRate = 1f;
        stats.damageAddPoint = 0;
        stats.damageReductionPoint = 0;
        stats.bulletDamage = TutorialBulletDamage;
    }

    private static void InitCommonStats(Attributes stats, PList? plist, FileHandler? progress)
    {
        stats.addBulletNum = 0;
        stats.boostSpeed = 0;
        stats.missileDamage = 0;
        stats.halfHealthAddDamage = 1;
        stats.turnSpeed = 1f;
        stats.bulletSpeed = 0f;
        stats.attackSpeed = 1f;
        stats.absorb = 0;
        stats.consumption = 1;
        stats.shield = progress != null ? progress.PlayerShield : 0;
        stats.energyRegen = Value(Entry(plist, "energyRegen"), "energyRegen");
        stats.attackScope = 1f;
        stats.attackDistance = 1f;
        stats.mainWeaponUltimateSkills = -1;
        stats.bulletSpeedAddRate = 1f;
        stats.rearGunCD = 1f;
        stats.damageReduction = 0;
        stats.addDamage = 0;
        stats.addAttack = 0;
        stats.rageModeTime = RageModeSeconds;
        stats.maxEnergy = stats.energy;
        if (!(stats.maxEnergy >= 0))
        {
            Log.Warning($"PlayerController: the energy tank {stats.maxEnergy.ToString(CultureInfo.InvariantCulture)} is below 0; it is set to 0");
            stats.maxEnergy = stats.energy = 0;
        }
        stats.rageAddDamage = 1;
        stats.rearGunDamage = 1;
        stats.health = stats.maxHealth.Value;
    }

    private void TakeDefaultCopies(Attributes stats)
    {
        defaultMaxHealth = stats.maxHealth.Value;
        defaultAttack = stats.attack;
        defaultSpeed = tempSaveSpeed = stats.speed;
        defaultAttackScope = 1f;
        defaultDamageReduction = 0;
        defaultAddDamage = 0;
        defaultBulletSpeedAddRate = 1f;
        enemyCountMulte = 1f;
        enemyScreenCountMulte = 1f;
    }

    // The test switches: a one-point aircraft, and (over it) one that cannot die.
    private static void ApplyTestSwitches(Attributes stats)
    {
        if (Globals.DIEQUICK)
        {
            stats.maxHealth.Value = DieQuickHealth;
            stats.regen = 0;
            stats.health = DieQuickHealth;
        }
        if (Globals.DONTDIE)
        {
            stats.maxHealth.Value = DontDieHealth;
            stats.health = DontDieHealth;
            stats.armor = DontDieArmor;
        }
    }

    /// <summary>
    /// The outer game's level, experience and requirement go into the record unless they are behind what the store
    /// holds: the battle adds to the saved progress, and the payout would otherwise save the lower values over it.
    /// </summary>
    private static void TakeSentLevel(FileHandler progress, PlayerFieldsByActor r)
    {
        var level = LuaBattleBridge.RoundToInt(Finite(r.level, nameof(r.level)));
        var xp = LuaBattleBridge.RoundToInt(Finite(r.curEXP, nameof(r.curEXP)));
        var required = LuaBattleBridge.RoundToInt(Finite(r.maxEXP, nameof(r.maxEXP)));
        if (level > progress.playerLevel || (level == progress.playerLevel && xp >= progress.playerXP))
        {
            (progress.playerLevel, progress.playerXP, progress.xpRequiredThisLevel) = (level, xp, required);
            return;
        }
        if (level == progress.playerLevel) progress.xpRequiredThisLevel = required;
        else progress.ResetXpRequiredThisLevel();
        Log.Info($"PlayerController: the sent level {level.ToString(CultureInfo.InvariantCulture)} with {xp.ToString(CultureInfo.InvariantCulture)} XP is behind the saved level " +
                 $"{progress.playerLevel.ToString(CultureInfo.InvariantCulture)} with {progress.playerXP.ToString(CultureInfo.InvariantCulture)} XP; the saved ones are kept");
    }

    private static void InitMissionStats(Attributes stats, PlayerFieldsByActor r, FileHandler? progress)
    {
        stats.damageAddPoint = Finite(r.DamageAdd, nameof(r.DamageAdd));
        stats.maxHealth.Value = Finite(r.HP, nameof(r.HP));
        stats.attack = Finite(r.PhysicsAttack, nameof(r.PhysicsAttack));
        stats.speed = Finite(r.MoveSpeed, nameof(r.MoveSpeed)) / 10000f;
        stats.energy = Finite(r.AntiArmor, nameof(r.AntiArmor));
        if (progress != null) TakeSentLevel(progress, r);
        else Log.Error("PlayerController: there is no progress record; the sent level and experience are not kept");
        stats.damageReductionPoint = Finite(r.DamageReduction, nameof(r.DamageReduction));
        stats.criticalHitRate = Finite(r.CriticalHitRate, nameof(r.CriticalHitRate));
        stats.bulletDamage = Finite(r.CriticalStrike, nameof(r.CriticalStrike));
        stats.parry = Finite(r.Parry, nameof(r.Parry));
        stats.antiCriticalStrike = Finite(r.AntiCriticalStrike, nameof(r.AntiCriticalStrike));
        stats.damageBossAddPct = Finite(r.DamageBossAddPct, nameof(r.DamageBossAddPct));
        stats.damageCritical = Finite(r.DamageCritical, nameof(r.DamageCritical));
        stats.AbsorbHP = Finite(r.AbsorbHP, nameof(r.AbsorbHP));
        stats.regen = Finite(r.Defense, nameof(r.Defense));
    }

    // A sent attribute that is no finite number counts as 0 (logged).
    private static float Finite(float v, string field)
    {
        if (float.IsFinite(v)) return v;
        Log.Error($"PlayerController: the sent attribute {field} is {v.ToString(CultureInfo.InvariantCulture)}; 0 is used");
        return 0f;
    }

    private static PList? Entry(PList? stats, string key)
    {
        if (stats == null) return null;
        var entry = stats.GetDict(key);
        if (entry == null) Log.Warning($"PlayerController: \"PlayerData/Stats\" has no \"{key}\"; the stats it gives are 0");
        return entry;
    }

    private static double Value(PList? entry, string key) => Number(entry, key, "value");

    private static float Multiplier(PList? entry, string key) => (float)Number(entry, key, "multiplier");

    private static double Number(PList? entry, string key, string field)
    {
        if (entry == null) return 0;
        if (entry.TryGetFloat(field, out var v) && float.IsFinite(v)) return v;
        Log.Warning($"PlayerController: \"PlayerData/Stats/{key}\" has no usable \"{field}\"; 0 is used");
        return 0;
    }

    private static int RoundMultiplier(float m) => LuaBattleBridge.RoundToInt(m);

    // ---------------- recomputations ----------------

    /// <summary>Maximum health from the default, the flat and per-ten-thousand rows of code 1 and upgrade 2; a rise raises health too.</summary>
    public (double Before, double After) ReCalcMaxHP()
    {
        var (flat, percent) = SumEffects(BuffEffectCode.MaxHealth, UpgradeKind.生命加成);
        var stats = Stats;
        var before = stats.maxHealth.Value;
        var l = defaultMaxHealth + flat;
        var after = l + l * percent / 10000.0;
        stats.maxHealth.Value = after;
        if (after > before) stats.health += after - before;
        return (before, after);
    }

    /// <summary>Attack from the default, the rows of code 2 and upgrade 1.</summary>
    public (double Before, double After) ReCalcAttack()
    {
        var (flat, percent) = SumEffects(BuffEffectCode.Attack, UpgradeKind.攻击加成);
        var stats = Stats;
        var before = stats.attack;
        var l = defaultAttack + flat;
        stats.attack = l + l * percent / 10000.0;
        return (before, stats.attack);
    }

    /// <summary>Regeneration from the base, the rows of code 24 and upgrade 3; the percent part is a share of the maximum health.</summary>
    public (double Before, double After) ReCalcRegen()
    {
        var (flat, percent) = SumEffects(BuffEffectCode.Regeneration, UpgradeKind.生命恢复);
        var stats = Stats;
        var before = stats.regen;
        stats.regen = baseStats.regen + flat + stats.maxHealth.Value * percent / 10000.0;
        return (before, stats.regen);
    }

    // The flat sum (rows of mode 1 plus the upgrade's count) and the per-ten-thousand sum (mode 2 plus its percent).
    private (long Flat, long Percent) SumEffects(BuffEffectCode code, UpgradeKind upgrade)
    {
        long a = 0, b = 0;
        foreach (var row in BuffEffects)
        {
            if (row == null || row.Param1 != (int)code) continue;
            if (row.Param2 == 1) a += row.Param3;
            else if (row.Param2 == 2) b += row.Param3;
        }
        var bridge = LuaBattleBridge.Instance;
        bridge.SkillAttributeCountList.TryGetValue((int)upgrade, out var e);
        bridge.SkillAttributePercentList.TryGetValue((int)upgrade, out var h);
        return (a + e, b + h);
    }

    /// <summary>The instant heal of code 25: a share of the maximum health, only for a per-ten-thousand row.</summary>
    public void CalcRegenMoment(BuffEffect.Types.Item buffEffectItem)
    {
        if (buffEffectItem == null || buffEffectItem.Param2 != 2) return;
        var stats = Stats;
        var max = stats.maxHealth.Value;
        stats.health = Math.Min(max, stats.health + max * (buffEffectItem.Param3 / 10000f));
        UpdateHealthBar(false);
    }

    /// <summary>An in-battle attribute upgrade (the bridge has stored its count and percent): the stat it changes is recomputed.</summary>
    public virtual void SetUpgradeSkillAttributeHealth(int id, int count, int percent)
    {
        switch ((UpgradeKind)id)
        {
            case UpgradeKind.攻击加成:
                ReCalcAttack();
                break;
            case UpgradeKind.生命加成:
                if (!(defaultMaxHealth > 0)) break;
                ReCalcMaxHP();
                UpdateHealthBar(false);
                break;
            case UpgradeKind.生命恢复:
                ReCalcRegen();
                break;
            case UpgradeKind.攻击距离:
                if (playerHud != null) playerHud.SetAttributeSkillAddDistance();
                break;
        }
    }

    /// <summary>
    /// Scales the stats by the equipment buffs the Lua layer sent (<see cref="LuaBattleBridge.AllEquipmentBuff"/>).
    /// No step of the battle calls it, so equipment buffs do not change the stats.
    /// </summary>
    public void ApplyEquipBuff()
    {
        var buffs = LuaBattleBridge.Instance.AllEquipmentBuff;
        var s = Stats;
        if (buffs.TryGetValue(4, out var v)) s.attackScope *= 1f + v / 10000f;
        if (buffs.TryGetValue(5, out v)) s.rageModeTime *= 1f + v / 10000f;
        if (buffs.TryGetValue(6, out v))
        {
            var p = v / 10000f;
            Log.Warning("改能量上限百分比 before:" + s.maxEnergy.ToString(CultureInfo.InvariantCulture));
            Log.Warning("value:" + p.ToString(CultureInfo.InvariantCulture));
            s.maxEnergy *= 1 + p;
            Log.Warning("改能量上限百分比 before:" + s.maxEnergy.ToString(CultureInfo.InvariantCulture));
        }
        if (buffs.TryGetValue(7, out v)) s.bulletDamageAddRate = v / 10000f;
        if (buffs.TryGetValue(10, out v)) s.rageAddDamage *= 1 + v / 10000f;
        if (buffs.TryGetValue(11, out v)) s.attackDistance *= 1f + v / 10000f;
        if (buffs.TryGetValue(12, out v)) s.bulletSpeedAddRate *= 1f + v / 10000f;
        if (buffs.TryGetValue(13, out v)) s.rearGunCD *= 1f + v / 10000f;
        if (buffs.TryGetValue(14, out v)) s.energyRegen *= 1 + v / 10000f;
        if (buffs.TryGetValue(16, out v)) s.addDamage += v / 10000f;
        if (buffs.TryGetValue(17, out v)) s.speed *= 1f + v / 10000f;
        if (buffs.TryGetValue(20, out v)) s.rearGunDamage *= 1 + v / 10000f;
        if (buffs.TryGetValue(90, out v)) s.AbsorbHP += v / 10000f;
        if (buffs.TryGetValue(8, out v)) s.damageAddPoint += v;
        if (buffs.TryGetValue(19, out v)) s.mainWeaponUltimateSkills = TruncateToInt(v);
    }

    private static int TruncateToInt(float v)
    {
        if (float.IsNaN(v)) return 0;
        return (int)Math.Clamp(Math.Truncate((double)v), int.MinValue, int.MaxValue);
    }
}
