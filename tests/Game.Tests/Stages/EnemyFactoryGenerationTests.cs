/*
 * Calls the factory's steps by hand and checks what they leave behind: placed enemies, the zoom,
 * time and boundary globals of the bosses, filed wave and stage records, and the chain paths. The
 * constructor switches off the factory's queue and the player's movement, so positions can be
 * measured from the fixed point P. For chains InitZumaPath has to run first: it fills the shared
 * list of paths and makes an empty column for each, and GenerateEnemy then adds one enemy per
 * path.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// One generation step by enemy name and the chain paths, on the real battle scene with the factory's own queue
/// switched off: placements, boss set-ups, names without a template, the spiral and zigzag paths and the chain
/// column on them.
/// </summary>
[Collection("Game")]
public sealed class EnemyFactoryGenerationTests : FactoryTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Off the origin on purpose of the checks: a position measured from the origin instead of the
    /// player would show.
    /// </summary>
    private static readonly Vector2 P = new(2f, 3f);

    public EnemyFactoryGenerationTests(BuiltTables content)
        : base(content)
    {
        FixtureBrushes(false);
        StartBattle();
        Factory.SetEnabled(false);
        // The player stays where the test puts it.
        Gm.player!.playerMovement!.Enabled = false;
        Gm.player.Transform.Position = new Vector3(P, 0f);
    }

    private static float W(float design) => Globals.DesignToWorld(design);

    /// <summary>
    /// Returns the enemy the step added to the shared list, or null if it added none. A step that
    /// adds several makes SingleOrDefault throw, so chain columns are read from ZumaEnemies
    /// instead.
    /// </summary>
    private Enemy? Generate(BattleBrushEnemy.Types.Item brush)
    {
        var before = Shared.enemyList.ToHashSet();
        Factory.GenerateEnemy(brush);
        return Shared.enemyList.SingleOrDefault(e => !before.Contains(e));
    }

    [Fact]
    public void Each_name_is_placed_as_its_row_of_the_name_table_says()
    {
        AddTestEnemy(Globals.BEEFAST);
        AddTestEnemy(Globals.TURRET);
        AddTestEnemy(Globals.BALLOONENEMY);
        var around = Generate(Brush(1, 1, Globals.BEEFAST, b => b.DistanceToActor = 5f))!;
        // The brush fixes the distance alone, so the enemy may stand at any angle around the
        // player.
        Assert.Equal(5f, Vector2.Distance(Flat(around.Transform.Position), P), 3);
        var turret = Generate(Brush(1, 1, Globals.TURRET))!;
        // A turret comes to the right of the player, never the left; the thousandth at either end
        // allows for float rounding.
        Assert.InRange(turret.Transform.Position.X - P.X, W(1200f) - 1e-3f, W(2200f) + 1e-3f);
        var balloon = Generate(Brush(1, 1, Globals.BALLOONENEMY))!;
        // Unlike the others here, the balloon's X does not depend on where the player is.
        Assert.Equal(W(-1000f), balloon.Transform.Position.X, 4);
        // Twelve tries let both sides turn up: were the side an even toss, all twelve would fall
        // on one side about once in 2048 runs.
        var sides = Enumerable.Range(0, 12).Select(_ => Generate(Brush(1, 1, Globals.BUG_BOT))!.Transform.Position).ToList();
        Assert.All(sides, s => Assert.Equal(W(1500f), MathF.Abs(s.X - P.X), 3));
        Assert.Contains(sides, s => s.X > P.X);
        Assert.Contains(sides, s => s.X < P.X);
        Assert.All(sides, s => Assert.InRange(s.Y, 0f, W(1000f)));
        // The steps passed their one-step brushes.
        Assert.Equal(15u, Factory._eCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_name_without_a_template_spawns_nothing_logs_once_and_still_counts_its_step()
    {
        var bee = Brush(1, 1, Globals.BEESLOW, b => b.Count = 3);
        for (var i = 0; i < 3; i++) Assert.Null(Generate(bee));
        // Three steps use up a brush with a count of 3 even though nothing spawned: the brush
        // counter moves to 1 and the step counter returns to 0, so a name without a template
        // cannot hold up the queue.
        Assert.Equal((1u, 0), (Factory._eCount, Factory._interEnemyCount));
        Assert.Single(Lines(LogLevel.Warning), t => t.Contains("\"BEESLOW\"") && t.Contains("no enemy template"));
        Assert.Null(Generate(Brush(1, 1, "NOSUCHKIND")));
        Assert.Single(Lines(LogLevel.Warning), t => t.Contains("\"NOSUCHKIND\""));
        // The dragon sisters' brush makes the river fight's object, and nothing it returns.
        Assert.Null(Generate(Brush(1, 1, Globals.DRAGONSISTERS)));
        Assert.Single(EngineObject.FindObjectsOfType<Game.Bosses.DragonManager>());
        Assert.DoesNotContain(Lines(LogLevel.Warning), t => t.Contains("DRAGONMANAGER"));
        Assert.Equal(0, Globals.boosLevel);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, true)]
    public void The_spider_cat_comes_outside_the_first_launch_battle_only_with_its_boss_zoom(int mission, bool spawned)
    {
        AddTestEnemy(Globals.SPIDERCAT);
        // Mission 0 is the first launch battle, where the cat must not appear; 7 is a mission
        // where it may.
        GameData.instance!.fileHandler!.currentMission = mission;
        var cat = Generate(Brush(2, 1, Globals.SPIDERCAT, b =>
        {
            b.Type = 3;
            b.BossCG = "TRUE";
            b.BossSolo = "TRUE";
        }));
        Assert.Equal(spawned, cat != null);
        // Solo mode is switched on in both cases, whether or not the cat came.
        Assert.True(Factory.isBoosSoloMode);
        if (cat == null) return;
        Assert.Equal((0.3f, W(800f), W(1300f)), (Globals.zoomToBossForSec, Globals.zoomValueOnBoss, Globals.zoomValueWhileGame));
        Assert.True(cat.needResetZoom);
        // A boss brush's enemy keeps its own stats and boss flag.
        Assert.Null(cat.monsterData);
        Assert.False(cat.isBoss);
    }

    [Fact]
    public void The_goddess_boss_slows_the_battle_for_its_own_entry_and_the_mafia_boss_widens_the_field()
    {
        AddTestEnemy(EnemyFactory.MeowthenaTemplate);
        AddTestEnemy(EnemyFactory.MafiaTemplate);
        var goddess = Generate(Brush(3, 1, Globals.MEOWTHENA, b => b.BossCG = "TRUE"))!;
        Assert.Equal(EnemyFactory.MeowthenaTemplate, goddess.Name);
        // The slow-down multiplies the chosen game speed instead of replacing it: at a speed of 1
        // the time scale becomes 0.1.
        Assert.Equal(0.1f * Globals.game_speed, Time.TimeScale, 4);
        Assert.Equal((1.1f, W(1200f)), (Globals.zoomToBossForSec, Globals.maxCameraZoom));
        // Time is set back by hand so that the goddess's slow-down does not carry over into the
        // mafia boss's entry.
        Time.TimeScale = 1f;
        // Read before the spawn, because the boss multiplies the global boundaries by ten in place
        // and the old values are needed for the check.
        var (left, right) = (Globals.LEFTBOUNDARY, Globals.RIGHTBOUNDARY);
        var mafia = Generate(Brush(4, 1, Globals.MAFIAKITTY, b => b.BossCG = "TRUE"))!;
        Assert.Equal(EnemyFactory.MafiaTemplate, mafia.Name);
        Assert.Equal((left * 10f, right * 10f), (Globals.LEFTBOUNDARY, Globals.RIGHTBOUNDARY));
        Assert.True(mafia.needResetZoom);
    }

    [Fact]
    public void Stage_brush_sets_and_records_are_added_to_what_the_factory_has_and_a_key_filed_twice_fails()
    {
        Factory.SetAllEnemyInfoDataByID(31);
        Assert.Equal(["Enemy1", "Enemy2"], Factory._eInfo!.Keys.Order());
        Assert.Equal(302, Factory._eInfo["Enemy1"].Id);
        // A set without a row logs an error and leaves the two brushes filed before it untouched.
        Factory.SetAllEnemyInfoDataByID(4597);
        Assert.Contains("the brush-set table has no row 4597", Assert.Single(Errors));
        Assert.Equal(2, Factory._eInfo.Count);

        Assert.True(Factory.SetAllWaveData("Wave1;10;50|Wave2;20;80"));
        Assert.Equal((20, 80), (Factory._wInfo!["Wave2"].EnemyCount, Factory._wInfo["Wave2"].RewardCoins));
        // Filing stops at the repeated key: Wave3 before it stays, Wave2 keeps its count of 20
        // instead of taking 1, and Wave4 after it is not reached.
        Assert.False(Factory.SetAllWaveData("Wave3;5;5|Wave2;1;1|Wave4;1;1"));
        Assert.Equal(["Wave1", "Wave2", "Wave3"], Factory._wInfo.Keys);
        Assert.Equal(20, Factory._wInfo["Wave2"].EnemyCount);
        Assert.True(Factory.SetAllStageData("Stage1;EnemyBase;2000;600;-1;TRUE;-1"));
        var stage = Factory._sInfo!["Stage1"];
        Assert.Equal(("EnemyBase", 2000, 600, -1, true, -1), (stage.Mission, stage.SpawnDistance, stage.BoundaryDistance, stage.AllowBoundaryFollow, stage.DestroyAll, stage.EnemyInfoID));
        Assert.False(Factory.SetAllStageData("Stage1;Kill;0;0;0;FALSE;-1"));
        // The three are the set without a row, the second Wave2 and the second Stage1.
        Assert.Equal(3, Errors.Count());
        Assert.Contains(Errors, e => e.Contains("field \"WaveInfo\" files \"Wave2\" a second time"));
    }

    [Fact]
    public void The_spiral_winds_two_paths_of_301_points_out_to_about_8_7_from_the_player()
    {
        // Set to 5 so that the return to 0 can be seen: building paths also restarts the count of
        // columns.
        Factory.zumaIndex = 5;
        Factory.InitZumaPath(Brush(5, 1, Globals.ENEMY006, b =>
        {
            b.MoveType = 1;
            b.MoveParams.Add([2, 90]);
        }));
        Assert.Equal(0, Factory.zumaIndex);
        var paths = Shared.ZumaPathsPosList;
        Assert.Equal(2, paths.Count);
        Assert.Equal(2, Shared.ZumaEnemies.Count);
        Assert.All(Shared.ZumaEnemies, Assert.Empty);
        foreach (var path in paths)
        {
            Assert.Equal(301, path.Count);
            // Distances from the player, point by point; the root of 75 expected for the first is
            // about 8.66.
            var d = path.Select(p => Vector2.Distance(p, P)).ToList();
            // In at the outermost point over every second point to the start beside the player, out over the others.
            Assert.Equal(MathF.Sqrt(75f), d[0], 1);
            // Point 150 is the turning point beside the player. The 150 steps before it must each
            // come closer and the 150 after it each lead away, which with the turning point makes
            // 301 points.
            Assert.True(d[150] <= 0.15f);
            Assert.All(Enumerable.Range(0, 150), i => Assert.True(d[i + 1] < d[i]));
            Assert.All(Enumerable.Range(150, 150), i => Assert.True(d[i + 1] > d[i]));
            Assert.All(d, x => Assert.True(x < 15f));
            // Seen from the entry the chain winds counter-clockwise around the player.
            Assert.All(Enumerable.Range(0, 149), i =>
            {
                var a = path[i] - P;
                var b = path[i + 1] - P;
                // The cross product of one offset and the next is positive for a counter-clockwise
                // turn: (1, 0) then (0, 1) gives 1 * 1 - 0 * 0 = 1. The range stops short of point
                // 150, which is too close to the player to give a dependable turn.
                Assert.True(a.X * b.Y - a.Y * b.X > 0f);
            });
        }
        // The second path is the first turned half round the player.
        Assert.All(Enumerable.Range(0, 301), i => Assert.True(Vector2.Distance(paths[1][i] - P, P - paths[0][i]) < 1e-3f));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    public void The_spiral_makes_one_path_for_each_path_asked_for(int asked, int made)
    {
        Factory.InitZumaPath(Brush(5, 1, Globals.ENEMY006, b =>
        {
            b.MoveType = 1;
            // First the number of paths, then the angle of winding; 0 leaves nothing to wind, so
            // the points can be counted by hand.
            b.MoveParams.Add([asked, 0]);
        }));
        Assert.Equal(made, Shared.ZumaPathsPosList.Count);
        // At 0 degrees each path runs straight out: 30 steps of 0.5 reach 15.
        Assert.All(Shared.ZumaPathsPosList, p => Assert.Equal(31, p.Count));
    }

    [Fact]
    public void The_zigzag_of_one_path_two_laps_and_legs_of_4_and_3_is_24_steps_from_the_player_reversed()
    {
        Factory.InitZumaPath(Brush(6, 1, Globals.ENEMY006, b =>
        {
            b.MoveType = 2;
            b.MoveParams.Add([1, 2, 4, 3]);
        }));
        var path = Assert.Single(Shared.ZumaPathsPosList);
        // 25 points are 24 steps of 0.5, a path 12 long, although its ends are only about 6.32
        // apart.
        Assert.Equal(25, path.Count);
        // The path is stored from its far end, so index 0 is where a chain enters and the last
        // point is the player's place.
        Assert.Equal(P, path[^1]);
        Assert.All(Enumerable.Range(0, 24), i => Assert.Equal(0.5f, Vector2.Distance(path[i], path[i + 1]), 4));
        // Three legs up of 3, left 4, right 4, left 4: 6 up and 2 left of the player, in a turned frame.
        Assert.Equal(MathF.Sqrt(40f), Vector2.Distance(path[0], P), 3);
        // Four paths at 45 degrees, one for each direction set.
        Factory.InitZumaPath(Brush(6, 1, Globals.ENEMY006, b =>
        {
            b.MoveType = 2;
            b.MoveParams.Add([4, 1, 2, 2]);
        }));
        // A new build replaces the earlier list: 4 paths, not 5.
        Assert.Equal(4, Shared.ZumaPathsPosList.Count);
        Assert.All(Shared.ZumaPathsPosList, p => Assert.Equal(1 + 2 + 2 + 2, p.Count));
    }

    [Theory]
    [InlineData(1, new float[] { 2 }, "holds 1 values, 2 needed")]
    [InlineData(2, new float[] { 1, 2, 4 }, "holds 3 values, 4 needed")]
    [InlineData(1, new float[] { 5, 90 }, "asks for 5 paths")]
    [InlineData(2, new float[] { 0, 2, 4, 3 }, "asks for 0 paths")]
    public void Move_parameters_a_path_kind_cannot_use_build_no_paths_and_say_so(int moveType, float[] moveParams, string said)
    {
        var brush = Brush(4520, 2, Globals.ENEMY006, b =>
        {
            b.MoveType = moveType;
            b.MoveParams.Add(moveParams);
        });
        // A spiral needs 2 values and a zigzag 4; shorter lists are refused, and so are 5 paths
        // for the one and 0 for the other. The error must name the row, the key and the field, so
        // that the faulty cell can be found.
        Factory.InitZumaPath(brush);
        Assert.Empty(Shared.ZumaPathsPosList);
        var line = Assert.Single(Errors);
        Assert.Contains("brush 4520 \"Enemy2\" field \"MoveParams\" " + said, line);
        // The chain column then finds no paths and spawns nothing.
        Assert.Null(Generate(brush));
    }

    [Fact]
    public void A_chain_column_puts_one_enemy_at_the_entry_of_every_path_and_a_later_brush_reuses_the_paths()
    {
        var two = Brush(2702, 1, Globals.ENEMY006, b =>
        {
            b.MoveType = 1;
            b.MoveParams.Add([2, 90]);
            b.Count = 5;
        });
        Factory.InitZumaPath(two);
        var paths = Shared.ZumaPathsPosList;
        Factory.GenerateEnemy(two);
        // Assert.Single both checks that a path got exactly one enemy and hands that enemy over.
        var column = Shared.ZumaEnemies.Select(c => Assert.Single(c)).ToList();
        // The paths are served in order, so the enemy of the last path is the last in the shared
        // list.
        Assert.Same(column[1], Shared.enemyList[^1]);
        for (var i = 0; i < 2; i++)
        {
            var e = column[i];
            // Both start at point 0 as the first in their queue; only the path index differs.
            Assert.Equal((0, 0, i), (e.ZumaPathPosIndex, e.ZumaQueneIndex, e.zumaPathIndex));
            Assert.Equal(Layers.GetOrDefine(EnemiesTemplates.ZumaEnemyLayer), e.GameObject.Layer);
            Assert.True(Vector2.Distance(Flat(e.Transform.Position), paths[i][0]) < 1e-4f);
            Assert.Equal(BattleBrushEnemyScheme.Instance.GetItem(2702), e.monsterData);
            Assert.False(e.isBoss);
        }
        // The index counts columns, not enemies: it is 1 after two enemies. The next column takes
        // place 1 in each queue.
        Assert.Equal(1, Factory.zumaIndex);
        Factory.GenerateEnemy(two);
        Assert.All(Shared.ZumaEnemies, c => Assert.Equal([0, 1], c.Select(e => e.ZumaQueneIndex)));

        // A later chain brush asking for more paths than exist uses those there are; the others are skipped once.
        var four = Brush(2702, 2, Globals.ENEMY006, b =>
        {
            b.MoveType = 1;
            b.MoveParams.Add([4, 90]);
        });
        // Two steps asking for 4 paths add two enemies to each of the 2 that exist, which gives
        // the places 0 to 3, and the shortage is logged for the first step only.
        Factory.GenerateEnemy(four);
        Factory.GenerateEnemy(four);
        Assert.Same(paths, Shared.ZumaPathsPosList);
        Assert.All(Shared.ZumaEnemies, c => Assert.Equal([0, 1, 2, 3], c.Select(e => e.ZumaQueneIndex)));
        Assert.Single(Errors, t => t.Contains("asks for 4 chain paths, 2 exist"));
    }
}
