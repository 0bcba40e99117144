using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The river fight of boss event 9: an entry flourish, two laser spiders walling the arena, goods and smoke, then
/// the first dragon flies in and sets the river on fire (which starts play and makes low flight hurt). At 70 % the
/// second dragon comes to the right post; once the pair is weakened they shoot up together every 20 s, each time
/// followed by a rain of fire; when one dies the survivor chases the player. A plain component, not an enemy.
/// </summary>
public class DragonManager : Behaviour, IBossFight
{
    public enum DragonManagerStates
    {
        State1 = 0,
        State2 = 1,
        State3 = 2,
    }

    public const string RIVER_FIRE_EVENT = "RIVER_FIRE";
    /// <summary>The width of the river floor (design units).</summary>
    public const float GROUND_WIDTH = 3200f;
    public const string TWEEN_ID = "DragonManager";
    public const string SCHEDULAR_ID = "DMschedular";

    public const string RIVER_DAMAGE_CALL = "RiverDamage";
    public const string STATE_CHECK_CALL = "StateCheck";
    public const string INTRO_SOUND = "dragonSistersIntro";
    public const string ENTRY_ANIMATION = "animation";
    public const string FLAME_ANIMATION = "idle";
    public const string HIP_BONE = "hip";
    public const string FIRST_SKIN = "dragonGreen";
    public const string SECOND_SKIN = "dragonBlue";
    public const string SMOKE_LAYER = "Enemies";

    /// <summary>The entry: sound delay, place (design units ahead, world height), time scale, length, time restore.</summary>
    public const float INTRO_DELAY = 0.16f;
    public const float ENTRY_AHEAD = 1200f;
    public const float ENTRY_Y = -3f;
    public const float ENTRY_TIME_SCALE = 3f;
    public const float ENTRY_SECONDS = 0.45f;
    public const float TIME_RESTORE_DELAY = 1.1f;

    /// <summary>The camera point on the first dragon's hip (design units up and right).</summary>
    public const float CAM_UP = 100f;
    public const float CAM_RIGHT = 300f;

    /// <summary>The repeating calls (seconds).</summary>
    public const float RIVER_DAMAGE_PERIOD = 0.25f;
    public const float STATE_CHECK_PERIOD = 0.5f;

    /// <summary>The arena: spider posts and bounds around the entry (design units).</summary>
    public const float RIGHT_SPIDER_AHEAD = 400f;
    public const float LEFT_SPIDER_INSET = 200f;
    public const int SPIDER_SIDE = 3;
    public const float RIGHT_BOUND_AHEAD = 100f;
    public const float LEFT_BOUND_INSET = 50f;

    /// <summary>The goods of the entry: how many, their row, sounds and scatter (design units).</summary>
    public const int ENTRY_COINS = 35;
    public const int ENTRY_GOODS_ROW = 1231;
    public const int SPECIAL_GOODS_KIND = 7;
    public const int SPECIAL_GOODS_SOUND = 5006;
    public const int GOODS_SOUND = 5005;
    public const float COIN_MULTIPLIER = 3f;
    public const float COIN_BEHIND = 600f;
    public const float COIN_SPREAD = 1200f;
    public const float COIN_RISE = 100f;

    /// <summary>The smoke of the entry: two bursts and each puff's look and motion.</summary>
    public const int SMOKE_ROW = 35;
    public const int SMOKE_AT_ENTRY = 25;
    public const float SMOKE_BEHIND = 400f;
    public const float SMOKE_SPREAD = 1200f;
    public const float SMOKE_DROP = 100f;
    public const float SMOKE_SCALE = 2.5f;
    public const float SMOKE_SCALE_SPREAD = 1.4f;
    public const float SMOKE_DRIFT = 1000f;
    public const float SMOKE_DRIFT_LEFT = 500f;
    public const float SMOKE_DRIFT_SECONDS = 0.5f;
    public const float SMOKE_HOT_SECONDS = 0.25f;
    public const float SMOKE_COOL_SECONDS = 0.5f;
    public const float SMOKE_SHRINK_SECONDS = 0.5f;
    public const float SMOKE_SHRINK_SPREAD = 0.3f;
    public const int SMOKE_ORDER = 1;
    public static readonly Color SmokeStart = new(1f, 0.75f, 0f, 1f);
    public static readonly Color SmokeHot = new(1f, 0.04f, 0f, 1f);
    public static readonly Color SmokeCool = new(0.23f, 0.23f, 0.23f, 1f);

    /// <summary>The river fire: two rows of five flames, the second row 400 design units on; posts allowed 2 s later.</summary>
    public const int FLAMES_PER_ROW = 5;
    public const float SECOND_ROW_OFFSET = 400f;
    public const float FLAME_DROP = 70f;
    public const float FLAME_SCALE = 2f;
    public const float FLAME_TIME_SCALE = 0.9f;
    public const float FLAME_TIME_SPREAD = 0.25f;
    public const float POSTS_DELAY = 2f;

    /// <summary>The river's damage: the height above the water line (design units) and the damage per call.</summary>
    public const float RIVER_HEIGHT = 250f;
    public const double RIVER_DAMAGE = 25;

    /// <summary>The fight's stages: the second dragon's call, its delay, the shoot-up share of the first's maximum.</summary>
    public const double SECOND_DRAGON_SHARE = 0.7;
    public const float SECOND_DRAGON_DELAY = 2f;
    public const double SHOOT_UP_SHARE = 1.45;

    /// <summary>The rain of fire: delay after a shoot-up, count, interval, cycle, and each fireball (design units, s).</summary>
    public const float RAIN_DELAY = 4f;
    public const int RAIN_COUNT = 16;
    public const float RAIN_INTERVAL = 0.4f;
    public const float SHOOT_UP_CYCLE = 20f;
    public const double RAIN_DAMAGE = 100;
    public const float RAIN_BEHIND = 1000f;
    public const float RAIN_SPREAD = 2000f;
    public const float RAIN_HEIGHT = 1850f;
    public const float RAIN_DURATION = 10f;
    public const float RAIN_SECONDS = 6f;
    public const float RAIN_DROP = -6500f;
    public const float RAIN_RADIUS = 150f;

    // ---------------- fields ----------------

    public BoundarySpiders? spider1, spider2;
    public DragonManagerStates _dState = DragonManagerStates.State1;
    public AnimatedSkeleton? _entryAnimation;
    public AnimatedSkeleton? _flameAnim;
    public Sprite? bulletSprite;
    public GameObject? smokeTrail;
    public GameObject? flameParent, smokeParent;
    public Dragon? _dragon1, _dragon2;
    public Bone? _bone;
    public PlayerController? player;
    public TweenSequence rainOfFireSeq;
    public TweenSequence camFollowSeq;
    public bool _isEntryOver;
    public bool _allowRiverDmg;
    public int numberOfDragons = 2;
    public bool initialized;

    private Action? riverFire;

    private static float D(float design) => Globals.DesignToWorld(design);

    // ---------------- start ----------------

    /// <summary>Once: the intro sound, the entry, the first dragon, the camera point, the repeating checks and the river listener.</summary>
    public void Init()
    {
        if (initialized) return;
        initialized = true;
        player = GameManager.instance?.player;
        Tween.Sequence().AppendInterval(INTRO_DELAY)
            .AppendCallback(static () => Sounds.Player?.PlaySound(AudioType.Enemy, INTRO_SOUND, 1f)).SetId(TWEEN_ID);
        CreateEntryAnimation();
        CreateFirstDragon();
        camFollowSeq = Tween.Sequence().AppendCallback(FollowEntryCam).SetLoops(-1);
        InvokeRepeating(RIVER_DAMAGE_CALL, RiverDamage, RIVER_DAMAGE_PERIOD, RIVER_DAMAGE_PERIOD);
        InvokeRepeating(STATE_CHECK_CALL, StateCheck, STATE_CHECK_PERIOD, STATE_CHECK_PERIOD);
        riverFire ??= RiverFire;
        Observer.RegisterCustomEvent(GameObject, RIVER_FIRE_EVENT, riverFire);
    }

    public void CreateEntryAnimation()
    {
        var px = player != null ? player.Transform.Position.X : 0f;
        if (_entryAnimation == null)
            Log.Warning("DragonManager: there is no entry animation; the entry shows nothing");
        else
        {
            _entryAnimation.GameObject.SetActive(true);
            _entryAnimation.Transform.Position = new Vector3(px + D(ENTRY_AHEAD), ENTRY_Y, 0f);
            if (_entryAnimation.HasAnimation(ENTRY_ANIMATION))
            {
                _entryAnimation.SetAnimation(0, ENTRY_ANIMATION, false);
                var state = _entryAnimation.AnimationState;
                if (state != null) state.TimeScale = ENTRY_TIME_SCALE;
            }
            else Log.Warning($"DragonManager: the entry has no animation \"{ENTRY_ANIMATION}\"");
        }
        Tween.Sequence().AppendInterval(ENTRY_SECONDS).AppendCallback(EndEntry);
        GameManager.instance?.timeManager?.SetTimescaleAfterRealSeconds(1f, TIME_RESTORE_DELAY);
    }

    public void CreateFirstDragon()
    {
        if (_dragon1 == null)
        {
            Log.Error("DragonManager: there is no first dragon; the river fight has no boss");
            return;
        }
        _dragon1.GameObject.SetActive(true);
        _dragon1.Init();
        _dragon1.CreateWithSkin(FIRST_SKIN);
        _dragon1.ShowSkeleton(false);
        _dragon1.SetEnemyDifficulty(Enemy.DIFFICULTY_EASY, Enemy.DIFFICULTY_HARD);
    }

    /// <summary>The boss point for the camera: the entry, then the first dragon's hip.</summary>
    public void FollowEntryCam()
    {
        if (!IsAlive(this)) return;
        if (!_isEntryOver)
        {
            if (_entryAnimation != null) Globals.bossPosition = _entryAnimation.Transform.Position;
            return;
        }
        if (_dragon1 == null || _dragon1.enemySprite == null) return;
        var skeleton = _dragon1.enemySprite;
        if (skeleton.FindBone(HIP_BONE) == null)
        {
            Log.WarningOnce("DragonManager.hip", $"DragonManager: the dragon has no bone \"{HIP_BONE}\"; the camera stays where it is");
            return;
        }
        Globals.bossPosition = skeleton.GetBoneWorldPosition(HIP_BONE) + new Vector3(D(CAM_RIGHT), D(CAM_UP), 0f);
    }

    // The end of the entry: the walls, the bounds, goods and smoke, and the first dragon's flight.
    private void EndEntry()
    {
        if (!IsAlive(this)) return;
        if (_entryAnimation != null) _entryAnimation.GameObject.SetActive(false);
        _isEntryOver = true;
        var dx = _dragon1 != null ? _dragon1.Transform.Position.X : 0f;
        spider1 = Spider(dx + D(RIGHT_SPIDER_AHEAD));
        spider2 = Spider(dx - D(GROUND_WIDTH) - D(LEFT_SPIDER_INSET));
        var e = EntryPoint;
        Globals.RIGHTBOUNDARY = e.X + D(RIGHT_BOUND_AHEAD);
        Globals.LEFTBOUNDARY = e.X - D(GROUND_WIDTH) + D(LEFT_BOUND_INSET);
        SpawnCoinsOnEntry();
        var random = RandomSource.Shared;
        for (var i = 0; i < SMOKE_ROW; i++) InstantiateSmoke(e.X - D(SMOKE_BEHIND) + random.Value * D(SMOKE_SPREAD), e.Y - D(SMOKE_DROP));
        for (var i = 0; i < SMOKE_AT_ENTRY; i++) InstantiateSmoke(e.X, e.Y);
        if (_dragon1 != null) _dragon1.EntryFly();
    }

    private Vector3 EntryPoint => _entryAnimation != null ? _entryAnimation.Transform.Position : Transform.Position;

    private static BoundarySpiders? Spider(float post)
    {
        var spawned = GameManager.instance?.SpawnEnemy(EnemiesTemplates.BoundarySpidersName, null, false);
        if (spawned is not BoundarySpiders spider)
        {
            if (spawned == null) Log.WarningOnce("DragonManager.nospider", "DragonManager: there is no \"BOUNDARYSPIDERS\" enemy; the arena has no wall");
            return null;
        }
        spider.boundaryPosX = post;
        spider._isLeft = SPIDER_SIDE;
        return spider;
    }

    /// <summary>35 pooled pickups of goods row 1231 scattered over the entry; without the row none.</summary>
    public void SpawnCoinsOnEntry()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        if (!MedicamentScheme.Instance.TryGetItem(ENTRY_GOODS_ROW, out var row, out var problem))
        {
            Log.Error($"DragonManager: goods row {ENTRY_GOODS_ROW} cannot be read ({problem}); the entry lays no goods");
            return;
        }
        var sound = row.SubType == SPECIAL_GOODS_KIND ? SPECIAL_GOODS_SOUND : GOODS_SOUND;
        var e = EntryPoint;
        var random = RandomSource.Shared;
        for (var i = 0; i < ENTRY_COINS; i++)
        {
            var go = data.GetTemplateByType(DefaultObjectType.Coin);
            var coin = go != null ? go.GetComponent<Coin>() : null;
            if (go == null || coin == null)
            {
                Log.WarningOnce("DragonManager.nocoin", "DragonManager: the coin pool gives no coin; the entry lays fewer goods");
                return;
            }
            coin.isInUse = true;
            go.SetActive(true);
            coin.SetCollectData(row.Id, sound, row, player, ENTRY_COINS, i);
            coin.CreateWithLocationAndMultiplier(e.X - D(COIN_BEHIND) + random.Value * D(COIN_SPREAD), e.Y + random.Value * D(COIN_RISE), COIN_MULTIPLIER);
            data.coinsInUse.Add(coin);
        }
    }

    /// <summary>One puff of the entry's smoke: it flares orange, reddens, greys and shrinks away.</summary>
    public void InstantiateSmoke(float x, float y)
    {
        if (smokeTrail == null) return;
        var random = RandomSource.Shared;
        var puff = EngineObject.Instantiate(smokeTrail, smokeParent != null ? smokeParent.Transform : null);
        puff.SetActive(true);
        var t = puff.Transform;
        t.Position = new Vector3(x, y, 0f);
        var s = SMOKE_SCALE + SMOKE_SCALE_SPREAD * random.Value;
        t.LocalScale = new Vector3(s, s, s);
        t.TweenMoveBy(new Vector3(D(random.Value * SMOKE_DRIFT - SMOKE_DRIFT_LEFT), D(random.Value * SMOKE_DRIFT), 0f), SMOKE_DRIFT_SECONDS);
        t.ZRotation = 360f * random.Value;
        var sprite = puff.GetComponentInChildren<SpriteRenderer>();
        var shrink = SMOKE_SHRINK_SECONDS + SMOKE_SHRINK_SPREAD * random.Value;
        var seq = Tween.Sequence().AppendCallback(() =>
        {
            if (sprite == null || !IsAlive(sprite)) return;
            sprite.SortingLayerName = SMOKE_LAYER;
            sprite.SortingOrder = SMOKE_ORDER;
            sprite.Color = SmokeStart;
        });
        if (sprite != null)
            seq.Append(Tween.ToColor(() => sprite.Color, c => sprite.Color = c, SmokeHot, SMOKE_HOT_SECONDS).OnComplete(() =>
            {
                if (IsAlive(sprite)) Tween.ToColor(() => sprite.Color, c => sprite.Color = c, SmokeCool, SMOKE_COOL_SECONDS).SetTarget(sprite);
            }).SetTarget(sprite));
        seq.Join(t.TweenScale(0f, shrink).OnComplete(() =>
        {
            if (IsAlive(puff)) Destroy(puff);
        }));
    }

    // ---------------- the river ----------------

    /// <summary>The river catches fire: it hurts from now on, play starts if it has not, two rows of flames, posts 2 s later.</summary>
    public void RiverFire()
    {
        camFollowSeq.Kill();
        _allowRiverDmg = true;
        if (!Globals.gameplayStarted) GameManager.instance?.StartGameplay();
        for (var i = 0; i < FLAMES_PER_ROW; i++) InstantiateFlames(i, 0f);
        for (var i = 0; i < FLAMES_PER_ROW; i++) InstantiateFlames(i, SECOND_ROW_OFFSET);
        Tween.Sequence().AppendInterval(POSTS_DELAY).AppendCallback(() =>
        {
            if (_dragon1 != null && IsAlive(_dragon1)) _dragon1.setAllowChangeLocations(true);
        });
    }

    /// <summary>One river flame, a quarter of the river floor from the last, on the water line.</summary>
    public void InstantiateFlames(int index, float offset)
    {
        if (_flameAnim == null) return;
        var dx = _dragon1 != null ? _dragon1.Transform.Position.X : 0f;
        var flame = EngineObject.Instantiate(_flameAnim.GameObject, flameParent != null ? flameParent.Transform : null);
        flame.SetActive(true);
        flame.Transform.Position = new Vector3(dx - D(GROUND_WIDTH) + D(GROUND_WIDTH) * 0.25f * index + D(offset), Globals.LOWERBOUNDARY - D(FLAME_DROP), 0f);
        flame.Transform.LocalScale = new Vector3(FLAME_SCALE, FLAME_SCALE, FLAME_SCALE);
        var skeleton = flame.GetComponent<AnimatedSkeleton>();
        if (skeleton == null) return;
        var state = skeleton.AnimationState;
        if (state != null) state.TimeScale = FLAME_TIME_SCALE + FLAME_TIME_SPREAD * RandomSource.Shared.Value;
        if (skeleton.HasAnimation(FLAME_ANIMATION)) skeleton.SetAnimation(0, FLAME_ANIMATION, true);
    }

    /// <summary>Every 0.25 s: the survivor turns on the player when its sister has died; the burning river hurts a low player.</summary>
    public void RiverDamage()
    {
        if (_dragon1 != null && _dragon2 != null && IsAlive(_dragon1) && IsAlive(_dragon2))
        {
            if (_dragon1.IsDead && _dragon2.IsDead) Globals.isBossMode = false;
            Survivor(_dragon1, _dragon2);
            Survivor(_dragon2, _dragon1);
        }
        var p = player;
        if (p == null || !IsAlive(p)) return;
        if (p.Transform.Position.Y < Globals.LOWERBOUNDARY + D(RIVER_HEIGHT) && _allowRiverDmg && p.canHit) p.GotHit(RIVER_DAMAGE, false);
    }

    private void Survivor(Dragon dead, Dragon survivor)
    {
        if (!dead.IsDead || survivor.IsDead || survivor.KillMode) return;
        survivor.EnterKillMode();
        survivor.isBoss = true;
        if (spider1 != null && IsAlive(spider1)) spider1.Destroy();
        if (spider2 != null && IsAlive(spider2)) spider2.Destroy();
        rainOfFireSeq.Kill();
    }

    // ---------------- the fight's stages ----------------

    /// <summary>Every 0.5 s: the shut-down of a player no longer flying, the second dragon's call at 70 %, the shoot-ups.</summary>
    public void StateCheck()
    {
        var p = player;
        if (p != null && IsAlive(p) && p.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING)
        {
            Tween.Kill(SCHEDULAR_ID);
            Tween.Kill(TWEEN_ID);
        }
        var first = _dragon1;
        if (first == null || !IsAlive(first) || first.stats == null) return;
        var max = first.stats.maxHealth.Value;
        if (first.stats.health < SECOND_DRAGON_SHARE * max && _dState == DragonManagerStates.State1)
        {
            _dState = DragonManagerStates.State2;
            if (first._dragonPosition == Dragon.DragonPosition.RIGHT) first.MoveLeft();
            first.setAllowChangeLocations(false);
            Tween.Sequence().AppendInterval(SECOND_DRAGON_DELAY).AppendCallback(SecondDragonEnters);
        }
        var second = _dragon2;
        if (_dState == DragonManagerStates.State2 && second != null && IsAlive(second) && second.stats != null &&
            first.stats.health + second.stats.health < SHOOT_UP_SHARE * max)
        {
            _dState = DragonManagerStates.State3;
            Shootup();
        }
    }

    private void SecondDragonEnters()
    {
        if (!IsAlive(this)) return;
        var second = _dragon2;
        if (second == null)
        {
            Log.Error("DragonManager: there is no second dragon; the first fights on alone");
            return;
        }
        second.GameObject.SetActive(true);
        second.Init();
        second.CreateWithSkin(SECOND_SKIN);
        second.setAllowChangeLocations(false);
        var at = _dragon1 != null ? _dragon1._initialPosition : new Vector2(second.Transform.Position.X, second.Transform.Position.Y);
        second.Transform.Position = new Vector3(at, 0f);
        second.Entry();
        second.SetEnemyDifficulty(Enemy.DIFFICULTY_EASY, Enemy.DIFFICULTY_HARD);
    }

    /// <summary>Both dragons shoot up; 4 s later the rain of fire; again in 20 s. Nothing while either is dead.</summary>
    public void Shootup()
    {
        if (!IsAlive(this)) return;
        if (_dragon1 == null || _dragon2 == null || _dragon1.IsDead || _dragon2.IsDead) return;
        _dragon1.ShootUp();
        _dragon2.ShootUp();
        rainOfFireSeq = Tween.Sequence().AppendInterval(RAIN_DELAY).AppendCallback(StartRain).SetId(SCHEDULAR_ID);
        Tween.Sequence().AppendInterval(SHOOT_UP_CYCLE).AppendCallback(Shootup);
    }

    // Sixteen falling fireballs 0.4 s apart, the first at once.
    private void StartRain()
    {
        if (!IsAlive(this)) return;
        Tween.Sequence().AppendCallback(RainOfFire).AppendInterval(RAIN_INTERVAL).SetLoops(RAIN_COUNT);
    }

    /// <summary>One fireball falling from the sky near the player; none when every pool bullet is in flight.</summary>
    public void RainOfFire()
    {
        if (!IsAlive(this)) return;
        var bullet = EnemyShots.TakeBullet();
        if (bullet == null) return;
        bullet.SetSpriteFrame(bulletSprite);
        bullet.setDamage(RAIN_DAMAGE);
        var px = player != null && IsAlive(player) ? player.Transform.Position.X : Transform.Position.X;
        bullet.Transform.Position = new Vector3(px - D(RAIN_BEHIND) + RandomSource.Shared.Value * D(RAIN_SPREAD), D(RAIN_HEIGHT), 0f);
        bullet.duration = RAIN_DURATION;
        bullet.PlayBulletAnim(RAIN_SECONDS, new Vector2(0f, D(RAIN_DROP)), false, null, null, Ease.Linear);
        var trail = bullet.GetRedFireballTrail();
        if (trail != null)
        {
            trail.GameObject.SetActive(true);
            trail.SetAnimation(0, Dragon.TRAIL_ANIMATION, true);
        }
        bullet.setRadiusEffectSquared(D(RAIN_RADIUS));
        bullet.SetBulletType(Bullet.BulletType.EnemyBulletFireball);
        GameSharedData.Instance?.enemyBulletInUse.Add(bullet);
    }

    /// <summary>Counts a dragon down; the last one ends boss mode. Nothing in the fight calls it.</summary>
    public void DragonDead()
    {
        if (numberOfDragons == 1) Globals.isBossMode = false;
        numberOfDragons--;
    }

    protected override void OnDestroy()
    {
        camFollowSeq.Kill();
        Tween.Kill(TWEEN_ID);
        Tween.Kill(SCHEDULAR_ID);
        // The manager's own listener goes with it, so this last call lights no flames.
        Observer.UnregisterAllCustomEventsOnObject(GameObject);
        Observer.DispatchCustomEvent(RIVER_FIRE_EVENT);
    }
}
