using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Tests.Player;

namespace Game.Tests.Stages;

/// <summary>The battle base with the sample skeletons loaded, a recording audio device and the towers at hand.</summary>
public abstract class TowerTestBase : BattleTestBase
{
    /// <summary>The test-bed missions of the bullet tower and of the control tower; mission 2 is the sample's laser tower.</summary>
    public const int BulletTowerStage = 5301;
    public const int ControlTowerStage = 5302;
    public const int LaserTowerStage = 2;

    protected readonly SoundRecorder Sounds = new();

    protected TowerTestBase(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Audio.SetDevice(Sounds);
        foreach (var name in new[] { MissionBuildings.DestroySound, BulletTower.ShootSound })
            AudioClips.Register(AudioClip.Create(name, new float[400], 1, 8000));
    }

    public override void Dispose()
    {
        Audio.SetDevice(null);
        base.Dispose();
    }

    protected static float W(float design) => Globals.DesignToWorld(design);

    protected static MissionManager Mm => Gm.missionManager!;

    protected static T Find<T>() where T : Component => EngineObject.FindObjectsOfType<T>().Single();

    /// <summary>The battle of a stage in play, with the player held and the collision pass off.</summary>
    protected void InPlay(int stage)
    {
        GoToBattle(stage);
        LeaveOverlay();
        Gm.player!.playerMovement!.Enabled = false;
        StopCollisionPass();
    }

    /// <summary>A point inside the tower's outline, for the laser's point test.</summary>
    protected static Vector2 Inside(Enemy tower) => new(tower.Transform.Position.X, tower.Transform.Position.Y + 2f);

    /// <summary>The generator killed by the collision pass's kill step.</summary>
    protected static void KillGenerator(Generator g) => Gm.physicsManager!.DestroyEnemy(g);

    /// <summary>Sets a building's health to a share of its maximum.</summary>
    protected static void HealthShare(Enemy e, double share) => e.stats.health = e.stats.maxHealth.Value * share;
}
