using System.Collections;
using Game.Data;
using Game.Data.CsvTables;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace ContentBuilder;

/// <summary>One buildable table: its file name, its generated table and row messages and its key field (tag 1).</summary>
public sealed class TableSchema
{
    private readonly FieldDescriptor items;

    internal TableSchema(string name, MessageDescriptor table, bool inBuiltInResources)
    {
        Name = name;
        Table = table;
        items = table.FindFieldByNumber(1)
            ?? throw new InvalidOperationException($"table message {table.Name} has no field 1");
        if (!items.IsRepeated || items.FieldType != FieldType.Message)
            throw new InvalidOperationException($"field 1 of table message {table.Name} is not a repeated row message");
        Row = items.MessageType;
        Key = Row.FindFieldByNumber(1) ?? throw new InvalidOperationException($"row message {Row.FullName} has no key field 1");
        InBuiltInResources = inBuiltInResources;
    }

    /// <summary>The file name of the table ("CatSkill"), as the loaders ask for it.</summary>
    public string Name { get; }

    public MessageDescriptor Table { get; }

    public MessageDescriptor Row { get; }

    /// <summary>The key field of every row: tag 1.</summary>
    public FieldDescriptor Key { get; }

    /// <summary>The loaders may read this table from the built-in resources as well as from the "pb" bundle.</summary>
    public bool InBuiltInResources { get; }

    public IMessage NewTable() => (IMessage)Activator.CreateInstance(Table.ClrType)!;

    public IMessage NewRow() => (IMessage)Activator.CreateInstance(Row.ClrType)!;

    /// <summary>The row list of a table message of this schema.</summary>
    public IList RowsOf(IMessage table) => (IList)items.Accessor.GetValue(table);

    /// <summary>The key of a row (int or text), or null when the row holds none.</summary>
    public object? KeyOf(IMessage row) => Key.Accessor.HasValue(row) ? Key.Accessor.GetValue(row) : null;
}

/// <summary>
/// The tables the builder writes: the 29 of the table list, in its order, and the smelt rows that have a file of
/// their own. The row layouts are the generated messages of the game's table schemas, so the builder and the
/// loaders cannot disagree about field names, tags or types.
/// </summary>
public static class TableCatalog
{
    /// <summary>The tables whose loaders take a built-in resources copy on request (the first-launch battle's).</summary>
    public static readonly IReadOnlyList<string> BuiltInTableNames = ["MissionInfo", "BattleBrushEnemy", "BattleEventInfo", "CatsKillLevelUp", "MonsterGold"];

    private static readonly Lazy<IReadOnlyList<TableSchema>> all = new(Create);

    /// <summary>Every buildable table: the table list in order, then "EquipSmelt".</summary>
    public static IReadOnlyList<TableSchema> All => all.Value;

    public static bool TryGet(string name, out TableSchema schema)
    {
        foreach (var s in All)
        {
            if (s.Name == name)
            {
                schema = s;
                return true;
            }
        }
        schema = null!;
        return false;
    }

    public static TableSchema Get(string name) =>
        TryGet(name, out var schema) ? schema : throw new ArgumentException($"{name} is not a table of the table list", nameof(name));

    private static IReadOnlyList<TableSchema> Create()
    {
        var names = HandlePBManager.CreateNameList().Append(EquipSmeltCsv.FileName);
        var assembly = typeof(HandlePBManager).Assembly;
        var result = new List<TableSchema>();
        foreach (var name in names)
        {
            var type = assembly.GetType(typeof(HandlePBManager).Namespace + "." + name)
                ?? throw new InvalidOperationException($"no generated table message for {name}");
            var descriptor = (MessageDescriptor?)type.GetProperty("Descriptor")?.GetValue(null)
                ?? throw new InvalidOperationException($"{type.FullName} has no message descriptor");
            result.Add(new TableSchema(name, descriptor, BuiltInTableNames.Contains(name)));
        }
        return result;
    }
}
