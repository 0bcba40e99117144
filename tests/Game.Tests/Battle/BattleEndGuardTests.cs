using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>
/// The end of a battle happens once: a second deciding kill changes nothing, and from the result screen on the HUD
/// reports nothing more to the outer game and the battle skills cast nothing more. A battle that ended lost stays lost.
/// </summary>
[Collection("Game")]
public sealed class BattleEndGuardTests(BuiltTables content) : BattleTestBase(content, Recorder), IClassFixture<BuiltTables>
{
    private const string Recorder = OuterGame + """

        Reports = { progress = 0, health = 0 }
        function BattleManager.GameProgress(p) Reports.progress = Reports.progress + 1 end
        function BattleManager.UpdatePlayerHealth(f, t) Reports.health = Reports.health + 1 end
        function CastSkill(id) LuaBattleBridge.Instance:LuaControlPlayerCallSkill(id) end
        """;

    // The battle skills of the test bed's skill mission: the pulse chain, the missile streams, the white cats,
    // white cat B and the laser ray.
    private static readonly int[] Skills = [3501, 3601, 3701, 3901, 4001];

    private static int Reports(string what) => Convert.ToInt32(Lua($"return Reports.{what}")[0]);

    private static Enemy Boss(Vector2 at)
    {
        Enemy e = StandingTarget.Spawn(at);
        e.isBoss = true;
        return e;
    }

    private static void Kill(Enemy e)
    {
        Assert.True(e.TakeHit(1e9));
        e.isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(e);
    }

    [Fact]
    public void Two_deciding_kills_in_a_frame_and_one_during_the_victory_pay_once_and_end_in_one_result_screen()
    {
        GoToBattle(1);
        LeaveOverlay();
        var p = Gm.player!.Transform.Position;
        Kill(Boss(new Vector2(p.X + 5f, p.Y)));
        Kill(Boss(new Vector2(p.X + 6f, p.Y)));
        Seconds(2f);
        Kill(Boss(new Vector2(p.X + 7f, p.Y + 2f)));
        for (var i = 0; i < 30 * 12 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
        Seconds(3f);
        Assert.Equal(100, Gm.coinsThisRun);
        Assert.Equal(100, Gm.gameOverMenu!.totalCoinsCount);
        Assert.DoesNotContain(Logs, l => l.Text.Contains("already shown", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void From_the_result_screen_on_the_HUD_reports_nothing_and_the_skills_cast_just_before_it_hit_and_sound_no_more()
    {
        GoToBattle(3801);
        LeaveOverlay();
        Gm.player!.Stats.attack = 100;
        var p = Gm.player.Transform.Position;
        // Targets about the aircraft that no skill kills, so every hit is reported.
        for (var j = 0; j < 6; j++)
        {
            var t = StandingTarget.Spawn(new Vector2(p.X + 3f + j, p.Y + (j % 3 - 1) * 2f));
            t.Enabled = false;
            t.stats.maxHealth.Value = 1e12;
            t.stats.health = 1e12;
        }
        Frames();
        Kill(Boss(new Vector2(p.X - 4f, p.Y)));
        var bridge = LuaBattleBridge.Instance;
        for (var i = 0; i < 30 * 12 && !bridge.GameOverMovileIsShow; i++)
        {
            // The outer game casts every skill every half second until the result screen opens.
            if (i % 15 == 0)
                foreach (var s in Skills) Lua($"CastSkill({s})");
            Frames();
        }
        Assert.True(bridge.GameOverMovileIsShow);
        var progress = Reports("progress");
        var health = Reports("health");
        var damage = bridge.AllSkillDamagerCount;
        Assert.True(damage > 0, "the skills hit nothing before the end");
        var skills = BattleSkillManager.Instance;
        var activations = skills.Activations;
        var launched = skills.MissilesLaunched;
        var arrived = skills.MissileArrivals;
        var bolts = skills.PulseBolts;
        Assert.True(launched > 0 && skills.LaserRays > 0, "the missile streams and the laser ray never ran");
        foreach (var s in Skills) Lua($"CastSkill({s})");
        Seconds(6f);
        Assert.Equal(progress, Reports("progress"));
        Assert.Equal(health, Reports("health"));
        Assert.Equal(damage, bridge.AllSkillDamagerCount);
        Assert.Equal(activations, skills.Activations);
        Assert.Equal((launched, arrived, bolts), (skills.MissilesLaunched, skills.MissileArrivals, skills.PulseBolts));
        Assert.Null(skills.LaserShooter);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_lost_boss_battle_whose_boss_dies_behind_the_result_screen_stays_lost_and_saves_no_win()
    {
        // Mission 4, the boss mission that mission 33 plays again.
        GoToBattle(4);
        LeaveOverlay();
        ClickThroughStory();
        Enemy boss = EngineObject.FindObjectOfType<Game.Bosses.BossFactory>()?.boss ?? StandingTarget.Spawn();
        boss.isBoss = true;
        boss.stats.maxHealth.Value = 1e12;
        boss.stats.health = 1e12;
        var progress = Gm.Progress;
        var mission = progress.currentMission;
        var (completed, coins, kills) = (progress.missionsCompleted, Gm.coinsThisRun, Gm.killsThisRun);
        var bridge = LuaBattleBridge.Instance;

        // The aircraft goes down and the revive is refused: the battle ends lost.
        var player = Gm.player!;
        bridge.curReviveNum = PlayerAttributeManager.RefusedReviveNum;
        player.canHit = true;
        player.GotHit(1e9, true);
        for (var i = 0; i < 30 * 15 && !bridge.GameOverMovileIsShow; i++) Frames();
        Assert.True(bridge.GameOverMovileIsShow && Gm.failSequencePlayed);
        Assert.False(bridge.gameOver!.isWin);

        // A sky-fire area left burning on the boss strikes nothing behind the result screen.
        boss.stats.health = 1;
        var area = new GameObject("sky fire");
        area.Transform.Position = boss.Transform.Position;
        Shared.skyFireBoomPool.Add(new SkyFireStruct(area, 1e9, 3f, 5f, 0.1f));
        Seconds(2f);
        Assert.False(boss.isDestroyed);

        // Nor does a lightning strike of the hammer skill still on its timers, with the boss under its bolt.
        var damage = bridge.AllSkillDamagerCount;
        var strike = Shared.GetTemplateByType(DefaultObjectType.LighthningTemplate)!.GetComponent<LightningAttackEnemy>()!;
        strike.damageValue = 1e9;
        strike.attackDelay = 0.1f;
        strike.PlayLightningAnim();
        boss.Transform.SetWorldPositionX(strike.mainPosX);
        Seconds(1f);
        Assert.False(boss.isDestroyed);
        Assert.Equal(damage, bridge.AllSkillDamagerCount);

        // Whatever kills the boss now, neither the mission nor the outcome changes and nothing is paid or saved.
        Kill(boss);
        Seconds(12f);
        Assert.False(Globals.isMissionComplete);
        Assert.False(Gm.missionManager!.IsCompletionWaiting);
        Assert.Equal((completed, coins, kills), (progress.missionsCompleted, Gm.coinsThisRun, Gm.killsThisRun));
        Assert.Equal(0, Preferences.GetInt(FileHandler.MissionStarsKey(mission)));
        Assert.False(bridge.gameOver.isWin);
        Assert.DoesNotContain(Logs, l => l.Text.Contains("already shown", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_boss_that_dies_during_the_defeat_countdown_does_not_turn_the_loss_into_a_win()
    {
        GoToBattle(1);
        LeaveOverlay();
        var bridge = LuaBattleBridge.Instance;
        var player = Gm.player!;
        bridge.curReviveNum = PlayerAttributeManager.RefusedReviveNum;
        player.canHit = true;
        player.GotHit(1e9, true);
        for (var i = 0; i < 30 && !Gm.failSequencePlayed; i++) Frames();
        Assert.True(Gm.failSequencePlayed);
        Assert.False(bridge.GameOverMovileIsShow);

        var coins = Gm.coinsThisRun;
        var p = player.Transform.Position;
        Kill(Boss(new Vector2(p.X + 5f, p.Y)));
        for (var i = 0; i < 30 * 12 && !bridge.GameOverMovileIsShow; i++) Frames();
        Seconds(6f);
        Assert.True(bridge.GameOverMovileIsShow);
        Assert.False(Globals.isMissionComplete);
        Assert.False(bridge.gameOver!.isWin);
        Assert.Equal(coins, Gm.coinsThisRun);
        Assert.Equal(0, Preferences.GetInt(FileHandler.MissionStarsKey(Gm.Progress.currentMission)));
        Assert.DoesNotContain(Logs, l => l.Text.Contains("already shown", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
