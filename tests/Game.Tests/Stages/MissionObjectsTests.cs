/*
 * Checks on a real battle scene when a location trigger fires and when the enemies of a mission
 * type get the hard-mode start difficulty. The trigger tests run with player movement off, so the
 * distance changes only when a test moves the trigger or the player. The mission tests register a
 * row under a type of their own; its callback spawns two bots, adds only one to the mission's list
 * and leaves both in Built, so a scaled bot can be compared with an untouched one. The GAMESTART
 * event separates two cases: objects built before it wait for it, and objects built after it are
 * scaled straight away.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>Location triggers and the frame of the mission objects with their start difficulty, on a real battle scene.</summary>
[Collection("Game")]
public sealed class MissionObjectsTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private static MissionManager Mm => Gm.missionManager!;

    private static Vector3 PlayerAt => Gm.player!.Transform.Position;

    /// <summary>A battle of mission 1 in play, with the player held where it is.</summary>
    private void InPlay()
    {
        GoToBattle(1);
        LeaveOverlay();
        // With movement off, the distances set up by a test still hold after several frames.
        Gm.player!.playerMovement!.Enabled = false;
    }

    // ---------------- location triggers ----------------

    [Fact]
    public void A_trigger_sends_its_events_in_order_then_runs_its_action_once_and_goes()
    {
        InPlay();
        var seen = new List<string>();
        var probe = new GameObject("probe");
        Observer.RegisterCustomEvent(probe, "activeLaser", () => seen.Add("activeLaser"));
        Observer.RegisterCustomEvent(probe, "activateTurret", () => seen.Add("activateTurret"));
        // At 40 world units the trigger is out of reach, so the three frames below must leave the
        // list empty.
        var far = new Vector2(PlayerAt.X + 40f, PlayerAt.Y);
        var trigger = LocationEvent.Create(far, true, () => seen.Add("action"))!;
        trigger.AddEvent("activeLaser");
        trigger.AddEvent("activateTurret");
        Assert.Equal(Globals.DesignToWorld(500f), trigger.DistanceToActivate, 5);
        Assert.Equal(new Vector3(far, 0f), trigger.Transform.Position);
        Frames(3);
        Assert.Empty(seen);

        // One frame at 1 unit has to be enough. The events must come out in the order they were
        // added, with the action last.
        trigger.Transform.Position = new Vector3(PlayerAt.X + 1f, PlayerAt.Y, 0f);
        Frames(1);
        Assert.Equal(["activeLaser", "activateTurret", "action"], seen);
        // Updating stops in the frame that fires, so the three further frames cannot add a fourth
        // entry although the player is still in reach.
        Assert.False(trigger.scheduleUpdate);
        Frames(3);
        Assert.Equal(3, seen.Count);
        // The variable still holds its reference; the comparison is true through the engine
        // object's own equality, which treats a destroyed object as null.
        Assert.True(trigger == null);
    }

    /// <summary>
    /// The comparison is strict: 4 units at a distance of 4 does not fire, 3.99 does. The offset
    /// (2, 2) is about 2.83 units long and fires at 3, so the straight-line length counts and not
    /// the sum of 4. In the last case a z offset of 30 is ignored and only the 0.5 along x is
    /// measured.
    /// </summary>
    [Theory]
    // offset from the player along x, y and z in world units, activation distance -> fires
    [InlineData(4f, 0f, 0f, 4f, false)]
    [InlineData(0f, -4f, 0f, 4f, false)]
    [InlineData(3.99f, 0f, 0f, 4f, true)]
    [InlineData(2f, 2f, 0f, 3f, true)]
    [InlineData(0.5f, 0f, 30f, 1f, true)]
    public void Only_the_distance_in_x_and_y_counts_and_exactly_at_the_distance_nothing_fires(float dx, float dy, float playerZ, float distance, bool fires)
    {
        InPlay();
        var fired = 0;
        var p = Gm.player!.Transform;
        p.Position = new Vector3(p.Position.X, p.Position.Y, playerZ);
        var trigger = LocationEvent.Create(new Vector2(p.Position.X + dx, p.Position.Y + dy), false, () => fired++)!;
        // Replaces the default distance before any frame has run, so the first check already uses
        // the case's own value.
        trigger.DistanceToActivate = distance;
        Frames(2);
        Assert.Equal(fires ? 1 : 0, fired);
    }

    [Fact]
    public void A_trigger_without_an_action_is_logged_and_not_made()
    {
        InPlay();
        Assert.Null(LocationEvent.Create(Vector2.Zero, true, null));
        Assert.Contains(Errors, e => e.Contains("LocationEvent.Create") && e.Contains("without an action"));
        // The refused call must also leave no half-made trigger in the scene.
        Assert.Null(EngineObject.FindObjectOfType<LocationEvent>());
    }

    // ---------------- mission objects and the start difficulty ----------------

    private const string TestType = "MissionType4401";

    private const double BotHealth = 100;

    /// <summary>A mission type whose row spawns two bots of 100 health, one of them for the difficulty pass.</summary>
    private List<Enemy> Built = new();

    /// <summary>
    /// The callback runs only when a mission of TestType is picked. It sets both current and
    /// maximum health to 100, since the difficulty pass is expected to change the two together.
    /// </summary>
    private void AddTestRow() => MissionTypeTable.Add(TestType, (manager, factory, added) =>
    {
        var listed = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        var unlisted = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        foreach (var bot in new[] { listed, unlisted })
        {
            bot.stats.health = BotHealth;
            bot.stats.maxHealth.Value = BotHealth;
        }
        // Only this bot goes into the list that PickMission returns and the difficulty pass
        // scales. The other one is the control and must stay at 100.
        added.Add(listed);
        Built = [listed, unlisted];
    });

    /// <summary>
    /// Worked out afresh on each read from the current stage data, so read it only after a battle
    /// has been loaded.
    /// </summary>
    private static float HardFactor => StageRules.DifficultyCoefficient(Globals.g_currentStageData, 1, GamePlayMode.Hard,
        MissionManager.MissionDifficultyEasy, MissionManager.MissionDifficultyHard, 1f);

    [Theory]
    [InlineData(GameType.Arena)]
    [InlineData(GameType.Survival)]
    public void Outside_training_battles_no_mission_objects_are_built(GameType type)
    {
        AddTestRow();
        GoToBattle(1);
        // Changed after the battle has loaded, so PickMission is what meets the other game type.
        Globals.gameType = type;
        // Emptied so that the last assertion shows the row's callback did not run, and not just
        // that its result was dropped.
        Built = new();
        Assert.Empty(Mm.PickMission(Gm.eFactory, TestType));
        Assert.Empty(Built);
    }

    [Fact]
    public void Types_without_a_row_build_nothing_and_the_rows_are_walked_by_their_type()
    {
        AddTestRow();
        GoToBattle(1, mode: GamePlayMode.Hard);
        // A type without a row, null included, gives an empty list and no exception.
        foreach (var type in new[] { "Kill", "Boss", "Volcano", null }) Assert.Empty(Mm.PickMission(Gm.eFactory, type));
        Assert.Single(Mm.PickMission(Gm.eFactory, TestType));
        // The test row comes after the rows the battle's folders registered.
        Assert.Equal(TestType, MissionTypeTable.Types[^1]);
        Assert.Single(MissionTypeTable.Types, t => t == TestType);
    }

    [Fact]
    public void Objects_built_before_the_start_are_scaled_once_when_GAMESTART_comes()
    {
        AddTestRow();
        // Behind the overlay the scene is loaded but GAMESTART has not come, so the bot picked
        // here must keep its 100 health for now.
        GoToBattleBehindOverlay(1, mode: GamePlayMode.Hard);
        Assert.False(Mm.GameStartSeen);
        var listed = Assert.Single(Mm.PickMission(Gm.eFactory, TestType));
        Assert.Same(Built[0], listed);
        Assert.Equal(BotHealth, listed.stats.health);

        // Sent twice on purpose: the health must end at 100 times the factor, not 100 times its
        // square.
        Observer.DispatchCustomEvent(UtilityMenu.GameStartEvent);
        Observer.DispatchCustomEvent(UtilityMenu.GameStartEvent);

        Assert.True(Mm.GameStartSeen);
        Assert.Equal(BotHealth * HardFactor, Built[0].stats.health, 6);
        Assert.Equal(Built[0].stats.health, Built[0].stats.maxHealth.Value);
        Assert.Equal(BotHealth, Built[1].stats.health);
    }

    [Fact]
    public void Objects_the_battle_start_builds_after_GAMESTART_are_scaled_at_once_and_only_once()
    {
        AddTestRow();
        // The sample's mission 1 is a "Kill" mission; this battle's start builds the test row's objects instead.
        GoToBattleBehindOverlay(1, mode: GamePlayMode.Hard);
        // Swapped while the overlay is still up, because leaving it starts the battle and builds
        // the objects of whatever type is set then.
        Mm.missionType = TestType;
        Built = new();
        Gm.utilityMenu!.Leave();
        Assert.True(Mm.GameStartSeen);
        Assert.Equal(2, Built.Count);
        Assert.Equal(BotHealth * HardFactor, Built[0].stats.health, 6);
        Assert.Equal(BotHealth, Built[1].stats.health, 6);

        // These objects were scaled as they were built, so a later GAMESTART must not multiply
        // them again.
        Observer.DispatchCustomEvent(UtilityMenu.GameStartEvent);
        Assert.Equal(BotHealth * HardFactor, Built[0].stats.health, 6);
    }

    [Fact]
    public void Brush_stats_take_the_brush_row_and_the_mission_difficulty_and_without_a_row_only_when_asked()
    {
        GoToBattle(1, mode: GamePlayMode.Hard);
        var brush = BattleBrushEnemyScheme.Instance.GetItem(1);
        var withRow = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        withRow.monsterData = brush;
        MissionManager.ApplyBrushStats(withRow);
        Assert.Equal(brush.Hp * HardFactor, withRow.stats.health, 4);
        Assert.Equal(withRow.stats.health, withRow.stats.maxHealth.Value);
        Assert.Equal(brush.PhysicsAttack * HardFactor, withRow.stats.bulletDamage, 4);
        Assert.Equal(brush.Skill * HardFactor, withRow.stats.missileDamage, 4);
        // Speed is the one stat here without the difficulty factor. The row holds it in
        // ten-thousandths: 25000 would give 2.5.
        Assert.Equal(brush.MoveSpeed / 10000f, withRow.stats.speed);

        var without = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        without.monsterData = null;
        var health = without.stats.health;
        // Without a brush row the default call leaves the health alone; only the flag in the next
        // call applies the factor to the enemy's own stats.
        MissionManager.ApplyBrushStats(without);
        Assert.Equal(health, without.stats.health);
        MissionManager.ApplyBrushStats(without, difficultyWithoutBrush: true);
        Assert.Equal(health * HardFactor, without.stats.health, 4);

        // The tutorial keeps the row's stats unscaled.
        Globals.isTutorial = true;
        // This enemy was already scaled above. Getting exactly the row's Hp shows that the stats
        // are written anew from the row and not multiplied onto the current ones.
        MissionManager.ApplyBrushStats(withRow);
        Assert.Equal(brush.Hp, withRow.stats.health);
    }
}
