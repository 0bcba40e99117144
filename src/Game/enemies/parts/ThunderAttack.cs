using Game.Player;

namespace Game.Enemies;

/// <summary>
/// A lightning beam built on one <see cref="Laser"/>: the beam's own skeleton is invisible and a lightning picture
/// is laid along it, with a spark on the player while the player touches it. Owners fan several out by an index
/// (45° apart) and can sweep them. It switches its beam on 0.5 s after <see cref="Init"/>; only the end of a
/// sweep or the owner switches it off.
/// </summary>
public class ThunderAttack : Behaviour
{
    static ThunderAttack() => ResetRegistry.Register(nameof(ThunderAttack), static () => attackTime = 0f);

    /// <summary>Prefixes of the tween and timer ids.</summary>
    public const string TWEEN_PREFIX = "TA";
    public const string SCHEDULER_PREFIX = "TAS";

    /// <summary>Degrees between two beams of a fan.</summary>
    public const float FAN_STEP = 45f;

    /// <summary>The beam: damage per second, length and width.</summary>
    public const double DAMAGE = 7.5;
    public const float LENGTH = 40f;
    public const float WIDTH = 0.75f;

    /// <summary>The beam switches on this long after <see cref="Init"/>; its timer holds on for the attack time and this much more.</summary>
    public const float SWITCH_ON_DELAY = 0.5f;
    public const float HOLD_AFTER = 1.5f;

    /// <summary>The lightning picture: its width, its length per unit of beam length and its turn from the beam's angle.</summary>
    public const float LIGHTNING_WIDTH = 4f;
    public const float LIGHTNING_LENGTH_PER_BEAM = 0.5f;
    public const float LIGHTNING_TURN = 90f;

    /// <summary>The spark at the player: its animation and size, and the lightning length below which the beam touches the player.</summary>
    public const string END_EFFECT_ANIMATION = "zapperAttack";
    public const float END_EFFECT_SCALE = 0.75f;
    public const float TOUCH_LENGTH = 10f;
    public const string SOUND_SPARK = "Spark";

    /// <summary>A sweep waits this long, and each of its halves lasts this share of its time.</summary>
    public const float SWEEP_DELAY = 0.5f;
    public const float SWEEP_HALF = 0.5f;

    /// <summary>The lightning's tint, written on the 0-to-1 scale as it stands; it draws at full white.</summary>
    public static readonly Color LightningTint = new(125f, 249f, 255f, 1f);

    /// <summary>The beam's own colour, which hides it.</summary>
    public static readonly Color HiddenBeam = new(0f, 0f, 1f, 0f);

    // ---------------- fields ----------------

    /// <summary>The beam that carries the damage and the geometry.</summary>
    public Laser? laserObj;

    /// <summary>The lightning picture laid along the beam.</summary>
    public GameObject? lightning;

    /// <summary>The spark shown at the player while the player touches the beam.</summary>
    public AnimatedSkeleton? endEffect;

    /// <summary>This beam's index in its owner's fan; the owner writes it.</summary>
    public float _lightningNumber;

    /// <summary>Base angle given by the owner (degrees).</summary>
    public float laserAngle;

    /// <summary>Beam origin given by the owner.</summary>
    public Vector2 laserPosition;

    /// <summary>The attack time of every thunder beam, set by <see cref="CreateWithTime"/>.</summary>
    public static float attackTime;

    public string? tweenId;
    public string? schedulerId;

    private PlayerController? player;
    private Action? switchOn;

    private float FanAngle => laserAngle + FAN_STEP * _lightningNumber;

    /// <summary>Stores the attack time that every thunder beam shares, then <see cref="Init"/>.</summary>
    public void CreateWithTime(float time)
    {
        attackTime = time;
        Init();
    }

    /// <summary>
    /// Arms the beam: set up invisible, 7.5 damage per second, 40 long and 0.75 wide, sounding and shrinking, its
    /// impact glow gone, off; switched on 0.5 s later. The beam is placed and turned, the lightning laid along it
    /// and shown, the spark readied hidden.
    /// </summary>
    public void Init()
    {
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        if (laserObj == null)
        {
            Log.WarningOnce("ThunderAttack.nolaser", $"ThunderAttack {Name}: it has no beam; it does nothing");
            return;
        }
        laserObj.Init();
        laserObj.setDamage = DAMAGE;
        var skeleton = laserObj.GetLaser();
        if (skeleton != null) skeleton.Color = HiddenBeam;
        laserObj.SetLaserScale(LENGTH, WIDTH);
        laserObj.setAllowSound = true;
        laserObj.SetAllowShrink(true);
        laserObj.GetImpactBone()?.SetScale(0f, 0f);
        laserObj.SetIsActive(false);
        switchOn ??= SwitchOn;
        Tween.Sequence()
            .AppendInterval(SWITCH_ON_DELAY)
            .AppendCallback(switchOn)
            .AppendInterval(attackTime + HOLD_AFTER)
            .SetId(schedulerId);

        laserObj.Transform.Position = new Vector3(laserPosition, 0f);
        laserObj.SetLaserRotation(360f - FanAngle);

        if (lightning != null)
        {
            lightning.Transform.SetParent(laserObj.Transform, false);
            var beam = laserObj.GetLaserBone();
            lightning.Transform.LocalScale = new Vector3(LIGHTNING_WIDTH, beam != null ? beam.ScaleX : 0f, 1f);
            lightning.Transform.ZRotation = FanAngle + LIGHTNING_TURN;
            lightning.SetActive(true);
        }
        if (endEffect != null)
        {
            endEffect.SetAnimation(0, END_EFFECT_ANIMATION, true);
            endEffect.GameObject.SetActive(false);
            endEffect.Transform.SetScale(END_EFFECT_SCALE);
        }
        var picture = lightning != null ? lightning.GetComponent<SpriteRenderer>() : null;
        if (picture != null) picture.Color = LightningTint;
    }

    /// <summary>Turns the beam to the base angle plus its place in the fan, and the lightning with it.</summary>
    public void SetLaserRotation(float angle)
    {
        laserAngle = angle;
        if (laserObj != null) laserObj.SetLaserRotation(360f - FanAngle);
        if (lightning != null) lightning.Transform.ZRotation = FanAngle + LIGHTNING_TURN;
    }

    /// <summary>Moves the beam's origin.</summary>
    public void SetLaserPosition(float x, float y)
    {
        laserPosition = new Vector2(x, y);
        if (laserObj != null) laserObj.Transform.Position = new Vector3(x, y, 0f);
    }

    /// <summary>
    /// A sweep: after 0.5 s the beam turns by <paramref name="totalAngle"/> over half of <paramref name="time"/>,
    /// jumps one total angle further and turns back to where the first half ended over the other half; then it
    /// is switched off and the spark hidden. It thus ends one total angle from where it began. The sweep keeps no
    /// id; once the beam or the lightning is gone its steps skip them.
    /// </summary>
    public void RotateLightning(float time, float totalAngle)
    {
        var beam = laserObj;
        var bone = beam != null ? beam.GetLaserBone() : null;
        if (beam == null || bone == null) return;
        var bolt = lightning;
        var spark = endEffect;
        var v = bone.Rotation;
        void Apply(float value)
        {
            v = value;
            if (beam != null) beam.SetLaserRotation(v);
            if (bolt != null) bolt.Transform.ZRotation = LIGHTNING_TURN - v;
        }
        void Back()
        {
            var b = beam != null ? beam.GetLaserBone() : null;
            if (b == null) return;
            var reached = b.Rotation;
            v = reached + totalAngle;
            Tween.Value(v, reached, time * SWEEP_HALF, Apply).OnComplete(() =>
            {
                if (beam != null) beam.SetIsActive(false);
                if (spark != null) spark.GameObject.SetActive(false);
            });
        }
        Tween.Sequence().AppendInterval(SWEEP_DELAY).AppendCallback(() =>
        {
            var b = beam != null ? beam.GetLaserBone() : null;
            if (b == null) return;
            Tween.Value(v, b.Rotation + totalAngle, time * SWEEP_HALF, Apply).OnComplete(Back);
        });
    }

    public Laser? GetLaser() => laserObj;

    /// <summary>Gives every beam of a structure the one loop they sound through (made on first use).</summary>
    public static SoundLoop ShareLoop(ThunderAttack?[] beams, ref SoundLoop? loop)
    {
        loop ??= new SoundLoop(Laser.SOUND_LOOP);
        foreach (var beam in beams)
            if (beam != null && beam.laserObj != null) beam.laserObj.sharedLoop = loop;
        return loop;
    }

    // The switch-on of the armed beam.
    private void SwitchOn()
    {
        if (laserObj != null) laserObj.SetIsActive(true);
    }

    public void DeactivateZapperEffect()
    {
        if (endEffect != null) endEffect.GameObject.SetActive(false);
    }

    protected override void Awake()
    {
        var id = GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        tweenId = TWEEN_PREFIX + id;
        schedulerId = SCHEDULER_PREFIX + id;
    }

    // The lightning follows the beam's length; the spark sits on the player and shows while the beam is on and
    // shortened to the player.
    protected override void Update()
    {
        if (laserObj == null) return;
        var beam = laserObj.GetLaserBone();
        if (lightning != null && beam != null)
        {
            var s = lightning.Transform.LocalScale;
            lightning.Transform.LocalScale = new Vector3(s.X, LIGHTNING_LENGTH_PER_BEAM * beam.ScaleX, s.Z);
        }
        if (endEffect == null) return;
        if (player != null)
        {
            var p = player.Transform.Position;
            endEffect.Transform.Position = p;
        }
        var shown = endEffect.GameObject.ActiveSelf;
        if (laserObj.IsActiveAndEnabled && lightning != null)
        {
            var length = lightning.Transform.LocalScale.Y;
            if (length < TOUCH_LENGTH && !shown)
            {
                endEffect.GameObject.SetActive(true);
                var audio = Sounds.Player;
                if (audio != null) audio.PlaySound(AudioType.Explosion, SOUND_SPARK, 1f);
            }
            else if (length >= TOUCH_LENGTH && shown) endEffect.GameObject.SetActive(false);
        }
        else if (shown) endEffect.GameObject.SetActive(false);
    }
}
