using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

/// <summary>
/// The aircraft's timed power-ups. A falling pickup grants one of sixteen at random: a weapon mode fired by its own
/// shot loop beside the aircraft's guns, three orbiting proton balls, the laser beam, a rocket volley or a sidekick
/// that flies along for 10 seconds. One runs at a time; its end timer ends it. The running kind lives in the
/// progress record's power-up field (17 when none runs).
/// </summary>
/// <remarks>
/// Mended here: a proton ball's slot release counts the ball back only when it frees a slot, so a ball that hits
/// (released by its hit and again by its reset) is counted back once. A laser kill goes through the collision pass's
/// kill step; a level beam just under the water line is left unclipped; the missile cone wraps at 0 and 360 degrees.
/// The flame and rear-gun visuals are made at set-up (the flame thrower and the rear gun need them).
/// </remarks>
public partial class PlayerPowerUp : Behaviour
{
    public enum kPowerUp
    {
        PowerUpMechanic = 0,
        PowerUpGunKitty = 1,
        PowerUpJedi = 2,
        PowerupLyrrel = 3,
        PowerUpShocker = 4,
        PowerUpLaser = 5,
        PowerUpMulticanon = 6,
        PowerupMachineGun = 7,
        PowerupPlasma = 8,
        PowerupFrontRocket = 9,
        PowerUpCrazyRockets = 10,
        PowerUpCrazyRockets2 = 11,
        PowerUpBackFire = 12,
        PowerUpFlameThrower = 13,
        PowerUpProtonCannon = 14,
        PowerUpPlasmaBarrage = 15,
        NumberOfPowerUps = 16,
        PowerUpNoGun = 17,
    }

    /// <summary>One row of the kind table: the menu key, whether the kind becomes current, its sidekick index (−1 none), its shot interval and duration (s).</summary>
    public readonly record struct KindRow(string MenuKey, bool SetsKind, int SidekickIndex, float ShotInterval, float Duration);

    public const string TweenOwner = "PowerUpTween";
    public const string SchedulerOwner = "PowerUpScheduler";

    /// <summary>The menu of the display texts and its general entry.</summary>
    public const string MenuName = "PowerUps";
    public const string GeneralMenuKey = "powerUp";

    /// <summary>The default shot interval and duration (s).</summary>
    public const float DefaultShotInterval = 0.5f;
    public const float DefaultDuration = 10f;

    /// <summary>The three proton slots, their first angles and the ball's orbit radius (design units) and turn rate (degrees a second).</summary>
    public const int ProtonSlotCount = 3;
    public const float ProtonSlotSpacing = 120f;
    public const float ProtonOrbitRadius = 100f;
    public const float ProtonTurnRate = 6f * 60f;

    /// <summary>A power-up sidekick flies along this long, then leaves upward this far (design units) in this long.</summary>
    public const float SidekickStay = 10f;
    public const float SidekickLeaveDistance = 2500f;
    public const float SidekickLeaveSeconds = 2f;

    /// <summary>The flame burst shows this long; the visuals' scales and the rear-gun visual's place behind the aircraft (design units).</summary>
    public const float FlameBurstSeconds = 0.367f;
    public const float FlameBurstScale = 1.5f;
    public const float BackfireVisualOffset = 80f;
    public const float BackfireVisualScale = 2f;
    public const string FlameAnimationPrefix = "flame";
    public const string MainState = "Main";

    /// <summary>The kinds by draw, in kind order.</summary>
    public static readonly KindRow[] KindTable =
    [
        new("PowerUpMechanic", false, 2, 0.5f, 10f),
        new("PowerUpGunKitty", false, 0, 0.5f, 10f),
        new("PowerUpJedi", false, 5, 0.5f, 10f),
        new("PowerupLyrrel", false, 3, 0.5f, 10f),
        new("PowerUpShocker", false, 4, 0.5f, 10f),
        new("PowerUpLaser", true, -1, 0.5f, 10f),
        new("PowerUpMulticanon", true, -1, 0.14f, 10f),
        new("PowerupMachineGun", true, -1, 0.14f, 10f),
        new("PowerupPlasma", true, -1, 0.75f, 10f),
        new("PowerupFrontRocket", true, -1, 1f, 10f),
        new("PowerUpCrazyRockets", true, -1, 0.5f, 1f),
        new("PowerUpCrazyRockets2", true, -1, 0.5f, 1f),
        new("PowerUpBackFire", true, -1, 0.5f, 10f),
        new("PowerUpFlameThrower", true, -1, 0.75f, 10f),
        new("PowerUpProtonCannon", true, -1, 1f, 10f),
        new("PowerUpPlasmaBarrage", true, -1, 0.5f, 3f),
    ];

    public GameObject? bulletFlashParent;
    public GameObject? flameThrowerTemplate;
    public GameObject? backfireEffectTemplate;
    public GameObject? laserTemplate;
    public GameObject? laserImpactTemplate;
    public GameObject? flameThrowerEffectTemplate;
    public Sprite? protonBulletSprite;
    public Animator? flameThrowerEffectAnim;
    public Animator? flameThrowerAnim;
    public Animator? backfireAnim;
    public GameObject[] bulletFlash = [];
    public GameObject? laserStartImpact;
    public GameObject? laserEndImpact;
    public SpriteRenderer? laserRenderer;
    public ProtonBulletSlot[] protonBulletSlots = [];
    public Bone? laserBone;
    public Bounds bounds;
    public PlayerController? player;
    public string tweenID = string.Empty;
    public string schedulerID = string.Empty;
    public int numberOfProtonBullets;
    public bool scheduleLaserLogic;
    public bool isPowerupCollect;

    private Action? shoot;
    private Action? endPowerUp;
    private Action<Bullet>? releaseSlot;
    private Routine? flameBurst;

    /// <summary>The kind last granted (for the run's record; the running kind is <see cref="CurrentKind"/>).</summary>
    public kPowerUp LastGranted { get; private set; } = kPowerUp.PowerUpNoGun;

    /// <summary>The running kind: the progress record's power-up field; none without a record.</summary>
    public static kPowerUp CurrentKind
    {
        get
        {
            var progress = PlayerController.Progress;
            return progress != null ? (kPowerUp)progress.PowerUp : kPowerUp.PowerUpNoGun;
        }
        set
        {
            var progress = PlayerController.Progress;
            if (progress != null) progress.PowerUp = (int)value;
        }
    }

    /// <summary>The kind a draw grants: the draw modulo 16.</summary>
    public static kPowerUp KindOfDraw(int draw) => (kPowerUp)(int)((uint)draw % (uint)kPowerUp.NumberOfPowerUps);

    // ---------------- set-up ----------------

    protected override void Start() => Init();

    /// <summary>Set-up: no kind runs, the owner ids, three free proton slots, the muzzle flashes and the flame and rear-gun visuals.</summary>
    public void Init()
    {
        CurrentKind = kPowerUp.PowerUpNoGun;
        var gm = GameManager.instance;
        player = gm != null && gm.player != null ? gm.player : GetComponent<PlayerController>();
        tweenID = TweenOwner;
        schedulerID = SchedulerOwner;
        scheduleLaserLogic = false;
        isPowerupCollect = false;
        protonBulletSlots = new ProtonBulletSlot[ProtonSlotCount];
        for (var i = 0; i < ProtonSlotCount; i++) protonBulletSlots[i].angle = i * ProtonSlotSpacing;
        numberOfProtonBullets = 0;
        shoot ??= Shoot;
        endPowerUp ??= EndPowerUp;
        releaseSlot ??= ReleaseSlot;
        EndPowerUp();
        InitBulletFlash();
        InitLaser();
        InstantiateObjectsAndEffects();
    }

    /// <summary>Collects the sprite-bearing objects under the flash parent (active ones, in hierarchy order), each switched off.</summary>
    public void InitBulletFlash()
    {
        if (bulletFlashParent == null)
        {
            bulletFlash = [];
            return;
        }
        var sprites = bulletFlashParent.GetComponentsInChildren<SpriteRenderer>(false);
        bulletFlash = new GameObject[sprites.Length];
        for (var i = 0; i < sprites.Length; i++)
        {
            bulletFlash[i] = sprites[i].GameObject;
            bulletFlash[i].SetActive(false);
        }
    }

    /// <summary>The laser's objects come with the scene; nothing to set up.</summary>
    public void InitLaser()
    {
    }

    /// <summary>Makes the flame burst, the flame thrower and the rear-gun visual from their templates; a missing template makes none.</summary>
    public void InstantiateObjectsAndEffects()
    {
        var aircraft = player != null ? player.Transform : Transform;
        var p = aircraft.Position;
        if (flameThrowerEffectTemplate != null && flameThrowerEffectAnim == null)
        {
            var burst = Instantiate(flameThrowerEffectTemplate);
            burst.Transform.SetParent(aircraft, false);
            burst.Transform.Position = p;
            burst.Transform.LocalScale = new Vector3(FlameBurstScale, FlameBurstScale, 1f);
            flameThrowerEffectAnim = burst.GetComponent<Animator>();
            burst.SetActive(false);
        }
        if (flameThrowerTemplate != null && flameThrowerAnim == null)
        {
            var flame = Instantiate(flameThrowerTemplate);
            flame.Transform.Position = p;
            var s = 2f * Transform.LocalScale.X;
            flame.Transform.LocalScale = new Vector3(s, s, 1f);
            flame.SetActive(true);
            flameThrowerAnim = flame.Transform.ChildCount > 0 ? flame.Transform.GetChild(0).GetComponent<Animator>() : null;
            if (flameThrowerAnim != null) flameThrowerAnim.Play(FlameAnimationPrefix + "1", 0, 1f);
        }
        if (backfireEffectTemplate != null && backfireAnim == null)
        {
            var back = Instantiate(backfireEffectTemplate);
            back.Transform.Position = new Vector3(p.X - Globals.DesignToWorld(BackfireVisualOffset), p.Y, 0f);
            back.Transform.SetParent(aircraft, true);
            back.Transform.LocalScale = new Vector3(BackfireVisualScale, BackfireVisualScale, 1f);
            back.SetActive(true);
            backfireAnim = back.GetComponent<Animator>();
            if (backfireAnim != null) backfireAnim.Play(MainState, 0, 1f);
        }
    }

    // ---------------- frame step ----------------

    protected override void Update()
    {
        if (scheduleLaserLogic) LaserLogic();
        if (CurrentKind == kPowerUp.PowerUpProtonCannon) OrbitProtonBalls(Time.DeltaTime);
    }

    // ---------------- grant and end ----------------

    /// <summary>Grants a random power-up and returns its display text; "" while one runs.</summary>
    public string Collected() => Collected(RandomSource.Shared.Range(0, int.MaxValue));

    /// <summary>Grants the power-up of <paramref name="draw"/> (modulo 16) and returns its display text; "" while one runs.</summary>
    public string Collected(int draw)
    {
        if (isPowerupCollect) return string.Empty;
        isPowerupCollect = true;
        var kind = KindOfDraw(draw);
        var row = KindTable[(int)kind];
        var menu = GameData.instance != null ? GameData.instance.GetMenuData(MenuName) : null;
        var text = MenuText(menu, GeneralMenuKey);
        LastGranted = kind;
        if (row.SetsKind) CurrentKind = kind;
        if (row.SidekickIndex >= 0) StartSidekick(row.SidekickIndex);
        if (kind == kPowerUp.PowerUpLaser) scheduleLaserLogic = true;
        text = MenuText(menu, row.MenuKey);
        Tween.Kill(tweenID);
        Tween.Sequence().AppendInterval(row.ShotInterval).AppendCallback(shoot!).SetLoops(-1).SetId(schedulerID);
        Tween.Sequence().AppendInterval(row.Duration).AppendCallback(endPowerUp!).SetId(tweenID);
        CreatePowerupAnimation(text, 1f);
        return text;
    }

    private static string MenuText(PList? menu, string key)
    {
        var text = menu?.GetText(key);
        if (text != null) return text;
        Log.Warning(menu == null
            ? $"PlayerPowerUp: the \"{MenuName}\" menu is missing; \"{key}\" shows no text"
            : $"PlayerPowerUp: the \"{MenuName}\" menu has no \"{key}\"; it shows no text");
        return string.Empty;
    }

    /// <summary>Shows nothing: the grant's text has no animation of its own.</summary>
    public void CreatePowerupAnimation(string str, float timescale)
    {
    }

    /// <summary>Ends the running power-up: the shot loop stops, the laser goes, the proton balls end. Planned rocket launches still fire.</summary>
    public void EndPowerUp()
    {
        Tween.Kill(schedulerID);
        isPowerupCollect = false;
        var kind = CurrentKind;
        if (kind == kPowerUp.PowerUpLaser)
        {
            scheduleLaserLogic = false;
            ShowLaser(false);
        }
        if (kind == kPowerUp.PowerUpProtonCannon)
        {
            var data = GameSharedData.Instance;
            for (var i = 0; i < protonBulletSlots.Length; i++)
            {
                var b = protonBulletSlots[i].bullet;
                protonBulletSlots[i].isOccupied = false;
                protonBulletSlots[i].bullet = null;
                if (b != null && b.isInUse && b.GameObject.ActiveInHierarchy && data != null) data.RemovePlayerBullet(b);
            }
            numberOfProtonBullets = 0;
        }
        CurrentKind = kPowerUp.PowerUpNoGun;
    }

    // ---------------- sidekicks ----------------

    private void StartSidekick(int index)
    {
        var gm = GameManager.instance;
        var sidekick = gm != null ? gm.SpawnSidekick(index) : null;
        if (sidekick == null)
        {
            Log.Warning($"PlayerPowerUp: sidekick {index} could not be made; the power-up brings none");
            return;
        }
        sidekick.Transform.Position = player != null ? player.Transform.Position : Transform.Position;
        Tween.Sequence().AppendInterval(SidekickStay).AppendCallback(() => SendAway(sidekick)).SetId(sidekick.GetTweenID());
    }

    /// <summary>Sends a sidekick away at once: it stops, flies up and goes.</summary>
    public void EndSidekick(Sidekick sender)
    {
        if (sender == null) return;
        Tween.Kill(sender.GetTweenID());
        SendAway(sender);
    }

    private static void SendAway(Sidekick sidekick)
    {
        if (sidekick == null) return;
        sidekick.UnscheduleUpdate();
        var id = sidekick.GetTweenID();
        sidekick.Transform.TweenMoveBy(new Vector3(0f, Globals.DesignToWorld(SidekickLeaveDistance), 0f), SidekickLeaveSeconds)
            .SetEase(Ease.InExpo).SetId(id).OnComplete(() =>
            {
                if (sidekick == null) return;
                Destroy(sidekick.GameObject);
                Globals.numberOfSideKicks--;
            });
    }

    // ---------------- flame burst ----------------

    /// <summary>Shows the flame burst for 0.367 s.</summary>
    public IEnumerator PlayFlameThrowerEffectAnim()
    {
        var anim = flameThrowerEffectAnim;
        if (anim == null) yield break;
        anim.GameObject.SetActive(true);
        anim.Play(MainState, 0, 0f);
        yield return Wait.Seconds(FlameBurstSeconds);
        if (anim != null) anim.GameObject.SetActive(false);
    }

    private void RestartFlameBurst()
    {
        if (flameBurst != null) StopRoutine(flameBurst);
        flameBurst = StartRoutine(PlayFlameThrowerEffectAnim());
    }

    private static void Play(string sound)
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, sound, 1f);
    }
}
