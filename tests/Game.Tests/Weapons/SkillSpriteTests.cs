using System.Xml.Linq;
using Game.Content;
using Engine;
using Game.Data;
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

    public SkillSpriteTests()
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
