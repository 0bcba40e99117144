using System.Globalization;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Boot;
using Game.Tests.Enemies;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Player;

/// <summary>
/// Defeats on the real battle scene with the sample outer game, booted as the program boots: in mission 1 chasers
/// ram the aircraft until the sample's revive dialog revives it and then refuses, into the defeat countdown; the
/// same without the dialog; and the first-launch battle's closing into the story video scene.
/// </summary>
[Collection("Game")]
public sealed class DefeatSimulationTests : BootTestBase
{
    private const string Rammer = EnemyTestBase.ChaserName;

    private List<string> Infos()
    {
        lock (Logs) return Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();
    }

    private List<string> Warnings()
    {
        lock (Logs) return Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
    }

    private GameManager BootIntoBattle(int stage)
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        GameGlobal.startStage = stage;
        Boot(Packages.V1);
        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 30);
        StepFrames(3);
        var input = ScriptedInput.Install();
        // The first battle's story stands before the overlay: a click on each line once its box has risen.
        for (var i = 0; i < 600 && BattleUI.Dialogue.AnyUp; i++)
        {
            if (EngineObject.FindObjectsOfType<BattleUI.Dialogue>().Any(d => d.dialogueShowing)) input.Click(System.Numerics.Vector2.Zero);
            StepFrames(3);
        }
        input.Tap(Key.Space);
        StepFrames(2);
        var gm = GameManager.instance!;
        Assert.True(Globals.gameplayStarted);
        if (gm.eFactory != null) gm.eFactory.SetEnabled(false);
        gm.enemyData = [new GameManager.EnemyData { name = Rammer, enemy = EnemyTestBase.ChaserTemplate() }, .. gm.enemyData];
        return gm;
    }

    // A chaser on the aircraft that rams it in its next frame for three times its bullet damage.
    private static TestChaser Ram(GameManager gm, double bulletDamage)
    {
        var at = gm.player!.Transform.Position;
        var e = (TestChaser)gm.SpawnEnemy(Rammer, new System.Numerics.Vector2(at.X, at.Y))!;
        e.stats.bulletDamage = bulletDamage;
        e.stats.speed = 4f;
        return e;
    }

    private void RamUntil(GameManager gm, Func<bool> done)
    {
        for (var i = 0; i < 20 && !done(); i++)
        {
            var e = Ram(gm, 20);
            StepUntil(() => e == null || e.isDestroyed || done(), 10);
            if (!done()) StepFrames(1);
        }
        Assert.True(done(), "the rams did not get there; log: " + string.Join(" | ", LogsText()));
    }

    [Fact]
    public void Rammed_to_death_in_mission_one_the_aircraft_is_revived_once_and_the_second_death_ends_in_the_defeat_screen()
    {
        var gm = BootIntoBattle(1);
        var player = gm.player!;
        var bridge = LuaBattleBridge.Instance;
        var mode = ((int)Globals.gameModeType).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(110.0, player.Stats.health);

        // Two rams of 60: the second is lethal and opens the outer game's dialog, pausing the battle.
        player.weapon!.isShooting = true;
        RamUntil(gm, () => bridge.OpenReviveDialog);
        Assert.Equal((0f, -10.0), (Time.TimeScale, player.Stats.health));
        Assert.False(player.weapon.isShooting);
        Assert.Contains("BattleManager.OpenReviveDialog: " + mode, Infos());

        // The dialog answers in the next frame: revived, at full health and energy, and at game speed again.
        StepFrames(1);
        Assert.Equal((false, 1, 110.0), (bridge.OpenReviveDialog, bridge.curReviveNum, player.Stats.health));
        Assert.Equal(player.Stats.maxEnergy, player.Stats.energy);
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Assert.Contains("BattleManager.RevivePlayerResult: 1", Infos());
        Assert.Contains("BattleManager.UpdatePlayerHealth: 1.0, \"110/110\"", Infos());

        // For three seconds rams do no harm; then the aircraft flies on, hittable, at full health.
        var harmless = Ram(gm, 20);
        StepUntil(() => harmless == null || harmless.isDestroyed, 10);
        Assert.Equal(110.0, player.Stats.health);
        StepFrames(95);
        Assert.True(player.canHit);
        Assert.Equal((PlayerController.PLAYERMODE.PLAYER_MODE_FLYING, 110.0), (player.Mode, player.Stats.health));
        Assert.NotEqual("Death", player.State);

        // The next lethal hit is refused a frame later, and the defeat countdown runs into the end screen.
        RamUntil(gm, () => bridge.OpenReviveDialog);
        StepFrames(1);
        Assert.Equal(PlayerAttributeManager.RefusedReviveNum, bridge.curReviveNum);
        Assert.Equal(("Death", true), (player.State, gm.failSequencePlayed));
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Assert.Contains("BattleManager.RevivePlayerResult: 0", Infos());
        Assert.Equal(2, Infos().Count(l => l == "BattleManager.OpenReviveDialog: " + mode));
        StepUntil(() => bridge.GameOverMovileIsShow, 120);
        Assert.False(bridge.gameOver!.isWin);
    }

    [Fact]
    public void Without_the_outer_games_revive_dialog_the_lethal_hit_kills_at_once_and_the_battle_never_pauses()
    {
        var gm = BootIntoBattle(1);
        LuaManager.Instance.RunLuaStatement("BattleManager.OpenReviveDialog = nil");
        gm.player!.GotHit(1e6, true);
        Assert.Equal("Death", gm.player.State);
        Assert.Contains(Warnings(), w => w.Contains("has no BattleManager.OpenReviveDialog", StringComparison.Ordinal));
        var bridge = LuaBattleBridge.Instance;
        for (var i = 0; i < 120 && !bridge.GameOverMovileIsShow; i++)
        {
            Assert.True(Time.TimeScale > 0f, "the battle paused");
            StepFrames(1);
        }
        Assert.True(bridge.GameOverMovileIsShow);
        Assert.Equal(PlayerAttributeManager.RefusedReviveNum, bridge.curReviveNum);
        Assert.DoesNotContain(Infos(), l => l.StartsWith("BattleManager.OpenReviveDialog", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_launch_battle_ends_in_its_closing_and_the_story_video_scene()
    {
        var gm = BootIntoBattle(0);
        Assert.True(gm.IsFirstLaunchBattle);
        // As the tutorial and its story dialogue leave it: complete, with the sky figure shown.
        Observer.DispatchCustomEvent(BackgroundController.TutorialCompleteEvent);
        Globals.introComplete = true;
        gm.FtueEnd();
        StepUntil(() => SceneManager.ActiveScene.Name == VideoScene.SceneName, 400);
        Assert.Contains(VideoScene.LoadedLine, Infos());
        Assert.DoesNotContain(Warnings(), w => w.Contains("no \"WhiteScreen\"", StringComparison.Ordinal));
        Assert.True(AudioClips.Get(PlayerDeathControls.ChargeSound).HasAudio);
    }
}
