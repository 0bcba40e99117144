using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Game.Data;

public sealed partial class ConstValueScheme
{
    /// <summary>The constant holding the chance, per ten thousand, that a requested camera shake happens.</summary>
    public const int CameraShakeChanceId = 128;

    /// <summary>
    /// True when a requested camera shake happens for a uniform <paramref name="roll"/> of 0 to 9999: the roll is
    /// not above the chance. Without the constant no shake happens (logged once).
    /// </summary>
    public bool AllowsCameraShake(int roll)
    {
        if (TryGetItem(CameraShakeChanceId, out var row)) return roll <= row.Value;
        Log.WarningOnce("ConstValue.shake", $"ConstValue: no constant {CameraShakeChanceId} ({MissingKey}); camera shakes are dropped");
        return false;
    }
}

public sealed partial class MonsterNewScheme
{
    /// <summary>
    /// The sidekick item and its stats row for one sidekick item id text the script sent: the item row of the
    /// decimal id, then the monster row its "HCtips" names. False (logged) when the text is not a number or a
    /// row is missing; empty texts are not items and give false silently.
    /// </summary>
    public bool TryGetSidekickRows(string itemIdText, [NotNullWhen(true)] out Medicament.Types.Item? item, [NotNullWhen(true)] out MonsterNew.Types.Item? monster)
    {
        item = null;
        monster = null;
        if (string.IsNullOrEmpty(itemIdText)) return false;
        if (!RecordText.TryInt(itemIdText, out var itemId))
        {
            Log.Warning($"MonsterNewScheme: sidekick item id \"{itemIdText}\" is not a number; skipped");
            return false;
        }
        if (!MedicamentScheme.Instance.TryGetItem(itemId, out var itemRow))
        {
            Log.Warning($"MonsterNewScheme: no item {itemId} for a sidekick ({MissingKey}); skipped");
            return false;
        }
        var monsterRow = GetItem(itemRow.HCtips);
        if (monsterRow == null) return false;
        item = itemRow;
        monster = monsterRow;
        return true;
    }
}

public sealed partial class Medicament
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>The first item id drawn as the goods box rather than a model of its own.</summary>
            public const int FirstBoxItemId = 1000;

            /// <summary>Group number of the first sidekick item.</summary>
            public const int FirstSidekickGroup = 901;

            /// <summary>The sidekick's index in the battle's sidekick list.</summary>
            public int SidekickIndex => GroupID - FirstSidekickGroup;

            /// <summary>Items below 1000 drop with a model of their own; the others as the goods box.</summary>
            public bool HasOwnModel => Id < FirstBoxItemId;
        }
    }
}

public sealed partial class PrizeTable
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            public const int GoodsFieldCount = 40;

            /// <summary>The goods text number <paramref name="k"/> (1 to 40, tag k + 12); "" for any other number.</summary>
            public string GetGoods(int k)
            {
                if (k < 1 || k > GoodsFieldCount) return "";
                return Descriptor.FindFieldByNumber(k + 12).Accessor.GetValue(this) as string ?? "";
            }
        }
    }
}
