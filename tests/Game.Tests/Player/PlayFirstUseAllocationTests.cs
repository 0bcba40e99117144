using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// Things a real battle meets for the first time in its quiet frames, on the battle scene of mission 1 fresh from
/// its load: each is measured on its own, after one use of the same path. Whatever the first use needs was made at
/// the load, or comes with the object that uses it.
/// </summary>
[Collection("Game")]
public sealed class PlayFirstUseAllocationTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    public enum FirstUse
    {
        GoodsCollects,
        CriticalTexts,
        CriticalLabels,
        ZapChain,
        MuzzleFlashes,
        WingSpecial,
    }

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(FirstUse.GoodsCollects)]
    [InlineData(FirstUse.CriticalTexts)]
    [InlineData(FirstUse.CriticalLabels)]
    [InlineData(FirstUse.ZapChain)]
    [InlineData(FirstUse.MuzzleFlashes)]
    [InlineData(FirstUse.WingSpecial)]
    public void A_first_use_in_play_allocates_nothing(FirstUse use)
    {
        Func<long> run = use switch
        {
            FirstUse.GoodsCollects => GoodsCollects,
            FirstUse.CriticalTexts => CriticalHitTexts,
            FirstUse.CriticalLabels => CriticalLabels,
            FirstUse.ZapChain => ZapChain,
            FirstUse.MuzzleFlashes => MuzzleFlashes,
            _ => WingSpecial,
        };
        // Each run in a battle of its own, whose load made what the run may need.
        AllocationRuns.Fresh(run, anew: EnterTestBattle).AssertClean();
        Assert.Empty(Errors);
    }

    // Goods of five more kinds collected after one kind: each kind's notice was made at the load, the notice's
    // hiding comes with the HUD, and the battle's count of goods has room for every kind.
    private long GoodsCollects()
    {
        int[] kinds = [1202, 1203, 1204, 1205, 1231];
        var at = new Vector2(Gm.player!.Transform.Position.X + 8f, Gm.player.Transform.Position.Y);
        // Pickups past the first two of a group play no collect sound.
        Pickup(1201, at).Collected();
        var pickups = kinds.Select(id => Pickup(id, at)).ToArray();
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in pickups) c.Collected();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(kinds.Length + 1, Bridge.GameDropGoodsData.Count);
        return bytes;
    }

    // Critical hits shown by more of the pool's texts after one, each text at its first show: its hiding callback
    // came with it when the pool was filled.
    private static long CriticalHitTexts()
    {
        var enemy = Spawn(40f, 5f);
        Pass.ShowCriticalText(enemy, 1234);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Pass.ShowCriticalText(enemy, 1234);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The first critical hit of an amount not shown before: its label is written into the text's own room.
    private static long CriticalLabels()
    {
        var enemy = Spawn(40f, 5f);
        Pass.ShowCriticalText(enemy, 1234);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Pass.ShowCriticalText(enemy, 98765);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // The outer game's zapper throws its first chain through three enemies already hit once: the enemies the chain
    // passes through are marked in room its bolts' pool made.
    private long ZapChain()
    {
        EnterTestBattle("2005");
        var zapper = Assert.IsType<Zapper>(Gm.levelSidekick![0]);
        var at = zapper.Transform.Position;
        var enemies = Enumerable.Range(0, 3).Select(i => Spawn(at.X + 2f + i, at.Y, health: 1e6)).ToArray();
        foreach (var e in enemies) e.TakeHit(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        zapper.Attack(new Vector2(at.X, at.Y), true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(3, zapper.Strikes);
        return bytes;
    }

    // Every muzzle flash of the aircraft's gun shown and its animator stepped, each for the first time: the
    // animators were bound when the gun collected its flashes.
    private static long MuzzleFlashes()
    {
        var flashes = Gm.player!.weapon!.bulletFlash;
        var animators = flashes.Select(f => f.GetComponent<Animator>()).OfType<Animator>().ToArray();
        Assert.NotEmpty(animators);
        foreach (var f in flashes) f.SetActive(true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var a in animators) a.Step(1f / 30f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        foreach (var f in flashes) f.SetActive(false);
        return bytes;
    }

    // The rear gun's first wing-missile special: its callbacks came with the gun's start-up. Its sounds have played
    // once and the tweens have room for its steps.
    private static long WingSpecial()
    {
        var rear = Gm.player!.secondaryWeapon!;
        rear.equipped = true;
        rear._secondarySkill = new CatSkill.Types.Item
        {
            Id = 9901, Type = SecondaryWeapon.WingMissilesType, AttackCount = 4, AttackSpeed = 10000, AttackTime = 30000,
            AttackValue = 1, DamageCoe = 10000, DamageRadius = 10000,
        };
        // Without its burst skeleton, whose copy the battle's load makes.
        rear.coinsPowerupTemplate = null;
        foreach (var sound in new[] { "wings", "powerUpCollected2" }) Sounds.Player!.PlaySound(AudioType.Player, sound);
        SequenceRoom.Make(16);
        Frames();
        rear.rearGunTimerVal = 100f;
        var before = GC.GetAllocatedBytesForCurrentThread();
        rear.ActivateSpecialAbility();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rear.specialAbilityActive);
        return bytes;
    }

    // More enemies flash red at once in each run than in any run before, each hit after one on its own, up to the
    // flashes the battle's load made room for: their colour access was made then.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void More_red_flashes_at_once_than_ever_before_allocate_nothing()
    {
        var run = 0;
        AllocationRuns.Fresh(() =>
        {
            var count = Enemy.FlashesPrepared * ++run / AllocationRuns.Most;
            var enemies = Enumerable.Range(0, count + 1).Select(i => Spawn(4f + i % 8, 2f + i / 8, health: 1e6)).ToArray();
            Frames();
            enemies[0].TakeHit(1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 1; i < enemies.Length; i++) enemies[i].TakeHit(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(enemies, e => Assert.Equal(Color.Red, e.enemySprite!.GetComponent<Renderer>()!.Material.Color));
            return bytes;
        }, anew: EnterTestBattle).AssertClean();
    }

    // A pickup of an item, made as the drop step makes one, late in its group.
    private static Coin Pickup(int item, Vector2 at)
    {
        var row = MedicamentScheme.Instance.GetItem(item);
        var go = ObjectPoolManager.Instance.GetItemFromPooler(DropModels.GoodsBox)!;
        var c = go.GetComponent<Coin>()!;
        go.Transform.Position = new Vector3(at, 0f);
        c.SetCollectData(row.Id, KillStep.ItemSound, row, Gm.player, 5, 4);
        c.SetIsCaculate(true);
        go.SetActive(true);
        c.CreateWithLocation(at.X, at.Y);
        Pickups.Add(c);
        return c;
    }
}
