/*
 * Boots the sample package into a running battle, opens the pause window through its button, and
 * checks that 150 frames change neither the kill counters nor any recorded position. One tap of
 * Return must then close the window and restore the game speed. The order matters: the snapshot
 * needs a battle under way with the window already open, and the log is read last because it shows
 * how often the window was opened.
 */
using Engine;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Content;

/// <summary>The battle's pause window on the sample content: the battle stands still behind it and Return resumes it.</summary>
[Collection("Game")]
public sealed class PauseViewTests : BootTestBase
{
    /// <summary>
    /// Copies the texts out under the lock, so callers can count and join them after it is
    /// released.
    /// </summary>
    private List<string> Errors()
    {
        lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
    }

    [Fact]
    public void A_paused_battle_kills_nothing_moves_nothing_and_Return_resumes_it_once()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        Boot(Packages.V1);
        StepUntil(() => GameManager.instance != null && Globals.gameplayStarted, 40);
        var gm = GameManager.instance!;
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        // Waiting for a kill proves that combat is running, so unchanged counters later mean
        // something.
        StepUntil(() => gm.killsThisRun >= 1, 1200);

        // The pause button is pressed as a player presses it: the event system selects it and it clicks.
        var button = gm.playerHud!.pauseButton!;
        EventSystem.Current?.SetSelectedGameObject(button);
        button.GetComponent<Button>()!.OnClick.Invoke();
        var pause = gm.pauseMenu!;
        StepFrames(2);
        Assert.True(pause.GameObject.ActiveSelf);
        var kills = gm.killsThisRun;
        var sessionKills = Globals.enemiesKilledInCurrentSession;
        var player = gm.player!.Transform.Position;
        var enemies = EngineObject.FindObjectsOfType<Game.Enemies.Enemy>().Where(e => e.GameObject.ActiveInHierarchy)
            .Select(e => (e, e.Transform.Position)).ToList();
        Assert.NotEmpty(enemies);
        StepFrames(150);
        Assert.Equal((kills, sessionKills), (gm.killsThisRun, Globals.enemiesKilledInCurrentSession));
        Assert.Equal(player, gm.player.Transform.Position);
        // An enemy destroyed since the snapshot has no position to compare; the kill counters
        // above cover that case.
        foreach (var (enemy, at) in enemies)
            if (EngineObject.IsAlive(enemy)) Assert.Equal(at, enemy.Transform.Position);
        Assert.Equal(0f, Time.TimeScale);

        input.Tap(Key.Return);
        StepFrames(8);
        Assert.False(pause.GameObject.ActiveSelf);
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        // Four more frames give a window reopened by the same key press time to show.
        StepFrames(4);
        Assert.False(pause.GameObject.ActiveSelf);
        lock (Logs)
        {
            Assert.DoesNotContain(Logs, l => l.Text == "PauseMenu: already open");
            Assert.Equal(1, Logs.Count(l => l.Text.StartsWith("BattleManager.OpenPauseView:")));
        }
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
    }
}
