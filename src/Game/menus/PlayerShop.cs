/*
 * Shows a plane with its guns beside the equipment list and keeps the equipped choice. Awake reads
 * the equipped items from the preferences, and Init builds the effects, laser, bullet pool and
 * orbit once. SetFrontGun, SetRearGun and SetPlane then change the preview by swapping skeleton
 * attachments or the skin, while the Select methods record a choice and the Reset methods show it
 * again. Gun levels are read from the preferences under the item's shop name; the firing methods
 * and the laser take their strength from them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;
using Game.Weapons;

namespace Game.Menus;

/// <summary>One place of the proton orbit: the shot it holds and where on the circle it stands.</summary>
public struct ProtonBulletSlot
{
    public Bullet? bullet;
    /// <summary>
    /// Degrees. Kept turning by Update even while the slot is empty.
    /// </summary>
    public float angle;
    public bool isOccupied;
}

/// <summary>
/// The plane beside the equipment list: it flies in place in the skin of a plane type, wears the front and rear gun
/// as skeleton attachments and fires them for ever (the firing is in PlayerShop.Fire.cs). "Current" items are what
/// the preview shows, "selected" items the equipped ones; opening an item previews it, collapsing puts the
/// equipped one back. Purchases refresh the gun levels and play a glow.
/// </summary>
public partial class PlayerShop : Behaviour
{
    public const string Category1Key = "Category1";
    public const string Category2Key = "Category2";
    public const string Category3Key = "Category3";
    public const string UpgradeEffectId = "UpgradeEffect";
    public const string UpgradeGlowAnimation = "upgradeGlow";
    public const string EffectMainState = "Main";
    public const string FlameStatePrefix = "flame";
    public const string DefaultLayer = "Default";
    public const string LaserLoopSound = "laserLooped";
    public const string UpgradeSound = "powerUpCollected";
    public const float UpgradeGlowSeconds = 0.6f;
    public const int ProtonSlotCount = 3;
    /// <summary>
    /// Three slots at 120 degrees fill the circle evenly; a change of ProtonSlotCount needs a
    /// matching spacing.
    /// </summary>
    public const float ProtonSlotSpacing = 120f;
    public const int MaxLevel = 5;

    /// <summary>Where the effects sit relative to their bones and the preview, in world units unless said.</summary>
    public static readonly Vector3 PlasmaEffectLocal = new(0.42f, 0f, 0f);
    public const float RocketEffectShift = 1.5f;
    public const float FlameThrowerShift = 1f;
    public const float BackFireEffectShift = 80f; // design units
    public const float LaserLength = 800f; // design units
    public const float LaserImpactBaseScale = 1.25f;
    public const float LaserImpactStep = 0.45f;
    public const float LaserHeightStep = 0.5f;
    public static readonly Vector3 LaserImpactSetupScale = new(1f, 3.5f, 1f);

    /// <summary>
    /// SetFrontGun clears the slots listed here before it attaches a gun, so a slot left out would
    /// keep its old picture. The order matters too: the machine gun uses the first four entries.
    /// </summary>
    public static readonly string[] FrontGunSlots = ["frontgun4", "frontgun3", "frontgun2", "frontgun", "machinegun", "gunFront", "plasmacannon", "rocketlauncher", "laserGun"];
    /// <summary>
    /// Cleared by SetRearGun in the same way; a new rear-gun slot must be added here.
    /// </summary>
    public static readonly string[] RearGunSlots = ["flameGlow", "flame", "flameThrower", "backGlow", "backGun", "protonBar", "protonCannon", "protonLight"];

    // ---- set in the scene ----
    public Transform? bulletsContainer;
    public Bullet? playerBulletTemplate;
    /// <summary>
    /// The pool never grows, so this caps the shots of the front and rear guns in use at one time.
    /// </summary>
    public int maxBullets;
    public Sprite?[] bulletSprites = [];
    public AnimatorController? plasmaAnimatorController;
    public Transform? bulletFlashParent;
    public Transform? plasmaEffectParent;
    public Transform? laserParent;
    public AnimatedSkeleton? upgradeEffectSkeleton;
    public GameObject? multiCanonEffectTemplate, plasmaEffectTemplate, rocketEffectTemplate, laserTemplate, laserImpactTemplate;
    public GameObject? flameThrowerEffectTemplate, flameThrowerTemplate, backfireEffectTemplate;

    // ---- run-time state ----
    public AnimatedSkeleton? skeletonAnimation;
    /// <summary>
    /// Filled once by InitPool and searched from the front by TakeBullet. Bullets stay in the list
    /// while they fly; isInUse tells them apart.
    /// </summary>
    public readonly List<Bullet> bulletPoolList = new();
    public readonly List<GameObject> bulletFlash = new();
    public SpriteRenderer? laserRenderer;
    public GameObject? laserStartImpact, laserEndImpact;
    public Animator? multiCanonEffectAnim, plasmaEffectAnim, rocketEffectAnim, flameThrowerEffectAnim, flameThrowerAnim, backfireAnim;
    public GameObject? flameThrowerEffect;
    public ProtonBulletSlot[] protonBulletSlots = new ProtonBulletSlot[ProtonSlotCount];
    public FrontGunType currentFrontGun, selectedFrontGun;
    public RearGunType currentRearGun, selectedRearGun;
    public PlaneType currentPlane, selectedPlane;
    public int frontGunLevel, rearGunLevel;
    public int backFireLevel = 3;
    public bool incineratorUsable;
    public bool isInitialized;

    private MaterialMovement? laserMovement;
    private Routine? laserRoutine;

    protected override void Awake()
    {
        skeletonAnimation = GetComponentInChildren<AnimatedSkeleton>(true);
        // The search can meet the purchase glow's skeleton first. It is dropped then, so that the
        // skins and guns are not put on the glow; the preview goes on without a skeleton.
        if (skeletonAnimation != null && ReferenceEquals(skeletonAnimation, upgradeEffectSkeleton)) skeletonAnimation = null;
        // The category key does double duty: in the preferences it holds the equipped index, and
        // in the shop data it names the category. The clamps bring a stored index outside the
        // range back to the nearest end, so 9 reads as 4 here.
        currentFrontGun = selectedFrontGun = (FrontGunType)Math.Clamp(Preferences.GetInt(Category1Key, 0), 0, 4);
        currentRearGun = selectedRearGun = (RearGunType)Math.Clamp(Preferences.GetInt(Category2Key, 0), 0, 2);
        currentPlane = selectedPlane = (PlaneType)Math.Clamp(Preferences.GetInt(Category3Key, 0), 0, 4);
    }

    // ---- set-up ----

    /// <summary>The one-time set-up: flashes, effects, laser, levels, the bullet pool, the orbit and the glow; later calls do nothing.</summary>
    public void Init()
    {
        if (isInitialized) return;
        isInitialized = true;
        // Flashes start inactive because ShowFlash takes an inactive one as free. The search
        // includes those already inactive in the scene.
        if (bulletFlashParent != null)
            foreach (var sprite in bulletFlashParent.GameObject.GetComponentsInChildren<SpriteRenderer>(true))
            {
                bulletFlash.Add(sprite.GameObject);
                sprite.GameObject.SetActive(false);
            }
        InitEffects();
        InitLaser();
        UpdateFrontGunLevel();
        UpdateRearGunLevel();
        InitPool();
        // Gives the slots 0, 120 and 240 degrees. This replaces whole slots, so it has to happen
        // before a shot is held in one.
        for (var i = 0; i < ProtonSlotCount; i++) protonBulletSlots[i] = new ProtonBulletSlot { angle = ProtonSlotSpacing * i };
        if (upgradeEffectSkeleton != null)
        {
            // No blend from the glow to itself, so a replay starts cleanly from the first frame.
            upgradeEffectSkeleton.AnimationState?.SetMix(UpgradeGlowAnimation, UpgradeGlowAnimation, 0f);
            upgradeEffectSkeleton.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Creates one instance of each muzzle effect for the firing methods to replay. A missing
    /// template leaves its animator null, which those methods skip. Bone positions are read once
    /// here; afterwards an effect moves with its parent, except the multi-cannon's, which is placed
    /// again at each volley.
    /// </summary>
    private void InitEffects()
    {
        var multi = Effect(multiCanonEffectTemplate, Transform, BonePosition("LOOSECANNON"), 2f);
        multiCanonEffectAnim = RestAtMain(multi);
        var plasma = Effect(plasmaEffectTemplate, plasmaEffectParent ?? Transform, null, 3.5f);
        if (plasma != null)
        {
            plasma.Transform.LocalPosition = PlasmaEffectLocal;
            // The plasma and flame templates carry their animator on the first child, not on the
            // root.
            if (plasma.Transform.ChildCount > 0)
            {
                var child = plasma.Transform.GetChild(0).GameObject;
                if (child.GetComponent<SpriteRenderer>() is { } s) Sort(s, 6);
                plasmaEffectAnim = RestAtMain(child);
            }
        }
        var rocket = Effect(rocketEffectTemplate, Transform, BonePosition("ROCKET") - Vector3.UnitX * RocketEffectShift, 4f);
        rocketEffectAnim = RestAtMain(rocket);
        flameThrowerEffect = Effect(flameThrowerEffectTemplate, Transform, BonePosition("flame"), 1.5f);
        if (flameThrowerEffect != null)
        {
            foreach (var s in flameThrowerEffect.GetComponentsInChildren<SpriteRenderer>(true)) Sort(s, 4);
            flameThrowerEffectAnim = flameThrowerEffect.GetComponentInChildren<Animator>(true);
            flameThrowerEffect.SetActive(false);
        }
        var flame = Effect(flameThrowerTemplate, Transform, BonePosition("flame") - Vector3.UnitX * FlameThrowerShift, 1f);
        if (flame != null && flame.Transform.ChildCount > 0)
        {
            var child = flame.Transform.GetChild(0).GameObject;
            if (child.GetComponent<SpriteRenderer>() is { } s) Sort(s, 4);
            flameThrowerAnim = child.GetComponent<Animator>();
            // Starts at time 1 where firing uses 0, so the flame rests at the end of its state
            // until the first shot.
            flameThrowerAnim?.Play(FlameStatePrefix + 1, 0, 1f);
        }
        // The back-fire effect is placed from the preview's own position, 80 design units behind
        // it, and not from a bone.
        var back = Transform.Position - Vector3.UnitX * Globals.DesignToWorld(BackFireEffectShift);
        backfireAnim = RestAtMain(Effect(backfireEffectTemplate, Transform, new Vector3(back.X, back.Y, 0f), 2f));
    }

    /// <summary>
    /// Puts an effect at the end of "Main", so it does not play on creation. Returns null for a
    /// missing effect or one without an Animator.
    /// </summary>
    private static Animator? RestAtMain(GameObject? effect)
    {
        var anim = effect?.GetComponent<Animator>();
        anim?.Play(EffectMainState, 0, 1f);
        return anim;
    }

    /// <summary>
    /// Without a world point the copy stays where its template's local placement puts it under the
    /// parent. The position is set in world space, the scale relative to the parent.
    /// </summary>
    private static GameObject? Effect(GameObject? template, Transform parent, Vector3? world, float scale)
    {
        if (template == null) return null;
        var go = Instantiate(template, parent, false);
        go.SetActive(true);
        if (world is { } at) go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return go;
    }

    private static void Sort(Renderer r, int order)
    {
        r.SortingLayerName = DefaultLayer;
        r.SortingOrder = order;
    }

    private void InitLaser()
    {
        // laserRenderer stays null in this case, and SetFrontGun tests it before it starts or
        // stops the laser.
        if (laserTemplate == null || laserParent == null) return;
        var beam = Instantiate(laserTemplate, laserParent, false);
        beam.Transform.LocalPosition = Vector3.Zero;
        laserRenderer = beam.GetComponent<SpriteRenderer>();
        laserMovement = beam.GetComponent<MaterialMovement>();
        if (laserRenderer != null) Sort(laserRenderer, 7);
        beam.SetActive(false);
        laserStartImpact = Impact(6);
        laserEndImpact = Impact(3);
        // Only the start impact is turned back to no rotation. The end impact keeps the half turn
        // from Impact, on which ActivateLaser relies to place it.
        if (laserStartImpact != null) laserStartImpact.Transform.LocalRotation = Quaternion.Identity;
    }

    private GameObject? Impact(int order)
    {
        if (laserImpactTemplate == null || laserParent == null) return null;
        var go = Instantiate(laserImpactTemplate, laserParent, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = LaserImpactSetupScale;
        // Half turns about x and z add up to a half turn about y, so the impact's right axis
        // points to negative x of its parent.
        go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI, MathF.PI);
        foreach (var s in go.GetComponentsInChildren<SpriteRenderer>(true)) Sort(s, order);
        go.SetActive(false);
        return go;
    }

    private void InitPool()
    {
        // Without a template or container the pool stays empty: TakeBullet then returns none, and
        // the guns sound and animate without shots.
        if (playerBulletTemplate == null || bulletsContainer == null) return;
        if (maxBullets < 1) Log.Warning($"PlayerShop: a pool of {maxBullets} bullets; the preview fires nothing");
        for (var i = 0; i < maxBullets; i++)
        {
            var go = Instantiate(playerBulletTemplate.GameObject, bulletsContainer, false);
            var b = go.GetComponent<Bullet>()!;
            b.isMenuBullet = true;
            b.layerName = DefaultLayer;
            b.orderInLayer = 6;
            if (b.spriteRenderer != null) Sort(b.spriteRenderer, 6);
            // Pooled bullets wait inactive and with the menu flag set; Arm sets that flag again on
            // each use.
            go.SetActive(false);
            bulletPoolList.Add(b);
        }
    }

    /// <summary>A bone's world position; the preview's own when the plane lacks the bone.</summary>
    public Vector3 BonePosition(string bone) => skeletonAnimation != null ? skeletonAnimation.GetBoneWorldPosition(bone) : Transform.Position;

    // ---- what the preview shows ----

    /// <summary>The stored level of an item, as stored, read into 0..5.</summary>
    public static int StoredLevel(string category, int index)
    {
        // Levels are stored under the item's shop name, not under its index. Without a name there
        // is nothing to look up, and the level reads 0.
        var name = ItemName(category, index);
        return name == null ? 0 : Math.Clamp(Preferences.GetInt(name, 0), 0, MaxLevel);
    }

    /// <summary>The "Name" of a shop entry, or none (logged once) when the entry or its name is missing.</summary>
    public static string? ItemName(string category, int index)
    {
        // The index counts from 0 and the shop entries from 1: index 2 reads "Gun3". Each missing
        // step of the path yields null instead of throwing.
        var entry = GameData.instance?.GetShop()?.GetDict(category)?.GetDict("Gun" + (index + 1));
        var name = entry?.GetText("Name");
        if (name == null) Log.WarningOnce($"PlayerShop.name.{category}.{index}", $"PlayerShop: the shop has no name for {category} Gun{index + 1}; its level reads 0");
        return name;
    }

    /// <summary>
    /// Changes what is shown, not what is equipped. The slots are emptied first so that nothing of
    /// the previous gun remains, and the level is read before the laser starts because the beam's
    /// size depends on it.
    /// </summary>
    public void SetFrontGun(FrontGunType gunType)
    {
        currentFrontGun = gunType;
        frontGunLevel = StoredLevel(Category1Key, (int)gunType);
        foreach (var slot in FrontGunSlots) Attach(slot, null);
        // Runs even when the laser is chosen again: the beam is taken down and started afresh
        // below.
        if (laserRenderer != null) StopLaser();
        switch (gunType)
        {
            case FrontGunType.MachineGun:
                // The four slots share one attachment, "frontgun".
                for (var i = 0; i < 4; i++) Attach(FrontGunSlots[i], "frontgun");
                break;
            case FrontGunType.MultiCanon:
                Attach("machinegun", "machinegun");
                Attach("gunFront", "gunFront");
                break;
            case FrontGunType.Laser:
                Attach("laserGun", "laserGun");
                if (laserRenderer != null) StartLaser();
                break;
            case FrontGunType.Plasma:
                Attach("plasmacannon", "plasmacannon");
                break;
            case FrontGunType.Rocket:
                Attach("rocketlauncher", "rocketlauncher");
                break;
        }
    }

    /// <summary>
    /// canUseIncinerator matters for the flame-thrower alone. When it is false the slots stay empty
    /// and InitRearWeapons fires nothing.
    /// </summary>
    public void SetRearGun(RearGunType gunType, bool canUseIncinerator)
    {
        currentRearGun = gunType;
        foreach (var slot in RearGunSlots) Attach(slot, null);
        switch (gunType)
        {
            case RearGunType.RearBackFire:
                Attach("backGlow", "backGlow");
                Attach("backGun", "backGun");
                break;
            case RearGunType.ProtonCanon:
                Attach("protonBar", "protonBar");
                Attach("protonCannon", "protonCannon");
                Attach("protonLight", "protonLight");
                break;
            case RearGunType.FlameThrower:
                incineratorUsable = canUseIncinerator;
                if (canUseIncinerator)
                {
                    Attach("flameGlow", "flameGlow");
                    Attach("flame", "flame");
                    Attach("flameThrower", "flameThrower");
                }
                break;
        }
        // Choosing the proton gun again keeps the shots already in orbit.
        if (gunType != RearGunType.ProtonCanon) ReleaseProtonShots();
    }

    public void SetPlane(PlaneType planeType)
    {
        currentPlane = planeType;
        // Skins, animations and shop entries count from 1: the first plane uses "playerPlane1",
        // "flying1" and "Gun1".
        var n = (int)planeType + 1;
        if (skeletonAnimation != null)
        {
            skeletonAnimation.SetSkin("playerPlane" + n);
            skeletonAnimation.SetAnimation(0, "flying" + n, true);
        }
        var entry = GameData.instance?.GetShop()?.GetDict(Category3Key)?.GetDict("Gun" + n);
        // This loop only reports missing shop data. The numbers shown below come from the player's
        // record, so a gap here changes nothing on screen.
        for (var s = 1; s <= 4; s++)
            if (entry?.GetDict("Stats")?.GetDict("stat" + s)?.GetDict("Level")?.TryGetInt("L1", out _) != true)
                Log.WarningOnce($"PlayerShop.planeStats.{n}.{s}", $"PlayerShop: plane Gun{n} has no \"Stats\" stat{s} level L1");
        var controller = MainMenuController.instance;
        var record = GameData.instance?.fileHandler;
        if (controller == null || record == null) return;
        SetLabel(controller.planeStat1Text, record.playerLevel);
        SetLabel(controller.planeStat2Text, record.PlayerAttack);
        SetLabel(controller.planeStat3Text, record.PlayerHealth);
        SetLabel(controller.planeStat4Text, record.PlayerEnergy);
    }

    private static void SetLabel(Text? label, int value)
    {
        if (label != null) label.Content = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A null attachment empties the slot.
    /// </summary>
    private void Attach(string slot, string? attachment)
    {
        if (skeletonAnimation == null) return;
        // A missing slot or attachment is logged once by the skeleton and changes nothing.
        skeletonAnimation.SetAttachment(slot, attachment);
    }

    public void ResetFrontGun() => SetFrontGun(selectedFrontGun);

    /// <summary>
    /// The flag comes from the stored level of the category's first item, whichever rear gun is
    /// equipped.
    /// </summary>
    public void ResetRearGun() => SetRearGun(selectedRearGun, StoredLevel(Category2Key, 0) > 0);

    public void ResetPlane() => SetPlane(selectedPlane);

    /// <summary>
    /// Records the choice here and in Globals. It neither redraws the preview nor writes the
    /// preferences; ResetFrontGun shows the result.
    /// </summary>
    public void SelectFrontGun(int index)
    {
        selectedFrontGun = (FrontGunType)index;
        Globals.frontGun = selectedFrontGun;
    }

    public void SelectRearGun(int index)
    {
        selectedRearGun = (RearGunType)index;
        Globals.rearGun = selectedRearGun;
    }

    public void SelectPlane(int index)
    {
        selectedPlane = (PlaneType)index;
        Globals.playerPlane = selectedPlane;
    }

    /// <summary>
    /// Tab 0 is the front gun and tab 1 the rear gun; any other tab number is compared with the
    /// plane.
    /// </summary>
    public bool CheckEquippedItem(int tabNum, int itemNum) => tabNum switch
    {
        1 => itemNum == (int)selectedRearGun,
        0 => itemNum == (int)selectedFrontGun,
        _ => itemNum == (int)selectedPlane,
    };

    public void UpdateFrontGunLevel()
    {
        frontGunLevel = StoredLevel(Category1Key, (int)currentFrontGun);
        // An active start impact means the beam is on. ActivateLaser reads the level only at its
        // start, so the beam must be restarted to take the new size.
        if (laserStartImpact != null && laserStartImpact.ActiveSelf) StartLaser();
    }

    public void UpdateRearGunLevel() => rearGunLevel = StoredLevel(Category2Key, (int)currentRearGun);

    // ---- the laser ----

    public void StartLaser()
    {
        // The routine runs on this object, so the object is made active first.
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        StopRoutine(laserRoutine);
        laserRoutine = StartRoutine(nameof(ActivateLaser), ActivateLaser());
    }

    /// <summary>
    /// Sizes and places the beam once, then scrolls its material every frame. The loop has no end
    /// of its own: StopLaser, a new StartLaser or StopAllRoutines ends it.
    /// </summary>
    private IEnumerator ActivateLaser()
    {
        var level = frontGunLevel;
        if (laserRenderer != null) laserRenderer.GameObject.SetActive(true);
        if (laserStartImpact != null) laserStartImpact.SetActive(true);
        AudioManager.instance?.PlaySound(AudioType.Loop, LaserLoopSound, 1f);
        // Level 1 gives a height of 1.25 and level 5 gives 1.25 + 0.45 * 4 = 3.05.
        var impactScale = new Vector3(1f, LaserImpactBaseScale + LaserImpactStep * (level - 1), 1f);
        if (laserStartImpact != null) laserStartImpact.Transform.LocalScale = impactScale;
        if (laserEndImpact != null)
        {
            laserEndImpact.Transform.LocalScale = impactScale;
            laserEndImpact.SetActive(true);
        }
        laserMovement?.ResetOffset();
        if (laserRenderer != null)
        {
            var t = laserRenderer.Transform;
            var spriteHeight = laserRenderer.Sprite?.Size.Y ?? 1f;
            var root = Transform.Root.LocalScale.Y;
            var scale = t.LocalScale;
            // Dividing by the root's scale and the sprite's height makes the beam 1 unit high at
            // level 1 and 2 at level 3. With a root scale of 2 and a sprite 0.5 high, level 3
            // needs 2 / (2 * 0.5) = 2.
            t.LocalScale = new Vector3(scale.X, (1f + LaserHeightStep * (level - 1)) / (root * spriteHeight), scale.Z);
            // Only the height of this is used. In Simple mode it is taken from the sprite, in the
            // other modes from the renderer.
            var size = laserRenderer.DrawMode == SpriteDrawMode.Simple ? (laserRenderer.Sprite?.Size ?? Vector2.One) : laserRenderer.Size;
            laserRenderer.Size = new Vector2(Globals.DesignToWorld(LaserLength), size.Y);
        }
        // The end impact's right axis points backwards after its half turn, so subtracting it
        // moves the impact forward by the length of the beam.
        if (laserEndImpact != null && laserStartImpact != null)
            laserEndImpact.Transform.Position = laserStartImpact.Transform.Position - Globals.DesignToWorld(LaserLength) * laserEndImpact.Transform.Right;
        while (true)
        {
            laserMovement?.OffsetUpdate();
            yield return null;
        }
    }

    /// <summary>
    /// Can be called with no beam running. Hiding the start impact also tells UpdateFrontGunLevel
    /// that the laser is off.
    /// </summary>
    public void StopLaser()
    {
        AudioManager.instance?.StopSoundEffectByName(LaserLoopSound);
        StopRoutine(laserRoutine);
        laserRoutine = null;
        if (laserRenderer != null) laserRenderer.GameObject.SetActive(false);
        if (laserStartImpact != null) laserStartImpact.SetActive(false);
        if (laserEndImpact != null) laserEndImpact.SetActive(false);
    }

    /// <summary>The purchase glow: a replay within 0.6 s restarts it and its 0.6 s.</summary>
    public void PlayUpgradeEffect()
    {
        AudioManager.instance?.PlaySound(AudioType.Menu, UpgradeSound, 1f);
        // Cancels the pending hide of an earlier glow. Without this, a replay after 0.4 seconds
        // would be hidden 0.2 seconds later.
        Tween.Kill(UpgradeEffectId);
        if (upgradeEffectSkeleton == null) return;
        upgradeEffectSkeleton.GameObject.SetActive(true);
        upgradeEffectSkeleton.SetAnimation(0, UpgradeGlowAnimation, false);
        var glow = upgradeEffectSkeleton.GameObject;
        // The callback runs later, so it checks that the glow object still exists. The id is what
        // the Kill above finds.
        Tween.Sequence().AppendInterval(UpgradeGlowSeconds).AppendCallback(() => { if (glow != null) glow.SetActive(false); }).SetId(UpgradeEffectId);
    }
}
