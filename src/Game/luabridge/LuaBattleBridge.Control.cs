using System.Globalization;
using System.Text;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.LuaBridge;

public sealed partial class LuaBattleBridge
{
    /// <summary>Skill ids above this are buff ids.</summary>
    public const int LargestSkillId = 999999;

    private readonly StringBuilder report = new();

    // ---- control calls ----

    /// <summary>Runs the battle skill of skill row <paramref name="skillID"/> once, unless the end screen has shown.</summary>
    public void LuaControlPlayerCallSkill(int skillID)
    {
        if (stopSendSkill) return;
        var calls = BridgeCalls.Port.Get();
        if (calls == null) return;
        var run = calls.AutoRunSkill(skillID);
        if (run == null)
        {
            Log.Warning($"LuaBattleBridge.LuaControlPlayerCallSkill: no battle skills are running; skill {Invariant(skillID)} is dropped");
            return;
        }
        StartPooledRoutine(run);
    }

    /// <summary>The result screen is up: the skill activations the bridge runs stop where they are.</summary>
    public void StopSkillRoutines() => StopAllRoutines();

    /// <summary>Publishes the level-up of skill row <paramref name="skillID"/> to both message brokers.</summary>
    public void FireSkillUp(int skillID)
    {
        if (!CatSkillScheme.Instance.TryGetItem(skillID, out var row))
        {
            Log.Error($"LuaBattleBridge.FireSkillUp: skill {Invariant(skillID)} is not in the CatSkill table; nothing is published");
            return;
        }
        GameEvent.Publisher.Instance.PublishMessage(new GameEvent.SkillUp { csvRow_CatSkill = row }, 3);
    }

    /// <summary>
    /// Sets the time scale: 1 stands for the battle speed, 0 pauses. A negative value pauses (it is taken as 0);
    /// a value that is not a number is refused.
    /// </summary>
    public void PauseOrResumeBattle(float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value))
        {
            Log.Warning($"LuaBattleBridge.PauseOrResumeBattle: {value.ToString(CultureInfo.InvariantCulture)} is no time scale; the time scale stays {Time.TimeScale.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        if (value < 0f)
        {
            Log.Warning($"LuaBattleBridge.PauseOrResumeBattle: {value.ToString(CultureInfo.InvariantCulture)} is below 0; the battle is paused");
            value = 0f;
        }
        if (value == 1f) value = Globals.game_speed;
        Time.TimeScale = value;
    }

    /// <summary>Ends the automatic fire of the player and its companions, when the player has a main gun.</summary>
    public void StopShoot()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.player == null || gm.player.weapon == null) return;
        gm.EndAutoShoot();
        gm.EndAutoShootAB();
    }

    /// <summary>
    /// The Lua layer's answer to the revive dialog (1 revives). Only an answer to an open dialog counts: without
    /// one the call is refused, so a stray call cannot refill the player's health.
    /// </summary>
    public void RevivePlayerResult(int isWin)
    {
        if (!OpenReviveDialog)
        {
            Log.Warning($"LuaBattleBridge.RevivePlayerResult({Invariant(isWin)}): no revive dialog is open; the answer is ignored");
            return;
        }
        BridgeCalls.Port.Get()?.RevivePlayer(isWin == 1);
    }

    /// <summary>An id above 999999 is a buff for the player; any other id is a skill row for the main gun.</summary>
    public void UpgradeBuff(int buffId)
    {
        const string call = "LuaBattleBridge.UpgradeBuff";
        try
        {
            if (buffId > LargestSkillId)
            {
                BridgeCalls.Port.Get()?.UpgradeBuff(buffId, false);
                return;
            }
            var gm = GameManager.instance;
            var gun = gm != null && gm.player != null ? gm.player.weapon : null;
            if (gun == null)
            {
                Log.Warning($"{call}: the player has no main gun; skill {Invariant(buffId)} is dropped");
                return;
            }
            gun.UpdateSkill(buffId);
        }
        catch (SchemeException e)
        {
            Log.Error($"{call}: id {Invariant(buffId)} is refused ({e.Message})");
        }
    }

    /// <summary>Stores an in-battle attribute upgrade and the silver left, and lets the HUD and the player take it.</summary>
    public void UpgrageSkillAttribute(int id, int value1, int value2, int leftSilverCoin)
    {
        SkillAttributeCountList[id] = value1;
        SkillAttributePercentList[id] = value2;
        totalYinBi = leftSilverCoin;
        var gm = GameManager.instance;
        if (gm == null)
        {
            Log.Warning($"LuaBattleBridge.UpgrageSkillAttribute: no battle is running; upgrade {Invariant(id)} is stored for later");
            return;
        }
        if (gm.playerHud != null) gm.playerHud.UpdateYinBi();
        if (gm.player != null) gm.player.SetUpgradeSkillAttributeHealth(id, value1, value2);
    }

    /// <summary>The buff effect that the enemies of this battle carry.</summary>
    public void AddEnemyBuff(BuffEffect.Types.Item item) => curEnemyBuffEffect = item;

    /// <summary>
    /// Takes battle speed <paramref name="index"/> of the stage's list (the first entry when the index is out of
    /// range) and applies it; returns the battle speed. A stage without speeds, or a speed that is not above 0,
    /// leaves the speed as it is.
    /// </summary>
    public float AddSpeed(int index)
    {
        var row = Globals.g_currentStageData;
        if (row == null || !row.TryGetGameSpeed(index, out var speed)) return Globals.game_speed;
        // A speed of 0 or below is taken as it stands (it pauses the battle); only a value that is no number is refused.
        if (!float.IsFinite(speed))
        {
            Log.Warning($"LuaBattleBridge.AddSpeed({Invariant(index)}): the stage's speed {speed.ToString(CultureInfo.InvariantCulture)} is no number; the speed stays {Globals.game_speed.ToString(CultureInfo.InvariantCulture)}");
            return Globals.game_speed;
        }
        Globals.game_speed = speed;
        PauseOrResumeBattle(speed);
        return Globals.game_speed;
    }

    /// <summary>Switches the automatic fire on.</summary>
    public void CheckAutoShootMode() => Globals.autoShootMode = true;

    /// <summary>Tells the registered sidekick panel that the purchase succeeded.</summary>
    public void BuySidekickSuccess()
    {
        // A panel whose object is gone counts as none.
        if (this.SidekicksPanel is not { } panel || !EngineObject.IsAlive(panel as EngineObject))
        {
            Log.Warning("LuaBattleBridge.BuySidekickSuccess: no sidekick panel is open");
            return;
        }
        panel.LuaBuySuccess();
    }

    /// <summary>Shows <paramref name="result"/> in the HUD's notice.</summary>
    public void ShowAutoUpgradeTip(string result)
    {
        var gm = GameManager.instance;
        if (gm == null || gm.playerHud == null)
        {
            Log.Warning("LuaBattleBridge.ShowAutoUpgradeTip: no battle HUD is shown");
            return;
        }
        gm.playerHud.ShowAutoUpgradeView(result ?? string.Empty);
    }

    /// <summary>Hands the advert's result (1 succeeded) to the registered end screen.</summary>
    public void GetDoubleRewardByAD(int value)
    {
        if (gameOver == null)
        {
            Log.Warning("LuaBattleBridge.GetDoubleRewardByAD: no end screen is shown");
            return;
        }
        gameOver.ADGetDoubleCallback(value == 1);
    }

    /// <summary>Accepted and ignored.</summary>
    public void LuaRequestCreaterMonster(int brushID, string UID)
    {
    }

    /// <summary>Accepted and ignored.</summary>
    public void LuaRequestUpdateEnergy(float curValue, float maxValue)
    {
    }

    // ---- recording ----

    /// <summary>Adds a hit's damage to the battle total and to the sum of its skill type.</summary>
    public void AddSkillDamageCount(int skillType, double damage)
    {
        if (!double.IsFinite(damage))
        {
            Log.WarningOnce("LuaBattleBridge.AddSkillDamageCount.nonfinite", $"LuaBattleBridge.AddSkillDamageCount: damage {damage.ToString(CultureInfo.InvariantCulture)} of skill type {Invariant(skillType)} is not counted");
            return;
        }
        AllSkillDamagerCount += damage;
        SkillTypeToDamageMap[skillType] = SkillTypeToDamageMap.TryGetValue(skillType, out var sum) ? sum + damage : damage;
    }

    /// <summary>Describes buff <paramref name="id"/> as "des,old,new" (replacing an earlier text).</summary>
    public void AddBuffDes(int id, string des, string old, string newValue) => BuffDesMap[id] = des + "," + old + "," + newValue;

    // ---- reports (numbers in the invariant culture) ----

    /// <summary>"total|type,damage;type,damage;" with the damages in 15 significant digits.</summary>
    public string LuaGetAllDamageCount()
    {
        report.Clear();
        report.Append(AllSkillDamagerCount.ToString("G15", CultureInfo.InvariantCulture)).Append('|');
        foreach (var (type, damage) in SkillTypeToDamageMap)
            report.Append(Invariant(type)).Append(',').Append(damage.ToString("G15", CultureInfo.InvariantCulture)).Append(';');
        return report.ToString();
    }

    /// <summary>"id,count;id,count;" of the dropped goods, or "0" when nothing dropped.</summary>
    public string GetDropGoodsStr()
    {
        if (GameDropGoodsData.Count == 0) return "0";
        report.Clear();
        foreach (var (id, count) in GameDropGoodsData)
            report.Append(Invariant(id)).Append(',').Append(Invariant(count)).Append(';');
        return report.ToString();
    }

    /// <summary>"id;des,old,new|" for every described buff; empty when none.</summary>
    public string LuaGetAllBuffDes()
    {
        report.Clear();
        foreach (var (id, text) in BuffDesMap)
            report.Append(Invariant(id)).Append(';').Append(text).Append('|');
        return report.ToString();
    }

    /// <summary>
    /// The player's own exit from the battle: marks the exit, lets the player die and reports the kills. Only the
    /// first call of a running battle ends it; a repeated call, or one after the end screen has shown, only
    /// reports. Outside a battle it reports 0.
    /// </summary>
    public int GetAllKillNum()
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            Log.Warning("LuaBattleBridge.GetAllKillNum: no battle is running; 0 kills");
            return 0;
        }
        if (!Globals.isManualExit && !GameOverMovileIsShow && !stopSendSkill && gm.player != null)
        {
            Globals.isManualExit = true;
            gm.player.ChangePlayerDeath();
        }
        return gm.gameOverMenu != null ? gm.gameOverMenu.totalKillsCount : 0;
    }

    /// <summary>The level of an in-battle attribute upgrade type; 0 when none was sent.</summary>
    public int GetSkillAttributeCount(int id) => SkillAttributeCountList.GetValueOrDefault(id);

    /// <summary>The bonus per ten thousand of an in-battle attribute upgrade type; 0 when none was sent.</summary>
    public int GetSkillAttributePercent(int id) => SkillAttributePercentList.GetValueOrDefault(id);

    /// <summary>True while an enemy is in the player's aim-assist range.</summary>
    public bool GetEnmeyEnterScope()
    {
        var gm = GameManager.instance;
        var movement = gm != null && gm.player != null ? gm.player.playerMovement : null;
        return movement != null && movement.assistDirAngle != -1f;
    }
}
