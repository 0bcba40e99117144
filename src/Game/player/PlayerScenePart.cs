using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

/// <summary>
/// The player side's part of the battle scene: the collision pass, the input controller, the death controls
/// (inactive until the end of the first-launch battle) and the player's aircraft: the aircraft object with its components under a holder object;
/// the plane (the first child) with the skin children and the drawn body (the aircraft's skeleton, the boost flame,
/// the dash effect and the berserk trail), which ends up under the chosen skin child that movement turns; the berserk
/// aura and level-up skeletons and the regeneration glow; three
/// particle effects; the small health and energy bars; the dash flash and the named sprites of the skills.
/// Lengths on the aircraft are aircraft units (world units divided by <see cref="AircraftScale"/>); the skeletons,
/// the bars and the hit number sit under holders that undo that scale, so their own lengths are world units.
/// </summary>
public static class PlayerScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts(PlayerController Player, PhysicsManager Physics, InputController Input, PlayerDeathControls DeathControls);

    /// <summary>The aircraft object's scale; the death state mirrors it.</summary>
    public const float AircraftScale = 0.21f;

    /// <summary>The scale of the holders whose contents are in world units.</summary>
    public const float WorldUnitScale = 1f / AircraftScale;

    public static readonly Vector3 StartPosition = new(-2f, 1f, 0f);

    public const string SortingLayer = "Player";

    /// <summary>The skin children in skin-id order (101, 102, ...), named after the skins of the aircraft's skeleton.</summary>
    public static readonly string[] SkinNames = ["plane_reddevil", "plane_supersonic", "plane_bubble"];

    /// <summary>Skeletons of the aircraft (with its pilot and rear-gun slots), the berserk aura and the level-up effect.</summary>
    public const string MainSkeleton = "player";
    public const string BerserkSkeleton = "player_berserk";
    public const string LevelUpSkeleton = "player_effects";

    /// <summary>The plane's tail (aircraft units), where the boost flame burns, the trail leaves and the smoke rises.</summary>
    public static readonly Vector3 TailPosition = new(-4.5f, -0.25f, 0f);

    /// <summary>The boost flame picture inside the flame object, whose scale runs from 0 to 4.</summary>
    public const string BoostFlameLook = "player_boost_flame";
    public const float BoostFlamePictureScale = 1.2f;
    public const float BoostFlamePictureOffset = -0.3f;

    /// <summary>The small bars: their height over the aircraft (aircraft units) and the fill's width (world units).</summary>
    public const float HealthBarHeight = 3.9f;
    public const float EnergyBarHeight = 3.3f;
    public const float BarWidth = 1.2f;

    /// <summary>Seconds of the dash effect's and the regeneration glow's state "Main", and their sizes (world units).</summary>
    public const float DashEffectTime = 0.4f;
    public const float RegenGlowTime = 0.8f;
    public const float DashEffectSize = 1.6f;
    public const float RegenGlowSize = 2.2f;

    /// <summary>The berserk trail: seconds it lasts and its width (world units).</summary>
    public const float TrailTime = 0.35f;
    public const float TrailWidth = 0.5f;

    public const int DashSmallOrder = 1;
    public const float DashSmallScale = 0.1f;

    /// <summary>The named sprites the skills take from the aircraft.</summary>
    public static readonly string[] NamedSprites = ["daodan", "daodan1", "laserParticles01", "laserParticles04"];

    /// <summary>Builds the aircraft, the collision pass, the input controller and the death controls, in that order.</summary>
    public static Parts Build()
    {
        var player = BuildPlayer();
        var physics = new GameObject("PhysicsManager").AddComponent<PhysicsManager>();
        physics.allowParticles = PhysicsManager.AllowParticlesInBattle;
        physics.player = player;
        var input = new GameObject("InputController").AddComponent<InputController>();
        var deathControls = SceneKit.Inactive("PlayerDeathControls").AddComponent<PlayerDeathControls>();
        return new Parts(player, physics, input, deathControls);
    }

    private static PlayerController BuildPlayer()
    {
        var holder = new GameObject("Players");
        var go = new GameObject("Player");
        go.SetActive(false);
        go.Transform.SetParent(holder.Transform, false);
        go.Transform.Position = StartPosition;
        go.Transform.LocalScale = new Vector3(AircraftScale, AircraftScale, 1f);
        // Movement steps first in a frame, so the aircraft's pose and boost follow this frame's input.
        go.AddComponent<PlayerMovement>();
        var player = go.AddComponent<PlayerController>();
        player.idle = "idle";
        player.flying = "flying";
        player.flip = "flip";
        player.dash = "dash";
        player.shooting = "shooting";
        player.plasmaShooting = "plasmaShooting";
        go.AddComponent<Weapon>();
        var rear = go.AddComponent<SecondaryWeapon>();
        var powerUps = go.AddComponent<PlayerPowerUp>();
        go.AddComponent<PlayerInput>();
        var body = BuildPlane(player, rear);
        BuildEffects(player);

        player.healthBarRect = Bar(go.Transform, "HealthBar", HealthBarHeight, "bar_health");
        player.energyBarRect = Bar(go.Transform, "EnergyBar", EnergyBarHeight, "bar_energy");

        var dashSmall = Child(go.Transform, "DashSmall");
        dashSmall.SetActive(false);
        var dashSprite = dashSmall.AddComponent<SpriteRenderer>();
        dashSprite.Sprite = Looks.GetSprite("glow");
        dashSprite.SortingLayerName = SortingLayer;
        dashSprite.SortingOrder = DashSmallOrder;
        dashSmall.Transform.LocalScale = new Vector3(DashSmallScale, DashSmallScale, 1f);
        player.dashSmall = dashSmall;

        player.hitTextGO = Templates.Get(PlayerTemplates.HitTextKey);
        foreach (var name in NamedSprites) player.Sprites.Add(new NamedSprite { Name = name, Sprite = Looks.GetSprite(name) });

        PlayerTemplates.EquipPowerUps(player, powerUps);

        go.SetActive(true);
        // The chosen skin child is the visible body that movement turns: the drawn parts go under it.
        if (player.skeletonAnimationTran != null && player.skeletonAnimationTran.IsChildOf(player.Transform) &&
            !body.IsChildOf(player.skeletonAnimationTran) && !player.skeletonAnimationTran.IsChildOf(body))
            body.SetParent(player.skeletonAnimationTran, false);
        return player;
    }

    // The first child is the plane. Under it lie the skin children, one of which the aircraft chooses as its
    // visible body, and the drawn body: the aircraft's skeleton, the boost flame, the dash effect and the berserk
    // trail. Returns the drawn body, which the build puts under the chosen skin child.
    private static Transform BuildPlane(PlayerController player, SecondaryWeapon rear)
    {
        var plane = Child(player.Transform, "Plane").Transform;
        var skinHolder = Child(plane, "Skins").Transform;
        var skins = new Transform[SkinNames.Length];
        for (var i = 0; i < skins.Length; i++) skins[i] = Child(skinHolder, SkinNames[i]).Transform;
        player.playerTransList = skins;
        Child(skinHolder, PlayerController.DefaultSkinName);

        var body = Child(plane, "Body").Transform;
        var skeleton = Skeleton(WorldUnits(body, "Skeleton").GameObject, MainSkeleton, 2);
        player.skeletonAnimation = skeleton;
        rear.playerSkeleton = skeleton;

        var boost = Child(body, "BoostFlame").Transform;
        boost.LocalPosition = TailPosition;
        var flame = Sprite(boost, "Picture", BoostFlameLook, 1);
        flame.Transform.LocalPosition = new Vector3(BoostFlamePictureOffset, 0f, 0f);
        flame.Transform.SetScale(BoostFlamePictureScale);
        player.boostTransform = boost;
        var dash = Sprite(WorldUnits(body, "DashEffect"), "Picture", "glow", 4);
        dash.Transform.LocalScale = new Vector3(DashEffectSize * 0.5f, DashEffectSize, 1f);
        dash.Color = new Color(0.8f, 0.95f, 1f, 0f);
        player.dashTransform = dash.Transform.Parent;
        player.dashAnimator = FadingAnimator(dash.GameObject, PlayerController.DashState, DashEffectTime);
        var trail = Child(body, "BerserkTrail").AddComponent<TrailRenderer>();
        trail.Transform.LocalPosition = TailPosition;
        trail.Time = TrailTime;
        trail.StartWidth = TrailWidth;
        trail.StartColor = new Color(1f, 0.25f, 0.2f, 0.8f);
        trail.SortingLayerName = SortingLayer;
        trail.Emitting = false;
        player.berzerkTrail = trail;
        return body;
    }

    // The aura, the level-up burst, the regeneration glow and the three particle effects.
    private static void BuildEffects(PlayerController player)
    {
        var go = player.GameObject;
        var effects = WorldUnits(go.Transform, "Effects");
        player.berserkSkeleton = Skeleton(Child(effects, "BerserkAura"), BerserkSkeleton, 0);
        player.berserkSkeleton.GameObject.SetActive(false);
        player.effectsSkeleton = Skeleton(Child(effects, "LevelUpEffect"), LevelUpSkeleton, 6);
        player.effectsSkeleton.GameObject.SetActive(false);
        var regen = Sprite(effects, "RegenGlow", "glow", 5);
        regen.Transform.SetScale(RegenGlowSize);
        regen.Color = new Color(0.4f, 1f, 0.5f, 0f);
        player.healthRegenAnimator = FadingAnimator(regen.GameObject, PlayerController.DashState, RegenGlowTime);

        player.mechParticle = Particles(effects, "MechParticle", "laserParticles01", loop: false, rate: 0f, burst: 12, color: new Color(0.5f, 1f, 0.6f, 1f));
        player.lowHealthSmoke = Particles(go.Transform, "LowHealthSmoke", "smoke_puff", loop: true, rate: 12f, burst: 0, color: new Color(0.35f, 0.35f, 0.35f, 0.8f));
        player.lowHealthSmoke.Transform.LocalPosition = TailPosition;
        player.boostStartingParticle = Particles(go.Transform, "BoostStartParticle", "glow", loop: false, rate: 0f, burst: 8, color: new Color(1f, 0.8f, 0.3f, 1f));
        player.boostStartingParticle.Transform.LocalPosition = TailPosition;
    }

    // A holder whose contents are in world units.
    private static Transform WorldUnits(Transform parent, string name)
    {
        var t = Child(parent, name).Transform;
        t.LocalScale = new Vector3(WorldUnitScale, WorldUnitScale, 1f);
        return t;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }

    private static AnimatedSkeleton Skeleton(GameObject go, string data, int order)
    {
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = data;
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.SortingLayerName = SortingLayer;
        renderer.SortingOrder = order;
        return skeleton;
    }

    private static SpriteRenderer Sprite(Transform parent, string name, string look, int order)
    {
        var sprite = Child(parent, name).AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = SortingLayer;
        sprite.SortingOrder = order;
        return sprite;
    }

    // An animator with the one state "Main" whose sprite fades out over the state.
    private static Animator FadingAnimator(GameObject go, string state, float seconds)
    {
        var controller = new AnimatorController(go.Name);
        controller.AddState(state, seconds).AddHook(FadeOverState.Instance);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    private static ParticleSystem Particles(Transform parent, string name, string look, bool loop, float rate, int burst, Color color)
    {
        var go = Child(parent, name);
        var particles = go.AddComponent<ParticleSystem>();
        particles.Look = look;
        particles.Loop = loop;
        particles.PlayOnAwake = false;
        particles.Duration = loop ? 1f : 0.5f;
        particles.EmissionRate = rate;
        if (burst > 0) particles.Bursts = [new ParticleBurst(0f, burst)];
        particles.StartLifetime = new ParticleRange(0.3f, 0.8f);
        particles.StartSpeed = new ParticleRange(0.5f, 1.5f);
        particles.StartSize = new ParticleRange(0.1f, 0.3f);
        particles.StartColor = color;
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.MaxParticles = 60;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.SortingLayerName = SortingLayer;
        renderer.SortingOrder = 7;
        return particles;
    }

    // A whole bar (its back) over the aircraft in world units, and its fill, which scales from the bar's left end.
    private static Transform Bar(Transform parent, string name, float height, string fillLook)
    {
        var bar = WorldUnits(parent, name).GameObject;
        bar.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var back = bar.AddComponent<SpriteRenderer>();
        back.Sprite = Looks.GetSprite("bar_back");
        back.SortingLayerName = SortingLayer;
        back.SortingOrder = 8;
        var fill = Child(bar.Transform, "Fill");
        fill.Transform.LocalPosition = new Vector3(-BarWidth / 2f, 0f, 0f);
        var picture = Sprite(fill.Transform, "Picture", fillLook, 9);
        picture.Transform.LocalPosition = new Vector3(BarWidth / 2f, 0f, 0f);
        return fill.Transform;
    }
}

/// <summary>Fades the sprite of the animator's object out over the state: opaque at its start, clear at its end.</summary>
public sealed class FadeOverState : AnimatorStateHook
{
    public static readonly FadeOverState Instance = new();

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        var sprite = animator.GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        var c = sprite.Color;
        sprite.Color = new Color(c.R, c.G, c.B, Math.Clamp(1f - state.NormalizedTime, 0f, 1f));
    }
}
