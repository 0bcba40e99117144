using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The filler-enemy loop of one battle controller: small bots spawned now and then between the mission's own
/// enemies, each run scheduling the next under the controller's tween id.
/// </summary>
public sealed class FillerEnemies
{
    /// <summary>Above this player level the second bot may come instead of the first.</summary>
    public const int SecondBotLevel = 5;

    /// <summary>The most seconds added at random to the interval between two runs.</summary>
    public const float ExtraDelay = 2f;

    private readonly GameManager gm;
    private readonly Action step;
    private float time;

    public FillerEnemies(GameManager gm)
    {
        this.gm = gm;
        step = () => gm.SpawnFillerEnemies(time);
    }

    /// <summary>Schedules the first run after <paramref name="interval"/> seconds.</summary>
    public void Start(float interval)
    {
        time = interval;
        Tween.Sequence().AppendInterval(interval).AppendCallback(step).SetId(gm.tweenId);
    }

    /// <summary>
    /// One run: none once the mission is complete; otherwise up to one "BUGBOT2" (above level 5, with a chance of
    /// the level plus 5 in a hundred) or up to two "BUGBOT", and the next run after <paramref name="interval"/>
    /// plus up to two seconds.
    /// </summary>
    public void Run(float interval)
    {
        if (Globals.isMissionComplete) return;
        var random = RandomSource.Shared;
        var level = gm.Progress.playerLevel;
        string type;
        int n;
        if (level > SecondBotLevel && random.Value * 100f < level + 5)
        {
            type = GameManager.FillerEnemy2;
            n = random.Range(0, 2);
        }
        else
        {
            type = GameManager.FillerEnemy;
            n = random.Range(0, 3);
        }
        for (var i = 0; i < n; i++)
        {
            var enemy = gm.SpawnEnemy(type);
            if (enemy == null)
            {
                Log.WarningOnce("GameManager.filler." + type, $"GameManager: there is no enemy \"{type}\" for the filler enemies");
                break;
            }
            enemy.isAFillerEnemy();
            if (enemy is BugBot bot) bot.Restat();
        }
        time = interval;
        Tween.Sequence().AppendInterval(interval + ExtraDelay * random.Value).AppendCallback(step).SetId(gm.tweenId);
    }
}
