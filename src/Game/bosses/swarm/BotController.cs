using System.Globalization;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The bot swarm of boss event 10: a portal at the water line releases 301 tiny bots, at most 31 alive at a time,
/// each pinned to a numbered bone of one formation skeleton whose animations sweep them across the field. The
/// formation states (BotStates.cs) pick the next formation; when every bot has been spawned and none is left, the
/// controller hands the fight to the portal.
/// </summary>
public partial class BotController : Behaviour
{
    /// <summary>Bots spawned past this count end the swarm (so 301 come in all).</summary>
    public const uint TOTAL_BOTS = 300;
    public const string tweenID = "BotController";
    public const string schedulerID = "BotControllerSchedules";
    /// <summary>The circle volley's id, killed through its reference.</summary>
    public const string CircleScheduleID = "BossControllerSchedules";

    public const int BONES = 31;
    /// <summary>At most this many other enemies may be alive for a spawn (31 bots at a time).</summary>
    public const int MAX_ALIVE_BEFORE_SPAWN = 30;
    public const string LOOP_SOUND = "Tiny Bot - BG (loop)";
    public const string CONTAINER_NAME = "TinyBotsContainer";
    public const string ROOT_BONE = "root";
    public const string TANK_BONE = "tankShoot";
    public const string BONE_PREFIX = "bone";

    public const float SPAWN_INTERVAL = 0.1f;
    public const float END_ANIMATION_DELAY = 0.75f;
    /// <summary>The boss the portal follows: the difficulty scaling and the boss marker's height (world units).</summary>
    public const float BOSS_MARKER_HEIGHT = 2f;

    /// <summary>The placement step: the far distance (design units) and the easing rates.</summary>
    public const float FAR_DISTANCE = 175f;
    public const float EASE_SLOW = 1f;
    public const float EASE_FAST = 10f;
    public const float EASE_NEAR = 15f;
    public const float BOT_RADIUS = 1f;

    /// <summary>The shear values that colour a bot.</summary>
    public const float SHEAR_RED = 10f / 100f;
    public const float SHEAR_BLUR = 20f / 100f;
    public const string RED = "red";
    public const string BLUR = "blur";
    public const string BLUE = "blue";

    /// <summary>The event of boss event 10 and the contact damage in it and elsewhere.</summary>
    public const int SWARM_EVENT = 10;
    public const double CONTACT_DAMAGE = 20;
    public const double WEAK_DAMAGE = 1;

    public const string EVENT_DMG_ON = "dmgOn";
    public const string EVENT_DMG_OFF = "dmgOff";
    public const string EVENT_WALL_SHOOT = "wallShoot";

    // ---------------- fields ----------------

    public Portal? portalTemplate;
    public AnimatedSkeleton? botparentTemplate;
    public TinyBots? tinyBotsTemplate;
    public PlayerController? player;
    public GameObject? botsContainer;
    public int totalBots;
    public AnimatedSkeleton? _botParent;
    public Portal? portal;
    public StateMachine? _botStateMachine;
    public Bone? rootBone;
    public Vector2 PORTAL_POSITION;
    public bool stick;
    public bool _allowBotCollisionDamaage;
    public bool scheduleUpdate;
    public bool isEndAnimation;
    public bool[] boneArray = new bool[BONES];
    public TweenSequence spawnBot;
    public TweenSequence endAnimation;
    public TweenSequence circleShoot;

    private bool started;
    private SkeletonEventHandler? onFormationEvent;

    private static float D(float design) => Globals.DesignToWorld(design);

    /// <summary>Damage a in boss event 10, else b.</summary>
    public static double ByEvent(double a, double b) => (GameData.instance?.fileHandler?.currentEvent ?? 0) == SWARM_EVENT ? a : b;

    /// <summary>The enemy list of the battle (empty without shared data).</summary>
    private static List<Enemy> Enemies => GameSharedData.Instance?.enemyList ?? [];

    /// <summary>The formation's state machine's current state kind, or "".</summary>
    public string CurrentStateType => _botStateMachine?.GetState()?.GetStateType() ?? string.Empty;

    // ---------------- start ----------------

    protected override void Start()
    {
        if (started) return;
        started = true;
        stick = false;
        boneArray = new bool[BONES];
        Init();
    }

    /// <summary>The set-up: portal and formation, the bots' holder, the loop sound, the spawn timer, the states and the start.</summary>
    public void Init()
    {
        GameSharedData.Instance?.AddBattleScript(this);
        player = GameManager.instance?.player;
        InitPortal();
        botsContainer = new GameObject(CONTAINER_NAME);
        Sounds.Player?.PlaySound(AudioType.Loop, LOOP_SOUND, 1f);
        scheduleUpdate = true;
        spawnBot = Tween.Sequence().AppendInterval(SPAWN_INTERVAL).AppendCallback(SpawnBot).SetId(schedulerID).SetLoops(-1);
        _botStateMachine = StateMachine.Create();
        _botStateMachine.AddState<BotStateIdle>();
        _botStateMachine.AddState<BotStateWall>();
        _botStateMachine.AddState<BotStateHammer>();
        _botStateMachine.AddState<BotStateStar>();
        _botStateMachine.AddState<BotStateTank>();
        _botStateMachine.AddState<BotStateCircle>();
        BotState.PrepareStrikes();
        TinyBots.PrepareBotFlashes();
        Attach<BotStateIdle>();
        Attach<BotStateWall>();
        Attach<BotStateHammer>();
        Attach<BotStateStar>();
        Attach<BotStateTank>();
        Attach<BotStateCircle>();
        endAnimation = Tween.Sequence().AppendInterval(END_ANIMATION_DELAY).AppendCallback(EndAnimation).SetId(schedulerID);
    }

    private void Attach<T>() where T : BotState
    {
        var state = _botStateMachine?.FindState<T>();
        if (state != null) state.botController = this;
    }

    // Spare track entries of the formation skeleton: the longest chain a formation queues (the star's, its shots
    // and its reverse) and the entry it mixes from, so that no formation makes one in play.
    internal const int FormationEntriesAhead = BotSwarmConst.STAR_SHOOTS + 3;

    /// <summary>The portal (emerging, out of the enemy list) and the formation playing "hammer".</summary>
    public void InitPortal()
    {
        if (portalTemplate != null)
        {
            portal = EngineObject.Instantiate(portalTemplate.GameObject).GetComponent<Portal>();
            portal?.Init();
        }
        else Log.Error("BotController: there is no portal template; the swarm comes from the origin and nobody fights after it");
        PORTAL_POSITION = portal != null ? new Vector2(portal.Transform.Position.X, portal.Transform.Position.Y) : Vector2.Zero;
        if (botparentTemplate != null)
        {
            _botParent = EngineObject.Instantiate(botparentTemplate.GameObject).GetComponent<AnimatedSkeleton>();
            _botParent?.SetAnimation(0, "hammer", true);
            _botParent?.ReserveTrackEntries(FormationEntriesAhead);
            rootBone = _botParent?.FindBone(ROOT_BONE);
        }
        else Log.Error("BotController: there is no formation template; the bots are not placed");
        portal?.SetEnemyDifficulty(Enemy.DIFFICULTY_EASY, Enemy.DIFFICULTY_HARD);
        Globals.bossPosition = new Vector3(PORTAL_POSITION.X, PORTAL_POSITION.Y + BOSS_MARKER_HEIGHT, 0f);
        var state = _botParent?.AnimationState;
        if (state != null)
        {
            onFormationEvent ??= FormationEvent;
            state.Listen(onFormationEvent);
        }
    }

    private void FormationEvent(TrackEntry entry, SkeletonEvent e) => HandleFormationEvent(e.Name);

    /// <summary>The formation's events: contact damage and sticking on or off, and the wall's volley.</summary>
    public void HandleFormationEvent(string name)
    {
        switch (name)
        {
            case EVENT_DMG_ON:
                stick = true;
                _allowBotCollisionDamaage = true;
                break;
            case EVENT_DMG_OFF:
                stick = false;
                _allowBotCollisionDamaage = false;
                break;
            case EVENT_WALL_SHOOT:
                WallShoot();
                break;
        }
    }

    public void SetStickyBot(bool value) => stick = value;

    /// <summary>Enters Idle with no previous state; bots glide fast from now on.</summary>
    public void EndAnimation()
    {
        _botStateMachine?.EnterState<BotStateIdle>();
        isEndAnimation = true;
    }

    // ---------------- spawning ----------------

    /// <summary>
    /// One spawn step: after the last bot, the hand-over once the enemy list is empty; else a new bot when at most
    /// 30 enemies are alive, on the lowest free bone.
    /// </summary>
    public void SpawnBot()
    {
        var n = Enemies.Count;
        if (totalBots > TOTAL_BOTS)
        {
            if (n != 0) return;
            portal?.StartPortal();
            Tween.Kill(schedulerID);
            spawnBot.Kill();
            circleShoot.Kill();
            scheduleUpdate = false;
            return;
        }
        if (n > MAX_ALIVE_BEFORE_SPAWN) return;
        totalBots++;
        if (tinyBotsTemplate == null)
        {
            Log.WarningOnce("BotController.nobot", "BotController: there is no bot template; no bot comes out");
            return;
        }
        var bot = EngineObject.Instantiate(tinyBotsTemplate.GameObject).GetComponent<TinyBots>();
        if (bot == null) return;
        bot.Init();
        if (botsContainer != null) bot.Transform.SetParent(botsContainer.Transform, true);
        var mid = portal != null ? portal.PortalMid : PORTAL_POSITION;
        bot.Transform.Position = new Vector3(mid.X, mid.Y, 0f);
        RefreshBoneArray();
        for (var i = 0; i < BONES; i++)
        {
            if (boneArray[i]) continue;
            boneArray[i] = true;
            bot.AssignBone(i);
            break;
        }
    }

    /// <summary>Marks the bones of the live bots; other enemies take none.</summary>
    public void RefreshBoneArray()
    {
        Array.Fill(boneArray, false);
        foreach (var e in Enemies)
            if (e is TinyBots bot && bot != null) boneArray[Math.Clamp(bot.GetBoneAssigned(), 0, BONES - 1)] = true;
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        _botStateMachine?.UpdateWithDeltaTime();
        CollisionDamage();
        PlaceBots(Time.DeltaTime);
    }

    /// <summary>While contact damage is on, every enemy touching the player hits it once this frame.</summary>
    public void CollisionDamage()
    {
        if (!_allowBotCollisionDamaage || player == null) return;
        var p = player.Transform.Position;
        var damage = ByEvent(CONTACT_DAMAGE, WEAK_DAMAGE);
        var list = Enemies;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null) continue;
            var q = e.Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y)) < e.enemyCollisionRadius + player.CollisionRadius)
                player.GotHit(damage, false);
        }
    }

    /// <summary>Each attached bot follows its bone: placed, coloured by the bone's shear, turned and scaled.</summary>
    public void PlaceBots(float dt)
    {
        var formation = _botParent;
        if (formation == null) return;
        var list = Enemies;
        for (var i = 0; i < list.Count; i++)
        {
            // Only bots follow the formation; any other enemy keeps its own way.
            if (list[i] is not TinyBots bot || bot == null || !bot.AttachToBone) continue;
            var bone = FormationBone(formation, bot.boneNumber);
            if (bone == null)
            {
                var boneName = BoneName(bot.boneNumber);
                Log.WarningOnce("BotController.bone:" + boneName, $"BotController: the formation has no bone \"{boneName}\"; the bots stay where they are this frame");
                return;
            }
            var b = bone.GetWorldPosition(formation.Transform);
            var pos = bot.Transform.Position;
            if (stick) bot.Transform.Position = new Vector3(b.X, b.Y, 0f);
            else
            {
                var delta = new Vector2(b.X - pos.X, b.Y - pos.Y);
                var k = delta.Length() > D(FAR_DISTANCE) ? (isEndAnimation ? EASE_FAST : EASE_SLOW) : EASE_NEAR;
                var step = delta * dt * k;
                bot.Transform.Position = new Vector3(pos.X + step.X, pos.Y + step.Y, 0f);
            }
            bot.enemySprite?.SetAnimation(0, ColourFor(bone.ShearX), false);
            bot.Transform.ZRotation = formation.GetBoneWorldRotation(bone);
            var s = bone.ScaleX * (rootBone?.ScaleX ?? 1f);
            bot.Transform.LocalScale = new Vector3(s, s, 1f);
            bot.enemyCollisionRadius = BOT_RADIUS;
        }
    }

    // Every bot follows its bone on every frame: the bones found are kept by number for the formation's skeleton
    // they belong to (its bones never change), so the walk does not look them up by name; a missing one is looked
    // up again each time.
    private Skeleton? keptBonesOf;
    private readonly Bone?[] keptBones = new Bone?[BONES];

    private Bone? FormationBone(AnimatedSkeleton formation, int number)
    {
        var skeleton = formation.Skeleton;
        if (!ReferenceEquals(skeleton, keptBonesOf))
        {
            keptBonesOf = skeleton;
            Array.Clear(keptBones);
        }
        var keep = skeleton != null && number >= 0 && number < BONES;
        if (keep && keptBones[number] is { } kept) return kept;
        var bone = formation.FindBone(BoneName(number));
        if (keep) keptBones[number] = bone;
        return bone;
    }

    // The formation's bone names, made once.
    private static readonly string[] BoneNames = MakeBoneNames();

    private static string[] MakeBoneNames()
    {
        var names = new string[BONES];
        for (var i = 0; i < BONES; i++) names[i] = BONE_PREFIX + i.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    private static string BoneName(int bone) =>
        bone >= 0 && bone < BONES ? BoneNames[bone] : BONE_PREFIX + bone.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bot colour a bone's x shear asks for.</summary>
    public static string ColourFor(float shearX) => shearX == SHEAR_RED ? RED : shearX == SHEAR_BLUR ? BLUR : BLUE;

    protected override void OnDestroy()
    {
        Sounds.Player?.StopSoundEffectByName(LOOP_SOUND);
        var state = _botParent != null ? _botParent.AnimationState : null;
        if (state != null && onFormationEvent != null) state.Event -= onFormationEvent;
    }
}
