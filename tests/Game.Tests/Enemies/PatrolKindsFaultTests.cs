/*
 * Breaks one resource at a time for the flying and sailing kinds, then checks that they carry on
 * and that each fault is logged a limited number of times. Enemies are copied from the battle's
 * templates, so a fault can be put in before set-up runs or brought in later on a live enemy.
 * Firing is judged by the in-use lists and by the flags on the pooled missiles and bullets, with
 * the collision pass stopped where those counts must hold still.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// Bad input to the boost planes, the patrol ship, the bee and the bomber: a skeleton the library lacks, a missing
/// rocket or gun bone, empty pools and no screen-marker template. Each is logged, the enemy goes on, and nothing
/// throws.
/// </summary>
[Collection("Game")]
public sealed class PatrolKindsFaultTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The callback runs between copying and Init, so set-up already meets the broken state. The
    /// kind is matched by exact type, so a template of a derived class is not taken instead.
    /// </summary>
    private static Enemy Copy(Type kind, Action<Enemy>? before = null)
    {
        var template = Gm.enemyData.First(d => d.enemy != null && d.enemy.GetType() == kind).enemy!;
        var e = EngineObject.Instantiate(template);
        before?.Invoke(e);
        e.Init();
        return e;
    }

    private static readonly Type[] Kinds = [typeof(DeathBird), typeof(DeathWing), typeof(Korvath), typeof(Bee), typeof(BomberKitty)];

    [Fact]
    public void Without_their_skeletons_and_the_marker_template_every_kind_still_moves_and_nothing_throws()
    {
        Gm.templates = Gm.templates.Where(t => t == null || t.name != PatrolKinds.PING_TEMPLATE).ToArray();
        PutPlayer(0f, 3f);
        var enemies = Kinds.Select(k => Copy(k, e =>
        {
            // The data is cleared and the name made unknown as well, so that looking it up again
            // by name also fails.
            e.enemySprite!.SkeletonData = null;
            e.enemySprite.DataName = "nosuchskeleton";
        })).ToList();
        // A floor on the speed makes sure that each one moves visibly within the 90 frames.
        foreach (var e in enemies) e.stats.speed = Math.Max(e.stats.speed, 2f);
        var start = enemies.Select(e => e.Transform.Position).ToList();
        for (var i = 0; i < 90; i++)
        {
            PutPlayer(0f, 3f);
            Frames();
        }
        for (var i = 0; i < enemies.Count; i++) Assert.NotEqual(start[i], enemies[i].Transform.Position);
        // Five enemies ask for the same missing skeleton but it is logged once, whereas the
        // missing marker is logged once for each kind.
        Assert.Single(Logs, l => l.Text == "no skeleton data named \"nosuchskeleton\"");
        Assert.All(enemies, e => Assert.False(e.enemySprite!.IsValid));
        foreach (var kind in Kinds) Assert.Single(Logs, l => l.Text.StartsWith(kind.Name + ": there is no \"PlayerPing\" template", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_bone_is_logged_once_and_fires_nothing_and_empty_pools_fire_nothing()
    {
        StopCollisionPass();
        PutPlayer(0f, 3f);
        var wing = (DeathWing)Copy(typeof(DeathWing));
        var ship = (Korvath)Copy(typeof(Korvath));
        var bomber = (BomberKitty)Copy(typeof(BomberKitty));
        Frames();
        var data = Shared;
        // Every pool taken: nothing is fired.
        foreach (var m in data.enemyHomingMissilePool) m.isInUse = true;
        foreach (var m in data.enemyBombPool) m.isInUse = true;
        foreach (var b in data.enemyBulletPool) b.isInUse = true;
        var missiles = data.enemyMissilesInUse.Count;
        var bullets = data.enemyBulletInUse.Count;
        wing.allowShooting = true;
        // Set this high, the probability roll cannot be what stops the shot.
        wing.skillShootProbability = 10000;
        wing.Shoot(true);
        ship.Shoot();
        ship.LaunchMissile();
        bomber.Shoot();
        Assert.Equal((missiles, bullets), (data.enemyMissilesInUse.Count, data.enemyBulletInUse.Count));
        // Missiles and bullets are freed again, so that from here on the missing bones are what
        // prevents firing.
        foreach (var m in data.enemyHomingMissilePool) m.isInUse = false;
        foreach (var b in data.enemyBulletPool) b.isInUse = false;
        // A skeleton without the rocket and gun bones: said once per bone, and nothing is taken from the pools.
        wing.enemySprite!.SkeletonData = SkeletonLibrary.Get("bee");
        ship.enemySprite!.SkeletonData = SkeletonLibrary.Get("bee");
        // Changing the data alone does not replace the skeleton already built; the forced
        // Initialize builds it from the new data.
        wing.enemySprite.Initialize(true);
        ship.enemySprite.Initialize(true);
        // Three rounds of shots, so a message repeated on each shot would break the single-log
        // checks below.
        for (var i = 0; i < 3; i++)
        {
            wing.Shoot(true);
            ship.Shoot();
        }
        Assert.Equal((missiles, bullets), (data.enemyMissilesInUse.Count, data.enemyBulletInUse.Count));
        Assert.DoesNotContain(data.enemyHomingMissilePool, m => m.isInUse);
        Assert.DoesNotContain(data.enemyBulletPool, b => b.isInUse);
        Assert.Single(Logs, l => l.Text.Contains("no bone \"rocketLeft\""));
        Assert.Single(Logs, l => l.Text.Contains("no bone \"gunBurst\""));
        Assert.Single(Logs, l => l.Text.Contains("no bone \"gunBurst2\""));
        Assert.Empty(Errors);
    }
}
