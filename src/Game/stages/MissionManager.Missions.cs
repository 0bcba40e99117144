using Game.Enemies;

namespace Game.Stages;

// The mission's own objects, built when play starts, and the difficulty pass that "GAMESTART" applies to them.
// The overlay sends "GAMESTART" before the battle controller builds the mission, so a mission built after this
// battle's "GAMESTART" gets the pass at once; no object gets the pass twice.
public partial class MissionManager
{
    /// <summary>The difficulty factors of the start pass and of brush stats: Easy, Hard.</summary>
    public const float MissionDifficultyEasy = 0.275f;
    public const float MissionDifficultyHard = 2f;

    // Set by this battle's "GAMESTART".
    private bool gameStartSeen;

    // The objects the start pass has scaled.
    private readonly HashSet<Enemy> difficultyPassed = new(ReferenceEqualityComparer.Instance);

    /// <summary>This battle's "GAMESTART" has been sent.</summary>
    public bool GameStartSeen => gameStartSeen;

    /// <summary>
    /// Builds the mission objects of <paramref name="missionStr"/> (in the training game type only) and returns those
    /// that take part in difficulty scaling; on "GAMESTART" (at once when it has been sent already) each of them
    /// gets <c>SetEnemyDifficulty(0.275, 2)</c>.
    /// </summary>
    public List<Enemy> PickMission(EnemyFactory? eFactory, string? missionStr)
    {
        var result = new List<Enemy>();
        if (Globals.gameType == GameType.Training) MissionTypeTable.Build(this, eFactory, missionStr, result);
        if (gameStartSeen) ApplyStartDifficulty(result);
        else Observer.RegisterCustomEvent(GameObject, Globals.GAME_START_EVENT, () => ApplyStartDifficulty(result));
        return result;
    }

    /// <summary>
    /// Brush stats: with a brush row the object takes its health, bullet damage, missile damage and speed from it and
    /// then, outside the tutorial, the mission difficulty; <paramref name="difficultyWithoutBrush"/> makes the
    /// difficulty call even without a row.
    /// </summary>
    public static void ApplyBrushStats(Enemy enemy, bool difficultyWithoutBrush = false)
    {
        var row = enemy.monsterData;
        if (row != null && enemy.stats != null)
        {
            enemy.stats.maxHealth.Value = row.Hp;
            enemy.stats.health = row.Hp;
            enemy.stats.bulletDamage = row.PhysicsAttack;
            enemy.stats.missileDamage = row.Skill;
            enemy.stats.speed = Globals.PerTenThousand(row.MoveSpeed);
        }
        if ((row != null || difficultyWithoutBrush) && !Globals.isTutorial) enemy.SetEnemyDifficulty(MissionDifficultyEasy, MissionDifficultyHard);
    }

    private void ListenForGameStart()
    {
        gameStartSeen = false;
        difficultyPassed.Clear();
        Observer.RegisterCustomEvent(GameObject, Globals.GAME_START_EVENT, () => gameStartSeen = true);
    }

    private void ApplyStartDifficulty(List<Enemy> objects)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var e = objects[i];
            if (!IsAlive(e) || !difficultyPassed.Add(e)) continue;
            e.SetEnemyDifficulty(MissionDifficultyEasy, MissionDifficultyHard);
        }
    }
}
