using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>A regular battle on the sample's looks and skeletons in which a test spawns a phase boss by its name.</summary>
public abstract class PhaseBossTestBase : BattleTestBase
{
    protected PhaseBossTestBase(BuiltTables content)
        : base(content)
    {
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        HotResManager.LoadBuiltinSkeletons();
        GoToBattle(1);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        StopCollisionPass();
    }

    protected static T Spawn<T>(string name) where T : Enemy => Assert.IsType<T>(Gm.SpawnEnemy(name));

    /// <summary>An animation event of that name, as a skeleton hands it to its listeners.</summary>
    protected static SkeletonEvent Event(string name) => new(new EventData(name), 0f, 0, 0f, string.Empty);

    protected static void PutPlayer(Vector2 at) => Gm.player!.Transform.Position = new Vector3(at, 0f);

    /// <summary>The bullets fired since the count was <paramref name="before"/>.</summary>
    protected static IEnumerable<Game.Weapons.Bullet> Fired(int before) => Shared.enemyBulletInUse.Skip(before);
}
