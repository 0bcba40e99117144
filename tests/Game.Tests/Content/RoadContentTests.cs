/*
 * Checks scene registration and skeleton names without playing the screens. The constructor resets
 * the shared static state and starts the runtime, and the two scene tests then register the
 * program's scenes before they query SceneManager. One of them scans the C# sources with regular
 * expressions and resolves the argument of each load call to a SceneIndexes constant by
 * reflection. The skeleton test runs once for each key of ScreenSkeletons and looks the listed
 * names up in the content folder.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Startup;

namespace Game.Tests.Content;

/// <summary>
/// The road's scenes and the names its screens ask the sample content for: every scene of the scene table has a
/// builder, every load by build index names a registered scene through the table's constants, and every skeleton
/// animation, bone and slot a screen plays or looks up is in the shipped skeletons.
/// </summary>
[Collection("Game")]
public sealed class RoadContentTests : IDisposable
{
    /// <summary>
    /// The reset comes first, so scenes and skeletons left in static state by another test cannot
    /// satisfy a check here; Dispose resets again for the tests that follow.
    /// </summary>
    public RoadContentTests()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
    }

    public void Dispose() => ResetRegistry.ResetAll();

    /// <summary>Registers the scenes as the desktop program does.</summary>
    private static void RegisterProgramScenes()
    {
        // SceneManager answers from what has been registered, so a scene test that skipped these
        // calls would find its scenes missing.
        BootScene.Register();
        GameSceneBuilder.Register();
        ShopSceneBuilder.Register();
        MainMenuSceneBuilder.Register();
        SplashScene.Register();
    }

    /// <summary>The scenes loaded by name, after the fixed indexes.</summary>
    public static readonly string[] ScenesByName = [SceneIndexes.VideoSceneName, SceneIndexes.TitleName, SceneIndexes.SurvivalName];

    /// <summary>
    /// Scenes in the table must sit at their fixed index. Scenes loaded by name have no fixed
    /// index, so theirs is searched for and must not be one already in use.
    /// </summary>
    [Fact]
    public void Every_scene_of_the_scene_table_has_a_builder_at_its_index()
    {
        RegisterProgramScenes();
        foreach (var (index, name) in SceneIndexes.Names) Assert.Equal(name, SceneManager.NameOfIndex(index));
        // Starts with the fixed indexes, so Add returns false both for a clash with the table and
        // for two named scenes on one index.
        var taken = new HashSet<int>(SceneIndexes.Names.Keys);
        foreach (var name in ScenesByName)
        {
            Assert.True(SceneManager.IsRegistered(name), $"no builder for the scene \"{name}\"");
            // Searches the twenty indexes from the first free one. Single throws if the name is at
            // none of them or at more than one.
            var index = Enumerable.Range(SceneIndexes.FirstFreeBuildIndex, 20).Single(i => SceneManager.NameOfIndex(i) == name);
            Assert.True(taken.Add(index), $"\"{name}\" shares build index {index}");
        }
    }

    /// <summary>
    /// Captures the argument of LoadScene or LoadSceneAsync up to the closing bracket and
    /// semicolon, without the surrounding blanks. The argument may run over several lines, but a
    /// call whose result is used further in the same statement does not match.
    /// </summary>
    private static readonly Regex LoadCall = new(@"SceneManager\.LoadScene(?:Async)?\(\s*([^;]*?)\s*\)\s*;", RegexOptions.Compiled);
    /// <summary>
    /// Captures everything between "const int" and the semicolon, so one match can hold several
    /// declarations separated by commas.
    /// </summary>
    private static readonly Regex ConstInt = new(@"const\s+int\s+([^;]*);", RegexOptions.Compiled);

    /// <summary>
    /// Reads the sources from the repository and leaves out the obj folders, whose files the build
    /// generates. Paths are made relative to keep the failure messages short.
    /// </summary>
    private static IEnumerable<(string File, string Text)> GameSources() =>
        Directory.GetFiles(Path.Combine(OuterGameFiles.Root, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(OuterGameFiles.Root, f), File.ReadAllText(f)));

    /// <summary>
    /// Works in two passes, because a load may use a constant declared in another file: the first
    /// gathers the integer constants, the second resolves each call through them. Problems are
    /// collected so that one run lists them all.
    /// </summary>
    [Fact]
    public void Every_load_by_build_index_names_a_registered_scene_through_the_scene_tables_constants()
    {
        var sources = GameSources().ToList();
        // Every integer constant of the game's sources with the expression it is given.
        var constants = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (_, text) in sources)
            foreach (Match m in ConstInt.Matches(text))
                foreach (var declarator in m.Groups[1].Value.Split(','))
                {
                    // Splits at the first equals sign only: "Shop = SceneIndexes.X" stores
                    // SceneIndexes.X under Shop. A piece without an equals sign is skipped.
                    var parts = declarator.Split('=', 2);
                    if (parts.Length == 2) constants[parts[0].Trim()] = parts[1].Trim();
                }

        RegisterProgramScenes();
        var problems = new List<string>();
        var byIndex = 0;
        foreach (var (file, text) in sources)
            foreach (Match m in LoadCall.Matches(text))
            {
                var argument = m.Groups[1].Value;
                // Loads by name, and the reloads of the scene that is up (a retry, the next scene in the build).
                if (argument.StartsWith('"') || argument.Contains("ActiveSceneIndex", StringComparison.Ordinal) || argument == "buildIndex") continue;
                // A bare number is reported even if a scene holds that index, because the rule is
                // to go through the table's constants.
                if (Regex.IsMatch(argument, @"^\d+$"))
                {
                    problems.Add($"{file}: LoadScene({argument}) loads a bare number");
                    continue;
                }
                // Constants are stored under their simple name, so a qualified argument such as
                // Menu.Shop is looked up as Shop.
                var name = argument.Split('.')[^1];
                var direct = Regex.Match(argument, @"SceneIndexes\.(\w+)$");
                string? expression = null;
                // An argument that is neither a table member nor a known integer constant, such as
                // a local variable, cannot be resolved from the text and is passed over.
                if (!direct.Success && !constants.TryGetValue(name, out expression)) continue;
                byIndex++;
                // A local constant must itself be defined by a member of the table; one given a
                // plain number is reported just below.
                var table = direct.Success ? direct : Regex.Match(expression!, @"SceneIndexes\.(\w+)$");
                if (!table.Success)
                {
                    problems.Add($"{file}: {name} = {expression} is not a constant of the scene table");
                    continue;
                }
                // Reads the constant's value by reflection. A missing field gives null and a
                // string constant gives a string, so neither passes the int test, and the count
                // raised above is taken back.
                var field = typeof(SceneIndexes).GetField(table.Groups[1].Value, BindingFlags.Public | BindingFlags.Static);
                if (field?.GetRawConstantValue() is not int index)
                {
                    // A name of the table (SplashName): a load by name.
                    byIndex--;
                    continue;
                }
                if (SceneManager.NameOfIndex(index) == null) problems.Add($"{file}: LoadScene({argument}) loads index {index}, which no scene holds");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Guards against an empty pass: if the pattern stopped matching, there would be no
        // problems to report and the test would succeed without checking anything.
        Assert.True(byIndex >= 5, $"only {byIndex} loads by index were found; the pattern no longer matches the sources");
    }

    /// <summary>One screen's skeleton names: the skeleton, and the animations, bones and slots the screen uses.</summary>
    public sealed record SkeletonNames(string Skeleton, string[] Animations, string[]? Bones = null, string[]? Slots = null);

    /// <summary>
    /// The names each screen of the road asks its skeletons for, by screen. A screen that joins the road adds its
    /// table here.
    /// </summary>
    public static readonly Dictionary<string, SkeletonNames[]> ScreenSkeletons = new()
    {
        ["Title"] =
        [
            new(TitleScene.TitleSkeleton, [MainMenu.BeforeEntry, MainMenu.Entry, MainMenu.Idle, MainMenu.MenuToMap3, OptionsMenu.OptionsToMenu]),
        ],
        ["Settings"] =
        [
            new(SettingsLayout.IntroSkeleton, [SettingsLayout.StoryAnimation]),
            new(SettingsLayout.OutroSkeleton, [SettingsLayout.StoryAnimation]),
            new(SettingsLayout.LockSkeleton, [SettingsLayout.LockAnimation]),
        ],
        ["WorldMap"] =
        [
            new(MainMenuSceneBuilder.MapSkeleton, [.. WorldScrollLayerController.AmbientAnimations, WorldScrollLayerController.IslandUnlock1, WorldScrollLayerController.IslandUnlock2, WorldScrollLayerController.IslandLoop],
                Bones: [WorldMapController.IslandBone]),
            new(MainMenuSceneBuilder.TrailSkeleton, [], Bones: [.. Enumerable.Range(1, 33).Select(i => "mission_" + i)]),
            new(MainMenuSceneBuilder.PointerSkeleton, [WorldMapController.PointerIdle]),
            new(MainMenuSceneBuilder.WipeSkeleton, [WorldMapController.IntroWipe]),
            new(WorldMapTemplates.FlagSkeleton, [WorldMapController.FlagAnimation, WorldMapController.FlagIdle]),
            new(WorldMapTemplates.BossFlagSkeleton, [WorldMapController.FlagAnimation, WorldMapController.FlagIdle]),
        ],
        ["MissionPanel"] =
        [
            new(MainMenuSceneBuilder.LockSkeleton, [SideMenuMapMobileController.LockAnimation]),
        ],
        ["SidekickPanel"] =
        [
            new(ShopLayout.LockSkeleton, [ShopLayout.LockIdleAnimation, SidekicksPanel.UnlockAnimation]),
            new(ShopLayout.CardEffectSkeleton, [SidekicksPanel.CardEffectAnimation]),
            new("sidekick_gunkitty", [SidekicksPanel.MenuIdleAnimation, SidekicksPanel.SelectAnimation]),
        ],
        ["MenuBarAndIsland"] =
        [
            new(MainMenuSceneBuilder.RaysSkeleton, ["animation"]),
            new(MainMenuSceneBuilder.IslandSkeleton, [.. WorldMapController.IslandLoops, WorldMapController.IslandEntry, WorldMapController.IslandExit]),
            new(MainMenuSceneBuilder.WipeSkeleton, [WorldMapController.IslandWipe]),
            new(MainMenuSceneBuilder.MapSkeleton, [], Bones: [WorldMapController.IslandBone], Slots: [WorldMapController.IslandBone]),
        ],
        ["HQ"] =
        [
            new(MainMenuSceneBuilder.HQSkeleton, [.. HQMenuController.IdleTracks, "building1", "building2", "building4"]),
        ],
        ["EquipmentShop"] =
        [
            new(ShopEquipmentLayout.PlaneSkeleton, [.. Enumerable.Range(1, 5).Select(i => "flying" + i), "gunShoot", "plasmaShoot", "rocketShoot"],
                Bones: ["LOOSECANNON", "ROCKET", "DEATOMIZER", "flame", "mg1", "mg2", "mg3", "mg4"], Slots: PlayerShop.RearGunSlots),
            new(ShopEquipmentLayout.UpgradeSkeleton, [PlayerShop.UpgradeGlowAnimation]),
        ],
    };

    /// <summary>
    /// Gives the theory one case for each key, so a screen added to the dictionary is tested
    /// without another change. Only the key is passed, which keeps the test names readable.
    /// </summary>
    public static IEnumerable<object[]> Screens() => ScreenSkeletons.Keys.Select(k => new object[] { k });

    /// <summary>
    /// Looks up each name a screen lists and gathers the absent ones, so a failure shows all the
    /// gaps of that screen together. The trail's bones, for example, are checked from mission_1 to
    /// mission_33.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_skeleton_name_a_screen_uses_is_in_the_sample_content(string screen)
    {
        // Loads the source skeletons straight from the content folder, so this test needs no built
        // package.
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        var missing = new List<string>();
        foreach (var names in ScreenSkeletons[screen])
        {
            var data = SkeletonLibrary.Get(names.Skeleton);
            // Without the skeleton its animations, bones and slots cannot be looked up, so it is
            // reported once and its names are skipped.
            if (data == null)
            {
                missing.Add($"skeleton {names.Skeleton}");
                continue;
            }
            missing.AddRange(names.Animations.Where(a => !data.HasAnimation(a)).Select(a => $"{names.Skeleton}: animation {a}"));
            // Bones and slots are optional in the record; null counts as an empty list.
            missing.AddRange((names.Bones ?? []).Where(b => data.FindBone(b) == null).Select(b => $"{names.Skeleton}: bone {b}"));
            missing.AddRange((names.Slots ?? []).Where(s => data.FindSlot(s) == null).Select(s => $"{names.Skeleton}: slot {s}"));
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }
}
