using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using BattleStatics = Game.Foundation.GameManager.BattleStatics;

namespace Game.Tests.Foundation;

/// <summary>
/// The classes that make tables at their first use have them made by <see cref="BattleStatics.Make"/>. Their first use
/// in this process is long past, so the game's code is loaded afresh, apart from the rest, where no class has been used.
/// </summary>
public sealed class BattleStaticsTests
{
    public static TheoryData<string> Classes => new(BattleStatics.Classes.Select(c => c.FullName!));

    [Theory]
    [Trait("Kind", "Allocation")]
    [MemberData(nameof(Classes))]
    public void After_the_statics_are_made_a_first_use_of_the_class_makes_nothing(string name) => InAFreshLoad(game =>
    {
        var type = game.GetType(name, throwOnError: true)!.TypeHandle;
        MakeStatics(game);
        var before = GC.GetAllocatedBytesForCurrentThread();
        RuntimeHelpers.RunClassConstructor(type);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    });

    // The check itself: in a fresh load, the class's first use does make its tables.
    [Theory]
    [MemberData(nameof(Classes))]
    public void Without_them_a_first_use_of_the_class_makes_its_tables(string name) => InAFreshLoad(game =>
    {
        var type = game.GetType(name, throwOnError: true)!.TypeHandle;
        var before = GC.GetAllocatedBytesForCurrentThread();
        RuntimeHelpers.RunClassConstructor(type);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0);
    });

    [Fact]
    [Trait("Kind", "Allocation")]
    public void After_the_statics_are_made_the_rear_guns_first_back_fire_round_makes_nothing() => InAFreshLoad(game =>
    {
        var start = game.GetType(typeof(Game.Weapons.SecondaryWeapon).FullName!, throwOnError: true)!
            .GetMethod(nameof(Game.Weapons.SecondaryWeapon.BackFireStart))!.CreateDelegate<Func<int, (float, float)>>();
        MakeStatics(game);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var (offset, _) = start(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Game.Weapons.SecondaryWeapon.BackFireOffsets[1], offset);
    });

    // Kinds whose first hit pass fell in play: a generator, common enemies, a boss's bots.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData("Game.Stages.Generator", true)]
    [InlineData("Game.Enemies.Bee", true)]
    [InlineData("Game.Enemies.Dozer", true)]
    [InlineData("Game.Bosses.TinyBots", true)]
    [InlineData("Game.Stages.ShoreBase", false)]
    public void After_the_statics_are_made_a_kinds_first_hit_test_lookup_makes_nothing(string kind, bool keepsBase) => InAFreshLoad(game =>
    {
        var enemy = game.GetType(typeof(Game.Enemies.Enemy).FullName!, throwOnError: true)!;
        var lookup = enemy.GetMethod(nameof(Game.Enemies.Enemy.UsesBaseHitTest), BindingFlags.NonPublic | BindingFlags.Static)!
            .CreateDelegate<Func<Type, bool>>();
        var type = game.GetType(kind, throwOnError: true)!;
        MakeStatics(game);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var keeps = lookup(type);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(keepsBase, keeps);
    });

    private static void MakeStatics(Assembly game) =>
        game.GetType(typeof(BattleStatics).FullName!, throwOnError: true)!.GetMethod(nameof(BattleStatics.Make))!.CreateDelegate<Action>()();

    private static void InAFreshLoad(Action<Assembly> body)
    {
        var fresh = new AssemblyLoadContext(nameof(BattleStaticsTests), isCollectible: true);
        try
        {
            body(fresh.LoadFromAssemblyPath(typeof(BattleStatics).Assembly.Location));
        }
        finally
        {
            fresh.Unload();
        }
    }
}
