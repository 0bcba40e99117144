using System.Xml.Linq;
using ContentBuilder;
using Engine;
using Game.Startup;
using Game.Tests.Startup;
using Packages = Game.Tests.Boot.BuiltContent;

namespace Game.Tests.Content;

/// <summary>
/// The play field's art and sound as the packaged game reads them: every bundle of the shipped package
/// registered with the resource reader as a packaged copy, and every shipped skeleton, atlas and sound read
/// through it.
/// </summary>
[Collection("Game")]
public sealed class PlayFieldContentTests : StartupTestBase
{
    private readonly PackageResult package = Packages.V1;

    public PlayFieldContentTests()
    {
        AppPaths.PackagedFolder = package.PackagedDir;
        var list = XDocument.Load(Path.Combine(package.PackagedDir, Packager.VersionListName));
        foreach (var file in list.Root!.Elements("file").Where(f => (string?)f.Attribute("type") == Packager.FileType))
        {
            var name = (string)file.Attribute("name")!;
            HotResManager.items_[name] = new HotResManager.Item { name = name, path = HotResManager.ePath.ePath_StreamingAssets, ver = 1 };
        }
    }

    private static IEnumerable<string> ContentFiles(string folder, string pattern) =>
        Directory.GetFiles(Path.Combine(Packages.Source, folder), pattern).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    [Fact]
    public void EveryShippedSkeletonLoadsFromItsBundleAndFromTheBuiltInCopies()
    {
        var names = ContentFiles(PlayFieldContent.SkeletonsFolder, "*.json").ToList();
        Assert.Contains("player", names);
        foreach (var name in names)
        {
            var data = HotResManager.ReadSkeleton(name);
            Assert.True(data != null, $"skeleton {name} does not load from {HotResManager.SkeletonBundleName}");
            Assert.Equal(name, data.Name);
        }
        Assert.Equal(names.Count, HotResManager.LoadSkeletonBundle());
        SkeletonLibrary.Clear();
        Assert.Equal(names.Count, HotResManager.LoadBuiltinSkeletons());
        Assert.Equal(names, SkeletonLibrary.Names.Order(StringComparer.Ordinal));
        Assert.Empty(LogTexts(LogLevel.Error));
        Assert.Empty(LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void ThePlayersSkeletonHasWhatTheAircraftAsksFor()
    {
        var player = HotResManager.ReadSkeleton("player")!;
        foreach (var bone in new[] { "body", "pilot", "boost", "flame" }) Assert.NotNull(player.FindBone(bone));
        // The rear gun clears these eight slots of the aircraft when it is taken off.
        foreach (var slot in new[] { "flameGlow", "flame", "flameThrower", "backGlow", "backGun", "protonBar", "protonCannon", "protonLight" })
            Assert.True(player.FindSlot(slot) != null, "slot " + slot);
        // The base names followed by the plane index + 1: 6 outside missions, and 2, 3 and 6 for the sample's planes.
        foreach (var n in new[] { 2, 3, 6 })
        foreach (var anim in new[] { $"idle{n}", $"flying{n}", $"flip{n}", $"dash{n}", $"shooting{n}b" })
            Assert.True(player.HasAnimation(anim), "animation " + anim);
        Assert.True(player.HasAnimation("plasmaShooting"));
        Assert.True(HotResManager.ReadSkeleton("player_berserk")!.HasAnimation("berserk"));
        Assert.True(HotResManager.ReadSkeleton("player_effects")!.HasAnimation("levelUp"));
        foreach (var skin in new[] { "plane_reddevil", "plane_supersonic", "plane_bubble" }) Assert.NotNull(player.FindSkin(skin));
    }
}
