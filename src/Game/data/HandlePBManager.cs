using Game.Foundation;

namespace Game.Data;

/// <summary>Positions of the configuration tables in <see cref="HandlePBManager.PbNameList"/>.</summary>
public enum SchemeType
{
    GameScene = 0,
    Monster = 1,
    Sound = 2,
    Creature = 3,
    CatMainStage = 4,
    CatBrushMonster = 5,
    CatMonsterBrushScope = 6,
    CatSkill = 7,
    CatSkillBullet = 8,
    CatSkillBulletFly = 9,
    Equipment = 10,
    CatDrop = 11,
    Medicament = 12,
    ConstValue = 13,
    Ai = 14,
    AiA = 15,
    AiE = 16,
    CatSkillLevelUp = 17,
    Buff = 18,
    BuffEffect = 19,
    MonsterNewScheme = 20,
    PrizeTable = 21,
    PlayerBaseProp = 22,
    BattleEnemyInfo = 23,
    BattleEventInfo = 24,
    MissionInfo = 25,
    BattleBrushEnemy = 26,
    MonsterGold = 27,
    EquipEffect = 28,
}

/// <summary>The table list: the file name of every configuration table; its position is the table's index everywhere.</summary>
public sealed class HandlePBManager : Singleton<HandlePBManager>
{
    public string[] PbNameList = CreateNameList();

    /// <summary>A fresh copy of the 29 file names in table order.</summary>
    public static string[] CreateNameList() =>
    [
        "GameScene", "Monster", "Sound", "Creature", "CatMainStage", "CatBrushMonster", "CatMonsterBrushScope",
        "CatSkill", "CatSkillBullet", "CatSkillBulletFly", "Equipment", "CatDrop", "Medicament", "ConstValue",
        "Ai", "AiA", "AiE", "CatsKillLevelUp", "Buff", "BuffEffect", "MonsterNew", "PrizeTable", "PlayerBaseProp",
        "BattleEnemyInfo", "BattleEventInfo", "MissionInfo", "BattleBrushEnemy", "MonsterGold", "EquipEffect",
    ];
}
