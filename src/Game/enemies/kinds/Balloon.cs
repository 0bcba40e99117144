using Game.BattleUI;
using Game.Data;
using Game.Stages;

namespace Game.Enemies;

/// <summary>
/// The bomb balloon. In the mission "SaveBuildingFromBalloon" it drifts for three minutes toward the mission's
/// building, drops its bomb (the building is destroyed and the mission fails), flies off and removes itself; shot
/// down first, it wins the mission. In survival it is the bonus balloon that comes in from beside the player, waits
/// once the player is near and flies away. Shots hit the box of its skeleton's current bounding-box attachment.
/// </summary>
[StepsOnlyWhenScheduled]
public class Balloon : BalloonBase
{
    /// <summary>Tween id prefixes: the balloon's moves and its timers.</summary>
    public const string TWEEN_PREFIX = "Balloon";
    public const string SCHEDULER_PREFIX = "BalloonS";

    /// <summary>The bomb's flight is tagged with this prefix and the bomb's instance id.</summary>
    public const string BOMB_TWEEN_PREFIX = "bomb";

    /// <summary>Stats: speed and turn speed before their random part, health per mission less a base, bullet speed, coins.</summary>
    public const float SPEED = 7f;
    public const float TURN_SPEED = 0.5f;
    public const double HEALTH_PER_MISSION = 900;
    public const double HEALTH_BASE = 1500;
    public const float BULLET_SPEED = 7f;
    public const double MISSILE_DAMAGE_PER_TRAINING_LEVEL = 10;
    public const int COINS = 15;

    /// <summary>The offset from the player at which it stops: −500 design units plus up to 250.</summary>
    public const float OFFSET_BASE = -500f;
    public const float OFFSET_RANDOM = 250f;

    /// <summary>Where it starts (design units).</summary>
    public const float START_X = -10000f;
    public const float START_Y = 900f;

    /// <summary>Seconds before its two markers appear.</summary>
    public const float MARKER_DELAY = 1f;

    /// <summary>The bombing run: how far left of the building it stops (design units) and how long it drifts there.</summary>
    public const float TESLA_STOP_BEFORE = 300f;
    public const float DRIFT_SECONDS = 180f;

    /// <summary>The bomb: where it hangs from the balloon at the drop (design units), when it shows and how long it falls.</summary>
    public static readonly Vector2 BombDropOffset = new(70f, 100f);
    public const float BOMB_SHOW_DELAY = 0.75f;
    public const float BOMB_FALL_SECONDS = 1.25f;

    /// <summary>The building blows up this long after the drop and is hidden this long after that.</summary>
    public const float BUILDING_BLAST_DELAY = 2f;
    public const float BUILDING_HIDE_DELAY = 0.25f;

    /// <summary>After the drop: the wait, the flight to the right (design units) and its time.</summary>
    public const float DEPART_WAIT = 4f;
    public const float DEPART_DISTANCE = 4000f;
    public const float DEPART_SECONDS = 5f;

    /// <summary>The survival balloon's flight away (design units) and its time.</summary>
    public const float LEAVE_DISTANCE = 20000f;
    public const float LEAVE_SECONDS = 4f;

    /// <summary>The building's explosion.</summary>
    public const string BUILDING_DESTROY_SOUND = "enemyBuildingDestroy";
    public const int BUILDING_EXPLOSIONS = 2;

    /// <summary>Animations.</summary>
    public const string IDLE_ANIMATION = "idle";
    public const string SHOOT_ANIMATION = "shoot";

    /// <summary>The chain-lightning mark that keeps every chain off the balloon.</summary>
    public const int NEVER_STRUCK = 2;

    // ---------------- fields ----------------

    /// <summary>The bomb carried under the balloon.</summary>
    public GameObject? bomb;

    /// <summary>The building to bomb; none outside the mission.</summary>
    public Tesla? tesla;

    /// <summary>The balloon is waiting near the player.</summary>
    public bool startIdle;

    private Action? attack;
    private Action? destroy;

    /// <summary>
    /// The set-up, once: stats, ids, no relocation, the offset, a hit radius that fits its box, the boss explosion,
    /// its start high on the far left playing "idle", two markers a second later, never struck by chains, no stop mode.
    /// </summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        InitStats();
        SetObjectIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        allowRelocate = false;
        balloonOffset = Globals.DesignToWorld(OFFSET_BASE + OFFSET_RANDOM * RandomSource.Shared.Value);
        explosionType = ExplosionType.ExplosionTypeBoss;
        Transform.Position = new Vector3(Globals.DesignToWorld(START_X), Globals.DesignToWorld(START_Y), 0f);
        if (enemySprite != null) enemySprite.SetAnimation(0, IDLE_ANIMATION, true);
        FitRadiusToBox();
        MakeMarkersAfter(MARKER_DELAY);
        Tag = NEVER_STRUCK;
        startMove = false;
        scheduleUpdate = true;
        startIdle = false;
    }

    /// <summary>New stats records: health 900 per mission less 1500, damages by the training level.</summary>
    public void InitStats() => SetStats(NewStats(), NewStats(), SPEED, TURN_SPEED);

    private static Attributes NewStats()
    {
        var level = GameData.instance?.fileHandler?.TrainingLevel ?? 1;
        var health = HEALTH_PER_MISSION * CurrentMission - HEALTH_BASE;
        return NewStats(new KindStats(Health: health, BulletSpeed: BULLET_SPEED, BulletDamage: level, MissileDamage: MISSILE_DAMAGE_PER_TRAINING_LEVEL * level, Coins: COINS));
    }

    // The radius tests (contact, area and beam queries) see the balloon as a circle as large as its box; without a
    // box it keeps the radius it has.
    private void FitRadiusToBox()
    {
        var r = BalloonParts.HalfLargerSide(boundingBox);
        if (r > 0f) enemyCollisionRadius = r;
        else Log.WarningOnce("Balloon.nobox", $"{GetType().Name} {Name}: the skeleton shows no bounding box; shots miss it and its radius stays {enemyCollisionRadius}");
    }

    /// <summary>Binds the building and starts the bombing run: a drift to 300 design units left of it over 180 s, then the drop.</summary>
    public void AddTesla(Tesla? newTesla)
    {
        tesla = newTesla;
        attack ??= Attack;
        var seq = Tween.Sequence();
        if (IsAlive(newTesla))
        {
            var p = Transform.Position;
            var x = newTesla!.Position.X - Globals.DesignToWorld(TESLA_STOP_BEFORE);
            seq.Append(Transform.TweenMove(new Vector3(x, p.Y, p.Z), DRIFT_SECONDS).SetEase(Ease.Linear));
        }
        else
        {
            Log.Warning($"Balloon {Name}: bound to no building; it drops nothing and flies off after {DRIFT_SECONDS} s");
            seq.AppendInterval(DRIFT_SECONDS);
        }
        seq.AppendCallback(attack).SetId(tweenId);
    }

    /// <summary>
    /// The drop: "shoot" then "idle", the bomb let go under the balloon, the balloon out of the enemy list; with a
    /// building, the bomb's fall onto it and its destruction 2 s later; in every case a 4 s wait, the flight away and
    /// the removal.
    /// </summary>
    public void Attack()
    {
        PlayThenLoop(SHOOT_ANIMATION, IDLE_ANIMATION);
        var data = GameSharedData.Instance;
        if (data != null) data.enemyList.Remove(this);
        if (IsAlive(bomb))
        {
            bomb!.Transform.SetParent(null, true);
            var at = (enemySprite != null ? enemySprite.Transform : Transform).Position;
            bomb.Transform.Position = at + new Vector3(Globals.DesignToWorld(BombDropOffset.X), Globals.DesignToWorld(BombDropOffset.Y), 0f);
        }
        if (IsAlive(tesla)) DropOn(tesla!);
        destroy ??= Destroy;
        Tween.Sequence()
            .AppendInterval(DEPART_WAIT)
            .Append(Transform.TweenMoveBy(new Vector3(Globals.DesignToWorld(DEPART_DISTANCE), 0f, 0f), DEPART_SECONDS))
            .AppendCallback(destroy)
            .SetId(tweenId);
    }

    // The bomb falls onto the building, which blows up 2 s after the drop and is hidden 0.25 s later; a building
    // gone by then skips its steps.
    private void DropOn(Tesla building)
    {
        var target = building.Position;
        if (IsAlive(bomb))
        {
            var b = bomb!;
            Tween.Sequence()
                .AppendInterval(BOMB_SHOW_DELAY)
                .AppendCallback(() => { if (IsAlive(b)) b.SetActive(true); })
                .Append(b.Transform.TweenMove(target, BOMB_FALL_SECONDS).SetEase(Ease.Linear))
                .AppendCallback(() => { if (IsAlive(b)) b.SetActive(false); })
                .SetId(BalloonParts.IdOf(BOMB_TWEEN_PREFIX, b));
        }
        Tween.Sequence()
            .AppendInterval(BUILDING_BLAST_DELAY)
            .AppendCallback(CreateExplosions)
            .AppendInterval(BUILDING_HIDE_DELAY)
            .AppendCallback(() => { if (IsAlive(building)) building.GameObject.SetActive(false); })
            .SetId(building.schedulerId);
    }

    /// <summary>The building's destruction: its sound, two mission-building explosions at it, and the mission failed.</summary>
    public void CreateExplosions()
    {
        if (!IsAlive(tesla)) return;
        Sounds.Player?.PlaySound(AudioType.Explosion, BUILDING_DESTROY_SOUND, 1f);
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeBuildingMission, tesla!.Position, false, BUILDING_EXPLOSIONS, 1f, 0f);
        var mm = BalloonParts.Mission;
        if (mm != null) mm.MissionFailed();
        else Log.Warning($"Balloon {Name}: there is no mission manager; the destroyed building fails no mission");
    }

    /// <summary>In the training mission "SaveBuildingFromBalloon" the balloon's end completes the mission; then the removal.</summary>
    public override void Destroy()
    {
        if (BalloonParts.InTrainingMission(Globals.MissionTypeSaveBuildingFromBalloon))
        {
            var mm = BalloonParts.Mission;
            if (mm != null) mm.MissionComplete();
        }
        base.Destroy();
    }

    /// <summary>
    /// The stop mode (arrival near the player, the wait, the flight away), then the base chase step, which only a
    /// balloon with a configuration row runs: the mission's balloon keeps to its course to the building.
    /// </summary>
    protected override void Update()
    {
        if (!initialized || !scheduleUpdate) return;
        StepStopMode(Time.DeltaTime);
        if (monsterData != null) CheckUpdate();
    }

    private void StepStopMode(float dt)
    {
        if (startMove && player != null && MathF.Abs(player.Transform.Position.X - Transform.Position.X) <= MathF.Abs(balloonOffset))
        {
            startMove = false;
            startIdle = true;
        }
        if (!startIdle) return;
        timeOfStopMode -= dt;
        if (timeOfStopMode > 0f) return;
        startIdle = false;
        var d = Globals.DesignToWorld(LEAVE_DISTANCE);
        destroy ??= Destroy;
        Tween.Sequence()
            .Append(Transform.TweenMoveBy(new Vector3(isBorthRight ? -d : d, 0f, 0f), LEAVE_SECONDS))
            .AppendCallback(destroy)
            .SetId(tweenId);
    }
}
