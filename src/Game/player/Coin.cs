using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

/// <summary>
/// A pooled battle pickup: a gold coin, an orb, or an item of the item table that a kill dropped. The drop step
/// gives it its item (<see cref="SetCollectData"/>) and places it where the enemy died; it pops out, settles after
/// half a second, flies to the player and is collected by the collision pass on contact (Coin.Collect.cs).
/// </summary>
public partial class Coin : Behaviour
{
    /// <summary>Seconds between the collect animation's start and the coin leaving the field.</summary>
    public const float RemoveDelay = 0.1f;

    /// <summary>The bounce direction's components are drawn from this range (upper end excluded).</summary>
    public const int ReflectMin = -100;
    public const int ReflectMax = 100;

    /// <summary>Follow speed factors: a new pickup, a set-up one, one pulled by a magnet.</summary>
    public const float ConstructionSpeed = 15f;
    public const float SetupSpeed = 10f;
    public const float MagnetSpeed = 8f;

    /// <summary>Squared distance (design units, made world units) below which a new pickup starts to follow.</summary>
    public const float FollowCheckDesign = 612f;

    /// <summary>Squared follow distance of a settled pickup (design units, made world units): about 77 world units.</summary>
    public const float SettledFollowDesign = 612000f;

    /// <summary>Seconds from set-up until the pickup has settled and may be collected.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>The pop-out: its seconds, the reach's base in and outside the first-launch tutorial, the widest angle.</summary>
    public const float PopOutSeconds = 1f;
    public const float TutorialPopOutBase = 6f;
    public const float PopOutBase = 3f;
    public const float PopOutDegrees = 100f;

    /// <summary>The scattered pop-out of a pickup with a multiplier (design units).</summary>
    public const float ScatterAngleDesign = 180f;
    public const float ScatterAngleOffsetDesign = 90f;
    public const float ScatterBaseDesign = 50f;
    public const float TutorialScatterDesign = 700f;
    public const float ScatterDesign = 300f;

    /// <summary>Looks: the orb's aura and orb scales, the coin's scale.</summary>
    public const float AuraScale = 0.25f;
    public const float OrbScale = 1.35f;
    public const float CoinScale = 0.5f;

    /// <summary>Animation names of the coin and of the orb's aura.</summary>
    public const string CoinAnimation = "coin";
    public const string CoinCollectAnimation = "coinCollect";
    public const string AuraAnimation = "berserk";

    /// <summary>The bounce: its speed, and the shortest direction that still moves.</summary>
    public const float BounceSpeed = 10f;
    public const float BounceMinLength = 0.00001f;
    public const float BounceRandom = 10f;

    /// <summary>Item kinds and ids that the pickup tells apart.</summary>
    public const int GoldKind = 8;
    public const int FullHealKind = 9;
    public const int MagnetKind = 10;
    public const int ScreenStrikeKind = 11;
    public const int OrbKind = 12;
    public const int SkillUpgradeKind = 13;
    public const int YinBiKind = 14;
    public const int DiamondId = 3;
    public const int GoodsIdAbove = 1000;

    // ---------------- fields ----------------

    /// <summary>Value multiplier of a pickup scattered with a multiplier; 0 otherwise.</summary>
    public float mult;

    /// <summary>The pickup is flying to the player.</summary>
    public bool follow;

    /// <summary>Follow speed factor.</summary>
    public float speed = ConstructionSpeed;

    /// <summary>The pickup shows as an orb instead of a coin.</summary>
    public bool _isOrb;

    /// <summary>The per-frame movement runs.</summary>
    public bool scheduleUpdate;

    /// <summary>Pool marks: set for every pickup, and set by the coin drop outside missions.</summary>
    public bool isRemovable = true;
    public bool isInUse;

    /// <summary>The coin's visual child, with its skeleton; set in the template.</summary>
    public GameObject? coin;

    /// <summary>The orb's aura; set in the template.</summary>
    public AnimatedSkeleton? multiplier;

    /// <summary>Shown when an orb is collected; set in the template.</summary>
    public GameObject? comboAnimation;

    /// <summary>The orb's visual child; set in the template.</summary>
    public GameObject? orb;

    /// <summary>Collection has begun; cleared when the pickup returns to its pool.</summary>
    public bool isCollected;

    /// <summary>Item id, script sound and item row of the pickup.</summary>
    public int _goodID;
    public int _soundID;
    public Medicament.Types.Item? _medicamentData;

    /// <summary>The pickup bounces about inside the screen.</summary>
    public bool _needSpecialMove;

    /// <summary>The screen rectangle of the last bounce test.</summary>
    public float _topBorder;
    public float _downBorder;
    public float _leftBorder;
    public float _rightBorder;

    /// <summary>The player the pickup belongs to.</summary>
    public PlayerController? _player;

    /// <summary>Travel direction of the bounce.</summary>
    public Vector3 _reflectDirction;

    /// <summary>Squared distance to the player below which the pickup starts to follow.</summary>
    public float followCheckDistance;

    /// <summary>Size of the group made together, and the pickup's index in it from 0.</summary>
    public int _totalNum = 1;
    public int _numIndex;

    /// <summary>The pickup has settled and may be collected.</summary>
    public bool isMoved;

    /// <summary>The pickup counts toward the battle currency.</summary>
    public bool isCaculate;

    /// <summary>True from <see cref="RemoveCoin"/> until the coin has left the field.</summary>
    public bool isRemoving;

    private Action? finish;
    private TweenHandle pendingRemoval;

    // ---------------- set-up ----------------

    /// <summary>Stores the item of the pickup, its sound, its player and its place in its group; no bounce, a new random bounce direction.</summary>
    public void SetCollectData(int goodID, int soundID, Medicament.Types.Item? item, PlayerController? player, int totalNum, int numIndex)
    {
        _goodID = goodID;
        _soundID = soundID;
        _medicamentData = item;
        _player = player;
        _totalNum = totalNum;
        _numIndex = numIndex;
        _needSpecialMove = false;
        var random = RandomSource.Shared;
        _reflectDirction = new Vector3(random.Range(ReflectMin, ReflectMax), random.Range(ReflectMin, ReflectMax), 0f);
    }

    public void SetIsCaculate(bool val) => isCaculate = val;

    public bool IsCollected() => isCollected;

    public bool IsMoved() => isMoved;

    public bool IsCaculate() => isCaculate;

    /// <summary>Marks the pickup as settled with a new follow distance; it follows again from its next frame.</summary>
    public void SetDistanceFollow(float dis)
    {
        follow = false;
        followCheckDistance = dis;
        isMoved = true;
    }

    /// <summary>Sets the pickup up as a coin (or item) at (x, y, 0).</summary>
    public void CreateWithLocation(float x, float y)
    {
        TakeBack();
        Init();
        Transform.Position = new Vector3(x, y, 0f);
    }

    /// <summary>Sets the pickup up as an orb at (x, y, 0).</summary>
    public void CreateAsOrb(float x, float y)
    {
        TakeBack();
        _isOrb = true;
        Init();
        Transform.Position = new Vector3(x, y, 0f);
    }

    /// <summary>Sets the pickup up at (x, y, 0) with a value multiplier, which scatters it wider.</summary>
    public void CreateWithLocationAndMultiplier(float x, float y, float multiplier)
    {
        TakeBack();
        mult = multiplier;
        Init();
        Transform.Position = new Vector3(x, y, 0f);
    }

    // A pickup collected in a mission is inactive during its last 0.1 s, so the pool may hand it out again before
    // its removal has run: that removal is then done at once, so it cannot take the new pickup off the field.
    private void TakeBack()
    {
        if (!isRemoving) return;
        pendingRemoval.Kill();
        var inUse = isInUse;
        LeaveField();
        isInUse = inUse;
    }

    private void Init()
    {
        follow = false;
        isMoved = false;
        ShowLook();
        PopOut();
        scheduleUpdate = true;
        followCheckDistance = Globals.DesignToWorld(FollowCheckDesign);
        speed = SetupSpeed;
        StopRoutine(nameof(Settle));
        // The settling wait is made once per pickup and run again by every drop after; a stopped one is forgotten.
        settle ??= new DelayedStep(Settle);
        settle.Abandon();
        StartPooledRoutine(nameof(Settle), settle.Begin(SettleSeconds));
    }

    private DelayedStep? settle;

    private void ShowLook()
    {
        // One template serves coins and orbs, and a collected orb leaves its combo burst on: the kind's look only.
        if (comboAnimation != null) comboAnimation.SetActive(false);
        if (orb != null) orb.SetActive(_isOrb);
        if (_isOrb && coin != null) coin.SetActive(false);
        if (_isOrb)
        {
            if (multiplier != null)
            {
                multiplier.GameObject.SetActive(true);
                multiplier.SetAnimation(0, AuraAnimation, true);
                multiplier.Transform.SetScale(AuraScale);
            }
            if (orb != null) orb.Transform.SetScale(OrbScale);
            return;
        }
        if (coin == null) return;
        coin.SetActive(true);
        coin.Transform.SetScale(CoinScale);
        var skeleton = coin.GetComponent<AnimatedSkeleton>();
        if (skeleton == null) return;
        ShowQuality(skeleton);
        if (!InMission || _medicamentData?.SubType == GoldKind) skeleton.SetAnimation(0, CoinAnimation, true);
    }

    // A goods box takes the skin of its item's quality; anything else, or a quality without a skin, the default.
    private void ShowQuality(AnimatedSkeleton skeleton)
    {
        var data = skeleton.SkeletonData;
        if (data == null) return;
        var item = _medicamentData;
        var skin = item != null && item.Id > GoodsIdAbove ? PickupParts.QualitySkin(item.Quality) : null;
        skeleton.SetSkin(skin != null && data.FindSkin(skin) != null ? skin : null);
    }

    // Out from where it was made over a second, on top of any other movement of it.
    private void PopOut()
    {
        var random = RandomSource.Shared;
        var v = random.Value;
        var tutorial = Globals.isFTUETutorial;
        float angle, distance;
        if (mult == 0f)
        {
            var (d, e) = Reach(_totalNum, tutorial ? TutorialPopOutBase : PopOutBase, random);
            angle = v * PopOutDegrees;
            distance = d + e;
        }
        else
        {
            angle = random.Value * Globals.DesignToWorld(ScatterAngleDesign) - Globals.DesignToWorld(ScatterAngleOffsetDesign);
            var k = MathF.Floor(Globals.DesignToWorld(tutorial ? TutorialScatterDesign : ScatterDesign));
            distance = mult * (Globals.DesignToWorld(ScatterBaseDesign) + random.Value * k);
        }
        var radians = angle * MathF.PI / 180f;
        Transform.TweenMoveBy(new Vector3(distance * MathF.Sin(radians), distance * MathF.Cos(radians), 0f), PopOutSeconds).SetEase(Ease.OutExpo);
    }

    /// <summary>The pop-out's reach d and extra e by the group's size.</summary>
    public static (float Reach, float Extra) Reach(int groupSize, float baseReach, RandomSource random) => groupSize switch
    {
        < 20 => (baseReach * random.Value, 0.3f),
        < 30 => (2f * random.Value, 0.5f),
        < 50 => (4f * random.Value, 0.5f),
        _ => (5f * random.Value, 0.5f),
    };

    // Half a second after the drop: the pickup settles and follows from farther away.
    private void Settle() => SetDistanceFollow(Globals.DesignToWorld(SettledFollowDesign));

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (scheduleUpdate && (LuaBattleBridge.Instance.canCollected || !InMission)) FollowStep();
        if (_needSpecialMove) ReflectMove();
    }

    private void FollowStep()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.player == null) return;
        var target = gm.player.Transform.Position;
        var at = Transform.Position;
        if (follow)
        {
            // x from the pickup, y from its coin child, as the follow has always worked.
            var child = coin != null ? coin.Transform.Position : at;
            var dt = Time.DeltaTime;
            var x = at.X + speed * (dt * (target.X - child.X));
            var y = child.Y + dt * (target.Y - child.Y) * speed;
            Transform.Position = new Vector3(x, y, 0f);
            return;
        }
        var dx = at.X - target.X;
        var dy = at.Y - target.Y;
        if (dx * dx + dy * dy < followCheckDistance) follow = true;
    }

    /// <summary>The bounce inside the screen: a new direction at an edge, then a move along it.</summary>
    public void ReflectMove()
    {
        if (isCollected) return;
        var border = Globals.GetScreenBorder();
        if (border.Length >= 4)
        {
            _topBorder = border[0];
            _downBorder = border[1];
            _leftBorder = border[2];
            _rightBorder = border[3];
        }
        var p = Transform.Position;
        if (p.Y >= _topBorder || p.Y <= _downBorder || p.X >= _rightBorder || p.X <= _leftBorder) DoReflection();
        if (_reflectDirction.Length() < BounceMinLength) return;
        Transform.Position = p + Vector3.Normalize(_reflectDirction) * (Time.DeltaTime * BounceSpeed);
    }

    /// <summary>A new bounce direction: a random one refracted toward the player; the pickup's right axis turns to it.</summary>
    public void DoReflection()
    {
        var p = Transform.Position;
        var gm = GameManager.instance;
        var toPlayer = gm != null && gm.player != null ? gm.player.Transform.Position - p : Vector3.Zero;
        var n = toPlayer.Length() > BounceMinLength ? Vector3.Normalize(toPlayer) : Vector3.Zero;
        var random = RandomSource.Shared;
        var i = new Vector3(random.Range(-BounceRandom, BounceRandom), random.Range(-BounceRandom, BounceRandom), n.Z);
        var c = -Vector3.Dot(i, n);
        var k = 1f - 0.25f * (1f - c * c);
        _reflectDirction = k > 0f ? 0.5f * i + (0.5f * c + MathF.Sqrt(k)) * n : Vector3.Zero;
        if (_reflectDirction.Length() >= BounceMinLength) Transform.Right = Vector3.Normalize(_reflectDirction);
    }

    /// <summary>
    /// Makes at pool time what a first drop would make in play: the look's skeleton with spare track entries, the
    /// settling wait and a pooled routine to run it.
    /// </summary>
    public void ReserveLook()
    {
        if (settle == null)
        {
            settle = new DelayedStep(Settle);
            ReservePooledRoutines(1);
        }
        finish ??= FinishRemoval;
        if (coin != null) coin.GetComponent<AnimatedSkeleton>()?.ReserveTrackEntries(3);
        multiplier?.ReserveTrackEntries(1);
    }

    // ---------------- back to the pool ----------------

    /// <summary>Stops the pickup with its collect look and, 0.1 s later, takes it off the pickup lists and deactivates it.</summary>
    public void RemoveCoin()
    {
        if (_isOrb)
        {
            if (multiplier != null) multiplier.GameObject.SetActive(false);
            scheduleUpdate = false;
            if (comboAnimation != null) comboAnimation.SetActive(true);
        }
        else
        {
            scheduleUpdate = false;
            var skeleton = coin != null && coin.ActiveSelf ? coin.GetComponent<AnimatedSkeleton>() : null;
            if (skeleton != null && InMission && _medicamentData?.SubType == GoldKind)
                skeleton.SetAnimation(0, CoinCollectAnimation, false);
        }
        if (isRemoving) return;
        isRemoving = true;
        Transform.KillTweens();
        finish ??= FinishRemoval;
        pendingRemoval = Tween.DelayedCall(RemoveDelay, finish);
    }

    private void FinishRemoval()
    {
        LeaveField();
        if (IsAlive(this)) GameObject.SetActive(false);
    }

    private void LeaveField()
    {
        isRemoving = false;
        isInUse = false;
        _isOrb = false;
        // A scatter's multiplier is not left for the next pickup the pool makes of this one.
        mult = 0f;
        var data = GameSharedData.Instance;
        if (data != null) data.RemoveCoinsFromList(this);
        isCollected = false;
    }

    /// <summary>True in a mission (not the first-launch battle or the outer game's own battles).</summary>
    public static bool InMission => (GameData.instance?.fileHandler?.currentMission ?? 0) != 0;
}
