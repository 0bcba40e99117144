using Engine;

namespace Game.Data;

/// <summary>Effect codes of the buff-effect rows ("Param1"): which stat a row changes.</summary>
public enum BuffEffectCode
{
    MaxHealth = 1,
    Attack = 2,
    AddDamage = 16,
    DamageReduction = 17,
    Speed = 18,
    Burn = 19,
    AttackSpeed = 23,
    Regeneration = 24,
    HealOrBulletSpeed = 25,
    AttackScope = 26,
    ExtraBullets = 27,
    MainSkillToMax = 28,
    RandomSkillsToMax = 29,
    HalfHealth = 30,
    DoubleEnemyCount = 32,
    DoubleEnemiesOnScreen = 33,
    AttackDistance = 34,
}

public sealed partial class Buff
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            public const int EffectSlotCount = 5;

            /// <summary>An effect slot by number, 1 to 5; 0 for any other number.</summary>
            public int GetEffectSlot(int slot) => slot switch
            {
                1 => EffectID1,
                2 => EffectID2,
                3 => EffectID3,
                4 => EffectID4,
                5 => EffectID5,
                _ => 0,
            };

            /// <summary>The effect ids the player applies: the slots above 0, in slot order.</summary>
            public List<int> PlayerEffectIds()
            {
                var ids = new List<int>(EffectSlotCount);
                for (var s = 1; s <= EffectSlotCount; s++)
                {
                    var id = GetEffectSlot(s);
                    if (id > 0) ids.Add(id);
                }
                return ids;
            }

            /// <summary>Whole seconds of an enemy's slow.</summary>
            public int SlowSeconds => KeepTime / 1000;

            /// <summary>Whole seconds of an enemy's burn.</summary>
            public int BurnSeconds => MaxTime / 1000;

            /// <summary>
            /// The effect an enemy applies: the row of the first slot. A first slot of 0 or less names no effect and
            /// gives none without a lookup; an id the effect table lacks gives none (logged).
            /// </summary>
            public BuffEffect.Types.Item? GetEnemyEffect() => EffectID1 > 0 ? BuffRules.GetEffect(EffectID1) : null;
        }
    }
}

public sealed partial class BuffEffect
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            public BuffEffectCode Code => (BuffEffectCode)Param1;

            /// <summary>Mode 1: the amount is flat; otherwise per ten thousand.</summary>
            public bool IsFlat => Param2 == 1;

            /// <summary>The amount per ten thousand as a fraction.</summary>
            public float Fraction => Param3 / 10000f;

            /// <summary>Whole seconds between two burn hits.</summary>
            public int BurnIntervalSeconds => Param7 / 1000;

            /// <summary>Rows of maximum health and attack do not pile up: a new one replaces those of equal code and mode.</summary>
            public bool ReplacesEqual => Param1 is (int)BuffEffectCode.MaxHealth or (int)BuffEffectCode.Attack;
        }
    }
}

/// <summary>Rules shared by the player's and the enemies' buffs.</summary>
public static class BuffRules
{
    /// <summary>Ids the script sends above this are buff ids; up to it they are skill ids.</summary>
    public const int HighestSkillId = 999999;

    public static bool IsBuffId(int id) => id > HighestSkillId;

    /// <summary>The buff row of an id, or none (logged).</summary>
    public static Buff.Types.Item? GetBuff(int id)
    {
        if (BuffScheme.Instance.TryGetItem(id, out var row)) return row;
        Log.Warning($"BuffRules: no buff {id} ({BuffScheme.MissingKey})");
        return null;
    }

    /// <summary>The buff-effect row of an id, or none (logged).</summary>
    public static BuffEffect.Types.Item? GetEffect(int id)
    {
        if (BuffEffectScheme.Instance.TryGetItem(id, out var row)) return row;
        Log.Warning($"BuffRules: no buff effect {id} ({BuffEffectScheme.MissingKey})");
        return null;
    }

    /// <summary>
    /// Appends an applied effect to the player's list. A row of maximum health or attack first removes every row
    /// already held with the same code and mode, so each holds at most one flat and one per-ten-thousand row;
    /// rows of every other code accumulate.
    /// </summary>
    public static void AddApplied(List<BuffEffect.Types.Item> applied, BuffEffect.Types.Item row)
    {
        ArgumentNullException.ThrowIfNull(applied);
        ArgumentNullException.ThrowIfNull(row);
        if (row.ReplacesEqual) applied.RemoveAll(r => r.Param1 == row.Param1 && r.Param2 == row.Param2);
        applied.Add(row);
    }
}
