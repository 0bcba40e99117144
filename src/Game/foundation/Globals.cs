using System.Collections;
using System.Reflection;

namespace Game.Foundation;

/// <summary>
/// The battle state every part reads without being handed it: mode and difficulty, play-field
/// bounds, camera values, movement tunables, switches flipped by the tutorial, the pause menu and
/// the Lua layer, counters of the running battle, the flags of the older menus and the name
/// constants. The battle's own values live in <see cref="BattleState"/>: their names here are properties that
/// forward to the running battle's state. The other fields are set once at first use.
/// The members are split into partial files by who writes them, each field with a line on its writers;
/// the ones typed by a subsystem above the foundation are declared in that subsystem's folder.
/// </summary>
public static partial class Globals
{
    /// <summary>Skill-attribute upgrade kinds sent by the Lua layer.</summary>
    public enum UpgradeSkillAttibute
    {
        金币加成 = 0,
        攻击加成 = 1,
        生命加成 = 2,
        生命恢复 = 3,
        攻击速度 = 4,
        攻击距离 = 5,
    }

    // The start values of every field, taken when the class is first touched (after every field initialiser of
    // every partial file has run); a test puts them back through the reset registry. The game never does: a
    // battle sees what the last one left.
    private static readonly Dictionary<FieldInfo, object?> StartValues;

    static Globals()
    {
        StartValues = Snapshot(typeof(Globals));
        ResetRegistry.Register(nameof(Globals), () => Restore(StartValues));
    }

    // The running battle's state, which the properties of Globals.Battle, Globals.Movement and Globals.Tutorial read.
    private static BattleState S => BattleState.Current;

    /// <summary>Design units per world unit.</summary>
    private const float DesignUnitsPerWorldUnit = 103.632965f;

    /// <summary>Turns a design length (as written in code and data) into world units.</summary>
    public static float DesignToWorld(float v) => v / DesignUnitsPerWorldUnit;

    /// <summary>A per-ten-thousand table integer as a fraction.</summary>
    public static float PerTenThousand(int v) => v / 10000f;

    public static float PerTenThousand(float v) => v / 10000f;

    public static double PerTenThousand(double v) => v / 10000.0;

    /// <summary>Opens the horizontal bounds of the play field.</summary>
    public static void ResetBoundary()
    {
        LEFTBOUNDARY = -99999f;
        RIGHTBOUNDARY = 99999f;
    }

    /// <summary>The values of a static holder's writable fields (lists are copied, so that a restore empties them again).</summary>
    internal static Dictionary<FieldInfo, object?> Snapshot(Type holder)
    {
        var values = new Dictionary<FieldInfo, object?>();
        foreach (var f in holder.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsLiteral || f.IsInitOnly) continue;
            var value = f.GetValue(null);
            values[f] = value is IList list ? Copy(list) : value;
        }
        return values;
    }

    /// <summary>Puts a holder's fields back to the values of a snapshot; a list field gets a fresh copy.</summary>
    internal static void Restore(Dictionary<FieldInfo, object?> values)
    {
        foreach (var (f, v) in values) f.SetValue(null, v is IList list ? Copy(list) : v);
    }

    private static IList Copy(IList list)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list) copy.Add(item);
        return copy;
    }
}
