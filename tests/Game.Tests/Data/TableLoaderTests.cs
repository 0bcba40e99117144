/*
 * Holds the table loaders to one contract: read the file once, index its rows by key, remember a
 * failure, and answer a missing key in the way of the loader's family. Reflection finds the
 * concrete classes derived from TableScheme and wraps each in a Loader, so the theories run the
 * same steps on them by name. Other tests compare the enum, file names, message types, content
 * files and catalog, which must agree in order. The remaining facts call particular schemes
 * directly for duplicates, repeated loads and the choice between the bundled source and built-in
 * resources.
 */
using System.Reflection;
using Engine;
using Game.Data;
using Google.Protobuf;

namespace Game.Tests.Data;

[Collection("Game")]
public sealed class TableLoaderTests : TableTestBase
{
    /// <summary>One loader class, reached through reflection so that every table is covered alike.</summary>
    public sealed record Loader(Type Type)
    {
        /// <summary>
        /// The generic arguments of TableScheme are read by position: 1 is the table message, 2 the
        /// row and 3 the key. Reordering those type parameters would break these properties.
        /// </summary>
        public Type Table => Base.GetGenericArguments()[1];
        public Type Row => Base.GetGenericArguments()[2];
        public bool TextKey => Base.GetGenericArguments()[3] == typeof(string);
        public string FileName => Table.Name;
        /// <summary>
        /// Instance is a static property inherited from a base class, and reflection returns
        /// inherited statics only with FlattenHierarchy.
        /// </summary>
        public object Instance => Type.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null)!;
        public bool HasInstance => (bool)Type.GetProperty("HasInstance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null)!;

        private Type Base
        {
            get
            {
                // Climbs past any intermediate generic base to TableScheme itself.
                // GetGenericTypeDefinition throws on a non-generic type, so each base on the way
                // up has to be generic.
                var t = Type.BaseType!;
                while (t.GetGenericTypeDefinition() != typeof(TableScheme<,,,>)) t = t.BaseType!;
                return t;
            }
        }

        /// <summary>
        /// Turns a number into the loader's key type: 7 stays 7 for a numeric key and becomes "K7"
        /// for a text key.
        /// </summary>
        public object Key(int n) => TextKey ? $"K{n}" : n;

        public object? GetItem(object key, bool isReadResources = false)
        {
            var method = Type.GetMethod("GetItem")!;
            // Some loaders take only a key, others also the resources flag. For a one-parameter
            // loader the flag is dropped without notice.
            object?[] args = method.GetParameters().Length == 2 ? [key, isReadResources] : [key];
            try
            {
                return method.Invoke(Instance, args);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps whatever the loader throws; unwrapping it lets tests assert on
                // SchemeException itself.
                throw e.InnerException!;
            }
        }

        public override string ToString() => Type.Name;
    }

    /// <summary>
    /// Sorting by type name keeps the case order stable, as reflection promises none. A new
    /// concrete loader joins the theories without being listed here.
    /// </summary>
    public static readonly Loader[] All = typeof(HandlePBManager).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } && IsTableScheme(t))
        .Select(t => new Loader(t)).OrderBy(l => l.Type.Name).ToArray();

    /// <summary>
    /// Passes names instead of Loader objects because xUnit can serialise strings and so list each
    /// loader as its own case; Get turns the name back into a Loader.
    /// </summary>
    public static TheoryData<string> LoaderNames => new(All.Select(l => l.Type.Name));

    /// <summary>
    /// Checks the whole base chain, since TableScheme may lie several levels above the loader.
    /// </summary>
    private static bool IsTableScheme(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(TableScheme<,,,>)) return true;
        return false;
    }

    private static Loader Get(string name) => All.Single(l => l.Type.Name == name);

    [Fact]
    public void TableListNamesAGeneratedTableAtEveryPositionAndEveryTableButTheLastHasALoader()
    {
        var names = HandlePBManager.Instance.PbNameList;
        Assert.Equal(29, names.Length);
        Assert.Equal("CatsKillLevelUp", names[(int)SchemeType.CatSkillLevelUp]);
        Assert.Equal("MonsterNew", names[(int)SchemeType.MonsterNewScheme]);
        Assert.Equal("EquipEffect", names[^1]);
        // Both sides are sorted, so this compares the sets of names and not their order: 28
        // loaders for 29 tables, with EquipEffect, the last, having none.
        Assert.Equal(names.SkipLast(1).Order(), All.Select(l => l.FileName).Order());
        Assert.Equal("HandlePBManager_AutoCreated", HandlePBManager.Instance.Name);
    }

    [Fact]
    public void EveryTableOfTheListHasItsMessageItsContentFileItsCatalogEntryAndButTheLastALoaderReadingItsPosition()
    {
        var tables = Enum.GetValues<SchemeType>().OrderBy(t => (int)t).ToArray();
        // The enum values must run from 0 without gaps or repeats, because they serve as indexes
        // into the name list.
        Assert.Equal(Enumerable.Range(0, tables.Length), tables.Select(t => (int)t));
        var names = tables.Select(HandlePBManager.FileNameOf).ToArray();
        Assert.Equal(names, HandlePBManager.Instance.PbNameList);

        var messages = typeof(HandlePBManager).Assembly.GetTypes().Where(t => typeof(IMessage).IsAssignableFrom(t) && t.Namespace == typeof(HandlePBManager).Namespace);
        // Except leaves the listed names that have no message type, so an empty result means none
        // is missing. Message types beyond the list are allowed.
        Assert.Empty(names.Except(messages.Select(t => t.Name)));
        var tablesFolder = Path.Combine(RepositoryRoot(), "content", "tables");
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(tablesFolder, n + ".json")), "no content file for " + n));
        // The catalog may go on past these tables, but its first entries must be the same names in
        // the same order.
        Assert.Equal(names, ContentBuilder.TableCatalog.All.Select(s => s.Name).Take(names.Length));

        // Each loader reads the file at the position it names, and that file holds its table message.
        var read = All.ToDictionary(l => (SchemeType)l.Type.GetProperty("Table", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(l.Instance)!, l => l.FileName);
        Assert.Equal(tables.SkipLast(1), read.Keys.Order());
        Assert.All(read, r => Assert.Equal(HandlePBManager.FileNameOf(r.Key), r.Value));
    }

    /// <summary>
    /// Climbs from the test output folder until a parent holds Game.slnx, so the content files are
    /// found wherever the build puts its output. Throws when the root is reached without finding
    /// it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    [Theory]
    [MemberData(nameof(LoaderNames))]
    public void EveryFieldOfEveryTableRoundTripsThroughItsLoader(string loaderName)
    {
        var loader = Get(loaderName);
        // Keys 7, -3 and 0 cover a positive, a negative and the default number; text loaders get
        // "K7", "K-3" and "K0". The third row sets nothing but its key, to compare absent fields
        // as well.
        var first = Rows.Full(loader.Row, loader.Key(7));
        var second = Rows.Full(loader.Row, loader.Key(-3));
        var keyOnly = Rows.KeyOnly(loader.Row, loader.Key(0));
        Pb.Put(loader.FileName, Rows.Table(loader.Table, first, second, keyOnly));

        var row = loader.GetItem(loader.Key(7));
        Assert.Equal(first, row);
        // Equality above compares message contents; this checks that a repeated lookup hands back
        // the same row object instead of parsing again.
        Assert.Same(row, loader.GetItem(loader.Key(7)));
        Assert.Equal(second, loader.GetItem(loader.Key(-3)));
        Assert.Equal(keyOnly, loader.GetItem(loader.Key(0)));
        Assert.Equal(1, Pb.Reads(loader.FileName));
        Assert.Equal(0, Resources.TotalReads);
        Assert.Equal(1, LogCount(LogLevel.Info, loader.FileName + "pb succes"));
        Assert.Equal(loaderName + "_AutoCreated", ((Component)loader.Instance).Name);
    }

    [Theory]
    [MemberData(nameof(LoaderNames))]
    public void MissingFileFailsWithTheTableNameThenLookupsGiveTheMissingKeyResultWithoutReadingAgain(string loaderName)
    {
        var loader = Get(loaderName);
        var failure = Assert.IsType<SchemeException>(Record.Exception(() => loader.GetItem(loader.Key(1))));
        Assert.Equal(loader.FileName + ".pb fail", failure.Message);
        Assert.IsType<FileNotFoundException>(failure.InnerException);

        var cause = Assert.Single(LogTexts(LogLevel.Error));
        Assert.StartsWith(loader.FileName + ".pb fail", cause);
        Assert.Contains("no file " + loader.FileName, cause);

        // The file now exists and holds the wanted key, so a loader that retried after its failure
        // would succeed and be caught.
        Pb.Put(loader.FileName, Rows.Table(loader.Table, Rows.KeyOnly(loader.Row, loader.Key(1))));
        for (var i = 0; i < 2; i++)
        {
            // These two loaders answer a missing key with null instead of throwing, so a failed
            // table looks to their callers like a missing row.
            if (loaderName is nameof(MonsterGoldScheme) or nameof(MonsterNewScheme))
            {
                Assert.Null(loader.GetItem(loader.Key(1)));
                continue;
            }
            var later = Assert.IsType<SchemeException>(Record.Exception(() => loader.GetItem(loader.Key(1))));
            Assert.Contains("dont exist", later.Message);
            Assert.Equal(loader.FileName + ".pb fail", later.InnerException?.Message);
        }
        // The single read counted is the failed one at the start; the later lookups added none.
        Assert.Equal(1, Pb.Reads(loader.FileName));
        Assert.Single(LogTexts(LogLevel.Error));
        Assert.DoesNotContain(Logs, l => l.Text.EndsWith("pb succes", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingKeyResultsFollowEachLoaderFamily()
    {
        // Each table loads with one row, under 1 or "K1", so the failures below come from the key
        // and not from the file.
        foreach (var loader in All) Pb.Put(loader.FileName, Rows.Table(loader.Table, Rows.KeyOnly(loader.Row, loader.Key(1))));

        Assert.Equal("id dont exist", Assert.Throws<SchemeException>(() => SoundScheme.Instance.GetItem(-1)).Message);
        Assert.Equal("id dont exist", Assert.Throws<SchemeException>(() => MissionInfoScheme.Instance.GetItem("k1")).Message);
        // The wording differs by family: some messages leave the key out, others put it after,
        // before or inside the text. Exact comparison keeps callers that show or match these texts
        // from being surprised.
        Assert.Equal("id dont exist:-5", Assert.Throws<SchemeException>(() => CatDropScheme.Instance.GetItem(-5)).Message);
        Assert.Equal("-1id dont exist", Assert.Throws<SchemeException>(() => CatSkillBulletScheme.Instance.GetItem(-1)).Message);
        Assert.Equal("skill id-1 dont exist", Assert.Throws<SchemeException>(() => CatSkillBulletFlyScheme.Instance.GetItem(-1)).Message);
        // A missing key on a loaded table carries no load failure.
        Assert.Null(Assert.Throws<SchemeException>(() => AiScheme.Instance.GetItem(2)).InnerException);

        Assert.Null(MonsterGoldScheme.Instance.GetItem("Mission9"));
        Assert.Equal(1, LogCount(LogLevel.Warning, "id dont exist"));
        Assert.Null(MonsterNewScheme.Instance.GetItem("k2"));
        // A null key also gives null, and it must not add to the count of the "k2" message checked
        // next.
        Assert.Null(MonsterNewScheme.Instance.GetItem(null!));
        Assert.Equal(1, LogCount(LogLevel.Info, "k2查询怪物id dont exist"));

        // Text keys match exactly; a failed lookup changes nothing.
        Assert.Throws<SchemeException>(() => MissionInfoScheme.Instance.GetItem("K1 "));
        // The stored key is found only in its exact form: "k1" and "K1 " both failed above, so
        // neither case folding nor trimming takes place.
        Assert.Equal("K1", MissionInfoScheme.Instance.GetItem("K1").MissionID);
        Assert.Equal("K1", MonsterNewScheme.Instance.GetItem("K1")!.Id);
    }

    [Fact]
    public void LaterDuplicateKeyWinsKeylessRowsSitUnderTheDefaultKeyAndAnEmptyFileHasNoRows()
    {
        // Rows are indexed in file order, so for Id 5 the second row replaces the first and Value
        // reads 2. The row without an Id reads as Id 0 and is found under 0.
        var early = new ConstValue.Types.Item { Id = 5, Value = 1 };
        var late = new ConstValue.Types.Item { Id = 5, Value = 2 };
        var keyless = new ConstValue.Types.Item { Value = 3 };
        Pb.Put("ConstValue", new ConstValue { Items = { early, late, keyless } });
        // Zero bytes are a valid protobuf message with no rows, so this load succeeds and is
        // logged as such; looking up 0 then fails as an ordinary missing key.
        Pb.Put("Sound", Array.Empty<byte>());
        Pb.Put("MonsterNew", new MonsterNew { Items = { new MonsterNew.Types.Item { PhysicsAttack = 35.5 } } });

        Assert.Equal(2, ConstValueScheme.Instance.GetItem(5).Value);
        Assert.Equal(3, ConstValueScheme.Instance.GetItem(0).Value);
        Assert.Equal("id dont exist", Assert.Throws<SchemeException>(() => SoundScheme.Instance.GetItem(0)).Message);
        Assert.Equal(1, LogCount(LogLevel.Info, "Soundpb succes"));
        // For a text key the default is the empty string, so the row without an Id is found under
        // it.
        Assert.Equal(35.5, MonsterNewScheme.Instance.GetItem("")!.PhysicsAttack);
    }

    [Fact]
    public void LoadAndInitSchemeReadTheFileOnlyOnce()
    {
        Pb.Put("CatSkill", new CatSkill { Items = { new CatSkill.Types.Item { Id = 1, Type = 22 } } });

        CatSkillScheme.Instance.initScheme();
        CatSkillScheme.Instance.initScheme();
        Assert.True(CatSkillScheme.Instance.Load());
        Assert.Equal(22, CatSkillScheme.Instance.GetItem(1).Type);
        Assert.Equal(1, Pb.Reads("CatSkill"));

        // 0xFF has its continuation bit set and nothing follows, so the tag never ends and parsing
        // fails.
        Pb.Put("Buff", new byte[] { 0xFF });
        Assert.Equal("Buff.pb fail", Assert.Throws<SchemeException>(() => BuffScheme.Instance.Load()).Message);
        // A repeated Load throws the load failure again without touching the file. GetItem
        // differs: after a failure it reports a missing key, with the load failure as its cause.
        Assert.Equal("Buff.pb fail", Assert.Throws<SchemeException>(() => BuffScheme.Instance.Load()).Message);
        // After a failed load initScheme returns without throwing and without a second read.
        BuffScheme.Instance.initScheme();
        Assert.Equal(1, Pb.Reads("Buff"));
    }

    [Fact]
    public void OnlyTheLoadThatStartsChoosesTheBuiltInResources()
    {
        // The same key exists in both sources with different WaveInfo, so the value read tells
        // which source was used.
        Pb.Put("MissionInfo", new MissionInfo { Items = { new MissionInfo.Types.Item { MissionID = "Mission0", WaveInfo = "bundle" } } });
        Resources.Put("MissionInfo", new MissionInfo { Items = { new MissionInfo.Types.Item { MissionID = "Mission0", WaveInfo = "built-in" } } });
        Resources.Put("BattleEventInfo", new BattleEventInfo { Items = { new BattleEventInfo.Types.Item { EventID = 4, Name = "BOSS" } } });

        Assert.Equal("built-in", MissionInfoScheme.Instance.GetItem("Mission0", true).WaveInfo);
        // The flag is left out here, yet the built-in row comes back, because the table was
        // already loaded by the call before.
        Assert.Equal("built-in", MissionInfoScheme.Instance.GetItem("Mission0").WaveInfo);
        Assert.Equal("BOSS", BattleEventInfoScheme.Instance.GetItem(4, true).Name);
        Assert.Equal(0, Pb.TotalReads);

        Pb.Put("BattleBrushEnemy", new BattleBrushEnemy { Items = { new BattleBrushEnemy.Types.Item { Id = 2 } } });
        // The reverse order: initScheme loads from the bundled source, so the later true has no
        // effect. Resources holds no BattleBrushEnemy, so a second load from there would fail.
        BattleBrushEnemyScheme.Instance.initScheme();
        Assert.Equal(2, BattleBrushEnemyScheme.Instance.GetItem(2, true).Id);
        // The two reads are MissionInfo and BattleEventInfo; BattleBrushEnemy added none.
        Assert.Equal(2, Resources.TotalReads);
    }

    [Fact]
    public void ResourcesLoadFailureNamesTheTableAndTheSource()
    {
        var e = Assert.Throws<SchemeException>(() => BattleBrushEnemyScheme.Instance.Load(true));
        Assert.Equal("BattleBrushEnemy.pb fail", e.Message);
        Assert.Contains("built-in resources", Assert.Single(LogTexts(LogLevel.Error)));
        // A failed read of the built-in resources does not fall back to the bundled source.
        Assert.Equal(0, Pb.TotalReads);
    }
}
