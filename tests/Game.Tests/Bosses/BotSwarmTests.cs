using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The bot swarm and the portal on the sample skeletons in their test-bed boss mission.</summary>
[Collection("Game")]
public sealed class BotSwarmTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const int SwarmMission = 5801;

    public BotSwarmTests(BuiltTables content)
        : base(content)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
    }

    public override void Dispose()
    {
        Globals.DONTDIE = false;
        base.Dispose();
    }

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    // The mission through the outer game, its story clicked through.
    private BotController StartFight(bool collisions = false, bool immortal = false)
    {
        GoToBattle(SwarmMission);
        // The formations hit 20 per touching bot per frame: a long fight is played by a player that cannot die.
        Globals.DONTDIE = immortal;
        LeaveOverlay();
        ClickThroughStory(3);
        if (!collisions) StopCollisionPass();
        return EngineObject.FindObjectOfType<BotController>() ?? throw new InvalidOperationException("no bot controller");
    }

    private static void KeepPlayerAlive()
    {
        // Contact with a formation costs 20 per bot per frame: the player is given health for the whole fight.
        var s = Gm.player!.Stats;
        s.maxHealth.Value = 1e12;
        s.health = s.maxHealth.Value;
        Gm.player.canHit = true;
    }

    private static List<TinyBots> Bots => Shared.enemyList.OfType<TinyBots>().ToList();

    // Kills every bot through the collision pass's kill step, as shots would.
    private static void KillBots(Func<TinyBots, bool>? which = null)
    {
        foreach (var bot in Bots)
        {
            if (bot.isDestroyed || (which != null && !which(bot))) continue;
            Assert.True(bot.TakeHit(1e6));
            Gm.physicsManager!.DestroyEnemy(bot);
        }
    }

    private static void Kill(Enemy e)
    {
        if (e.isDestroyed) return;
        e.TakeHit(1e9);
        Gm.physicsManager!.DestroyEnemy(e);
    }

    [Fact]
    public void The_swarm_pours_out_in_formations_hands_over_to_the_portal_which_fights_its_phases_and_dies_in_victory()
    {
        var c = StartFight(immortal: true);
        var portal = c.portal!;
        KeepPlayerAlive();
        Assert.DoesNotContain(portal, Shared.enemyList);
        var states = new List<string>();
        var dbg = new List<string>();
        var attachedNearBone = false;
        var maxAlive = 0;
        // The swarm: bots are killed a few frames after they have joined their bones, until the hand-over.
        for (var i = 0; i < 30 * 80 && !Shared.enemyList.Contains(portal); i++)
        {
            Frames();
            KeepPlayerAlive();
            var type = c.CurrentStateType;
            if (i % 30 == 0) dbg.Add($"{i} {type} {c.totalBots} st={c._botStateMachine?.FindState<BotStateIdle>()?.timeToRun} dt={Time.DeltaTime}");
            if (type.Length > 0 && (states.Count == 0 || states[^1] != type)) states.Add(type);
            maxAlive = Math.Max(maxAlive, Bots.Count);
            foreach (var bot in Bots.Where(b => b.AttachToBone))
            {
                var bone = c._botParent!.GetBoneWorldPosition("bone" + bot.boneNumber);
                attachedNearBone |= c.stick && Vector2.Distance(new Vector2(bone.X, bone.Y), new Vector2(bot.Transform.Position.X, bot.Transform.Position.Y)) < 0.5f;
            }
            if (i % 3 == 0) KillBots(b => b.AttachToBone);
        }
        Assert.True(Shared.enemyList.Contains(portal), $"no hand-over; {c.totalBots} bots, states {string.Join(",", states)}");
        Assert.Equal(301, c.totalBots);
        Assert.False(c.scheduleUpdate);
        Assert.True(attachedNearBone);
        Assert.InRange(maxAlive, 2, 31);
        Assert.True(states.Count > 4, $"states {string.Join(",", states)} frames {Time.FrameCount} en={c.Enabled} su={c.scheduleUpdate} act={c.GameObject.ActiveInHierarchy} n={EngineObject.FindObjectsOfType<BotController>().Count} par={c.Transform.Parent?.GameObject.Name} dbg={string.Join("\n", Errors.Take(1))} self={c.GameObject.ActiveSelf} mc={Globals.isMissionComplete} hp={Gm.player!.Stats.health} kills={Gm.killsThisRun} {string.Join("\n", Logs.Where(l => l.Level >= LogLevel.Warning).Take(8).Select(l => l.Text))}");
        // Bots are shot down as they come, so 100 have come before the first hammer ends: the tank follows it.
        Assert.Equal(["Idle", "Hammer", "Idle", "Tank"], states.Take(4));
        foreach (var formation in new[] { "Tank", "Wall", "Circle" }) Assert.Contains(formation, states);
        Assert.False(portal.isInvulnerable);
        Assert.Equal(PortalStates.CUTUES_FORM_L, portal._currentState);

        // The portal: the boundary spiders come as the player is near; hits move it through the phases.
        var phases = new List<PortalStates>();
        var max = portal.stats.maxHealth.Value;
        var lasersFired = false;
        for (var i = 0; i < 30 * 240 && !Globals.isMissionComplete; i++)
        {
            Frames();
            KeepPlayerAlive();
            if (phases.Count == 0 || phases[^1] != portal._currentState) phases.Add(portal._currentState);
            lasersFired |= portal.lasers.Any(l => l.isInUse);
            foreach (var e in Shared.enemyList.ToList())
                if (e is BugBot || e is LittleSpiders) Kill(e);
            if (i % 15 != 0) continue;
            switch (portal._currentState)
            {
                case PortalStates.CUTUES_FORM_L or PortalStates.CUTUES_FORM_F:
                case PortalStates.FIREBALL_1 or PortalStates.FIREBALL_2:
                case PortalStates.LASER when lasersFired:
                    if (portal.TakeHit(0.1 * max / Portal.HIT_FACTOR)) Gm.physicsManager!.DestroyEnemy(portal);
                    break;
            }
        }
        Assert.True(Globals.isMissionComplete, $"phases {string.Join(",", phases)} hp {portal.stats.health}/{max}");
        Assert.Equal(
            [PortalStates.SENTINEL_BOTS, PortalStates.FIREBALL_1, PortalStates.SPIDER_LASER, PortalStates.LASER],
            phases.Where(p => p is not (PortalStates.CUTUES_FORM_L or PortalStates.CUTUES_FORM_F or PortalStates.FIREBALL_2)).Distinct());
        Assert.Equal(PortalStates.DEAD, portal._currentState);
        Assert.True(lasersFired);
        var walls = EngineObject.FindObjectsOfType<BoundarySpiders>();
        Assert.Equal(2, walls.Count);
        Assert.True(portal.isDestroyed);
        Assert.True(EngineObject.IsAlive(portal));
        Assert.Equal(Portal.DEATH_AREA_DAMAGE, Globals.allDamage);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Smoke()
    {
        var c = StartFight();
        Seconds(3f);
        Assert.NotNull(c.portal);
        Assert.True(Bots.Count > 5);
        Assert.Equal(10, Progress.currentEvent);
        Assert.Empty(Errors);
    }
}
