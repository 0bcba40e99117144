using Engine;
using Game.Foundation;
using Game.Startup;
using Google.Protobuf;

namespace Game.Data.CsvTables;

/// <summary>The equipment-effect rows ("EquipEffect", the last entry of the table list) by id, read when the component wakes.</summary>
public sealed class EquipEffectCsv : Singleton<EquipEffectCsv>
{
    public Dictionary<int, EquipEffect.Types.Item> dic = new();

    protected override void InitializeSingleton()
    {
        DontDestroyOnLoad(GameObject);
        var name = HandlePBManager.Instance.PbNameList[(int)SchemeType.EquipEffect];
        RowDictionary.Fill(dic, name, EquipEffect.Parser, t => t.Items, r => r.Id);
        base.InitializeSingleton();
    }
}

/// <summary>The equipment smelt rows by id, read from their own file "EquipSmelt" when the component wakes.</summary>
public sealed class EquipSmeltCsv : Singleton<EquipSmeltCsv>
{
    /// <summary>The smelt rows have a file of their own, beside the table list.</summary>
    public const string FileName = "EquipSmelt";

    public Dictionary<int, EquipSmelt.Types.Item> dic = new();

    protected override void InitializeSingleton()
    {
        DontDestroyOnLoad(GameObject);
        RowDictionary.Fill(dic, FileName, EquipSmelt.Parser, t => t.Items, r => r.Id);
        base.InitializeSingleton();
    }
}

internal static class RowDictionary
{
    /// <summary>
    /// Reads a table file from the "pb" bundle into <paramref name="dic"/> by id. A file that cannot be read
    /// or decoded leaves the dictionary empty; a repeated id keeps the later row. Both are logged, and the
    /// component is registered either way so that lookups of its instance find it.
    /// </summary>
    public static void Fill<TTable, TRow>(Dictionary<int, TRow> dic, string name, MessageParser<TTable> parser,
        Func<TTable, IList<TRow>> rowsOf, Func<TRow, int> idOf)
        where TTable : IMessage<TTable>
    {
        IList<TRow> rows;
        try
        {
            rows = rowsOf(parser.ParseFrom(HotResManager.ReadPb(name)));
        }
        catch (Exception e)
        {
            Log.Error($"{name}.pb fail: the {name} dictionary stays empty ({e.GetType().Name}: {e.Message})");
            return;
        }
        foreach (var row in rows)
        {
            var id = idOf(row);
            if (dic.ContainsKey(id)) Log.Warning($"{name}: id {id} appears more than once; the later row is kept");
            dic[id] = row;
        }
        Log.Info(name + "pb succes");
    }
}
