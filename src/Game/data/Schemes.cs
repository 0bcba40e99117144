using System.Globalization;
using Engine;

namespace Game.Data;

// The 28 table loaders. Each reaches its rows through TableScheme, which finds the table's position in the
// table list by the message's name and reads rows keyed by "Id"; they differ in key, source, whether the
// preloading keeps them for the whole run, and what a missing key does.

/// <summary>Loader of the table "GameScene" (key <c>Id</c>).</summary>
public sealed class GameSceneScheme : TableScheme<GameSceneScheme, GameScene, GameScene.Types.Item, int>
{
    public GameScene.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Monster" (key <c>Id</c>).</summary>
public sealed class MonsterScheme : TableScheme<MonsterScheme, Monster, Monster.Types.Item, int>
{
    public Monster.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Sound" (key <c>Id</c>).</summary>
public sealed class SoundScheme : TableScheme<SoundScheme, Sound, Sound.Types.Item, int>
{
    public Sound.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Creature" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CreatureScheme : KeptTableScheme<CreatureScheme, Creature, Creature.Types.Item, int>
{
    public Creature.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatMainStage" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CatMainStageScheme : KeptTableScheme<CatMainStageScheme, CatMainStage, CatMainStage.Types.Item, int>
{
    public CatMainStage.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatBrushMonster" (key <c>Id</c>).</summary>
public sealed class CatBrushMonsterScheme : TableScheme<CatBrushMonsterScheme, CatBrushMonster, CatBrushMonster.Types.Item, int>
{
    public CatBrushMonster.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatMonsterBrushScope" (key <c>Id</c>).</summary>
public sealed class CatMonsterBrushScopeScheme : TableScheme<CatMonsterBrushScopeScheme, CatMonsterBrushScope, CatMonsterBrushScope.Types.Item, int>
{
    public CatMonsterBrushScope.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatSkill" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CatSkillScheme : KeptTableScheme<CatSkillScheme, CatSkill, CatSkill.Types.Item, int>
{
    public CatSkill.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatSkillBullet" (key <c>Id</c>).</summary>
public sealed class CatSkillBulletScheme : TableScheme<CatSkillBulletScheme, CatSkillBullet, CatSkillBullet.Types.Item, int>
{
    protected override string MissingKeyText(int id) => id.ToString(CultureInfo.InvariantCulture) + MissingKey;

    public CatSkillBullet.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatSkillBulletFly" (key <c>Id</c>).</summary>
public sealed class CatSkillBulletFlyScheme : TableScheme<CatSkillBulletFlyScheme, CatSkillBulletFly, CatSkillBulletFly.Types.Item, int>
{
    protected override string MissingKeyText(int id) => "skill id" + id.ToString(CultureInfo.InvariantCulture) + " dont exist";

    public CatSkillBulletFly.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Equipment" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class EquipmentScheme : KeptTableScheme<EquipmentScheme, Equipment, Equipment.Types.Item, int>
{
    public Equipment.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatDrop" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CatDropScheme : KeptTableScheme<CatDropScheme, CatDrop, CatDrop.Types.Item, int>
{
    protected override string MissingKeyText(int id) => MissingKey + ":" + id.ToString(CultureInfo.InvariantCulture);

    public CatDrop.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Reads every row's entries of the loaded table ahead of the first drop (see <see cref="CatDrop.Types.Item.PrepareEntries"/>); nothing before a load.</summary>
    public void PrepareEntries()
    {
        if (!IsLoaded) return;
        foreach (var index in _idIndexMap!.Values) RowAt(index).PrepareEntries();
    }
}

/// <summary>Loader of the table "Medicament" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class MedicamentScheme : KeptTableScheme<MedicamentScheme, Medicament, Medicament.Types.Item, int>
{
    public Medicament.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "ConstValue" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed partial class ConstValueScheme : KeptTableScheme<ConstValueScheme, ConstValue, ConstValue.Types.Item, int>
{
    public ConstValue.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Ai" (key <c>AiId</c>).</summary>
public sealed class AiScheme : TableScheme<AiScheme, Ai, Ai.Types.Item, int>
{
    protected override int KeyOf(Ai.Types.Item row) => row.AiId;

    public Ai.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "AiA" (key <c>ActionID</c>).</summary>
public sealed class AiAScheme : TableScheme<AiAScheme, AiA, AiA.Types.Item, int>
{
    protected override int KeyOf(AiA.Types.Item row) => row.ActionID;

    public AiA.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "AiE" (key <c>EventId</c>).</summary>
public sealed class AiEScheme : TableScheme<AiEScheme, AiE, AiE.Types.Item, int>
{
    protected override int KeyOf(AiE.Types.Item row) => row.EventId;

    public AiE.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatsKillLevelUp" (key <c>Id</c>).</summary>
public sealed partial class CatsKillLevelUpScheme : TableScheme<CatsKillLevelUpScheme, CatsKillLevelUp, CatsKillLevelUp.Types.Item, int>
{
    public CatsKillLevelUp.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Buff" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class BuffScheme : KeptTableScheme<BuffScheme, Buff, Buff.Types.Item, int>
{
    public Buff.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "BuffEffect" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class BuffEffectScheme : KeptTableScheme<BuffEffectScheme, BuffEffect, BuffEffect.Types.Item, int>
{
    public BuffEffect.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "MonsterNew" (key <c>Id</c>, text). Preloaded and kept across scene loads.</summary>
public sealed partial class MonsterNewScheme : KeptTableScheme<MonsterNewScheme, MonsterNew, MonsterNew.Types.Item, string>
{
    /// <summary>The row of a monster key; a missing key logs the key followed by "查询怪物id dont exist" and gives none.</summary>
    public MonsterNew.Types.Item? GetItem(string id)
    {
        var row = FindRow(id, false);
        if (row == null) Log.Info(id + "查询怪物" + MissingKey);
        return row;
    }
}

/// <summary>Loader of the table "PrizeTable" (key <c>Id</c>).</summary>
public sealed class PrizeTableScheme : TableScheme<PrizeTableScheme, PrizeTable, PrizeTable.Types.Item, int>
{
    public PrizeTable.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "PlayerBaseProp" (key <c>Id</c>).</summary>
public sealed class PlayerBasePropScheme : TableScheme<PlayerBasePropScheme, PlayerBaseProp, PlayerBaseProp.Types.Item, int>
{
    public PlayerBaseProp.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "BattleEnemyInfo" (key <c>EnemyInfoID</c>).</summary>
public sealed class BattleEnemyInfoScheme : TableScheme<BattleEnemyInfoScheme, BattleEnemyInfo, BattleEnemyInfo.Types.Item, int>
{
    protected override int KeyOf(BattleEnemyInfo.Types.Item row) => row.EnemyInfoID;

    public BattleEnemyInfo.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "BattleEventInfo" (key <c>EventID</c>). The first load may read the built-in resources copy.</summary>
public sealed class BattleEventInfoScheme : TableScheme<BattleEventInfoScheme, BattleEventInfo, BattleEventInfo.Types.Item, int>
{
    protected override int KeyOf(BattleEventInfo.Types.Item row) => row.EventID;

    /// <summary>The row of a key; <paramref name="isReadResources"/> chooses the built-in resources for the load this call may start.</summary>
    public BattleEventInfo.Types.Item GetItem(int id, bool isReadResources = false) => RequireRow(id, isReadResources);

    /// <summary>As <see cref="TableScheme{TScheme,TTable,TRow,TKey}.Load()"/>, from the built-in resources when asked.</summary>
    public bool Load(bool isReadResources) => LoadCore(isReadResources);
}

/// <summary>Loader of the table "MissionInfo" (key <c>MissionID</c>, text). Preloaded and kept across scene loads. The first load may read the built-in resources copy.</summary>
public sealed class MissionInfoScheme : KeptTableScheme<MissionInfoScheme, MissionInfo, MissionInfo.Types.Item, string>
{
    protected override string KeyOf(MissionInfo.Types.Item row) => row.MissionID;

    /// <summary>The row of a key; <paramref name="isReadResources"/> chooses the built-in resources for the load this call may start.</summary>
    public MissionInfo.Types.Item GetItem(string id, bool isReadResources = false) => RequireRow(id, isReadResources);

    /// <summary>As <see cref="TableScheme{TScheme,TTable,TRow,TKey}.Load()"/>, from the built-in resources when asked.</summary>
    public bool Load(bool isReadResources) => LoadCore(isReadResources);
}

/// <summary>Loader of the table "BattleBrushEnemy" (key <c>Id</c>). Preloaded and kept across scene loads. The first load may read the built-in resources copy.</summary>
public sealed class BattleBrushEnemyScheme : KeptTableScheme<BattleBrushEnemyScheme, BattleBrushEnemy, BattleBrushEnemy.Types.Item, int>
{
    /// <summary>The row of a key; <paramref name="isReadResources"/> chooses the built-in resources for the load this call may start.</summary>
    public BattleBrushEnemy.Types.Item GetItem(int id, bool isReadResources = false) => RequireRow(id, isReadResources);

    /// <summary>As <see cref="TableScheme{TScheme,TTable,TRow,TKey}.Load()"/>, from the built-in resources when asked.</summary>
    public bool Load(bool isReadResources) => LoadCore(isReadResources);

    /// <summary>The first row, in table order, whose spawn key is <paramref name="spawnKey"/>; none when no row has it or the table cannot be loaded.</summary>
    public BattleBrushEnemy.Types.Item? FirstWithSpawnKey(string spawnKey)
    {
        if (!EnsureLoaded() || _data == null) return null;
        foreach (var row in _data.Items)
            if (string.Equals(row.SpawnKey, spawnKey, StringComparison.Ordinal)) return row;
        return null;
    }
}

/// <summary>Loader of the table "MonsterGold" (key <c>MissionID</c>, text). Preloaded and kept across scene loads.</summary>
public sealed class MonsterGoldScheme : KeptTableScheme<MonsterGoldScheme, MonsterGold, MonsterGold.Types.Item, string>
{
    protected override string KeyOf(MonsterGold.Types.Item row) => row.MissionID;

    /// <summary>The row of a mission key; a missing key logs the warning "id dont exist" and gives none.</summary>
    public MonsterGold.Types.Item? GetItem(string id)
    {
        var row = FindRow(id, false);
        if (row == null) Log.Warning(MissingKey);
        return row;
    }
}
