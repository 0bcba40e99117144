using System.Numerics;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>
/// What a battle meets for the first time in its quiet frames (its first volleys and missiles in flight, its first
/// take of a template kind, its first hit pass over the enemies, the gun's first press, a wing missile's launch):
/// mission 1 fresh from its load, each first use measured on its own. Whatever such a use needs was made at the load.
/// </summary>
[Collection("Game")]
public sealed class FirstUseAllocationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public FirstUseAllocationTests(BuiltTables content)
        : base(content)
    {
    }

    public enum FirstUse
    {
        PlayerBulletsInFlight,
        EnemyBulletsInFlight,
        TemplateTake,
        HitPass,
        MissileCallbacks,
        MissilePass,
        StateSwitches,
        SpecialReady,
    }

    // A fresh battle for every run, so that each run meets the first use again.
    private long Measure(Func<long> use) => AllocationRuns.Fresh(() =>
    {
        GoToBattle(1);
        LeaveOverlay();
        StopCollisionPass();
        return use();
    }).Least;

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(FirstUse.PlayerBulletsInFlight)]
    [InlineData(FirstUse.EnemyBulletsInFlight)]
    [InlineData(FirstUse.TemplateTake)]
    [InlineData(FirstUse.HitPass)]
    [InlineData(FirstUse.MissileCallbacks)]
    [InlineData(FirstUse.MissilePass)]
    [InlineData(FirstUse.StateSwitches)]
    [InlineData(FirstUse.SpecialReady)]
    public void A_first_use_in_play_allocates_nothing(FirstUse use)
    {
        Assert.Equal(0, Measure(use switch
        {
            FirstUse.PlayerBulletsInFlight => PlayerBulletsInFlight,
            FirstUse.EnemyBulletsInFlight => EnemyBulletsInFlight,
            FirstUse.TemplateTake => TemplateTake,
            FirstUse.HitPass => HitPass,
            FirstUse.MissileCallbacks => MissileCallbacks,
            FirstUse.StateSwitches => StateSwitches,
            FirstUse.SpecialReady => SpecialReady,
            _ => MissilePass,
        }));
    }

    // Every bullet the player's pools hold, listed in flight at once, as a long volley and the sidekicks' shots do.
    private static long PlayerBulletsInFlight()
    {
        var data = Shared;
        var listed = data.playerBulletInUse.Count;
        var pool = data.playerBulletPool;
        var most = PoolsScenePart.Sizes.PlayerBullets + PoolsScenePart.PlayerBulletKindPoolSize - listed;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < most; i++) data.playerBulletInUse.Add(pool[i % pool.Count]);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        data.playerBulletInUse.RemoveRange(listed, most);
        return bytes;
    }

    // Every bullet of the enemy pool fired at once, each listed in flight as an enemy's shot is.
    private static long EnemyBulletsInFlight()
    {
        var data = Shared;
        var listed = data.enemyBulletInUse.Count;
        var pool = data.enemyBulletPool;
        Assert.Equal(PoolsScenePart.Sizes.EnemyBullets, pool.Count);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = listed; i < pool.Count; i++) EnemyShots.ListInFlight(pool[i], 0.2f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        data.enemyBulletInUse.RemoveRange(listed, data.enemyBulletInUse.Count - listed);
        return bytes;
    }

    // A bullet of the player's in flight high above the aircraft, where nothing is.
    private static void OneBulletFarAbove()
    {
        var p = Gm.player!.Transform.Position;
        var bullet = Shared.GetBulletTemplate(DefaultObjectType.Bullet)!.GetComponent<Bullet>()!;
        bullet.GameObject.SetActive(true);
        bullet.Transform.Position = new Vector3(p.X, p.Y + 200f, 0f);
        Shared.playerBulletInUse.Add(bullet);
    }

    // The first pass of the player's bullets while the enemies' missiles fly: every missile of two of the battle's
    // pools in flight at once, far from the one bullet, is taken with its reach.
    private static long MissilePass()
    {
        var data = Shared;
        var p = Gm.player!.Transform.Position;
        var missiles = new List<EnemyMissile>(data.enemyHomingMissilePool);
        missiles.AddRange(data.enemyWaterMissilePool);
        Assert.True(missiles.Count >= 60, $"{missiles.Count} missiles");
        for (var k = 0; k < missiles.Count; k++)
        {
            var m = missiles[k];
            m.GameObject.SetActive(true);
            m.Transform.Position = new Vector3(p.X + 30f + k % 10, p.Y + k / 10, 0f);
            data.enemyMissilesInUse.Add(m);
        }
        OneBulletFarAbove();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Gm.physicsManager!.PlayerBulletCollionUpdate();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Every missile of the player's pool, each at its first launch, sets its homing on a timer whose callback came
    // with the pool.
    private static long MissileCallbacks()
    {
        var pool = Shared.playerMissilePool;
        Assert.NotEmpty(pool);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < pool.Count; i++) Assert.NotNull(pool[i].StartHomingCall);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The aircraft's first switches into its states play animations whose names were made at its start.
    private static long StateSwitches()
    {
        var player = Gm.player!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var switched = player.SetState<Game.Player.PlayerFlip>() & player.SetState<Game.Player.PlayerShoot>()
            & player.SetState<Game.Player.PlayerFlying>() & player.SetState<Game.Player.PlayerIdle>();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(switched);
        return bytes;
    }

    // The special's bar filling up for the first time shows its ready label through a callback the HUD came with.
    private static long SpecialReady()
    {
        var hud = Gm.playerHud!;
        var before = GC.GetAllocatedBytesForCurrentThread();
        hud.UpdateSpecialBar(Game.BattleUI.PlayerHud.SpecialFull);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(Engine.Tween.IsTweening(Game.BattleUI.PlayerHud.SpecialLabelTween));
        return bytes;
    }

    // The first sidekick shot takes the bullet kind's template: the kinds' map has its room from the load.
    private static long TemplateTake()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = Shared.GetTemplateByType(DefaultObjectType.Bullet);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(copy);
        return bytes;
    }

    // The first pass of the player's bullets over a crowd of enemies files them all in its grid, and looks up how
    // each kind is hit.
    private static long HitPass()
    {
        var p = Gm.player!.Transform.Position;
        for (var i = 0; i < 60; i++)
            StandingTarget.Spawn(new Vector2(p.X + 4f + i % 10, p.Y + i / 10 - 3f)).Enabled = false;
        // One bullet far above them all: the pass files the crowd and hits nothing.
        OneBulletFarAbove();
        Frames();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Gm.physicsManager!.PlayerBulletCollionUpdate();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The battle's first plays of sounds the content has no clip for, on the aircraft's, the enemies' and the
    // positional source: their silent stand-ins were made at the load, and each one's warning is said at that play.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_sound_without_a_clip_plays_first_without_allocating_and_is_said_then()
    {
        string[] sounds = ["backFireSound", "enemyBeingHit", "explosionEnemyPlane"];
        GoToBattle(1);
        LeaveOverlay();
        AllocationRuns.Fresh(() =>
        {
            var audio = Game.Presentation.AudioManager.instance!;
            Logs.Clear();
            Logs.EnsureCapacity(16);
            var before = GC.GetAllocatedBytesForCurrentThread();
            audio.PlaySound(AudioType.Player, sounds[0]);
            audio.PlaySound(AudioType.Enemy, sounds[1]);
            audio.PlaySound(AudioType.ThreeD, sounds[2], 1f, Vector2.Zero);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }, anew: () =>
        {
            StartProgram();
            GoToBattle(1);
            LeaveOverlay();
        }).AssertClean();
        Assert.Equal(sounds.Select(s => $"audio clip '{s}' not found; it plays as silence"), Logs.Select(l => l.Text));
    }

    // The wing-missile special: once a release has launched its missiles, a later release launches them and sets
    // them homing without allocating (frames of a calm battle: no enemy comes, nothing is hit).
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_wing_missile_release_after_the_first_launches_its_missiles_without_allocating()
    {
        GoToBattle(1);
        LeaveOverlay();
        StopCollisionPass();
        Gm.eFactory?.SetEnabled(false);
        var rear = Gm.player!.secondaryWeapon!;
        rear.equipped = true;
        rear._secondarySkill = new Game.Data.CatSkill.Types.Item
        {
            Id = 9901, Type = SecondaryWeapon.WingMissilesType, AttackCount = 4, AttackSpeed = 10000, AttackTime = 30000,
            AttackValue = 1, DamageCoe = 10000, DamageRadius = 10000,
        };
        var least = long.MaxValue;
        var launched = 0;
        for (var round = 0; round < 4; round++)
        {
            rear.rearGunTimerVal = 100f;
            var before = GC.GetAllocatedBytesForCurrentThread();
            rear.ActivateSpecialAbility();
            for (var f = 0; f < 30 * 3 && rear.specialAbilityActive; f++)
            {
                Frames();
                launched = Math.Max(launched, Shared.playerMissilesInUse.Count);
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(rear.specialAbilityActive);
            if (round > 0) least = Math.Min(least, bytes);
            // The missiles fly out of the battle's frames and end; the next release takes them again.
            Seconds(4f);
        }
        Assert.Equal(4, launched);
        Assert.Equal(0, least);
    }

    // The gun's first press in a battle and its release (its volley met before, on its own): the press finds a
    // firing loop made at the gun's start and room for its run, and the release room to keep the loop.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_guns_first_press_and_release_allocate_nothing_but_their_volley()
    {
        Assert.Equal(0, Measure(() =>
        {
            var gun = Gm.player!.weapon!;
            gun.csvRow_CatSkill = new Game.Data.CatSkill.Types.Item
            {
                Id = 1001, Type = 2, AttackCount = 1, Level = 1, NextLv = 2, Cd = 10000, AttackSpeed = 100000, AttackTime = 10000,
                BulletScale = 10000, ConsumNum = 0, AttackValue = 20, DamageCoe = 10000,
            };
            gun.ReadRowNumbers();
            var stats = Gm.player.Stats;
            stats.maxEnergy = stats.energy = 1000;
            Globals.unlockTapShoot = true;
            gun.Shoot();
            var before = GC.GetAllocatedBytesForCurrentThread();
            gun.SetShootMode(true);
            gun.SetShootMode(false);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(gun.ShotsFired >= 2);
            return bytes;
        }));
    }
}
