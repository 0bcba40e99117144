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
    public void After_the_statics_are_made_a_first_use_of_the_class_makes_nothing(string name)
    {
        var fresh = new AssemblyLoadContext(nameof(BattleStaticsTests), isCollectible: true);
        try
        {
            var game = fresh.LoadFromAssemblyPath(typeof(BattleStatics).Assembly.Location);
            var type = game.GetType(name, throwOnError: true)!.TypeHandle;
            var make = game.GetType(typeof(BattleStatics).FullName!, throwOnError: true)!.GetMethod(nameof(BattleStatics.Make))!
                .CreateDelegate<Action>();
            make();
            var before = GC.GetAllocatedBytesForCurrentThread();
            RuntimeHelpers.RunClassConstructor(type);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            fresh.Unload();
        }
    }

    // The check itself: in a fresh load, the class's first use does make its tables.
    [Theory]
    [MemberData(nameof(Classes))]
    public void Without_them_a_first_use_of_the_class_makes_its_tables(string name)
    {
        var fresh = new AssemblyLoadContext(nameof(BattleStaticsTests), isCollectible: true);
        try
        {
            var type = fresh.LoadFromAssemblyPath(typeof(BattleStatics).Assembly.Location).GetType(name, throwOnError: true)!.TypeHandle;
            var before = GC.GetAllocatedBytesForCurrentThread();
            RuntimeHelpers.RunClassConstructor(type);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0);
        }
        finally
        {
            fresh.Unload();
        }
    }
}
