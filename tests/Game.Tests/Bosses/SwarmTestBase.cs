using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The test-bed boss mission of the bot swarm and the portal, on the sample skeletons.</summary>
public abstract class SwarmTestBase : BattleTestBase
{
    protected const int SwarmMission = 5801;

    protected SwarmTestBase(BuiltTables content)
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

    protected static void KeepPlayerAlive()
    {
        // Contact with a formation costs 20 per bot per frame: the player is given health for the whole fight.
        var s = Gm.player!.Stats;
        s.maxHealth.Value = 1e12;
        s.health = s.maxHealth.Value;
        Gm.player.canHit = true;
    }

    // The mission through the outer game, its story clicked through.
    protected BotController StartFight(bool collisions = false, bool immortal = false)
    {
        GoToBattle(SwarmMission);
        // The formations hit 20 per touching bot per frame: a long fight is played by a player that cannot die.
        Globals.DONTDIE = immortal;
        LeaveOverlay();
        ClickThroughStory(3);
        if (!collisions) StopCollisionPass();
        return EngineObject.FindObjectOfType<BotController>() ?? throw new InvalidOperationException("no bot controller");
    }

    protected static List<TinyBots> Bots => Shared.enemyList.OfType<TinyBots>().ToList();

    // The fight with the controller's own schedule stopped and the bots out of the enemy list.
    protected BotController Held()
    {
        var c = StartFight();
        Tween.Kill(BotController.schedulerID);
        Tween.Kill(BotController.tweenID);
        c.scheduleUpdate = false;
        foreach (var bot in Bots) Shared.enemyList.Remove(bot);
        return c;
    }

    protected static Portal Started(BotController c)
    {
        var portal = c.portal!;
        portal.StartPortal();
        Tween.Kill(Portal.tweenID);
        Tween.Kill(Portal.schedulerID);
        return portal;
    }
}
