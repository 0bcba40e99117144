using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Xunit.Abstractions;

namespace Game.Tests.Battle;

/// <summary>
/// The octopus fight of the test bed flown by a new player's aircraft: level-1 attributes, the default guns and
/// sidekicks, auto-aim and auto-fire as on a phone. The aircraft keeps beside the boss and shoots; it dodges nothing.
/// </summary>
[Collection("Game")]
public sealed class OktoPussFightTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const int OktoMission = 5701;

    // The sample outer game's new player: the default loadout and the level-1 attribute record.
    private const string NewPlayer = OuterGame + "\n" + """
        function GoToNewPlayerBattle(stage)
          LuaBattleBridge.Instance:LuaSendData(0, stage, 101, 201,
            '{"HP":110,"PhysicsAttack":12,"Defense":1,"AntiArmor":100,"CriticalStrike":10,"MoveSpeed":10000,"CriticalHitRate":500,"DamageCritical":0,"DamageBossAddPct":0,"AntiCriticalStrike":0,"Parry":0,"DamageReduction":0,"DamageAdd":0,"AbsorbHP":0,"level":1,"curEXP":0,"maxEXP":300}',
            301, '2001|2005', 0, '12;1500|14;1000', false, false)
          SceneManager.LoadScene("GameScene")
        end
        """;

    private readonly ITestOutputHelper output;

    public OktoPussFightTests(BuiltTables content, ITestOutputHelper output)
        : base(content, NewPlayer)
    {
        this.output = output;
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    // Holds an arrow key toward the place beside and above the boss that keeps it in the guns' reach.
    private static void FlyBeside(ScriptedInput input, OktoPuss okto, Game.Player.PlayerController player)
    {
        var at = okto.Transform.Position;
        var side = player.Transform.Position.X < at.X ? -1f : 1f;
        var goal = new System.Numerics.Vector2(at.X + side * 7f, Math.Max(at.Y + okto.offset.Y + 3f, 0f));
        var p = player.Transform.Position;
        Steer(input, Key.RightArrow, Key.LeftArrow, goal.X - p.X);
        Steer(input, Key.UpArrow, Key.DownArrow, goal.Y - p.Y);
    }

    private static void Steer(ScriptedInput input, Key plus, Key minus, float gap)
    {
        if (gap > 0.5f) input.KeyDown(plus); else input.KeyUp(plus);
        if (gap < -0.5f) input.KeyDown(minus); else input.KeyUp(minus);
    }

    private sealed record Fight(bool Won, int Seconds, double Taken, int VolleyHits, double LargestVolleyHit, double BossHealth, double BossMax, int Phase);

    // Plays up to the given seconds with the aircraft kept beside the boss; the aircraft never dies, so the fight
    // plays on, and what each frame cost it is counted.
    private Fight Play(OktoPuss okto, int seconds)
    {
        var player = Gm.player!;
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        // The boss's own volleys: the homing missiles (3 x its bullet damage) and the pincher bullets (5 x).
        var missile = OktoPuss.MissileDamageFactor * okto.stats.bulletDamage;
        var pincher = OktoPuss.PincherDamageFactor * okto.stats.bulletDamage;
        var volleyHits = 0;
        double taken = 0, largestVolleyHit = 0;
        var frames = 0;
        for (; frames < 30 * seconds && !Globals.isMissionComplete; frames++)
        {
            player.Stats.health = 100000;
            if (!okto.isDestroyed) FlyBeside(input, okto, player);
            Frames();
            var lost = 100000 - player.Stats.health;
            if (!(lost > 0)) continue;
            taken += lost;
            if (Math.Abs(lost - missile) < 1e-6 || Math.Abs(lost - pincher) < 1e-6)
            {
                volleyHits++;
                largestVolleyHit = Math.Max(largestVolleyHit, lost);
            }
        }
        var fight = new Fight(Globals.isMissionComplete, frames / 30, taken, volleyHits, largestVolleyHit, okto.stats.health, okto.stats.maxHealth.Value, okto.currentState);
        output.WriteLine(fight.ToString());
        return fight;
    }

    private OktoPuss StartFight()
    {
        Globals.mobileControls = true;
        Lua($"GoToNewPlayerBattle({OktoMission})");
        Frames(2);
        LeaveOverlay();
        ClickThroughStory(3);
        Assert.Equal(110, Gm.player!.Stats.maxHealth.Value);
        return EngineObject.FindObjectOfType<OktoPuss>()!;
    }

    [Fact]
    public void A_new_players_aircraft_beats_the_boss_within_the_missions_time()
    {
        var okto = StartFight();
        // The overlay starts a boss fight on the Easy difficulty.
        Assert.Equal(GamePlayMode.Easy, Globals.gameModeType);
        var fight = Play(okto, Globals.g_currentStageData!.MaxTime);
        Assert.True(fight.Won, fight.ToString());
        Assert.True(fight.LargestVolleyHit < 110, fight.ToString());
        Assert.Empty(Errors);
    }

    [Fact]
    public void On_the_hard_difficulty_no_volley_of_the_boss_kills_a_new_players_aircraft_in_one_hit()
    {
        Globals.mobileControls = true;
        Lua($"GoToNewPlayerBattle({OktoMission})");
        // The stage reads as one whose overlay waits, so the difficulty is the one picked there.
        var row = Globals.g_currentStageData!;
        var waiting = row.Clone();
        waiting.FrontType = Game.Data.CatMainStage.Types.Item.LevelScaledStage;
        Globals.g_currentStageData = waiting;
        Frames(2);
        Globals.g_currentStageData = row;
        Globals.gameModeType = GamePlayMode.Hard;
        LeaveOverlay();
        ClickThroughStory(3);
        var okto = EngineObject.FindObjectOfType<OktoPuss>()!;
        var max = Gm.player!.Stats.maxHealth.Value;
        Assert.Equal(110, max);
        var fight = Play(okto, 300);
        Assert.True(fight.VolleyHits > 10, fight.ToString());
        Assert.True(fight.LargestVolleyHit < max, fight.ToString());
        Assert.Empty(Errors);
    }
}
