/*
 * Checks the built sample content through the code the game reads it with. The shared
 * `BuiltTables` fixture supplies the parsed tables and the built folder, and the constructor
 * points the game's static readers at that folder before each test. Two tests compare loaders and
 * built-in copies with the parsed rows. The other three walk the property lists, the boss
 * dialogues and the references between rows, collecting shortfalls in a list that is asserted at
 * the end, so one run reports them together. Most also require a quiet log. The readers are static
 * state, so the class belongs to the "Game" collection, whose tests do not run in parallel.
 */
using System.Reflection;
using ContentBuilder;
using Engine;
using Game.Data;
using Game.Data.CsvTables;
using Game.Foundation;
using Game.Startup;
using Game.Tests.Data;
using Google.Protobuf;

namespace Game.Tests.Content;

/// <summary>
/// The sample content as the game reads it: every table through its loader from the built folder, the
/// property lists through the game data with every key the game asks for, and every reference between rows.
/// </summary>
[Collection("Game")]
public sealed class ContentCheckTests : GameDataTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Ends in a full-width colon; the comparison is ordinal, so an ASCII colon in a stage's text
    /// does not match.
    /// </summary>
    private const string StageGoalPrefix = "目标：";

    private readonly BuiltTables content;

    /// <summary>
    /// xUnit calls this for every test, so each starts from these static settings whatever ran
    /// before it.
    /// </summary>
    public ContentCheckTests(BuiltTables content)
    {
        this.content = content;
        // The default readers: loose files below the packaged folder, as the desktop program reads them.
        HotResManager.PbSource = null;
        HotResManager.PbResourcesSource = null;
        // The folder above `pb` and the built-in resources, not one of the two itself.
        HotResManager.PackagedFolder = content.OutDir;
        GameData.TextSource = null;
    }

    private static object? Call(TableLoaderTests.Loader loader, string method, params object[] args)
    {
        try
        {
            return loader.Type.GetMethod(method, args.Select(a => a.GetType()).ToArray())!.Invoke(loader.Instance, args);
        }
        catch (TargetInvocationException e)
        {
            throw e.InnerException!;
        }
    }

    [Fact]
    public void EveryTableLoadsEveryRowThroughItsLoader()
    {
        // Looks up each parsed row by its key through the loader and compares by value. Two
        // different rows with one key would fail, since the loader can return only one of them.
        foreach (var loader in TableLoaderTests.All)
        {
            var schema = TableCatalog.Get(loader.FileName);
            var rows = schema.RowsOf(content.Set.Tables[schema.Name]).Cast<IMessage>().ToList();
            // Without this an empty table would pass, because the loop below would have nothing to
            // compare.
            Assert.True(rows.Count > 0, schema.Name + " has no rows");
            foreach (var row in rows) Assert.Equal(row, loader.GetItem(schema.KeyOf(row)!));
        }
        // These two tables load through components on game objects. Comparing the counts shows
        // whether rows were lost or merged under one key.
        var effects = new GameObject("EquipEffect").AddComponent<EquipEffectCsv>();
        var smelt = new GameObject("EquipSmelt").AddComponent<EquipSmeltCsv>();
        Assert.Equal(content.Table<EquipEffect>("EquipEffect").Items.Count, effects.dic.Count);
        Assert.Equal(content.Table<EquipSmelt>("EquipSmelt").Items.Count, smelt.dic.Count);
        Assert.Empty(LogTexts(LogLevel.Error));
        // Expects one line per table of the catalog, so the loaders above and the two components
        // together must cover it. The odd spelling is the logged text and has to match it.
        Assert.Equal(TableCatalog.All.Count, Logs.Count(l => l.Text.EndsWith("pb succes", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheFirstLaunchBattleFindsItsMissionBrushesAndEventsInTheBuiltInCopies()
    {
        // The lookups in this test pass `true` to read the built-in copies, which are then
        // compared with the full tables.
        var mission = MissionInfoScheme.Instance.GetItem(StageRules.TutorialMissionKey, true);
        Assert.True(mission.HasBrushes);
        var brushes = BattleBrushes.FileList(mission.EnemyInfoes, true);
        // A brush id without a row, or one listed twice, would leave the dictionary smaller than
        // the mission's list.
        Assert.Equal(mission.EnemyInfoes.Count, brushes.Count);
        foreach (var brush in brushes.Values)
        {
            // The copy must equal the full table's row field by field; `Single` also fails if the
            // id is absent or repeated there.
            Assert.Equal(content.Table<BattleBrushEnemy>("BattleBrushEnemy").Items.Single(r => r.Id == brush.Id), brush);
            // A brush with an event needs that event among the copies as well, or the lookup has
            // no name to give.
            if (brush.HasEvent) Assert.NotEmpty(BattleEventInfoScheme.Instance.GetItem(brush.EventID, true).Name);
        }
        Assert.Equal(mission, content.Table<MissionInfo>("MissionInfo").Items.Single(r => r.MissionID == mission.MissionID));
        // The loaders' confirmations are left out whatever their level; any other warning or error
        // fails the test.
        Assert.Equal(0, Logs.Count(l => l.Level >= LogLevel.Warning && !l.Text.EndsWith("pb succes", StringComparison.Ordinal)));
        // The built-in folder holds a selection of the tables, and the skills are not part of it.
        Assert.False(File.Exists(Path.Combine(content.OutDir, ContentLayout.ResourcesFolder, "CatSkill.pb")));
    }

    // Menu tables and the keys the game's screens, HUD and tutorial read from them.
    private static readonly Dictionary<string, string[]> MenuKeys = new()
    {
        ["Tutorial"] = ["escToSkip", "skipButton", "controllerMove", "controllerShoot", "dash"],
        ["NewFTUE"] = ["blueStick", "orangeStick", "autoAim", "health", "sidekicks", "startFight", "specialAbility", "collectOrbs", "congrats", "berserkMode", "autoAimSettings", "shootingEnergy"],
        ["InGameHud"] = ["progress"],
        ["InGameMessage"] = ["Mission18"],
        ["ShopScene"] = ["level", "upgradeToLevel", "buyPopup", "brokePopup", "sellUpgrade", "missionPopup"],
        ["UnlockScene"] = ["dashDescriptioniOS", "sideKickUnlockedTitle"],
        ["MapMenu"] = ["headQuarters", "shopButton", "sidekicksButton", "surviveButton"],
        ["PauseMenu"] = ["resumeButton", "retryButton", "visitShop"],
        ["Mainmenu"] = ["start", "loadGame", "options", "music", "sound", "on", "off", "back", "yes", "no", "exitPopupHeading", "up", "down", "left", "right", "special", "reset"],
        ["Notifications"] = ["allowNotificationHeading", "allowNotificationText1", "allowNotificationText2", "blockNotificationText1", "blockNotificationText2"],
        ["Accessibility"] = ["accessibility"],
        ["SettingsMenuMobile"] = ["resetProgress"],
        ["MissionInfoMenu"] = ["mission", "mapButton", "playButton"],
        ["SurvivalScene"] = ["leaderBoard"],
        ["PowerUps"] = ["powerUp", "PowerUpMechanic", "PowerUpGunKitty", "PowerUpJedi", "PowerupLyrrel", "PowerUpShocker", "PowerUpLaser", "PowerUpMulticanon", "PowerupMachineGun", "PowerupPlasma", "PowerupFrontRocket", "PowerUpCrazyRockets", "PowerUpCrazyRockets2", "PowerUpBackFire", "PowerUpFlameThrower", "PowerUpProtonCannon", "PowerUpPlasmaBarrage"],
    };

    /// <summary>
    /// The position of a name decides its entry: the second name of Category1, `kMultiCannon`, must
    /// stand at `Gun2`. `Stats` is how many `statN` dictionaries each item needs, and 0 skips that
    /// check.
    /// </summary>
    private static readonly (string Category, string[] Names, int Stats)[] ShopItems =
    [
        ("Category1", [Globals.kMachineGun, Globals.kMultiCannon, Globals.kLaser, Globals.kPlasmaCannon, Globals.kRocket], 2),
        ("Category2", [Globals.kFlameThrower, Globals.kProtonCannon, Globals.kBackFire], 2),
        ("Category3", [Globals.kplane1, Globals.kplane2, Globals.kplane3, Globals.kplane4, Globals.kplane5], 4),
        ("Category5", GameData.SidekickShopKeys, 0),
    ];

    /// <summary>
    /// Each of these needs a `value` that reads as a float, for all twelve bosses.
    /// </summary>
    private static readonly string[] BossStats = ["moveSpeed", "health", "turnSpeed", "attack", "regen", "xp", "coins"];

    [Fact]
    public void ThePropertyListsHoldEveryKeyTheGameAsksFor()
    {
        var data = Loaded();
        var problems = new List<string>();
        // Records the path of a failed check and carries on, so a missing key does not hide those
        // after it.
        void Need(bool ok, string what)
        {
            if (!ok) problems.Add(what);
        }
        // A key missing anywhere along the `?.` chain arrives as null, which is no number, so it
        // is reported like a value of the wrong type.
        static bool IsNumber(object? v) => v is int or float;

        // The player's stats, derived when the record is read.
        var stats = data.GetPlayerData()?.GetDict("Stats");
        foreach (var stat in new[] { "health", "attack", "energyRegen" })
            Need(IsNumber(stats?.GetDict(stat)?.GetValueOrDefault("value")) && IsNumber(stats?.GetDict(stat)?.GetValueOrDefault("multiplier")), $"PlayerData/Stats/{stat}");
        Need(stats?.TryGetInt("shieldDamageFactor", out _) == true, "PlayerData/Stats/shieldDamageFactor");
        // The base value plus one multiplier for level 1: 100 + 10 = 110.
        Assert.Equal(110, data.fileHandler!.PlayerHealth);

        // One mission entry and one mission text for every stage the tables offer.
        foreach (var stage in content.Table<CatMainStage>("CatMainStage").Items)
        {
            // A stage without a mission entry is reported once and skipped; the checks below would
            // dereference the null.
            var m = data.GetMissions(stage.Id);
            var at = "MissionData/Mission" + stage.Id;
            if (m == null)
            {
                problems.Add(at);
                continue;
            }
            var type = m.GetText("Type");
            Need(type != null, at + "/Type");
            Need(m.TryGetInt("Points", out _), at + "/Points");
            foreach (var key in new[] { "PowerUp", "FillerEnemies", "Background" }) Need(m.TryGetInt(key, out _), $"{at}/{key}");
            var rewards = m.GetDict("Rewards");
            // A missing `Rewards` dictionary makes the left side null, which is not equal to true,
            // so each of its keys is reported. The same pattern serves the checks further down.
            foreach (var key in new[] { "Coins", "Xp", "SideKick" }) Need(rewards?.TryGetInt(key, out _) == true, $"{at}/Rewards/{key}");
            var boundary = m.GetDict("boundary");
            Need(boundary != null && boundary.TryGetFloat("x", out _) && boundary.TryGetFloat("y", out _), at + "/boundary");
            Need(data.GetMissionsText(stage.Id)?.GetText("Text") != null, "GameDataText " + at + "/Text");
            // Only stages that play as survival need the multiplier.
            if (stage.MakesSurvival(stage.Id)) Need(m.TryGetFloat("rewardMultiplier", out _), at + "/rewardMultiplier");
            if (type == Globals.MissionTypeBoss)
            {
                // The last two digits pick the boss and the hundreds may be 0 or 1. So 12 gives
                // boss 12 and 101 gives boss 1, while 13, 100 (remainder 0) and 201 (hundreds 2)
                // are refused.
                var ok = RecordText.TryInt(m.GetText("Boss Number"), out var bossEvent) && bossEvent % 100 is >= 1 and <= 12 && bossEvent / 100 <= 1;
                Need(ok, at + "/Boss Number (a boss event 1 to 12 or 101 to 112, as text)");
                // Looks the boss up by the remainder, so events 1 and 101 both need `boss1`.
                // Skipped when the number itself was bad, since that is already reported.
                if (ok) Need(data.GetBoss(bossEvent % 100) != null, $"{at}: BossData/boss{bossEvent % 100}");
            }
        }

        // Checks all twelve whether or not a stage uses them.
        for (var n = 1; n <= 12; n++)
        {
            var s = data.GetBoss(n)?.GetDict("Stats");
            foreach (var key in BossStats) Need(s?.GetDict(key)?.TryGetFloat("value", out _) == true, $"BossData/boss{n}/Stats/{key}/value");
        }

        // Enemy entries of every kind a brush, the filler loop or the survival bonus spawns.
        var kinds = content.Table<BattleBrushEnemy>("BattleBrushEnemy").Items.Select(b => b.EnemyName).Append("BUGBOT").Append("BUGBOT2").Distinct();
        // Every kind needs twelve numbers: four stats with a value, a multiplier and a random part
        // each.
        foreach (var kind in kinds)
        {
            var s = data.GetEnemy(kind)?.GetDict("Stats");
            foreach (var key in new[] { "health", "attack", "speed", "turnSpeed" })
            foreach (var part in new[] { "value", "multiplier", "random" })
                Need(s?.GetDict(key)?.TryGetFloat(part, out _) == true, $"EnemyData/{kind}/Stats/{key}/{part}");
        }

        // The shop, in the order of the game's item keys.
        foreach (var (category, names, statCount) in ShopItems)
        {
            var cat = data.GetShop()?.GetDict(category);
            // The stored total has to agree with the number of names, so adding an item means
            // changing both the list and the game's keys.
            Need(cat?.TryGetInt("Total", out var total) == true && total == names.Length, $"ShopData/{category}/Total = {names.Length}");
            // Entries count from 1 and the array from 0, hence `names[i - 1]`.
            for (var i = 1; i <= names.Length; i++)
            {
                var item = cat?.GetDict("Gun" + i);
                var at = $"ShopData/{category}/Gun{i}";
                Need(item?.GetText("Name") == names[i - 1], $"{at}/Name = {names[i - 1]}");
                Need(item?.TryGetInt("UnlockLevel", out _) == true, at + "/UnlockLevel");
                Need(item?.GetText("ImagePath") is { Length: > 0 }, at + "/ImagePath");
                // Category5 items have a single price; the others have one for each of five
                // levels.
                var levels = category == "Category5" ? 1 : 5;
                for (var l = 1; l <= levels; l++) Need(item?.GetDict("Price")?.TryGetInt("L" + l, out _) == true, $"{at}/Price/L{l}");
                // With a `statCount` of 0, as for Category5, neither loop runs. A Category3 plane
                // needs 4 × 5 = 20 level entries.
                for (var s = 1; s <= statCount; s++)
                for (var l = 1; l <= 5; l++)
                    Need(item?.GetDict("Stats")?.GetDict("stat" + s)?.GetDict("Level")?.TryGetInt("L" + l, out _) == true, $"{at}/Stats/stat{s}/Level/L{l}");
                // The guns of the first two categories need a multiplier and an energy value;
                // those of the second also need a cooldown.
                if (category is "Category1" or "Category2")
                {
                    Need(item?.TryGetFloat("Multiplier", out _) == true, at + "/Multiplier");
                    Need(item?.TryGetFloat("Energy", out _) == true, at + "/Energy");
                }
                if (category == "Category2") Need(item?.TryGetFloat("CoolDown", out _) == true, at + "/CoolDown");
                if (category == "Category5")
                {
                    // Label and description come from the text list, under the same category and
                    // gun names as the shop entry.
                    var text = data.GetTextData("ShopData")?.GetDict(category)?.GetDict("Gun" + i);
                    Need(text?.GetText("Label") != null && text.GetText("Description") != null, "GameDataText " + at + "/Label, Description");
                }
            }
        }

        foreach (var (menu, keys) in MenuKeys)
        foreach (var key in keys)
            Need(data.GetMenuData(menu)?.GetText(key) is { Length: > 0 }, $"GameMenus {menu}/{key}");
        // Takes the keys from the tutorial itself, so one added there is checked without an entry
        // in `MenuKeys`.
        foreach (var (menu, key) in Game.BattleUI.ControlsTutorialManager.TextKeysRead)
            Need(data.GetMenuData(menu)?.GetText(key) is { Length: > 0 }, $"GameMenus {menu}/{key} (controls tutorial)");

        var dialogues = data.GetTextData("Dialogues");
        Need(dialogues?.GetDict("Event0")?.GetDict("PreBattle")?.GetDict("DialogueInfo1")?.GetText("Dialogue") != null, "Dialogues/Event0/PreBattle");
        // The slashes belong to one key, a speaker's path, and do not descend through
        // dictionaries.
        Need(dialogues?.GetDict("Keys")?.GetText("res/Player/player") != null, "Dialogues/Keys/res/Player/player");

        // Asserted before the calls below, which use these entries, so that a gap is reported by
        // its path and not as a failure inside one of them.
        Assert.Empty(problems);

        // The fonts, the shop counts and the reset walk find every entry they need.
        // Fresh progress: the first gun and the first plane are owned, so 4 + 1 guns, 3 rear guns and 4 planes are for sale.
        Assert.Equal(12, data.CalculateItemsAvailableInShop(int.MaxValue));
        // Its result is not looked at; the log checks at the end show whether it ran without
        // complaint.
        data.CalculateShopItemsToBeUnlocked();
        data.SetLanguage("zh");
        Assert.Equal(data.GetMain()!.GetDict("UIFONT")!.GetText("GAME_FONT"), Globals.GAME_FONT);
        data.fileHandler.EmptyData();
        // One line, which announces that the game data is being initialised, is expected among the
        // warnings; any other fails the test.
        Assert.DoesNotContain(LogTexts(LogLevel.Warning), t => t != "初始化gameData数据");
        Assert.Empty(LogTexts(LogLevel.Error));
    }

    [Fact]
    public void EveryBossEventOfAStageHasItsStoryLinesAndAFaceForItsOpponent()
    {
        var data = Loaded();
        var dialogues = data.GetTextData(Globals.DIALOGUES);
        // Maps a face's name to its look, so a speaker can be followed from the event number to
        // the look file.
        var faces = Game.BattleUI.BattleUITemplates.Faces.ToDictionary(f => f.Name, f => f.Look);
        // Kept as plain text, because only the presence of a look's quoted name is tested.
        var looks = File.ReadAllText(Path.Combine(content.ContentDir, "looks", "battleui.json"));
        // Speakers with a face of their own, which needs no match with the event's opponent.
        string[] ownFaces = [Game.BattleUI.DialoguePopup.PlayerPath, Game.BattleUI.DialoguePopup.MerlinPath, Game.BattleUI.DialoguePopup.MechanicPath, Game.BattleUI.DialoguePopup.RocketeerPath];
        var problems = new List<string>();
        // A set, because several stages may share an event whose lines need checking once. The
        // closing superset check keeps the test from passing with hardly any events found.
        var events = new SortedSet<int>();
        foreach (var stage in content.Table<CatMainStage>("CatMainStage").Items)
        {
            var m = data.GetMissions(stage.Id);
            // Stages without a readable boss number are passed over here; the property-list test
            // reports them.
            if (m?.GetText("Type") != Globals.MissionTypeBoss || !RecordText.TryInt(m.GetText("Boss Number"), out var bossEvent)) continue;
            // An event without an entry, or whose entry has no dialogue before the battle, needs
            // no lines. The number stored is the entry's own, which names the `EventN` dictionary
            // below.
            var entry = Game.Bosses.BossEvents.For(bossEvent);
            if (entry is { PreBattleDialogue: true }) events.Add(entry.Event);
        }
        foreach (var n in events)
        {
            var at = "Dialogues/Event" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/PreBattle";
            var phase = dialogues?.GetDict("Event" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GetDict(Game.BattleUI.DialoguePopup.PreBattle);
            if (phase == null || phase.Count == 0)
            {
                problems.Add(at + ": no lines");
                continue;
            }
            // Lines must be numbered from 1 without a gap. With three lines named 1, 2 and 4, the
            // third lookup finds nothing and is reported.
            for (var i = 1; i <= phase.Count; i++)
            {
                var line = phase.GetDict("DialogueInfo" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var path = line?.GetText("Path");
                // A line needs a path, a text that is not empty, and a heading for that path under
                // the keys. Skipping on failure keeps a null path from the face lookup below.
                if (path == null || line!.GetText("Dialogue") is not { Length: > 0 } || dialogues!.GetDict(Game.BattleUI.DialoguePopup.KeysKey)?.GetText(path) == null)
                {
                    problems.Add($"{at}/DialogueInfo{i}: a speaker with a heading and a text");
                    continue;
                }
                if (ownFaces.Contains(path)) continue;
                // An opponent's face is named by the event number as text, so event 6 looks for
                // "6"; the Merlin event uses his face instead.
                var face = n == Game.BattleUI.DialoguePopup.MerlinOpponentEvent ? Game.BattleUI.DialoguePopup.MerlinFace : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                // The face must exist and its look must be in the look file. The added quotes make
                // the search match the whole name and not the start of a longer one.
                if (!faces.TryGetValue(face, out var look) || !looks.Contains("\"" + look + "\""))
                    problems.Add($"{at}/DialogueInfo{i}: {path} speaks, but the story has no face \"{face}\"");
            }
        }
        // The campaign's boss and the test bed's boss stages.
        Assert.Superset(new SortedSet<int> { 1, 2, 6, 8, 12 }, events);
        Assert.Empty(problems);
    }

    [Fact]
    public void EveryReferenceBetweenRowsResolves()
    {
        // `ToDictionary` throws on a repeated key, so duplicate skills, brushes, brush sets or
        // missions fail the test before any reference is followed.
        var skills = content.Table<CatSkill>("CatSkill").Items.ToDictionary(r => r.Id);
        var buffs = content.Table<Buff>("Buff").Items.Select(r => r.Id).ToHashSet();
        var effects = content.Table<BuffEffect>("BuffEffect").Items.Select(r => r.Id).ToHashSet();
        var drops = content.Table<CatDrop>("CatDrop").Items;
        var dropIds = drops.Select(r => r.Id).ToHashSet();
        var items = content.Table<Medicament>("Medicament").Items;
        var itemIds = items.Select(r => r.Id).ToHashSet();
        var creatures = content.Table<Creature>("Creature").Items.Select(r => r.Id).ToHashSet();
        var monsters = content.Table<MonsterNew>("MonsterNew").Items.Select(r => r.Id).ToHashSet();
        var prizes = content.Table<PrizeTable>("PrizeTable").Items.Select(r => r.Id).ToHashSet();
        var brushes = content.Table<BattleBrushEnemy>("BattleBrushEnemy").Items.ToDictionary(r => r.Id);
        var events = content.Table<BattleEventInfo>("BattleEventInfo").Items.Select(r => r.EventID).ToHashSet();
        var brushSets = content.Table<BattleEnemyInfo>("BattleEnemyInfo").Items.ToDictionary(r => r.EnemyInfoID);
        var missions = content.Table<MissionInfo>("MissionInfo").Items.ToDictionary(r => r.MissionID);
        var problems = new List<string>();
        void Need(bool ok, string what)
        {
            if (!ok) problems.Add(what);
        }
        // An id of 0 stands for no prize and passes.
        void Prize(int id, string at) => Need(id == 0 || prizes.Contains(id), $"{at}: prize {id}");
        // Checks the brush ids of a mission or a brush set: each must exist, and together their
        // queue names must run from Enemy1 without gaps or repeats.
        void BrushList(IList<int> ids, string at)
        {
            Need(ids.Count > 0, at + ": an empty brush list");
            // A leading -1 marks a list that is not used. The count is tested first because an
            // empty list, already reported above, has no first element.
            if (ids.Count == 0 || ids[0] == -1) return;
            var numbers = new List<string>();
            foreach (var id in ids)
            {
                // An unknown id is reported and adds no name, so the range expected below covers
                // only the brushes found.
                if (brushes.TryGetValue(id, out var b)) numbers.Add(b.EnemyNumber);
                else problems.Add($"{at}: brush {id}");
            }
            // Row order does not matter: Enemy2, Enemy1, Enemy3 passes, while Enemy1, Enemy1,
            // Enemy3 fails because Enemy2 is missing. Both sides are sorted as text, so Enemy10
            // falls in the same place in each.
            Need(numbers.Order().SequenceEqual(Enumerable.Range(1, numbers.Count).Select(n => "Enemy" + n).Order()), $"{at}: queue names {string.Join(",", numbers)} are not Enemy1 to Enemy{numbers.Count}");
        }

        // Equipment to skills.
        foreach (var e in content.Table<Equipment>("Equipment").Items)
        {
            // In both skill columns 0 means no skill. An item with an `ActvID` must also have a
            // `CalcLevel` above 0.
            Need(e.ConsignmentStyle == 0 || skills.ContainsKey(e.ConsignmentStyle), $"Equipment {e.Id}: ConsignmentStyle skill {e.ConsignmentStyle}");
            Need(e.ActvID == 0 || skills.ContainsKey(e.ActvID), $"Equipment {e.Id}: ActvID skill {e.ActvID}");
            Need(e.ActvID == 0 || e.CalcLevel > 0, $"Equipment {e.Id}: a rear gun without CalcLevel");
        }

        // Skills to skills and buffs; the companions' fixed guns.
        foreach (var k in skills.Values)
        {
            // A `NextLv` of 0 ends the chain of levels.
            Need(k.NextLv == 0 || skills.ContainsKey(k.NextLv), $"CatSkill {k.Id}: NextLv {k.NextLv}");
            // A null or empty buff text is allowed; any other must parse to an id and that id must
            // exist.
            Need(string.IsNullOrEmpty(k.Buff) || (k.TryGetBuffId(out var b) && buffs.Contains(b)), $"CatSkill {k.Id}: Buff {k.Buff}");
            // The guns of these two types are not named in the skill's row: one id is a constant
            // and the other is worked out from the level. Without these checks a missing gun row
            // would go unnoticed here.
            if (k.Type == 19) Need(skills.ContainsKey(CatSkill.Types.Item.WhiteCatGunId), $"CatSkill {k.Id}: white-cat gun {CatSkill.Types.Item.WhiteCatGunId}");
            if (k.Type == 21) Need(skills.ContainsKey(CatSkill.Types.Item.WhiteCatBGunId(k.Level)), $"CatSkill {k.Id}: white-cat B gun {CatSkill.Types.Item.WhiteCatBGunId(k.Level)}");
            if (k.Type == 18) Need(k.AttackRadius > 0, $"CatSkill {k.Id}: AttackRadius is the launch interval and must be above 0");
        }
        var levels = content.Table<CatsKillLevelUp>("CatsKillLevelUp").Items.Select(r => r.Id).ToHashSet();
        Need(levels.Contains(0), "CatsKillLevelUp 0");

        // Stages to missions, drops and prizes.
        foreach (var st in content.Table<CatMainStage>("CatMainStage").Items)
        {
            var at = "CatMainStage " + st.Id;
            Need(st.DiffLevels.Count >= 3, at + ": DiffLevels");
            // The result screen shows this text after a loss as after a win: it states the goal, never a victory.
            Need(st.Desc2.StartsWith(StageGoalPrefix, StringComparison.Ordinal), $"{at}: Desc2 \"{st.Desc2}\" does not state the goal (目标：…)");
            // One map, or three and more, will do; none or two are reported.
            Need(st.Maps.Count is 1 or >= 3, at + ": Maps");
            foreach (var mode in new[] { GamePlayMode.Easy, GamePlayMode.Medium, GamePlayMode.Hard })
            {
                // Each difficulty must lead to an existing mission; a null key is reported as
                // well.
                var key = st.GetMissionKey(mode);
                Need(key != null && missions.ContainsKey(key), $"{at}: mission {key} ({mode})");
            }
            var general = st.SplitGeneralDrop();
            Need(general.Length == 3, at + ": GeneralDrop needs one entry per difficulty");
            // The entries are text: each must read as a number, and 0 means no drop.
            foreach (var d in general) Need(RecordText.TryInt(d, out var id) && (id == 0 || dropIds.Contains(id)), $"{at}: GeneralDrop {d}");
            Need(st.PrizeIDs.Count == 3 && st.PrizeLoopIds.Count == 3, at + ": PrizeIDs and PrizeLoopIds need three entries");
            // Eight ids for each stage that has its full lists: three prizes, three loop prizes,
            // the first-clear prize and the one for a loss.
            foreach (var id in st.PrizeIDs.Concat(st.PrizeLoopIds).Append(st.FirstPrize).Append(st.FailPrizeID)) Prize(id, at);
            // Only one stage may carry `FightSkill`; on any other a filled text is reported even
            // if its buffs exist.
            Need(st.Id == CatMainStage.Types.Item.RandomBuffMission || string.IsNullOrEmpty(st.FightSkill), at + ": FightSkill outside the random-buff mission");
            if (!string.IsNullOrEmpty(st.FightSkill))
            {
                Need(st.TryGetFightSkills(out var playerBuffs, out var enemyBuffs), at + ": FightSkill needs player ids, \"|\", enemy ids");
                foreach (var id in playerBuffs.Concat(enemyBuffs)) Need(buffs.Contains(id), $"{at}: FightSkill buff {id}");
            }
        }

        // Missions to brushes, brush sets, waves and stages.
        foreach (var m in missions.Values)
        {
            var at = "MissionInfo " + m.MissionID;
            BrushList(m.EnemyInfoes, at);
            foreach (var (key, stage) in m.ParseStageInfo())
            {
                Need(stage.Mission.Length > 0, $"{at} {key}: mission type");
                // A brush set of -1 means that the stage uses none.
                Need(stage.EnemyInfoID == -1 || brushSets.ContainsKey(stage.EnemyInfoID), $"{at} {key}: brush set {stage.EnemyInfoID}");
            }
            var waves = m.ParseWaveInfo();
            // A mission either declares that it has no waves or must define `Wave1`.
            Need(m.WaveInfo == RecordText.None || waves.ContainsKey("Wave1"), at + ": Wave1");
        }
        // Brush sets follow the same numbering rule as the missions' own lists.
        foreach (var set in brushSets.Values) BrushList(set.EnemyInfoes, "BattleEnemyInfo " + set.EnemyInfoID);
        foreach (var g in content.Table<MonsterGold>("MonsterGold").Items)
        {
            Need(missions.ContainsKey(g.MissionID), $"MonsterGold {g.MissionID}: mission");
            // The `Level` column is resolved as a brush id here, not as a level number.
            Need(brushes.ContainsKey(g.Level), $"MonsterGold {g.MissionID}: brush {g.Level}");
        }

        // Brushes to events and drops.
        foreach (var b in brushes.Values)
        {
            Need(!b.HasEvent || events.Contains(b.EventID), $"BattleBrushEnemy {b.Id}: event {b.EventID}");
            // Despite its name, a brush's `PrizeID` points into the drop table and not into
            // `PrizeTable`; 0 means no drop.
            Need(b.PrizeID == 0 || dropIds.Contains(b.PrizeID), $"BattleBrushEnemy {b.Id}: drop {b.PrizeID}");
            Need(b.TryGetDelaySeconds(out _), $"BattleBrushEnemy {b.Id}: DelayTime");
            Need(!b.MovesInChains || b.TryGetChainCount(out _), $"BattleBrushEnemy {b.Id}: chain count");
        }

        // Drops to items, items to models and sidekick stats, buffs to effects, prizes to items.
        foreach (var d in drops)
        {
            // Compares the parsed entries with the number of parts between bars, so a part the
            // parser left out shows up: text with one "|" must give two entries.
            Need(d.Entries.Count == d.Goods.Split('|').Length, $"CatDrop {d.Id}: Goods {d.Goods}");
            foreach (var entry in d.Entries) Need(itemIds.Contains(entry.ItemId), $"CatDrop {d.Id}: item {entry.ItemId}");
        }
        foreach (var it in items)
        {
            if (it.HasOwnModel) Need(creatures.Contains(it.CreatureID), $"Medicament {it.Id}: creature {it.CreatureID}");
            // `HCtips` serves as the key of the sidekick's stats, so an item that fills it needs a
            // sidekick index of 0 or more and a matching `MonsterNew` row.
            if (it.HCtips.Length > 0) Need(it.SidekickIndex >= 0 && monsters.Contains(it.HCtips), $"Medicament {it.Id}: sidekick stats {it.HCtips}");
        }
        foreach (var b in content.Table<Buff>("Buff").Items)
        {
            // Slot 1 is mandatory. The loop below lets a slot of 0 or less pass as empty, so it
            // would not catch a missing first effect.
            Need(b.EffectID1 > 0, $"Buff {b.Id}: an enemy applies EffectID1, which must name an effect");
            for (var slot = 1; slot <= Buff.Types.Item.EffectSlotCount; slot++)
            {
                var id = b.GetEffectSlot(slot);
                Need(id <= 0 || effects.Contains(id), $"Buff {b.Id}: EffectID{slot} {id}");
            }
        }
        foreach (var p in content.Table<PrizeTable>("PrizeTable").Items)
        for (var k = 1; k <= PrizeTable.Types.Item.GoodsFieldCount; k++)
        {
            var goods = p.GetGoods(k);
            // An unused goods field is empty and is skipped.
            if (goods.Length == 0) continue;
            var f = goods.Split(';');
            // The form is item id, semicolon, amount: "12;3" would be three of item 12. The length
            // is tested first, so a text without a semicolon is reported and `f[1]` is not read.
            Need(f.Length == 2 && RecordText.TryInt(f[0], out var item) && itemIds.Contains(item) && RecordText.TryInt(f[1], out _), $"PrizeTable {p.Id}: Goods{k} {goods}");
        }

        Assert.Empty(problems);
        // No warning is tolerated here, unlike in the property-list test, since this one reads
        // only the tables and does not load the game data.
        Assert.Empty(LogTexts(LogLevel.Warning));
    }
}
