using System.Globalization;
using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

// The laser droids: two columns of bug bots beside the player that fire their beams in five patterns. Only the
// state SpawnBugLaser builds them, and no state change enters it.
public partial class Sentinel
{
    /// <summary>The droids' names, their posts beside the player and the column's top and spacing (design units).</summary>
    public const string LEFT_DROID_NAME = "laserbot";
    public const string RIGHT_DROID_NAME = "laserbotright";
    public const float DROID_SIDE_DESIGN = 600f;
    public const float DROID_TOP_DESIGN = 200f;
    public const float DROID_SPACING_DESIGN = 110f;

    /// <summary>The first pattern's delay, how long each beam fires, the droids' staggered end and the bombers that follow.</summary>
    public const float FIRST_PATTERN_DELAY = 5f;
    public const float DROID_BEAM_SECONDS = 2f;
    public const float DROID_END_STAGGER = 0.05f;
    public const int BOMBERS_AFTER_DROIDS = 30;
    public const float BOMBERS_AFTER_DROIDS_PERIOD = 5f;
    public const float STATE_AFTER_DROIDS = 8f;

    /// <summary>The slots lit after the last pattern, with their attachments.</summary>
    public static readonly (string Slot, string Attachment)[] DroidsEndSlots =
        [("blast", "blast"), ("damage", "strobe"), ("damage2", "strobe"), ("fire", "fire")];

    /// <summary>One pattern: which droids fire after which delay, and when the next pattern comes.</summary>
    public readonly record struct DroidPattern(IReadOnlyList<(int Droid, float Delay)> Shots, float Next);

    // The one loop of the droids' beams.
    private SoundLoop? droidLoop;

    /// <summary>Seventeen droids on each side of the player, from the top down; the first pattern 5 s later.</summary>
    public void CreateLaserDroid()
    {
        for (var side = 0; side < 2; side++)
        {
            var left = side == 1;
            for (var k = 0; k < NUMBER_OF_LASER_DROIDS; k++)
            {
                var bot = NewBot((left ? RIGHT_DROID_NAME : LEFT_DROID_NAME) + k.ToString(CultureInfo.InvariantCulture));
                if (bot == null) return;
                var x = Globals.DesignToWorld(left ? -DROID_SIDE_DESIGN : DROID_SIDE_DESIGN);
                var y = Globals.UPPERBOUNDARY + Globals.DesignToWorld(DROID_TOP_DESIGN - DROID_SPACING_DESIGN * k);
                // The droid's own set-up initialises it; an earlier plain one would keep the chasing bot's.
                bot.InitAsLaserDroids(new Vector2(x, y), left);
                // The droids' beams share one loop: it sounds while any of them fires.
                if (bot.laserObj != null) bot.laserObj.sharedLoop = droidLoop ??= new SoundLoop(Laser.SOUND_LOOP);
                bot._allowKillPoint = false;
                laserDroidArray.Add(bot);
            }
        }
        After(FIRST_PATTERN_DELAY, LaserPattern);
    }

    /// <summary>A random pattern of the five.</summary>
    public void LaserPattern() => LaserPattern(RandomSource.Shared.Range(1, 6));

    /// <summary>
    /// Pattern <paramref name="p"/>: the droid pairs fire by the pattern's table and the next pattern follows; the
    /// eighth run ends the droids instead, brings 30 bombers every 5 s, lights the damage slots and moves on 8 s later.
    /// </summary>
    public void LaserPattern(int p)
    {
        _numberOfPatternsLoaded++;
        KillSteps();
        if (_numberOfPatternsLoaded == PATTERN_RUN_LIMIT)
        {
            for (var j = 0; j < laserDroidArray.Count; j++)
                if (IsAlive(laserDroidArray[j])) laserDroidArray[j].DestroyAfter((j + 1) * DROID_END_STAGGER);
            laserDroidArray.Clear();
            bombersCount = BOMBERS_AFTER_DROIDS;
            StartBombers(BOMBERS_AFTER_DROIDS_PERIOD, BOMBERS_AFTER_DROIDS_PERIOD);
            foreach (var (slot, attachment) in DroidsEndSlots)
                if (enemySprite == null || !enemySprite.SetAttachment(slot, attachment))
                    Log.WarningOnce("Sentinel.noslot." + slot, $"Sentinel {Name}: the skeleton has no attachment \"{attachment}\" in slot \"{slot}\"");
            KillSteps();
            After(STATE_AFTER_DROIDS, ChangeStatesStep);
            return;
        }
        var pattern = Pattern(p);
        foreach (var (droid, delay) in pattern.Shots)
            if (droid < laserDroidArray.Count && IsAlive(laserDroidArray[droid])) laserDroidArray[droid].TurnOnLaserFor(DROID_BEAM_SECONDS, delay);
        After(pattern.Next, LaserPattern);
    }

    /// <summary>The table of the five patterns: each droid i of the first column fires with its partner i + 17.</summary>
    public static DroidPattern Pattern(int p)
    {
        var shots = new List<(int, float)>();
        void Pair(int i, float delay)
        {
            shots.Add((i, delay));
            shots.Add((i + NUMBER_OF_LASER_DROIDS, delay));
        }
        switch (p)
        {
            case 1:
                for (var i = 0; i <= 14; i++) Pair(i, 0.15f * i);
                return new DroidPattern(shots, 6.55f);
            case 2:
                for (var i = 2; i <= 16; i++) Pair(i, 2.55f - 0.15f * i);
                return new DroidPattern(shots, 6.55f);
            case 3:
                for (var i = 0; i <= 7; i++) Pair(i, 0.5f);
                for (var i = 8; i <= 16; i++) Pair(i, 3f);
                return new DroidPattern(shots, 7f);
            case 4:
                for (var i = 0; i <= 15; i += 3) Pair(i, 1f);
                return new DroidPattern(shots, 5f);
            case 5:
                for (var i = 0; i <= 6; i++)
                {
                    Pair(i, 0.15f * i);
                    Pair(16 - i, 0.15f * i);
                }
                return new DroidPattern(shots, 7.2f);
            default:
                throw new ArgumentOutOfRangeException(nameof(p), p, "the droid patterns are 1 to 5");
        }
    }
}
