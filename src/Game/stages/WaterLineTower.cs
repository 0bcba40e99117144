using Game.Enemies;
using Game.BattleUI;
using Game.Presentation;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// What the electric and the stone tower share: a fixed place on the water line, beams that sound on one loop,
/// stats by health and damage, the mission markers, a hit box from the bounding-box collider, and the training
/// mission their removal completes.
/// </summary>
public abstract class WaterLineTower : Enemy
{
    /// <summary>Stats: speed and turn speed (each plus a random share of 1), bullet speed, coins.</summary>
    public const float Speed = 3.5f;
    public const float TurnSpeed = 0.5f;
    public const float BulletSpeed = 7f;
    public const int Coins = 25;

    public BoundingBoxTracker? boundingBox;

    /// <summary>The tower's beams.</summary>
    public ThunderAttack[] thunderAttack = [];

    public float posX;
    public float posY;
    public PlayerPing? missionPing;

    // The one loop of the tower's beams.
    private SoundLoop? beamLoop;

    /// <summary>
    /// The shared set-up: fixed in place, not a boss, the beams on one loop, fresh stats, counted among the enemies,
    /// the bar shown or hidden, the markers, the building's explosion, and the mission step on removal.
    /// </summary>
    protected void SetUpTower(bool showBar, AdditionalOnDestroy missionStep)
    {
        allowRelocate = false;
        CancelRelocate();
        isBoss = false;
        // The tower's beams share one loop: it sounds while any of them is on.
        ThunderAttack.ShareLoop(thunderAttack, ref beamLoop);
        InitStats();
        Globals.numberOfEnemies++;
        if (healthBar != null) healthBar.GameObject.SetActive(showBar);
        missionPing = MissionBuildings.MarkerPair(Transform);
        explosionType = MissionBuildings.BuildingExplosion;
        additionalOnDestroy += missionStep;
    }

    /// <summary>Fresh current and base stats.</summary>
    public abstract void InitStats();

    /// <summary>A stats record with the shared numbers, the given health and damage (bullets and missiles), and half the health as experience.</summary>
    protected Attributes TowerStats(double health, double damage)
    {
        var random = RandomSource.Shared;
        return NewStats(new KindStats(Speed: Speed + random.Value, TurnSpeed: TurnSpeed + random.Value, Health: health, BulletDamage: damage, MissileDamage: damage, BulletSpeed: BulletSpeed, Coins: Coins, Xp: health / 2));
    }

    /// <summary>Whether the current bounding-box collider holds the point; none is a miss.</summary>
    public override bool CheckCollision(Vector2 point) => MissionBuildings.InBox(boundingBox, point.X, point.Y);

    /// <summary>Completes a training mission of either given type.</summary>
    protected static void CompleteTrainingMission(string missionType, string secondMissionType)
    {
        var mm = GameManager.instance?.missionManager;
        if (mm == null || Globals.gameType != GameType.Training) return;
        if (mm.missionType == missionType || mm.missionType == secondMissionType) mm.MissionComplete();
    }
}
