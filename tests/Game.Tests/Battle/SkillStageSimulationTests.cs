using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>
/// The test bed's skill stage (3801) sent by the sample outer game: mission 1's enemies fly in while the outer game,
/// on its per-frame update, casts the pulse chain, the missiles, the white cats, white cat B and the laser ray on
/// their timers. The main gun and the companions' volleys are held, so the enemies' wounds are the skills'.
/// </summary>
[Collection("Game")]
public sealed class SkillStageSimulationTests(BuiltTables content) : BattleTestBase(content, outerGame: null), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    public const int SkillStage = 3801;

    [Fact]
    public void The_outer_game_casts_the_chain_the_missiles_the_white_cats_and_the_ray_and_each_hurts_the_missions_enemies()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Looks.LoadFolder(Path.Combine(content.ContentDir, "looks"));
        LuaResLoader.DevelopmentFolder = Path.Combine(content.ContentDir, "lua");
        Lua("require('Main')");
        Lua($"BattleManager.EnterBattle({SkillStage})");
        Frames(2);
        Assert.Equal("GameScene", SceneManager.ActiveScene.Name);
        // The start-up component tells the outer game of every loaded scene.
        LuaManager.Instance.OnSceneLoaded();
        LeaveOverlay();
        var player = Gm.player!;
        player.playerMovement!.Enabled = false;
        player.Stats.maxHealth.Value = player.Stats.health = 1e9;
        Globals.autoShootMode = false;
        player.EndShooting();
        var skills = BattleSkillManager.Instance;
        var seen = new HashSet<Enemy>();
        // The outer game's frame, as the start-up component calls it.
        for (var f = 0; f < 30 * 16; f++)
        {
            Lua("Main_Update()");
            Frames();
            foreach (var e in Shared.enemyList) seen.Add(e);
        }
        foreach (var l in Logs.Where(l => l.Level >= LogLevel.Warning)) Console.WriteLine(l.Text);
        var reported = LuaBattleBridge.Instance.SkillTypeToDamageMap;
        Assert.True(skills.PulseBolts > 0, "no bolt");
        Assert.True(reported.GetValueOrDefault(BattleSkillManager.PulseChainType) > 0, "no pulse damage reported");
        Assert.True(skills.MissileHits > 0, $"{skills.MissilesLaunched} missiles launched, {skills.MissileArrivals} arrived, none hurt");
        // The white cats and white cat B fly beside the player.
        Assert.Equal(2, skills.whiteCatList!.Count);
        Assert.NotNull(skills.whiteCatB);
        foreach (var cat in skills.whiteCatList.Select(c => c.player!).Append(skills.whiteCatB!))
        {
            Assert.True(cat.GameObject.ActiveInHierarchy && cat.isWhiteCatType);
            Assert.True(System.Numerics.Vector3.Distance(cat.Transform.Position, player.Transform.Position) < 5f);
        }
        // The ray burns through the collision pass's laser hit, reported under the laser kind.
        Assert.Equal(1, skills.LaserRays);
        Assert.True(reported.GetValueOrDefault(3) > 0, "the ray hurt nothing");
        Assert.True(seen.Count(e => e == null || e.isDestroyed) > 0, "no enemy died");
        foreach (var id in new[] { 6016, 6023, 6024 })
            Assert.Contains(Logs, l => l.Text == $"SoundManager.HostPlaySound: {id}");
        Assert.Empty(Errors);
    }
}
