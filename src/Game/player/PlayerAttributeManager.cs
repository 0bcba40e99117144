using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Weapons;

namespace Game.Player;

/// <summary>
/// Applies buffs to the player's aircraft, adds health, runs the timed health restore after every frame and
/// carries out the answer to the revive dialog.
/// </summary>
/// <remarks>
/// Mended here: a buff id or a non-zero effect slot that the tables lack used to throw after the earlier slots had
/// been applied; the row and all its slots are now looked up first, and a missing one is logged and nothing of the
/// buff is applied.
/// </remarks>
public sealed class PlayerAttributeManager : Singleton<PlayerAttributeManager>
{
    /// <summary>The Lua function told of a buff the player starts the battle with.</summary>
    public const string LuaAddPlayerInitBuff = "BattleBuffModule.AddPlayerInitBuff";

    /// <summary><see cref="LuaBattleBridge.curReviveNum"/> after a refused revive: the revives are used up.</summary>
    public const int RefusedReviveNum = int.MaxValue;

    /// <summary>Seconds the revived player stays unhittable.</summary>
    public const float ReviveUnhittableSeconds = 3f;

    /// <summary>The factor of the code-30 buff on the maximum health, and the two factors of codes 32 and 33.</summary>
    public const double HalfHealthFactor = 0.5;
    public const float EnemyCountFactor = 2f;

    /// <summary>Effect codes that the player only keeps in its effect list.</summary>
    public const int ListOnlyCode1 = 3;
    public const int ListOnlyCode2 = 8;

    public float DropDistance;
    public int _curGoldNum;
    public int _curKillNum;
    public int _curPlayerLevel;
    public int _curPlayerLevelID;
    public float _curExp;
    public float _curMaxExp;
    public CatsKillLevelUp.Types.Item? _curLevelData;
    public int _curAttack;
    public int _curDefense;
    public int _damageAdd;
    public int _damageReduction;
    public int _curCriticalHitProbability;
    public int _curMaxHp;
    public int _curPlayerSpeed;

    /// <summary>Seconds of timed health restore still to run; nothing in the battle sets it.</summary>
    public float _restoreLifeTime;

    /// <summary>Health added per second while the timed restore runs.</summary>
    public float _restoreLifeValuePerSecond;

    private static PlayerController? Player
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.player : null;
        }
    }

    /// <summary>Does nothing.</summary>
    public void InitAttribute()
    {
    }

    /// <summary>Does nothing.</summary>
    public void PlayerLevelUp()
    {
    }

    /// <summary>The gold, kill and level counts joined by ","; nothing writes them, so "0,0,0".</summary>
    public string GetPlayerEndData() =>
        string.Join(",", Invariant(_curGoldNum), Invariant(_curKillNum), Invariant(_curPlayerLevel));

    // ---------------- buffs ----------------

    /// <summary>
    /// Applies every effect slot above 0 of buff row <paramref name="buffId"/>, in slot order; for a buff the player
    /// starts with, the Lua layer is told. A buff or slot the tables lack is logged and nothing is applied.
    /// </summary>
    public void UpgradeBuff(int buffId, bool isInitBuff)
    {
        if (!BuffScheme.Instance.TryGetItem(buffId, out var buff))
        {
            Log.Error($"PlayerAttributeManager.UpgradeBuff: buff {Invariant(buffId)} is not in the Buff table ({BuffScheme.MissingKey}); nothing is applied");
            return;
        }
        var ids = buff.PlayerEffectIds();
        var rows = new BuffEffect.Types.Item[ids.Count];
        for (var i = 0; i < ids.Count; i++)
        {
            if (BuffEffectScheme.Instance.TryGetItem(ids[i], out var row))
            {
                rows[i] = row;
                continue;
            }
            Log.Error($"PlayerAttributeManager.UpgradeBuff: buff {Invariant(buffId)} names effect {Invariant(ids[i])}, which is not in the BuffEffect table ({BuffEffectScheme.MissingKey}); nothing is applied");
            return;
        }
        foreach (var row in rows) ApplyBuffEffect(row);
        if (isInitBuff) TellLua(LuaAddPlayerInitBuff, buffId);
    }

    /// <summary>Adds one effect row to the player's effect list, then applies it by its code.</summary>
    public void ApplyBuffEffect(BuffEffect.Types.Item csvRow_BuffEffect)
    {
        var player = Player;
        if (player == null)
        {
            Log.Warning($"PlayerAttributeManager.ApplyBuffEffect: no player is flying; effect {Invariant(csvRow_BuffEffect?.Id ?? 0)} is dropped");
            return;
        }
        if (csvRow_BuffEffect == null)
        {
            Log.Warning("PlayerAttributeManager.ApplyBuffEffect: no effect row was given");
            return;
        }
        var row = csvRow_BuffEffect;
        player.BuffEffects.AddItem(row);
        var s = player.Stats;
        var p2 = row.Param2;
        var p3 = row.Param3;
        var fraction = Globals.PerTenThousand(p3);
        switch ((BuffEffectCode)row.Param1)
        {
            case BuffEffectCode.MaxHealth:
                player.ReCalcMaxHP();
                player.UpdateHealthBar(true);
                break;
            case BuffEffectCode.Attack:
                player.ReCalcAttack();
                break;
            case BuffEffectCode.AddDamage:
                Log.Warning("玩家的增加前:" + Text(s.addDamage));
                s.addDamage = player.defaultAddDamage + (p2 == 1 ? (double)p3 : fraction);
                Log.Warning("玩家的伤害增加:" + Text(s.addDamage));
                break;
            case BuffEffectCode.DamageReduction:
                Log.Warning("玩家的增加前:" + Text(s.damageReduction));
                s.damageReduction = player.defaultDamageReduction + (p2 == 1 ? (double)p3 : fraction);
                Log.Warning("玩家的伤害减免:" + Text(s.damageReduction));
                break;
            case BuffEffectCode.Speed:
                SetSpeed(player, p2 == 1 ? player.defaultSpeed + fraction : player.defaultSpeed * (1f + fraction));
                break;
            case BuffEffectCode.AttackSpeed:
                Log.Warning("玩家增加攻击速度:" + Invariant(p3));
                s.attackSpeedPecent = p3;
                break;
            case BuffEffectCode.Regeneration:
                player.ReCalcRegen();
                break;
            case BuffEffectCode.HealOrBulletSpeed:
                player.CalcRegenMoment(row);
                break;
            case BuffEffectCode.AttackScope:
                Log.Warning("玩家的增加前:" + Text(s.attackScope));
                s.attackScope = p2 == 1 ? player.defaultAttackScope + fraction : player.defaultAttackScope * (1f + fraction);
                Log.Warning("玩家的伤害范围半径:" + Text((double)s.attackScope));
                break;
            case BuffEffectCode.ExtraBullets:
                Log.Warning("buff玩家子弹增加" + Invariant(p3));
                s.addBulletNum = p3;
                break;
            case BuffEffectCode.MainSkillToMax:
                Log.Warning("主武器升级到满级");
                SkillWeapon()?.UpdateToMax(true);
                break;
            case BuffEffectCode.RandomSkillsToMax:
                Log.Warning("随机多个技能升级到满级");
                RaiseRandomSkills(p3);
                break;
            case BuffEffectCode.HalfHealth:
                HalveHealth(player, fraction);
                break;
            case BuffEffectCode.DoubleEnemyCount:
                player.enemyCountMulte = EnemyCountFactor;
                Log.Warning("怪物数量翻倍" + Invariant(p3));
                break;
            case BuffEffectCode.DoubleEnemiesOnScreen:
                player.enemyScreenCountMulte = EnemyCountFactor;
                Log.Warning("同屏怪物数量翻倍" + Invariant(p3));
                break;
            case (BuffEffectCode)ListOnlyCode1:
            case (BuffEffectCode)ListOnlyCode2:
                break;
            default:
                Log.Info($"PlayerAttributeManager: effect {Invariant(row.Id)} has code {Invariant(row.Param1)}, which changes nothing on the player; it stays in the effect list");
                break;
        }
    }

    private static void SetSpeed(PlayerController player, float v)
    {
        Log.Warning("玩家的增加前:" + Text(player.Stats.speed));
        player.Stats.speed = v;
        player.tempSaveSpeed = v;
        Log.Warning("玩家的基础速度:" + Text((double)v));
    }

    // Half the maximum health, health set to it, and the attack bonus of the halving.
    private static void HalveHealth(PlayerController player, float fraction)
    {
        var s = player.Stats;
        Log.Warning("生命降低50%攻击力提高百分比" + Text(fraction));
        s.maxHealth.Value *= HalfHealthFactor;
        s.health = s.maxHealth.Value;
        player.UpdateHealthBar(true);
        s.halfHealthAddDamage = 1 + fraction;
        Log.Warning("当前血量" + Text(s.maxHealth.Value));
    }

    private static void RaiseRandomSkills(int count)
    {
        var weapon = count > 0 ? SkillWeapon() : null;
        for (var i = 0; weapon != null && i < count; i++) weapon.UpdateToMax(false);
    }

    // The player's main gun, as the battle skill manager holds it; none is logged.
    private static Weapon? SkillWeapon()
    {
        var skills = BattleSkillManager.TryGetInstance;
        var weapon = skills != null ? skills._weapon : null;
        if (weapon != null) return weapon;
        Log.Warning("PlayerAttributeManager: the battle skills hold no main gun; no skill is raised to its maximum");
        return null;
    }

    // ---------------- health ----------------

    /// <summary>Adds health up to the maximum, refreshes the bar and logs the new health.</summary>
    public void AddPlayerHp(double addHp)
    {
        var player = Player;
        if (player == null)
        {
            Log.Warning("PlayerAttributeManager.AddPlayerHp: no player is flying; nothing is added");
            return;
        }
        if (double.IsNaN(addHp))
        {
            Log.Warning("PlayerAttributeManager.AddPlayerHp: the amount is not a number; nothing is added");
            return;
        }
        var s = player.Stats;
        s.health = Math.Min(s.health + addHp, s.maxHealth.Value);
        player.UpdateHealthBar(true);
        Log.Warning("玩家的当前生命:" + Text(s.health));
    }

    // The timed restore: while time is left, the frame's share of the rate is added.
    protected override void LateUpdate()
    {
        if (!(_restoreLifeTime > 0f)) return;
        var dt = Time.DeltaTime;
        _restoreLifeTime -= dt;
        AddPlayerHp(_restoreLifeValuePerSecond * dt);
    }

    // ---------------- revive ----------------

    /// <summary>
    /// The answer to the revive dialog. The dialog closes. A revive counts, fills health and energy, refreshes both
    /// bars, flashes the screen and keeps the player unhittable for 3 s; a refusal marks the revives used up and
    /// starts the death. Either way the battle resumes at its speed.
    /// </summary>
    public void RevivePlayer(bool isWin)
    {
        var bridge = LuaBattleBridge.Instance;
        bridge.OpenReviveDialog = false;
        var player = Player;
        if (isWin)
        {
            bridge.curReviveNum++;
            if (player != null) Revive(player);
            else Log.Warning("PlayerAttributeManager.RevivePlayer: no player is flying; the revive restores nothing");
        }
        else
        {
            bridge.curReviveNum = RefusedReviveNum;
            if (player != null) player.ChangePlayerDeath();
        }
        bridge.PauseOrResumeBattle(1f);
    }

    private static void Revive(PlayerController player)
    {
        var s = player.Stats;
        s.health = s.maxHealth.Value;
        s.energy = s.maxEnergy;
        player.UpdateHealthBar(true);
        player.UpdateEnergyBar();
        if (player.playerHud != null) player.playerHud.FullScreenDamage(false);
        player.canHit = false;
        Tween.Sequence().AppendInterval(ReviveUnhittableSeconds).AppendCallback(() =>
        {
            if (player != null) player.canHit = true;
        });
    }

    // ---------------- helpers ----------------

    private static void TellLua(string function, int value)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null)
        {
            Log.Warning($"PlayerAttributeManager: there is no Lua state; {function} is not called");
            return;
        }
        try
        {
            lua.RunLuaFunction(function, value);
        }
        catch (LuaCallException e)
        {
            Log.Error($"PlayerAttributeManager: {function} failed: {e.Message}");
        }
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
