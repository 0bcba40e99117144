using Engine;

namespace Game.Data;

/// <summary>The stats an enemy or a mission structure takes from its brush row.</summary>
public readonly record struct BrushEnemyStats(
    int PrizeId,
    double Health,
    double BulletDamage,
    float Speed,
    float TurnSpeed,
    int ShootingRange,
    double MissileDamage,
    double ShootingChance,
    float ShootingInterval);

public sealed partial class BattleBrushEnemy
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>Brush type of bosses.</summary>
            public const int BossType = 3;

            /// <summary>The kind whose spawn key carries the type number.</summary>
            public const string NumberedKind = "KALDORIN";

            public const int NoEvent = -1;

            public bool IsBoss => Type == BossType;

            /// <summary>Ordinary enemies die outright to the skill's screen-clearing strike; the rest lose a share of their health.</summary>
            public bool IsOrdinary => Type == 0;

            /// <summary>The enemy factory's spawn key: the kind, with the type number appended for the numbered kind.</summary>
            public string SpawnKey => EnemyName == NumberedKind ? EnemyName + GameData.Number(Type) : EnemyName;

            public bool HasEvent => EventID != NoEvent;

            /// <summary>Once it has spawned, the next spawn step waits until no enemy is alive.</summary>
            public bool IsBossSolo => BossSolo == "TRUE";

            /// <summary>A boss of this brush arrives with the boss zoom.</summary>
            public bool HasBossZoom => BossCG == "TRUE";

            /// <summary>The enemies follow chain paths built from "MoveParams".</summary>
            public bool MovesInChains => MoveType is 1 or 2;

            /// <summary>Spawns of one pass: Count times the player's enemy-count factor, held to the 32-bit range.</summary>
            public int SpawnsPerPass(int enemyCountMulte) => (int)Math.Clamp((long)Count * enemyCountMulte, 0, int.MaxValue);

            /// <summary>The wait before each spawn step in seconds; false, logged, when "DelayTime" is not a number of zero or more.</summary>
            public bool TryGetDelaySeconds(out float seconds)
            {
                if (RecordText.TryFloat(DelayTime, out seconds) && seconds >= 0f) return true;
                Log.Warning($"BattleBrushEnemy {Id}: \"DelayTime\" \"{DelayTime}\" is not a number of seconds");
                seconds = 0f;
                return false;
            }

            /// <summary>The number of chains (entry 0 of "MoveParams", 1 to 4); false, logged, when it is missing or out of range.</summary>
            public bool TryGetChainCount(out int chains)
            {
                chains = MoveParams.Count > 0 ? (int)MoveParams[0] : 0;
                if (chains is >= 1 and <= 4) return true;
                Log.Warning($"BattleBrushEnemy {Id}: chain count {(MoveParams.Count > 0 ? MoveParams[0] : float.NaN)} is not 1 to 4");
                return false;
            }

            /// <summary>An entry of "MoveParams", 0 when the list is shorter.</summary>
            public float MoveParam(int index) => index >= 0 && index < MoveParams.Count ? MoveParams[index] : 0f;

            /// <summary>
            /// The stats of a spawned enemy: health, bullet damage and turn speed vary by ±10 % (a fresh draw each),
            /// speed and turn speed are per ten thousand, the decision interval is in milliseconds.
            /// </summary>
            public BrushEnemyStats RollEnemyStats(RandomSource random)
            {
                ArgumentNullException.ThrowIfNull(random);
                var health = Hp * (0.9 + 0.2 * random.Value);
                var damage = PhysicsAttack * (0.9 + 0.2 * random.Value);
                var turn = TurnSpeed / 10000f * (0.9f + 0.2f * random.Value);
                return new BrushEnemyStats(PrizeID, health, damage, MoveSpeed / 10000f, turn, PhysicsDefense, Skill, CriticalStrike, AttackRate / 1000f);
            }

            /// <summary>The stats of a mission structure: the same fields without the random spread.</summary>
            public BrushEnemyStats StructureStats() =>
                new(PrizeID, Hp, PhysicsAttack, MoveSpeed / 10000f, TurnSpeed / 10000f, PhysicsDefense, Skill, CriticalStrike, AttackRate / 1000f);
        }
    }
}

public sealed partial class BattleEnemyInfo
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>False when the brush list is empty or starts with -1.</summary>
            public bool HasBrushes => EnemyInfoes.Count > 0 && EnemyInfoes[0] != -1;
        }
    }
}

public sealed partial class MonsterGold
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>Whole seconds each bonus enemy hovers near the player.</summary>
            public int HoverSeconds => StopTime / 1000;

            /// <summary>
            /// True when the start of wave <paramref name="waveCounter"/> brings the bonus: the check runs from the
            /// second wave on, the wave matches, a uniform <paramref name="draw01"/> × 10000 is not above "Prob",
            /// and at least one enemy comes.
            /// </summary>
            public bool BringsBonus(int waveCounter, float draw01) =>
                waveCounter > 1 && Wave == waveCounter && Number > 0 && draw01 * 10000f <= Prob;
        }
    }
}

/// <summary>Filing the brushes of a mission or a stage by their queue names.</summary>
public static class BattleBrushes
{
    /// <summary>
    /// The brush rows of <paramref name="ids"/> by their "EnemyNumber". A list starting with -1 files nothing;
    /// an unknown id and a queue name that comes again are skipped with a warning.
    /// </summary>
    public static Dictionary<string, BattleBrushEnemy.Types.Item> FileList(IList<int> ids, bool isReadResources)
    {
        var filed = new Dictionary<string, BattleBrushEnemy.Types.Item>(StringComparer.Ordinal);
        if (ids.Count == 0 || ids[0] == -1) return filed;
        foreach (var id in ids)
        {
            BattleBrushEnemy.Types.Item row;
            try
            {
                row = BattleBrushEnemyScheme.Instance.GetItem(id, isReadResources);
            }
            catch (SchemeException e)
            {
                Log.Warning($"BattleBrushes: brush {id} skipped ({e.Message})");
                continue;
            }
            if (!filed.TryAdd(row.EnemyNumber, row))
                Log.Warning($"BattleBrushes: brush {id} repeats the queue name \"{row.EnemyNumber}\"; skipped");
        }
        return filed;
    }
}
