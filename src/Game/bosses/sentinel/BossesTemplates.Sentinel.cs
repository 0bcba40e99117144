using System.Globalization;
using Game.Enemies;

namespace Game.Bosses;

// The Sentinel's template: the eye's skeleton as body and hit point, a damage box per tentacle and the face box
// (each a follower of its skeleton slot), the great beam, the bug-bot template of its bombers, and its bar.
public static partial class BossesTemplates
{
    public const string SentinelKey = "battle/bosses/Sentinel";

    public const string SentinelSkeleton = "sentinel";
    public const string SentinelTentacleBoxSlot = "tentBox";
    public const string SentinelFaceBoxSlot = "faceBox";

    /// <summary>The eye's hit radius for projectiles and the bar's drop (world units).</summary>
    public const float SentinelCollisionRadius = 1.8f;
    public const float SentinelBarDrop = 2.2f;

    public static void RegisterSentinel()
    {
        Templates.RegisterFactory(SentinelKey, SentinelTemplate);
        BattleTemplates.AddEnemy(Globals.SENTINEL, SentinelKey);
    }

    private static GameObject SentinelTemplate()
    {
        var boss = BossRoot<Sentinel>(Globals.SENTINEL, SentinelSkeleton);
        var skeleton = boss.enemySprite!;
        for (var i = 0; i < Sentinel.NUMBER_OF_TENTICLES; i++)
            boss.attackBoundingBox[i] = BoxFollower(skeleton, SentinelTentacleBoxSlot + (i + 1).ToString(CultureInfo.InvariantCulture));
        boss.faceBoundingBox = BoxFollower(skeleton, SentinelFaceBoxSlot);
        boss.laserObj = EnemiesTemplates.AddEnemyLaser(Templates.CreateChild(boss.GameObject, "Laser"));
        boss.bomber = SceneKit.Template<BugBot>(EnemiesTemplates.BugBotKey);
        boss.enemyCollisionRadius = SentinelCollisionRadius;
        boss.healthBar!.Transform.LocalPosition = new Vector3(0f, -SentinelBarDrop, 0f);
        return boss.GameObject;
    }

    // A child of the skeleton's object whose polygon follows the box the slot shows.
    private static BoundingBoxTracker BoxFollower(AnimatedSkeleton skeleton, string slot)
    {
        var go = Templates.CreateChild(skeleton.GameObject, slot);
        var tracker = go.AddComponent<BoundingBoxTracker>();
        tracker.Skeleton = skeleton;
        tracker.SlotName = slot;
        return tracker;
    }
}
