using System.Reflection;
using Game.Foundation;

namespace Game.Data;

/// <summary>
/// The configuration tables in table order: the one list of them. Each value's position is the table's index
/// everywhere; its file name (<see cref="HandlePBManager.PbNameList"/>, the generated table message, the content's
/// JSON file) is the value's name unless <see cref="TableFileAttribute"/> gives another.
/// Adding a table: a value here, its .proto, its JSON file and its loader in Schemes.cs.
/// </summary>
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
    [TableFile("CatsKillLevelUp")]
    CatSkillLevelUp = 17,
    Buff = 18,
    BuffEffect = 19,
    [TableFile("MonsterNew")]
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

/// <summary>The file name of a table whose <see cref="SchemeType"/> value is spelled otherwise.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TableFileAttribute(string fileName) : Attribute
{
    public string FileName { get; } = fileName;
}

/// <summary>The table list: the file name of every configuration table; its position is the table's index everywhere.</summary>
public sealed class HandlePBManager : Singleton<HandlePBManager>
{
    // The file names in table order, taken once from SchemeType.
    private static readonly string[] FileNames = Enum.GetValues<SchemeType>().OrderBy(t => (int)t).Select(FileNameOf).ToArray();

    public string[] PbNameList = CreateNameList();

    /// <summary>A fresh copy of the 29 file names in table order.</summary>
    public static string[] CreateNameList() => (string[])FileNames.Clone();

    /// <summary>The table whose file name is <paramref name="fileName"/>; an error for a name the list lacks.</summary>
    public static SchemeType TableOf(string fileName)
    {
        var at = Array.IndexOf(FileNames, fileName);
        return at >= 0 ? (SchemeType)at : throw new InvalidOperationException($"the table list has no table \"{fileName}\"");
    }

    /// <summary>The file name of a table.</summary>
    public static string FileNameOf(SchemeType table)
    {
        var name = table.ToString();
        var field = typeof(SchemeType).GetField(name);
        return field?.GetCustomAttribute<TableFileAttribute>()?.FileName ?? name;
    }
}
