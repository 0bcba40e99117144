using Game.Data;

namespace Game.Enemies;

/// <summary>
/// The battle controller's spawning of enemies: by type name from its enemy list, the legacy wave spawner with
/// its per-kind counters, and the debugging spawns near the player.
/// </summary>
public static class EnemySpawning
{
    /// <summary>The most live enemies the legacy wave spawner adds to.</summary>
    public const int LegacyEnemyLimit = 8;

    /// <summary>The waves the legacy spawner plays before its bosses.</summary>
    public const int LegacyWaves = 5;

    /// <summary>The index of the spider in the debugging list, which fires its bullet when spawned.</summary>
    public const int SpiderIndex = 15;

    /// <summary>
    /// A new enemy of a type name (the first entry of that name in the controller's list): uninitialised when
    /// <paramref name="dontInitialize"/>, else initialised at the position or plainly. Nothing for an unknown name.
    /// </summary>
    public static Enemy? SpawnByName(GameManager gm, string enemyType, Vector2? position, bool dontInitialize)
    {
        var template = TemplateOf(gm, enemyType);
        return template == null ? null : SetUp(EngineObject.Instantiate(template), position, dontInitialize);
    }

    /// <summary>The template of the first entry of a type name in the controller's enemy list; nothing for an unknown name.</summary>
    public static Enemy? TemplateOf(GameManager gm, string enemyType)
    {
        var enemyData = gm.enemyData;
        for (var i = 0; i < enemyData.Length; i++)
        {
            var entry = enemyData[i];
            if (entry != null && string.Equals(entry.name, enemyType, StringComparison.Ordinal)) return entry.enemy;
        }
        return null;
    }

    /// <summary>
    /// The set-up of a new copy in play, as a spawn by name does it: none when <paramref name="dontInitialize"/>,
    /// else initialised at the position or plainly. Answers the copy.
    /// </summary>
    public static Enemy SetUp(Enemy copy, Vector2? position, bool dontInitialize)
    {
        if (dontInitialize) return copy;
        if (position.HasValue) copy.InitWithPosition(position.Value);
        else copy.Init();
        return copy;
    }

    /// <summary>
    /// A new enemy of a spawn key, initialised, then levelled as the enemy factory levels what it spawns (level 1, the
    /// row's enemy name and id) from the first brush row of that key when the table has one; without a row it keeps
    /// its starting stats. Nothing for an unknown key.
    /// </summary>
    public static Enemy? SpawnLevelled(GameManager gm, string spawnKey)
    {
        var enemy = SpawnByName(gm, spawnKey, null, false);
        if (enemy == null) return null;
        var row = BattleBrushEnemyScheme.Instance.FirstWithSpawnKey(spawnKey);
        if (row != null) enemy.SetEnemyLevel(1, row.EnemyName, row.Id);
        return enemy;
    }

    /// <summary>One step of the legacy wave spawner.</summary>
    public static void LegacyWaveStep(GameManager gm)
    {
        var data = GameSharedData.Instance;
        var random = RandomSource.Shared;
        if (gm.spawnEnemies && data != null && data.enemyList.Count < LegacyEnemyLimit)
        {
            var at = new Vector3(PlayerX(gm) + SpawnOffset(random), 0f, 0f);
            if (gm.waveCount < LegacyWaves)
            {
                var wave = gm.waveCount < gm.waveData.Length ? gm.waveData[gm.waveCount] : null;
                if (wave != null && !SpawnNextOfWave(gm, wave, at))
                {
                    gm.waveCount++;
                    gm.hammerheadSpawned = gm.trackerSpawned = gm.dozerSpawned = gm.blastorSpawned = gm.skyrunnerSpawned = 0;
                }
                if (random.Range(0, 100) % 2 == 0) CopyEnemy(gm.kaldorin, 5, at);
            }
            else
            {
                if (random.Range(0, 100) % 2 == 0) CopyEnemy(gm.kaldorin, 5, at);
                SpawnBossOfWaves(gm);
            }
        }
        if (gm.spawnOnlyBoss && !gm.spawnEnemies && gm.bossCount <= 2 && gm.bossObject == null) SpawnBossOfWaves(gm);
    }

    // The first kind of the wave still below its count gets one enemy; false when every count is reached.
    private static bool SpawnNextOfWave(GameManager gm, WaveData wave, Vector3 at)
    {
        if (gm.hammerheadSpawned < wave.hammerHeadCount) { CopyEnemy(gm.kaldorin, 0, at); gm.hammerheadSpawned++; return true; }
        if (gm.trackerSpawned < wave.trackerCount) { CopyEnemy(gm.kaldorin, 1, at); gm.trackerSpawned++; return true; }
        if (gm.dozerSpawned < wave.dozerCount) { CopyEnemy(gm.kaldorin, 2, at); gm.dozerSpawned++; return true; }
        if (gm.blastorSpawned < wave.blastorCount) { CopyEnemy(gm.kaldorin, 3, at); gm.blastorSpawned++; return true; }
        if (gm.skyrunnerSpawned < wave.skyRunnerCount) { CopyEnemy(gm.kaldorin, 4, at); gm.skyrunnerSpawned++; return true; }
        return false;
    }

    private static void SpawnBossOfWaves(GameManager gm)
    {
        if (gm.bossCount >= gm.boss.Length || gm.bossObject != null) return;
        if (gm.boss[gm.bossCount] != null) gm.bossObject = EngineObject.Instantiate(gm.boss[gm.bossCount]);
        gm.bossCount++;
    }

    /// <summary>A debugging spawn of the enemy at an index of the controller's full list near the player (the spider fires its bullet).</summary>
    public static void SpawnNearPlayer(GameManager gm, int index)
    {
        if (index == SpiderIndex)
        {
            SpawnSpiderNearPlayer(gm);
            return;
        }
        CopyEnemy(gm.allEnemies, index, new Vector3(PlayerX(gm) + SpawnOffset(RandomSource.Shared), 0f, 0f));
    }

    /// <summary>A debugging spawn of the spider enemy near the player, which fires its bullet.</summary>
    public static void SpawnSpiderNearPlayer(GameManager gm)
    {
        var spider = CopyEnemy(gm.allEnemies, SpiderIndex, new Vector3(PlayerX(gm) + SpawnOffset(RandomSource.Shared), 0f, 0f));
        if (spider != null) spider.SpawnSpiderBulletOnButton();
    }

    private static float PlayerX(GameManager gm) => gm.player != null ? gm.player.Transform.Position.X : 0f;

    private static float SpawnOffset(RandomSource random) =>
        random.Value < 0.5f ? random.Range(-20, -10) : random.Range(10, 20);

    private static Enemy? CopyEnemy(Enemy[] list, int index, Vector3 at)
    {
        if (index < 0 || index >= list.Length || list[index] == null)
        {
            Log.WarningOnce("GameManager.enemyIndex." + index, $"GameManager: no enemy template at index {index}");
            return null;
        }
        var copy = EngineObject.Instantiate(list[index]);
        copy.Transform.Position = at;
        copy.Transform.Rotation = Quaternion.Identity;
        return copy;
    }
}
