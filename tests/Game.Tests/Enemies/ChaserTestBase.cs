using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Enemies;

/// <summary>
/// The battle of mission 1 as in <see cref="CraftTestBase"/>, with helpers for the chaser kinds: spawned by their
/// names and, when asked, levelled from their sample brush rows as the enemy factory levels them.
/// </summary>
public abstract class ChaserTestBase(BuiltTables content) : CraftTestBase(content)
{
    public const float Dt = 1f / 30f;
    public const float Design = 103.632965f;

    /// <summary>The sample brush row of each chaser's spawn name.</summary>
    public static int BrushOf(string name) => name switch
    {
        EnemiesTemplates.HammerHeadName => 3301,
        EnemiesTemplates.TrackerName => 204,
        EnemiesTemplates.SkyRunnerName => 3302,
        EnemiesTemplates.BlastorName => 3303,
        EnemiesTemplates.FlyBeeName => 3304,
        EnemiesTemplates.ZulBlastorName => 3305,
        EnemiesTemplates.DozerName => DozerBrush,
        _ => throw new ArgumentException(name),
    };

    /// <summary>A chaser spawned by its name (at a point when given), levelled from its brush row when asked.</summary>
    protected static T SpawnChaser<T>(string name, bool level = false, Vector2? at = null) where T : Enemy
    {
        var e = (T)Gm.SpawnEnemy(name, at)!;
        if (level)
        {
            var row = BattleBrushEnemyScheme.Instance.GetItem(BrushOf(name));
            e.SetEnemyLevel(1, row.EnemyName, row.Id);
        }
        return e;
    }

    /// <summary>A plane put at a point with its nose at <paramref name="nose"/> degrees and its own step held.</summary>
    protected static T HeldPlane<T>(string name, float x, float y, float nose) where T : ChaserPlane
    {
        var p = SpawnChaser<T>(name);
        p.Enabled = false;
        p.enemySprite!.Transform.LocalPosition = Vector3.Zero;
        p.Transform.Position = new Vector3(x, y, 0f);
        p.enemySprite.Transform.ZRotation = nose;
        return p;
    }

    /// <summary>The gun event of that name from a skeleton's firing animation.</summary>
    protected static SkeletonEvent GunEvent(string skeleton, string animation, string name) =>
        SkeletonLibrary.Get(skeleton)!.FindAnimation(animation)!.Events.First(e => e.Name == name);

    /// <summary>The bullets now in flight that were not in <paramref name="before"/>.</summary>
    protected static List<Bullet> NewBullets(ICollection<Bullet> before) => Flying.Where(b => !before.Contains(b)).ToList();

    protected static float DeltaAngle(float a, float b) => ((b - a) % 360f + 540f) % 360f - 180f;
}
