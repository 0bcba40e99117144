using Engine;
using Game.BattleUI;
using Game.Enemies;
using Game.Foundation;

namespace Battle.Bench;

/// <summary>
/// The bench's second mode: a mission of the campaign or the test bed played as it comes (its own spawns, the
/// sample outer game's equipment, the automatic fire) with an aircraft that cannot die, for its first seconds of
/// play. Story lines that show are clicked through between frames.
/// </summary>
public static class MissionBattle
{
    /// <summary>Frames at most spent reaching play (the pre-battle overlay and a story before play).</summary>
    public const int FramesToPlay = 900;

    /// <summary>Frames between a story click and the next look at the lines.</summary>
    public const int FramesPerClick = 3;

    private static GameManager? battleController;

    /// <summary>
    /// Starts <paramref name="mission"/> (the aircraft unable to die unless <paramref name="undying"/> is false) and
    /// plays up to its first frame of play; throws when play never comes.
    /// </summary>
    public static void Start(int mission, int seed, string contentDir, string builtDir, bool undying = true)
    {
        liveBefore.Clear();
        liveNow.Clear();
        dropsOf = null;
        battleController = CrowdedBattle.Enter(mission, seed, contentDir, builtDir, null, undying);
        for (var i = 0; i < FramesToPlay; i++)
        {
            // A stage that waits behind its pre-battle overlay is left as the player leaves it.
            var overlay = battleController.utilityMenu;
            if (overlay != null && overlay.isOpen && !overlay.isExit) overlay.Leave();
            if (ClickStory()) continue;
            if (Globals.gameplayStarted && Time.TimeScale > 0f) return;
            Runtime.Step();
        }
        throw new BenchException($"mission {mission}: play did not start within {FramesToPlay} frames");
    }

    /// <summary>Clicks a story line that is up, then plays the frames the box needs; false when none was up.</summary>
    public static bool ClickStory()
    {
        var up = false;
        foreach (var box in EngineObject.FindObjectsOfType<Dialogue>())
            up |= box.dialogueShowing;
        if (!up) return false;
        var input = Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.Click(System.Numerics.Vector2.Zero);
        for (var i = 0; i < FramesPerClick; i++) Runtime.Step();
        return true;
    }

    /// <summary>Whether the mission is still played; otherwise why not.</summary>
    public static bool InPlay(out string why) => CrowdedBattle.InPlay(battleController, out why);

    // The enemies live at the last look and now: one live now that was not then spawned, even when a death the
    // same frame keeps the count level (the bot swarm replaces its bots one for one) or it came back from a pool.
    private static HashSet<Enemy> liveBefore = new(ReferenceEqualityComparer.Instance);
    private static HashSet<Enemy> liveNow = new(ReferenceEqualityComparer.Instance);

    // The battle whose power-up drops were counted at the last look, and their number then.
    private static GameManager? dropsOf;
    private static int dropsBefore;

    /// <summary>
    /// Live enemies of the battle now that were not live at the last look, and the power-ups dropped since: a pickup
    /// that comes is spawned too (0 on a frame without a spawn).
    /// </summary>
    public static int Spawned()
    {
        (liveBefore, liveNow) = (liveNow, liveBefore);
        liveNow.Clear();
        var n = 0;
        var gm = GameManager.instance;
        if (gm != null)
        {
            var drops = gm.PowerUpsDropped;
            if (ReferenceEquals(gm, dropsOf)) n += drops - dropsBefore;
            dropsOf = gm;
            dropsBefore = drops;
        }
        var data = GameSharedData.Instance;
        if (data == null) return n;
        foreach (var e in data.enemyList)
            if (e != null && !e.isDestroyed && liveNow.Add(e) && !liveBefore.Contains(e)) n++;
        return n;
    }

    public static void Stop()
    {
        liveBefore.Clear();
        liveNow.Clear();
        dropsOf = null;
        battleController = null;
        CrowdedBattle.Stop();
    }
}
