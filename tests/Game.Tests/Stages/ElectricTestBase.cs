using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>The tower base with the electric structures' test-bed missions and sounds.</summary>
public abstract class ElectricTestBase : TowerTestBase
{
    public const int ElectricTower1Stage = 5401;
    public const int ElectricTower2Stage = 5402;
    public const int StoneTower1Stage = 5403;
    public const int StoneTower2Stage = 5404;

    protected ElectricTestBase(BuiltTables content)
        : base(content)
    {
        foreach (var name in new[] { StoneTower.BeamSound, StoneTower.BallSound })
            AudioClips.Register(AudioClip.Create(name, new float[400], 1, 8000));
    }

    /// <summary>The enemy bullets in flight.</summary>
    protected static int BulletsInUse => Shared.enemyBulletPool.Count(b => b.isInUse);

    /// <summary>Moves the player (held) to a place.</summary>
    protected static void PlayerAt(float x, float y) => Gm.player!.Transform.Position = new Vector3(x, y, 0f);

    /// <summary>The player kept far from everything, so nothing of a tower's hits it.</summary>
    protected static void PlayerAway() => PlayerAt(-200f, 20f);
}
