using Engine;

namespace Game.Data;

public sealed partial class CatSkill
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>The gun of every white-cat companion.</summary>
            public const int WhiteCatGunId = 1010;

            /// <summary>The damage-report kind of hits by the white-cat gun.</summary>
            public const int WhiteCatReportType = 19;

            /// <summary>The gun row of the white-cat B companion at a level: 4110 + level.</summary>
            public static int WhiteCatBGunId(int level) => 4110 + level;

            /// <summary>The top level of its skill: no next level.</summary>
            public bool IsTopLevel => NextLv == 0;

            /// <summary>The kind under which the row's hits are reported: 19 for the white-cat gun, else "Type".</summary>
            public int DamageReportType => Id == WhiteCatGunId ? WhiteCatReportType : Type;

            /// <summary>The buff id in "Buff"; false for an empty text, and (logged once) for one that is not a whole number.</summary>
            public bool TryGetBuffId(out int buffId)
            {
                if (string.IsNullOrEmpty(Buff))
                {
                    buffId = 0;
                    return false;
                }
                if (RecordText.TryInt(Buff, out buffId)) return true;
                Log.WarningOnce("CatSkill.Buff." + Id, $"CatSkill {Id}: \"Buff\" \"{Buff}\" is not a buff id; no buff is applied");
                return false;
            }

            /// <summary>
            /// The main gun's wait between firings in seconds: Cd / 10000 shortened by the attack-speed upgrade
            /// <paramref name="upgradePercent"/> and the player's <paramref name="attackSpeedPercent"/> (both per ten
            /// thousand), never below MinCD / 10000. Bonuses that would make the divisor 0 or less are ignored.
            /// </summary>
            public float MainGunCooldown(int upgradePercent, float attackSpeedPercent)
            {
                var divisor = 1f + upgradePercent / 10000f + attackSpeedPercent / 10000f;
                if (!(divisor > 0f) || !float.IsFinite(divisor))
                {
                    Log.WarningOnce("CatSkill.cooldown." + Id, $"CatSkill {Id}: attack-speed bonuses give the divisor {divisor}; they are ignored");
                    divisor = 1f;
                }
                return MathF.Max(MinCD / 10000f, Cd / 10000f / divisor);
            }
        }
    }
}

public sealed partial class CatsKillLevelUpScheme
{
    /// <summary>
    /// The experience of the in-battle levels 1 to <paramref name="levelID"/>: the sum of their "ExpSkill", 0 for a
    /// level of 0 or less. Levels the table lacks add nothing (logged once).
    /// </summary>
    public float SumExpSkill(int levelID)
    {
        if (levelID <= 0) return 0f;
        if (!EnsureLoaded()) return 0f;
        long sum = 0;
        var found = 0;
        foreach (var (id, index) in _idIndexMap!)
        {
            if (id < 1 || id > levelID) continue;
            sum += RowAt(index).ExpSkill;
            found++;
        }
        if (found < levelID)
            Log.WarningOnce("CatsKillLevelUp.sum." + levelID, $"CatsKillLevelUp: levels 1 to {levelID} have only {found} rows; the missing ones add nothing");
        return sum;
    }
}
