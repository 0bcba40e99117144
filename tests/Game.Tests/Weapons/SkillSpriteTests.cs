using System.Xml.Linq;
using Game.Content;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Startup;
using Game.Tests.Startup;
using Game.Weapons;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Weapons;

/// <summary>
/// The skill sprites read from the shipped package's "Bullet" atlas: a missing atlas is not read again shot after shot,
/// and an atlas registered or opened later is found.
/// </summary>
[Collection("Game")]
public sealed class SkillSpriteTests : StartupTestBase
{
    private const string AtlasBundle = "atlas_bullet";
    private static readonly CatSkill.Types.Item Row = new() { Id = 3601 };

    public SkillSpriteTests() => ListShippedFiles();

    private static void ListShippedFiles()
    {
        var package = Packages.V1;
        AppPaths.PackagedFolder = package.PackagedDir;
        var list = XDocument.Load(Path.Combine(package.PackagedDir, PackageFormat.VersionListName));
        foreach (var file in list.Root!.Elements("file").Where(f => (string?)f.Attribute("type") == PackageFormat.FileType))
        {
            var name = (string)file.Attribute("name")!;
            HotResManager.items_[name] = new HotResManager.Item { name = name, path = HotResManager.ePath.ePath_StreamingAssets, ver = 1 };
        }
    }

    private static Sprite? Shipped() => HotResManager.ReadAtlas(Weapon.BulletAtlas)!.GetSprite("jn3601");

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Shots_without_the_atlas_allocate_nothing_and_a_record_added_later_is_found()
    {
        var record = HotResManager.items_[AtlasBundle];
        HotResManager.items_.Remove(AtlasBundle);
        Assert.Null(SkillSprites.Get(Row));
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 20; i++) Assert.Null(SkillSprites.Get(Row));
        }).AssertClean();
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("jn3601", StringComparison.Ordinal));

        HotResManager.items_[AtlasBundle] = record;
        var sprite = SkillSprites.Get(Row);
        Assert.NotNull(sprite);
        Assert.Same(Shipped(), sprite);
    }

    // A gun's set-up looks its row's sprite up: the first shot then finds it kept and allocates nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_row_looked_up_ahead_gives_its_first_shot_the_sprite_without_allocating()
    {
        AllocationRuns.Fresh(() =>
        {
            ResetRegistry.ResetAll();
            ListShippedFiles();
            SkillSprites.Prepare(Row);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sprite = SkillSprites.Get(Row);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(Shipped(), sprite);
            return bytes;
        }).AssertClean("the first shot allocated");
    }

    // A sprite the atlas lacks is said at the row's first shot, not when it is looked up ahead, and said once.
    [Fact]
    public void A_missing_sprite_looked_up_ahead_is_said_at_the_first_shot()
    {
        var lacking = new CatSkill.Types.Item { Id = 97 };
        SkillSprites.Prepare(lacking);
        SkillSprites.Prepare(lacking);
        Assert.DoesNotContain(Logs, l => l.Text.Contains("jn97", StringComparison.Ordinal));
        Assert.Null(SkillSprites.Get(lacking));
        Assert.Null(SkillSprites.Get(lacking));
        // The atlas's line and the row's, in that order, as a first shot without the look-up ahead says them.
        Assert.Equal(
            ["atlas \"bullet\" has no sprite \"jn97\"", $"the atlas {Weapon.BulletAtlas} has no sprite jn97; skill 97 fires without a picture"],
            Logs.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("jn97", StringComparison.Ordinal)).Select(l => l.Text));
    }

    // The lines of a sprite the atlas lacks were made when the gun looked its row up: the first shot says them and
    // allocates nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_missing_sprite_looked_up_ahead_is_said_at_the_first_shot_without_allocating()
    {
        var lacking = new CatSkill.Types.Item { Id = 97 };
        AllocationRuns.Fresh(() =>
        {
            SkillSprites.Prepare(lacking);
            Logs.Clear();
            Logs.EnsureCapacity(8);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sprite = SkillSprites.Get(lacking);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Null(sprite);
            Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("jn97", StringComparison.Ordinal)));
            return bytes;
        }, anew: () =>
        {
            ResetRegistry.ResetAll();
            ListShippedFiles();
        }).AssertClean("the first shot allocated");
    }

    [Fact]
    public void A_record_whose_open_bundle_lacks_the_atlas_misses_until_its_bundle_changes()
    {
        // The record holds another file's bundle: the atlas is not in it.
        var record = HotResManager.items_[AtlasBundle];
        var other = HotResManager.GetAssetBundle("atlas_rewardicon")!;
        var real = HotResManager.GetAssetBundle(AtlasBundle)!;
        record.ab = other;
        Assert.Null(SkillSprites.Get(Row));
        Assert.Null(SkillSprites.Get(Row));
        record.ab = real;
        Assert.Same(Shipped(), SkillSprites.Get(Row));
        // A record replaced by one without an open bundle is read again as well.
        HotResManager.items_[AtlasBundle] = new HotResManager.Item { name = AtlasBundle, path = HotResManager.ePath.ePath_StreamingAssets, ver = 1 };
        Assert.NotNull(SkillSprites.Get(new CatSkill.Types.Item { Id = 3602 }));
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }
}
