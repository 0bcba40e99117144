/*
 * Compares the art shipped in the built package with what the game's tables and constants ask for.
 * The constructor brings up a fresh runtime and starts collecting warnings, and Dispose detaches
 * the handler and resets the runtime again. Looks, atlases and skeletons live in static
 * registries, so a test that checks shipped art first loads the folders it needs from the package
 * and then queries the registries by name. An unknown look falls back to the default one instead
 * of failing, which is why the tests compare with Looks.Default.
 */
using Engine;
using Game.Data;
using Game.Startup;
using Game.Weapons;
using Packages = Game.Tests.Boot.BuiltPackages;
using Tables = Game.Tests.Content.BuiltTables;

namespace Game.Tests.Weapons;

/// <summary>The weapons' art in the built package: the bullet atlas and the fireball skeleton.</summary>
[Collection("Game")]
public sealed class WeaponContentTests : IClassFixture<Tables>, IDisposable
{
    private readonly Tables tables;
    private readonly string resources;
    private readonly List<string> warnings = new();

    public WeaponContentTests(Tables tables)
    {
        this.tables = tables;
        Runtime.Reset();
        Runtime.Initialize();
        Log.ResetOnce();
        resources = Path.Combine(Packages.V1.PackagedDir, HotResManager.ResourcesFolderName);
        // Attached last, so nothing the setup itself logs is collected in warnings.
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // Log is static: a handler left attached would keep this instance alive and go on filling
        // its list during later tests.
        Log.MessageLogged -= OnLog;
        Runtime.Reset();
    }

    private void OnLog(LogLevel level, string text, string stack)
    {
        if (level == LogLevel.Warning) warnings.Add(text);
    }

    [Fact]
    public void The_bullet_atlas_has_a_drawn_sprite_jn_for_every_skill_row()
    {
        Looks.LoadFolder(Path.Combine(resources, "looks"));
        var atlas = Atlases.Get("Bullet");
        Assert.NotNull(atlas);
        // Both sides are sorted ordinally, so order does not matter but a missing, extra or
        // doubled name fails. A row with Id 3601 expects the sprite "jn3601".
        var ids = tables.Table<CatSkill>("CatSkill").Items.Select(r => "jn" + r.Id).Order(StringComparer.Ordinal);
        Assert.Equal(ids, atlas!.SpriteNames.Order(StringComparer.Ordinal));
        Assert.All(atlas.SpriteNames, n => Assert.NotSame(Looks.Default, atlas.GetSprite(n)!.Look));
    }

    [Fact]
    public void An_atlas_entry_naming_an_unknown_look_draws_the_default_and_says_so_once()
    {
        Looks.Load("""{ "atlases": { "Broken": { "jnX": "no_such_look" } } }""", "broken.json");
        // The look is read twice below on purpose: the second read must give the default again
        // without a second warning.
        var sprite = Atlases.Get("Broken")!.GetSprite("jnX")!;
        Assert.Same(Looks.Default, sprite.Look);
        Assert.Same(Looks.Default, sprite.Look);
        Assert.Single(warnings, w => w.Contains("no_such_look"));
    }

    [Fact]
    public void The_fireball_skeleton_ships_with_its_looping_animation_and_its_look()
    {
        Looks.LoadFolder(Path.Combine(resources, "looks"));
        Assert.True(SkeletonLibrary.LoadDirectory(Path.Combine(resources, "skeletons")) > 0);
        var data = SkeletonLibrary.Get(WeaponsTemplates.FireballSkeleton)!;
        Assert.True(data.HasAnimation(WeaponsTemplates.FireballAnimation));
        Assert.True(Looks.Contains("fireball") && Looks.Contains("bullet_splash"));
    }

    [Fact]
    public void Each_sidekicks_skeleton_ships_with_the_animations_its_kind_plays_the_gun_bones_and_its_look()
    {
        Looks.LoadFolder(Path.Combine(resources, "looks"));
        SkeletonLibrary.LoadDirectory(Path.Combine(resources, "skeletons"));
        string[] animations = ["menuIdle", "select", "idle", "shoot", "attack1", "attack2", "attack3", "attack4"];
        // The skeletons and looks are keyed in lower case, so the names are lowered before the
        // prefix is put on.
        foreach (var name in WeaponsTemplates.SidekickNames.Select(n => n.ToLowerInvariant()))
        {
            var data = SkeletonLibrary.Get("sidekick_" + name);
            // A plain condition with a message is used so that a failure tells which sidekick
            // lacks its skeleton.
            Assert.True(data != null, "skeleton sidekick_" + name);
            Assert.All(animations, a => Assert.True(data.HasAnimation(a), $"sidekick_{name}: {a}"));
            Assert.NotNull(data.FindBone(GunKitty.Gun1Bone));
            Assert.NotNull(data.FindBone(GunKitty.Gun2Bone));
            Assert.Contains(data.FindAnimation("shoot")!.Events, e => e.Name == "shoot");
            Assert.NotSame(Looks.Default, Looks.Get("sidekick_" + name));
            Assert.NotSame(Looks.Default, Looks.Get("sidekick_zul_" + name));
        }
        // The gun kitty and the rocketeer fire on the "shoot" events of their idle loops.
        Assert.Equal(2, SkeletonLibrary.Get("sidekick_gunkitty")!.FindAnimation("idle")!.Events.Count(e => e.Name == "shoot"));
        Assert.Single(SkeletonLibrary.Get("sidekick_rocketeer")!.FindAnimation("idle")!.Events, e => e.Name == "shoot");
        // The zap lines are stretched by their sprites' sizes.
        Assert.All(new[] { "zap_line", "zap_line_max", "zap_flash", "repair_particle" }, l => Assert.NotSame(Looks.Default, Looks.Get(l)));
        // A line's scale is its wanted length divided by its sprite's size, so a size of 0 could
        // not be stretched to any length.
        Assert.True(Looks.GetSprite("zap_line").Size is { X: > 0f, Y: > 0f });
        Assert.Empty(warnings);
    }
}
