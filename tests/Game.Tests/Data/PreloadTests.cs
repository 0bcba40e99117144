/*
 * Exercises the table preloading done when a scene starts, and the smaller components that each
 * hold one table as a dictionary. The constructor gives every loader a one-row file and registers
 * two scenes that both contain a SchemeScript. Tests load one scene, then the other, and compare
 * loader instances and read counts to tell which tables survive the change. The second class adds
 * dictionary components directly, without scenes, and checks duplicate ids and unreadable files.
 */
using Engine;
using Game.Data;
using Game.Data.CsvTables;

namespace Game.Tests.Data;

[Collection("Game")]
public sealed class PreloadTests : TableTestBase
{
    /// <summary>
    /// The order is part of the contract: it is compared with the order of the success messages and
    /// with PreloadedLoaders.
    /// </summary>
    private static readonly string[] KeptTables =
    [
        "BattleBrushEnemy", "BuffEffect", "Buff", "CatDrop", "CatMainStage", "CatSkill", "ConstValue",
        "Equipment", "Medicament", "MissionInfo", "MonsterGold", "MonsterNew", "Creature",
    ];

    public PreloadTests()
    {
        // Each table gets a single row with nothing but its key filled in, made from 1. Loaders
        // with text keys use a form such as K1.
        foreach (var loader in TableLoaderTests.All)
            Pb.Put(loader.FileName, Rows.Table(loader.Table, Rows.KeyOnly(loader.Row, loader.Key(1))));
        SceneManager.Register("Boot", _ => new GameObject("Tables").AddComponent<SchemeScript>());
        // The second scene also contains a preloader, so a kept table read twice would show up in
        // its read count.
        SceneManager.Register("Battle", _ => new GameObject("Tables").AddComponent<SchemeScript>());
    }

    private static void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Runtime.Step(); // the load takes effect after the frame
        Runtime.Step(); // the new scene's components start
    }

    [Fact]
    public void PreloadReadsTheThirteenKeptTablesInOrderAndTheySurviveASceneLoad()
    {
        Load("Boot");
        // Cutting the fixed ending off each success message leaves the table names in the order
        // they were read. The ending must match the logged spelling exactly.
        var order = Logs.Where(l => l.Text.EndsWith("pb succes", StringComparison.Ordinal)).Select(l => l.Text[..^"pb succes".Length]);
        Assert.Equal(KeptTables, order);
        Assert.Equal(KeptTables.Select(t => t + "Scheme"), SchemeScript.PreloadedLoaders);

        var keptLoaders = TableLoaderTests.All.Where(l => KeptTables.Contains(l.FileName)).ToArray();
        var before = keptLoaders.Select(l => l.Instance).ToArray();
        // Asking for the instance creates this loader, which is not on the kept list, so there is
        // something for the scene change to remove.
        Assert.NotNull(SoundScheme.Instance.GetItem(1));

        Load("Battle");
        // HasInstance is checked before Instance is used, because Instance makes a loader on
        // demand and would hide one that had been lost.
        Assert.All(keptLoaders, l => Assert.True(l.HasInstance, l.Type.Name));
        Assert.Equal(before, keptLoaders.Select(l => l.Instance));
        Assert.All(KeptTables, t => Assert.Equal(1, Pb.Reads(t)));

        // A loader that is not kept goes with its scene and reads its file again.
        Assert.False(SoundScheme.HasInstance);
        Assert.NotNull(SoundScheme.Instance.GetItem(1));
        // One read in each scene makes two, in contrast to the kept tables, which stay at one.
        Assert.Equal(2, Pb.Reads("Sound"));
        Assert.Equal("K1", MissionInfoScheme.Instance.GetItem("K1", true).MissionID);
        Assert.Equal(0, Resources.TotalReads);
    }

    [Fact]
    public void AFailedTableIsLoggedAndTheRestStillPreload()
    {
        // These bytes cannot be read as the two tables, so both loads fail while the other eleven
        // files remain good.
        Pb.Put("CatDrop", new byte[] { 0x0A, 0x05 });
        Pb.Put("ConstValue", new byte[] { 0x0F });

        Load("Boot");

        Assert.All(KeptTables.Except(["CatDrop", "ConstValue"]), t => Assert.Equal(1, LogCount(LogLevel.Info, t + "pb succes")));
        Assert.Equal(2, LogTexts(LogLevel.Error).Count(t => t.StartsWith("CatDrop.pb fail", StringComparison.Ordinal) || t.StartsWith("ConstValue.pb fail", StringComparison.Ordinal)));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.StartsWith("SchemeScript: CatDropScheme not preloaded (CatDrop.pb fail)", StringComparison.Ordinal));
        // A loader whose file failed still exists and answers like an empty table, with the usual
        // exception for an unknown id.
        Assert.Equal("id dont exist:1", Assert.Throws<SchemeException>(() => CatDropScheme.Instance.GetItem(1)).Message);
        Assert.NotNull(CreatureScheme.Instance.GetItem(1));

        // The failed loader is kept too, so a later scene's preloading does not read the file again.
        Load("Battle");
        Assert.Equal(1, Pb.Reads("CatDrop"));
        Assert.All(KeptTables, t => Assert.Equal(1, Pb.Reads(t)));
    }

    [Fact]
    public void EffectTypeTableHoldsSevenTypesAndIsKept()
    {
        SceneManager.Register("Menu", _ => new GameObject("Cfg").AddComponent<EffectTypeCfg>());
        Load("Menu");
        var cfg = EffectTypeCfg.Instance;
        // Dictionary order is not guaranteed, so the keys are sorted before they are compared.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6], cfg.dic.Keys.Order());
        Assert.All(cfg.dic, p => Assert.Equal(p.Key, p.Value.EffectTypeID));
        var attack = cfg.dic[1];
        Assert.Equal(("addAttack", null, "Attack", "attack", false), (attack.Name, attack.ActorProp, attack.EquipSmeltProp, attack.PctForName, attack.PctForFinal));
        Assert.Equal(("maxEnergy", "Hp", "MagicDefense"), (cfg.dic[6].Name, cfg.dic[6].ActorProp, cfg.dic[6].EquipSmeltProp));

        // The Battle scene does not add this component, so finding the same object afterwards
        // means it outlived its own scene.
        Load("Battle");
        Assert.Same(cfg, EffectTypeCfg.TryGetInstance);
    }
}

[Collection("Game")]
public sealed class RowDictionaryTests : TableTestBase
{
    [Fact]
    public void EachDictionaryReadsItsOwnFileWithItsOwnRowType()
    {
        Pb.Put("EquipEffect", new EquipEffect { Items = { new EquipEffect.Types.Item { Id = 3, EquipPolishs = { 4, 5 }, Desc = "effect" } } });
        Pb.Put("EquipSmelt", new EquipSmelt { Items = { new EquipSmelt.Types.Item { Id = 9, Desc = "smelt", Scale = 1.5f } } });

        // The dictionary is filled and the instance registered by the time AddComponent returns,
        // so no frame step is needed here.
        var effects = new GameObject("Effects").AddComponent<EquipEffectCsv>();
        var smelts = new GameObject("Smelts").AddComponent<EquipSmeltCsv>();

        Assert.Same(effects, EquipEffectCsv.TryGetInstance);
        Assert.Same(smelts, EquipSmeltCsv.TryGetInstance);
        Assert.Equal([4, 5], effects.dic[3].EquipPolishs);
        Assert.Equal(("smelt", 1.5f), (smelts.dic[9].Desc, smelts.dic[9].Scale));
        Assert.Single(smelts.dic);
        Assert.Equal(1, LogCount(LogLevel.Info, "EquipEffectpb succes"));
        Assert.Equal(1, LogCount(LogLevel.Info, "EquipSmeltpb succes"));
    }

    [Fact]
    public void ARepeatedIdKeepsTheLaterRowAndTheComponentIsStillRegistered()
    {
        Pb.Put("EquipEffect", new EquipEffect
        {
            Items =
            {
                new EquipEffect.Types.Item { Id = 1, Desc = "first" },
                new EquipEffect.Types.Item { Id = 1, Desc = "second" },
                new EquipEffect.Types.Item { Id = 2 },
            },
        });

        var effects = new GameObject("Effects").AddComponent<EquipEffectCsv>();

        Assert.Same(effects, EquipEffectCsv.TryGetInstance);
        // Three rows give two entries: the second row with id 1 replaces the first, and the repeat
        // causes a warning but not a failure.
        Assert.Equal("second", effects.dic[1].Desc);
        Assert.Equal(2, effects.dic.Count);
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("id 1 appears more than once", StringComparison.Ordinal));
        Assert.Equal(1, LogCount(LogLevel.Info, "EquipEffectpb succes"));
    }

    [Fact]
    public void AnUnreadableFileLeavesAnEmptyRegisteredDictionary()
    {
        // An empty file is a valid protobuf message without rows, so it loads successfully with
        // nothing in it. EquipSmelt has no file at all, which is the case that logs an error.
        Pb.Put("EquipEffect", Array.Empty<byte>());

        var effects = new GameObject("Effects").AddComponent<EquipEffectCsv>();
        var smelts = new GameObject("Smelts").AddComponent<EquipSmeltCsv>();

        Assert.Empty(effects.dic);
        Assert.Equal(1, LogCount(LogLevel.Info, "EquipEffectpb succes"));
        Assert.Empty(smelts.dic);
        Assert.Same(smelts, EquipSmeltCsv.TryGetInstance);
        // Exactly one error is allowed, which also proves that the empty file caused none.
        Assert.StartsWith("EquipSmelt.pb fail", Assert.Single(LogTexts(LogLevel.Error)));
        Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Exception);
    }
}
