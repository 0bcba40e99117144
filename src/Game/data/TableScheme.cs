using System.Diagnostics.CodeAnalysis;
using Engine;
using Game.Foundation;
using Game.Startup;
using Google.Protobuf;

namespace Game.Data;

/// <summary>
/// The shared working of every table loader <c>&lt;Table&gt;Scheme</c>: the table file is read once in
/// the loader's life (on the first lookup, or when preloaded), decoded, and its rows indexed by key;
/// lookups answer with the loader's own row objects, which callers keep and never change.
/// A load that fails leaves the loader failed for its life: the file is not read again and every
/// lookup ends in the loader's missing-key result. The cause is logged once, with the table name,
/// and travels as the inner exception of the later failures.
/// </summary>
public abstract class TableScheme<TScheme, TTable, TRow, TKey> : Singleton<TScheme>
    where TScheme : TableScheme<TScheme, TTable, TRow, TKey>, new()
    where TTable : class, IMessage<TTable>, new()
    where TRow : class
    where TKey : notnull
{
    /// <summary>The plain missing-key text.</summary>
    public const string MissingKey = "id dont exist";

    private static readonly MessageParser<TTable> Parser = new(() => new TTable());

    /// <summary>The decoded table; absent until a load succeeded.</summary>
    protected TTable? _data;

    /// <summary>Key to row position in <see cref="_data"/>; created, empty, just before the one load.</summary>
    protected Dictionary<TKey, int>? _idIndexMap;

    private IList<TRow>? rows;
    private bool loadAttempted;
    private SchemeException? loadFailure;

    // Every generated table message holds its rows in "Items"; most rows are keyed by "Id".
    private static readonly Func<TTable, IList<TRow>> ItemsOf = Getter<TTable, IList<TRow>>("Items");
    private static Func<TRow, TKey>? idOf;

    /// <summary>Position of the table in the table list: the entry whose file name is the table message's name.</summary>
    protected virtual SchemeType Table => HandlePBManager.TableOf(typeof(TTable).Name);

    /// <summary>Loaders that the preloading component reads once and keeps for the whole run.</summary>
    protected virtual bool KeptAcrossScenes => false;

    /// <summary>The rows of a decoded table: its "Items".</summary>
    protected virtual IList<TRow> RowsOf(TTable table) => ItemsOf(table);

    /// <summary>The key of a row: its "Id", unless the loader keys by another field.</summary>
    protected virtual TKey KeyOf(TRow row) => (idOf ??= Getter<TRow, TKey>("Id"))(row);

    private static Func<TOwner, TValue> Getter<TOwner, TValue>(string property)
    {
        var getter = typeof(TOwner).GetProperty(property)?.GetMethod
            ?? throw new InvalidOperationException($"{typeof(TOwner).Name} has no {property}; its loader must say how to read it");
        return (Func<TOwner, TValue>)Delegate.CreateDelegate(typeof(Func<TOwner, TValue>), getter);
    }

    /// <summary>The message of the exception for a key the table lacks.</summary>
    protected virtual string MissingKeyText(TKey key) => MissingKey;

    /// <summary>Reads, decodes and indexes the table file; true on success, a <see cref="SchemeException"/> on failure.
    /// A loader loads once: later calls give the first outcome again without reading.</summary>
    public bool Load() => LoadCore(false);

    protected bool LoadCore(bool isReadResources)
    {
        if (loadAttempted)
        {
            if (loadFailure != null) throw new SchemeException(loadFailure.Message, loadFailure.InnerException);
            return true;
        }
        loadAttempted = true;
        _idIndexMap ??= new Dictionary<TKey, int>();
        if (KeptAcrossScenes)
        {
            DontDestroyOnLoad(GameObject);
            KeptTableLoaders.Add(this);
        }

        // The message types carry the file names; used only when the table list itself cannot be read.
        var name = typeof(TTable).Name;
        TTable table;
        try
        {
            name = HandlePBManager.Instance.PbNameList[(int)Table];
            var bytes = isReadResources ? HotResManager.ReadPbFromResources(name) : HotResManager.ReadPb(name);
            table = Parser.ParseFrom(bytes);
        }
        catch (Exception e)
        {
            loadFailure = new SchemeException(name + ".pb fail", e);
            var source = isReadResources ? "built-in resources" : "pb bundle";
            Log.Error($"{name}.pb fail: {GetType().Name} could not load it from the {source} ({e.GetType().Name}: {e.Message}); its rows are absent and its lookups fail until it is made anew");
            throw loadFailure;
        }

        _data = table;
        var list = RowsOf(table);
        for (var i = 0; i < list.Count; i++) _idIndexMap[KeyOf(list[i])] = i;
        rows = list;
        Log.Info(name + "pb succes");
        return true;
    }

    /// <summary>Loads unless a load has begun already.</summary>
    protected void InitSchemeCore()
    {
        if (_idIndexMap != null) return;
        _idIndexMap = new Dictionary<TKey, int>();
        LoadCore(false);
    }

    /// <summary>The row of a key, loading first when needed; none when the table lacks it.</summary>
    protected TRow? FindRow(TKey id, bool isReadResources)
    {
        if (_idIndexMap == null)
        {
            _idIndexMap = new Dictionary<TKey, int>();
            LoadCore(isReadResources);
        }
        // A text key may arrive as null from the script side; it matches nothing.
        if (rows != null && id is not null && _idIndexMap.TryGetValue(id, out var index)) return rows[index];
        return null;
    }

    /// <summary>Loads from the "pb" bundle unless a load has begun; true when the rows are there.</summary>
    protected bool EnsureLoaded()
    {
        if (_idIndexMap == null)
        {
            _idIndexMap = new Dictionary<TKey, int>();
            try
            {
                LoadCore(false);
            }
            catch (SchemeException)
            {
                return false;
            }
        }
        return rows != null;
    }

    /// <summary>True once the rows are loaded.</summary>
    public bool IsLoaded => rows != null;

    /// <summary>The rows of the table, loaded first when needed, in no set order; none when it cannot be loaded.</summary>
    public IEnumerable<TRow> LoadedRows()
    {
        if (!EnsureLoaded()) yield break;
        foreach (var index in _idIndexMap!.Values) yield return RowAt(index);
    }

    /// <summary>The row at a position of the loaded table (positions come from <see cref="_idIndexMap"/>).</summary>
    protected TRow RowAt(int index) => rows![index];

    /// <summary>
    /// The row of a key without an exception, loading from the "pb" bundle first when needed: false when the
    /// table lacks the key or could not be loaded (the load failure is logged by the load).
    /// </summary>
    public bool TryGetItem(TKey id, [NotNullWhen(true)] out TRow? row)
    {
        try
        {
            row = FindRow(id, false);
        }
        catch (SchemeException)
        {
            row = null;
        }
        return row != null;
    }

    /// <summary>
    /// The row of a key, loading first when needed: false with the reason (the text of the missing-key or load
    /// failure) when there is no row, for a caller that logs it and carries on.
    /// </summary>
    public bool TryGetItem(TKey id, [NotNullWhen(true)] out TRow? row, out string problem, bool isReadResources = false)
    {
        try
        {
            row = RequireRow(id, isReadResources);
            problem = string.Empty;
            return true;
        }
        catch (SchemeException e)
        {
            row = null;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The row of a key, or the loader's missing-key exception.</summary>
    protected TRow RequireRow(TKey id, bool isReadResources) =>
        FindRow(id, isReadResources) ?? throw new SchemeException(MissingKeyText(id), loadFailure);
}

/// <summary>
/// A loader that the preloading component reads once through <see cref="initScheme"/> and that survives scene
/// loads for the whole run.
/// </summary>
public abstract class KeptTableScheme<TScheme, TTable, TRow, TKey> : TableScheme<TScheme, TTable, TRow, TKey>
    where TScheme : KeptTableScheme<TScheme, TTable, TRow, TKey>, new()
    where TTable : class, IMessage<TTable>, new()
    where TRow : class
    where TKey : notnull
{
    protected sealed override bool KeptAcrossScenes => true;

    /// <summary>Loads the table from the "pb" bundle unless a load has begun.</summary>
    public void initScheme() => InitSchemeCore();
}
