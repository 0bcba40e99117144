using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The main gun on the real battle scene, sent by the sample outer game with the loadout of its mission, fired by
/// the fire control (the Space key held by scripted input) for seconds of battle time.
/// </summary>
[Collection("Game")]
public sealed class MainGunSimulationTests(BuiltTables content) : BattleTestBase(content, outerGame: null), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;
    private ScriptedInput script = null!;

    // The sample outer game (with the test bed's loadouts) sends the battle of the mission; play starts.
    private void EnterBattle(int mission)
    {
        script = ScriptedInput.Install();
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        LuaResLoader.DevelopmentFolder = Path.Combine(content.ContentDir, "lua");
        Lua("require('BattleManager')");
        Lua($"BattleManager.EnterBattle({mission})");
        Frames(2);
        Assert.Equal("GameScene", SceneManager.ActiveScene.Name);
        LeaveOverlay();
        // The gun under the fire control alone, without the automatic fire at enemies in range, and no brush's
        // enemies to ram the aircraft off its heading.
        StopCollisionPass();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
    }

    private static Weapon Gun => Gm.player!.weapon!;

    private static int TypedPoolSize() =>
        ObjectPoolManager.Instance.AllObjectPool.TryGetValue(Shared.templateConfig.First(t => t.Type == DefaultObjectType.Bullet).template!.Name, out var pool)
            ? pool.copies.Count
            : 0;

    [Fact]
    public void Mission_1_held_fire_sends_machine_gun_bullets_from_the_muzzle_along_the_heading_for_energy_from_pools_that_do_not_grow()
    {
        EnterBattle(1);
        var gun = Gun;
        Assert.Equal((201, 1001), (gun.csvRow_Equipment!.Id, gun.csvRow_CatSkill!.Id));
        var player = Gm.player!;
        // The rear gun fires on its own from behind the aircraft; only the main gun's shots are watched here.
        player.secondaryWeapon!.SetShootMode(false);
        var energy = player.Stats.energy;
        Assert.True(energy > 0);
        var missiles = Shared.playerMissilePool.Count;
        var listPool = Shared.playerBulletPool.Count;
        // The mission's sidekicks hold their fire, so every bullet in flight is the gun's.
        Globals.allowSidekickShoot = false;

        script.KeyDown(Key.Space);
        Frames();
        Assert.True(player.IsShooting && Globals.beginSidekickShoot);
        var starts = new Dictionary<Bullet, Vector3>();
        var fired = 0;
        var poolAfterOneSecond = 0;
        for (var f = 0; f < 90; f++)
        {
            foreach (var b in Shared.playerBulletInUse)
            {
                if (starts.ContainsKey(b)) continue;
                // A new shot is seen first at most one frame's flight from the muzzle.
                var step = gun.realSkillSpeed / 10000f / 30f;
                Assert.InRange(Vector3.Distance(b.Transform.Position, gun.playerSkeletonTran!.Position), 0f, step + 1e-3f);
                starts[b] = b.Transform.Position;
                fired++;
            }
            Frames();
            foreach (var (b, from) in starts)
            {
                if (!Shared.playerBulletInUse.Contains(b) || b.Transform.Position == from) continue;
                var d = b.Transform.Position - from;
                Assert.Equal(player.RotationInDegrees, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, 1);
            }
            // A bullet that went back to its pool is a new shot when it is seen again.
            foreach (var b in starts.Keys.Where(b => !Shared.playerBulletInUse.Contains(b)).ToList()) starts.Remove(b);
            if (f == 30) poolAfterOneSecond = TypedPoolSize();
        }

        // One shot every 0.25 s, each paying one unit of energy (no regeneration while the gun fires).
        Assert.InRange(fired, 12, 13);
        Assert.Equal(fired, gun.ShotsFired);
        Assert.Contains($" shots={fired}", RunSummary.Line(90, 0), StringComparison.Ordinal);
        Assert.Equal(energy - fired, player.Stats.energy, 6);
        Assert.Equal(poolAfterOneSecond, TypedPoolSize());
        Assert.Equal((listPool, missiles), (Shared.playerBulletPool.Count, Shared.playerMissilePool.Count));
        Assert.All(Shared.playerBulletInUse, b => Assert.Equal(Bullet.BulletType.FrontMachineGun, b.Type));

        script.KeyUp(Key.Space);
        Frames();
        Assert.False(player.IsShooting || Globals.beginSidekickShoot);
        Seconds(1f);
        Assert.Empty(Shared.playerBulletInUse);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Mission_0_fires_the_multi_cannon_for_no_energy_with_the_shop_damage_and_shows_its_effect()
    {
        EnterBattle(0);
        var gun = Gun;
        var player = Gm.player!;
        Assert.Contains(player.skeletonAnimationTran!.GetComponentsInChildren<SpriteRenderer>(), s => s.GameObject.Name.StartsWith("MultiCanonEffect", StringComparison.Ordinal));
        // The first-launch battle unlocks tapping in its lesson; the shop's gun named after type 1 is LOOSECANNON.
        Globals.unlockTapShoot = true;
        var energy = player.Stats.energy;
        script.KeyDown(Key.Space);
        Frames();
        var balls = Shared.playerBulletInUse.ToList();
        Assert.Equal(3, balls.Count);
        Assert.All(balls, b => Assert.Equal((Bullet.BulletType.FrontMultiCanon, player.Stats.attack * 1.2f + 8), (b.Type, b.getDamage())));
        Assert.Equal((8, 1.2f), (gun.bulletDamageFromPlist, gun.bulletMultiplierFromPlist));
        Assert.Equal(energy, player.Stats.energy);
        script.KeyUp(Key.Space);
        Frames();
        Assert.False(player.IsShooting);
        Assert.Empty(Errors);
    }

    public static TheoryData<int, int> Loadouts => new()
    {
        { 2501, 2 }, { 2502, 4 }, { 2503, 5 }, { 2504, 6 }, { 2505, 25 },
    };

    [Theory]
    [MemberData(nameof(Loadouts))]
    public void Each_test_bed_mission_flies_the_gun_of_its_loadout(int mission, int type)
    {
        EnterBattle(mission);
        var gun = Gun;
        Assert.Equal(type, gun.csvRow_CatSkill!.Type);
        Assert.Same(gun, BattleSkillManager.Instance._weapon);
        script.KeyDown(Key.Space);
        var shots = 0;
        for (var f = 0; f < 36; f++)
        {
            Frames();
            shots = Math.Max(shots, type switch
            {
                5 => Shared.playerMissilePool.Count(m => m.isInUse && m.skillData == gun.csvRow_CatSkill),
                25 => Shared.skyFireBoomPool.Count,
                _ => Shared.playerBulletInUse.Count,
            });
        }
        Assert.True(shots > 0);
        if (type == 4) Assert.NotNull(gun.plasmaEffectAnim);
        if (type == 5) Assert.NotNull(gun.rocketEffectAnim);
        Assert.Empty(Errors);
    }
}
