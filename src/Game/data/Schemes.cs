using System.Globalization;
using Engine;

namespace Game.Data;

// The 28 table loaders. Each reaches its rows through TableScheme; they differ in table, key, source,
// whether the preloading keeps them for the whole run, and what a missing key does.

/// <summary>Loader of the table "GameScene" (key <c>Id</c>).</summary>
public sealed class GameSceneScheme : TableScheme<GameSceneScheme, GameScene, GameScene.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.GameScene;

    protected override IList<GameScene.Types.Item> RowsOf(GameScene table) => table.Items;

    protected override int KeyOf(GameScene.Types.Item row) => row.Id;

    public GameScene.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Monster" (key <c>Id</c>).</summary>
public sealed class MonsterScheme : TableScheme<MonsterScheme, Monster, Monster.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.Monster;

    protected override IList<Monster.Types.Item> RowsOf(Monster table) => table.Items;

    protected override int KeyOf(Monster.Types.Item row) => row.Id;

    public Monster.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Sound" (key <c>Id</c>).</summary>
public sealed class SoundScheme : TableScheme<SoundScheme, Sound, Sound.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.Sound;

    protected override IList<Sound.Types.Item> RowsOf(Sound table) => table.Items;

    protected override int KeyOf(Sound.Types.Item row) => row.Id;

    public Sound.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Creature" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CreatureScheme : TableScheme<CreatureScheme, Creature, Creature.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.Creature;

    protected override bool KeptAcrossScenes => true;

    protected override IList<Creature.Types.Item> RowsOf(Creature table) => table.Items;

    protected override int KeyOf(Creature.Types.Item row) => row.Id;

    public Creature.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "CatMainStage" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CatMainStageScheme : TableScheme<CatMainStageScheme, CatMainStage, CatMainStage.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatMainStage;

    protected override bool KeptAcrossScenes => true;

    protected override IList<CatMainStage.Types.Item> RowsOf(CatMainStage table) => table.Items;

    protected override int KeyOf(CatMainStage.Types.Item row) => row.Id;

    public CatMainStage.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "CatBrushMonster" (key <c>Id</c>).</summary>
public sealed class CatBrushMonsterScheme : TableScheme<CatBrushMonsterScheme, CatBrushMonster, CatBrushMonster.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatBrushMonster;

    protected override IList<CatBrushMonster.Types.Item> RowsOf(CatBrushMonster table) => table.Items;

    protected override int KeyOf(CatBrushMonster.Types.Item row) => row.Id;

    public CatBrushMonster.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatMonsterBrushScope" (key <c>Id</c>).</summary>
public sealed class CatMonsterBrushScopeScheme : TableScheme<CatMonsterBrushScopeScheme, CatMonsterBrushScope, CatMonsterBrushScope.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatMonsterBrushScope;

    protected override IList<CatMonsterBrushScope.Types.Item> RowsOf(CatMonsterBrushScope table) => table.Items;

    protected override int KeyOf(CatMonsterBrushScope.Types.Item row) => row.Id;

    public CatMonsterBrushScope.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatSkill" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CatSkillScheme : TableScheme<CatSkillScheme, CatSkill, CatSkill.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatSkill;

    protected override bool KeptAcrossScenes => true;

    protected override IList<CatSkill.Types.Item> RowsOf(CatSkill table) => table.Items;

    protected override int KeyOf(CatSkill.Types.Item row) => row.Id;

    public CatSkill.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "CatSkillBullet" (key <c>Id</c>).</summary>
public sealed class CatSkillBulletScheme : TableScheme<CatSkillBulletScheme, CatSkillBullet, CatSkillBullet.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatSkillBullet;

    protected override IList<CatSkillBullet.Types.Item> RowsOf(CatSkillBullet table) => table.Items;

    protected override int KeyOf(CatSkillBullet.Types.Item row) => row.Id;

    protected override string MissingKeyText(int id) => id.ToString(CultureInfo.InvariantCulture) + MissingKey;

    public CatSkillBullet.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatSkillBulletFly" (key <c>Id</c>).</summary>
public sealed class CatSkillBulletFlyScheme : TableScheme<CatSkillBulletFlyScheme, CatSkillBulletFly, CatSkillBulletFly.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatSkillBulletFly;

    protected override IList<CatSkillBulletFly.Types.Item> RowsOf(CatSkillBulletFly table) => table.Items;

    protected override int KeyOf(CatSkillBulletFly.Types.Item row) => row.Id;

    protected override string MissingKeyText(int id) => "skill id" + id.ToString(CultureInfo.InvariantCulture) + " dont exist";

    public CatSkillBulletFly.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Equipment" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class EquipmentScheme : TableScheme<EquipmentScheme, Equipment, Equipment.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.Equipment;

    protected override bool KeptAcrossScenes => true;

    protected override IList<Equipment.Types.Item> RowsOf(Equipment table) => table.Items;

    protected override int KeyOf(Equipment.Types.Item row) => row.Id;

    public Equipment.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "CatDrop" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class CatDropScheme : TableScheme<CatDropScheme, CatDrop, CatDrop.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatDrop;

    protected override bool KeptAcrossScenes => true;

    protected override IList<CatDrop.Types.Item> RowsOf(CatDrop table) => table.Items;

    protected override int KeyOf(CatDrop.Types.Item row) => row.Id;

    protected override string MissingKeyText(int id) => MissingKey + ":" + id.ToString(CultureInfo.InvariantCulture);

    public CatDrop.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "Medicament" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class MedicamentScheme : TableScheme<MedicamentScheme, Medicament, Medicament.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.Medicament;

    protected override bool KeptAcrossScenes => true;

    protected override IList<Medicament.Types.Item> RowsOf(Medicament table) => table.Items;

    protected override int KeyOf(Medicament.Types.Item row) => row.Id;

    public Medicament.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "ConstValue" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed partial class ConstValueScheme : TableScheme<ConstValueScheme, ConstValue, ConstValue.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.ConstValue;

    protected override bool KeptAcrossScenes => true;

    protected override IList<ConstValue.Types.Item> RowsOf(ConstValue table) => table.Items;

    protected override int KeyOf(ConstValue.Types.Item row) => row.Id;

    public ConstValue.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "Ai" (key <c>AiId</c>).</summary>
public sealed class AiScheme : TableScheme<AiScheme, Ai, Ai.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.Ai;

    protected override IList<Ai.Types.Item> RowsOf(Ai table) => table.Items;

    protected override int KeyOf(Ai.Types.Item row) => row.AiId;

    public Ai.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "AiA" (key <c>ActionID</c>).</summary>
public sealed class AiAScheme : TableScheme<AiAScheme, AiA, AiA.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.AiA;

    protected override IList<AiA.Types.Item> RowsOf(AiA table) => table.Items;

    protected override int KeyOf(AiA.Types.Item row) => row.ActionID;

    public AiA.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "AiE" (key <c>EventId</c>).</summary>
public sealed class AiEScheme : TableScheme<AiEScheme, AiE, AiE.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.AiE;

    protected override IList<AiE.Types.Item> RowsOf(AiE table) => table.Items;

    protected override int KeyOf(AiE.Types.Item row) => row.EventId;

    public AiE.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "CatsKillLevelUp" (key <c>Id</c>).</summary>
public sealed partial class CatsKillLevelUpScheme : TableScheme<CatsKillLevelUpScheme, CatsKillLevelUp, CatsKillLevelUp.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.CatSkillLevelUp;

    protected override IList<CatsKillLevelUp.Types.Item> RowsOf(CatsKillLevelUp table) => table.Items;

    protected override int KeyOf(CatsKillLevelUp.Types.Item row) => row.Id;

    public CatsKillLevelUp.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "Buff" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class BuffScheme : TableScheme<BuffScheme, Buff, Buff.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.Buff;

    protected override bool KeptAcrossScenes => true;

    protected override IList<Buff.Types.Item> RowsOf(Buff table) => table.Items;

    protected override int KeyOf(Buff.Types.Item row) => row.Id;

    public Buff.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "BuffEffect" (key <c>Id</c>). Preloaded and kept across scene loads.</summary>
public sealed class BuffEffectScheme : TableScheme<BuffEffectScheme, BuffEffect, BuffEffect.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.BuffEffect;

    protected override bool KeptAcrossScenes => true;

    protected override IList<BuffEffect.Types.Item> RowsOf(BuffEffect table) => table.Items;

    protected override int KeyOf(BuffEffect.Types.Item row) => row.Id;

    public BuffEffect.Types.Item GetItem(int id) => RequireRow(id, false);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "MonsterNew" (key <c>Id</c>, text). Preloaded and kept across scene loads.</summary>
public sealed partial class MonsterNewScheme : TableScheme<MonsterNewScheme, MonsterNew, MonsterNew.Types.Item, string>
{
    protected override SchemeType Table => SchemeType.MonsterNewScheme;

    protected override bool KeptAcrossScenes => true;

    protected override IList<MonsterNew.Types.Item> RowsOf(MonsterNew table) => table.Items;

    protected override string KeyOf(MonsterNew.Types.Item row) => row.Id;

    /// <summary>The row of a monster key; a missing key logs the key followed by "查询怪物id dont exist" and gives none.</summary>
    public MonsterNew.Types.Item? GetItem(string id)
    {
        var row = FindRow(id, false);
        if (row == null) Log.Info(id + "查询怪物" + MissingKey);
        return row;
    }

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "PrizeTable" (key <c>Id</c>).</summary>
public sealed class PrizeTableScheme : TableScheme<PrizeTableScheme, PrizeTable, PrizeTable.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.PrizeTable;

    protected override IList<PrizeTable.Types.Item> RowsOf(PrizeTable table) => table.Items;

    protected override int KeyOf(PrizeTable.Types.Item row) => row.Id;

    public PrizeTable.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "PlayerBaseProp" (key <c>Id</c>).</summary>
public sealed class PlayerBasePropScheme : TableScheme<PlayerBasePropScheme, PlayerBaseProp, PlayerBaseProp.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.PlayerBaseProp;

    protected override IList<PlayerBaseProp.Types.Item> RowsOf(PlayerBaseProp table) => table.Items;

    protected override int KeyOf(PlayerBaseProp.Types.Item row) => row.Id;

    public PlayerBaseProp.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "BattleEnemyInfo" (key <c>EnemyInfoID</c>).</summary>
public sealed class BattleEnemyInfoScheme : TableScheme<BattleEnemyInfoScheme, BattleEnemyInfo, BattleEnemyInfo.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.BattleEnemyInfo;

    protected override IList<BattleEnemyInfo.Types.Item> RowsOf(BattleEnemyInfo table) => table.Items;

    protected override int KeyOf(BattleEnemyInfo.Types.Item row) => row.EnemyInfoID;

    public BattleEnemyInfo.Types.Item GetItem(int id) => RequireRow(id, false);
}

/// <summary>Loader of the table "BattleEventInfo" (key <c>EventID</c>). The first load may read the built-in resources copy.</summary>
public sealed class BattleEventInfoScheme : TableScheme<BattleEventInfoScheme, BattleEventInfo, BattleEventInfo.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.BattleEventInfo;

    protected override IList<BattleEventInfo.Types.Item> RowsOf(BattleEventInfo table) => table.Items;

    protected override int KeyOf(BattleEventInfo.Types.Item row) => row.EventID;

    /// <summary>The row of a key; <paramref name="isReadResources"/> chooses the built-in resources for the load this call may start.</summary>
    public BattleEventInfo.Types.Item GetItem(int id, bool isReadResources = false) => RequireRow(id, isReadResources);

    /// <summary>As <see cref="TableScheme{TScheme,TTable,TRow,TKey}.Load()"/>, from the built-in resources when asked.</summary>
    public bool Load(bool isReadResources) => LoadCore(isReadResources);
}

/// <summary>Loader of the table "MissionInfo" (key <c>MissionID</c>, text). Preloaded and kept across scene loads. The first load may read the built-in resources copy.</summary>
public sealed class MissionInfoScheme : TableScheme<MissionInfoScheme, MissionInfo, MissionInfo.Types.Item, string>
{
    protected override SchemeType Table => SchemeType.MissionInfo;

    protected override bool KeptAcrossScenes => true;

    protected override IList<MissionInfo.Types.Item> RowsOf(MissionInfo table) => table.Items;

    protected override string KeyOf(MissionInfo.Types.Item row) => row.MissionID;

    /// <summary>The row of a key; <paramref name="isReadResources"/> chooses the built-in resources for the load this call may start.</summary>
    public MissionInfo.Types.Item GetItem(string id, bool isReadResources = false) => RequireRow(id, isReadResources);

    /// <summary>As <see cref="TableScheme{TScheme,TTable,TRow,TKey}.Load()"/>, from the built-in resources when asked.</summary>
    public bool Load(bool isReadResources) => LoadCore(isReadResources);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "BattleBrushEnemy" (key <c>Id</c>). Preloaded and kept across scene loads. The first load may read the built-in resources copy.</summary>
public sealed class BattleBrushEnemyScheme : TableScheme<BattleBrushEnemyScheme, BattleBrushEnemy, BattleBrushEnemy.Types.Item, int>
{
    protected override SchemeType Table => SchemeType.BattleBrushEnemy;

    protected override bool KeptAcrossScenes => true;

    protected override IList<BattleBrushEnemy.Types.Item> RowsOf(BattleBrushEnemy table) => table.Items;

    protected override int KeyOf(BattleBrushEnemy.Types.Item row) => row.Id;

    /// <summary>The row of a key; <paramref name="isReadResources"/> chooses the built-in resources for the load this call may start.</summary>
    public BattleBrushEnemy.Types.Item GetItem(int id, bool isReadResources = false) => RequireRow(id, isReadResources);

    /// <summary>As <see cref="TableScheme{TScheme,TTable,TRow,TKey}.Load()"/>, from the built-in resources when asked.</summary>
    public bool Load(bool isReadResources) => LoadCore(isReadResources);

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}

/// <summary>Loader of the table "MonsterGold" (key <c>MissionID</c>, text). Preloaded and kept across scene loads.</summary>
public sealed class MonsterGoldScheme : TableScheme<MonsterGoldScheme, MonsterGold, MonsterGold.Types.Item, string>
{
    protected override SchemeType Table => SchemeType.MonsterGold;

    protected override bool KeptAcrossScenes => true;

    protected override IList<MonsterGold.Types.Item> RowsOf(MonsterGold table) => table.Items;

    protected override string KeyOf(MonsterGold.Types.Item row) => row.MissionID;

    /// <summary>The row of a mission key; a missing key logs the warning "id dont exist" and gives none.</summary>
    public MonsterGold.Types.Item? GetItem(string id)
    {
        var row = FindRow(id, false);
        if (row == null) Log.Warning(MissingKey);
        return row;
    }

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}
