/*
 * Gives data table tests an isolated engine, in-memory table bytes and a captured log, plus
 * builders that make rows of generated Protobuf types by reflection. A test class derives from the
 * base, puts a table made by the builders into one of the two in-memory sources, then runs game
 * code that reads through the static source delegates. Log messages raised meanwhile collect in a
 * list the helpers query. Because those delegates and the log switches are process-wide statics,
 * setup and disposal have to stay paired.
 */
using System.Collections;
using Engine;
using Game.Foundation;
using Game.Startup;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Game.Tests.Data;

/// <summary>Table files held in memory, with a count of reads per name.</summary>
public sealed class TableFiles
{
    private readonly Dictionary<string, byte[]> files = new();
    private readonly Dictionary<string, int> reads = new();

    public void Put(string name, byte[] bytes) => files[name] = bytes;

    public void Put(string name, IMessage table) => files[name] = table.ToByteArray();

    public int Reads(string name) => reads.GetValueOrDefault(name);

    public int TotalReads => reads.Values.Sum();

    public byte[] Read(string name)
    {
        // The count goes up before the lookup, so a read that ends in the exception is counted
        // too.
        reads[name] = Reads(name) + 1;
        return files.TryGetValue(name, out var bytes) ? bytes : throw new FileNotFoundException($"no file {name}");
    }
}

/// <summary>Fresh engine and game statics, in-memory table sources and a log capture for each test.</summary>
public abstract class TableTestBase : IDisposable
{
    protected readonly TableFiles Pb = new();
    protected readonly TableFiles Resources = new();
    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    private readonly bool consoleWas;

    protected TableTestBase()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
        // Method groups bind to these instances, so a file put during the test is still found by a
        // later read.
        HotResManager.PbSource = Pb.Read;
        HotResManager.PbResourcesSource = Resources.Read;
        consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this instance alive and go on
        // recording messages from later tests.
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        ResetRegistry.ResetAll();
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogLevel level, string text, string stack) => Logs.Add((level, text));

    protected int LogCount(LogLevel level, string text) => Logs.Count(l => l.Level == level && l.Text == text);

    protected IEnumerable<string> LogTexts(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Text);
}

/// <summary>Builds tables of any generated type through the descriptors.</summary>
public static class Rows
{
    /// <summary>A table message holding <paramref name="rows"/> in order.</summary>
    public static IMessage Table(Type tableType, params IMessage[] rows)
    {
        var table = (IMessage)Activator.CreateInstance(tableType)!;
        // Field 1 of a table is its repeated row field; the accessor hands back the live list, so
        // adding to it changes the message itself.
        var items = (IList)table.Descriptor.FindFieldByNumber(1).Accessor.GetValue(table);
        foreach (var row in rows) items.Add(row);
        return table;
    }

    /// <summary>
    /// A throwaway instance is created only to reach the descriptor, which knows the CLR type of
    /// the rows in field 1.
    /// </summary>
    public static Type RowType(Type tableType) =>
        ((IMessage)Activator.CreateInstance(tableType)!).Descriptor.FindFieldByNumber(1).MessageType.ClrType;

    /// <summary>A row with every field present: the key set to <paramref name="key"/>, the others to values
    /// derived from their tag (negative numbers on odd tags, three elements in lists).</summary>
    public static IMessage Full(Type rowType, object key)
    {
        var row = (IMessage)Activator.CreateInstance(rowType)!;
        foreach (var field in row.Descriptor.Fields.InFieldNumberOrder())
        {
            var n = field.FieldNumber;
            if (n == 1)
            {
                field.Accessor.SetValue(row, key);
                continue;
            }
            if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(row);
                // Elements are seeded with tag times ten plus index, so the sign alternates within
                // a list: an Int32 list on tag 3 gets 30000, -31000, 32000.
                for (var i = 0; i < 3; i++) list.Add(Value(field.FieldType, n * 10 + i));
            }
            else field.Accessor.SetValue(row, Value(field.FieldType, n));
        }
        return row;
    }

    /// <summary>
    /// Fields other than the key stay unset, the counterpart to Full for checking defaults.
    /// </summary>
    public static IMessage KeyOnly(Type rowType, object key)
    {
        var row = (IMessage)Activator.CreateInstance(rowType)!;
        row.Descriptor.FindFieldByNumber(1).Accessor.SetValue(row, key);
        return row;
    }

    /// <summary>
    /// Field types without a case throw, so a row type using a new one fails while it is being
    /// built.
    /// </summary>
    private static object Value(FieldType type, int n) => type switch
    {
        FieldType.Int32 => n % 2 == 1 ? -n * 1000 : n * 1000,
        FieldType.Float => n + 0.5f,
        FieldType.Double => n + 0.25,
        FieldType.Bool => true,
        FieldType.String => $"v{n}|文字;{n}",
        _ => throw new NotSupportedException(type.ToString()),
    };
}
