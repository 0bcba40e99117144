using Game.Player;
using Game.Presentation;

namespace Game.Enemies;

/// <summary>
/// The enemies' beam: a skeleton whose bone "laser" is the beam (x scale its length, y scale its width) with two
/// impact glows, and a polygon that follows the skeleton's hit box. While it is on it hurts the player for every
/// second the player's drawn body lies inside the polygon, can shorten itself to end at the player, and plays a
/// looped sound. Owners configure it once, switch it off, then switch, turn and move it. A beam whose skeleton
/// could not be built stays off and does nothing.
/// </summary>
public class Laser : Behaviour
{
    /// <summary>Bone and sound names.</summary>
    public const string BONE_LASER = "laser";
    public const string BONE_IMPACT = "laserImpact";
    public const string BONE_IMPACT2 = "laserImpact2";
    public const string SOUND_LOOP = "laserLooped";
    public const float OUTPUT_INTERVAL = 1f;

    /// <summary>The animation the beam loops on track 0.</summary>
    public const string IDLE_ANIMATION = "idle";

    /// <summary>The shortened beam's x scale is this many times the distance to the player, less the offset.</summary>
    public const float SHRINK_FACTOR = 1.5f;
    public const float SHRINK_OFFSET = 0.8f;

    /// <summary>The line logged when the skeleton has no animation state at set-up.</summary>
    public const string NO_STATE_LINE = "NULL";

    // ---------------- fields ----------------

    /// <summary>The beam's skeleton.</summary>
    public AnimatedSkeleton? laser;

    /// <summary>Keeps a polygon matched to the skeleton's hit box; its current polygon is the hit area.</summary>
    public BoundingBoxTracker? boundingBoxfollower;

    /// <summary>The battle's player, taken at <see cref="Init"/>.</summary>
    public PlayerController? player;

    /// <summary>Damage per second of contact.</summary>
    public double _damage = 1;

    /// <summary>Switching shows, hides and sounds the beam only when this is set.</summary>
    public bool _allowSound;

    /// <summary>The last state asked for.</summary>
    public bool isActive = true;

    /// <summary>The beam shortens to end at the player while the player is inside it.</summary>
    public bool _allowShrink;

    /// <summary>The last length and width given to <see cref="SetLaserScale"/>.</summary>
    public Vector2 _scaleSizes;

    public int _shrinkCount;

    /// <summary>The per-frame step runs only while set.</summary>
    public bool scheduleUpdate;

    /// <summary>For owners that keep a list of beams; the beam never reads it.</summary>
    public bool isInUse;

    /// <summary>The loop the beam sounds through when its structure gives its beams one to share; without one it loops on its own.</summary>
    public SoundLoop? sharedLoop;

    // The skeleton had no animation state at set-up: the beam stays off.
    private bool broken;

    // The beam's own loop, made when it first sounds without a shared one.
    private SoundLoop? ownLoop;

    private SoundLoop Loop => sharedLoop ?? (ownLoop ??= new SoundLoop(SOUND_LOOP));

    public double setDamage
    {
        set => _damage = value;
    }

    public bool setAllowSound
    {
        set => _allowSound = value;
    }

    /// <summary>
    /// Loops "idle" on track 0, takes the battle's player and switches the step on. A skeleton without an animation
    /// state logs "NULL" and leaves the beam off for good: hidden, silent, without a step.
    /// </summary>
    public void Init()
    {
        var state = laser != null ? laser.AnimationState : null;
        if (state == null)
        {
            Log.Warning(NO_STATE_LINE);
            broken = true;
            scheduleUpdate = false;
            isActive = false;
            GameObject.SetActive(false);
            return;
        }
        broken = false;
        state.SetAnimation(0, IDLE_ANIMATION, true);
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        scheduleUpdate = true;
    }

    public void SetAllowShrink(bool shrink) => _allowShrink = shrink;

    /// <summary>
    /// Records the state; only with sound allowed does it act: on shows the beam, starts its step and holds its
    /// "laserLooped" loop; off stops the step, hides the beam and lets the loop go, which ends only when no other
    /// beam sharing it holds it. Asking for the current state does nothing.
    /// </summary>
    public void SetIsActive(bool val)
    {
        if (val == isActive) return;
        isActive = val;
        if (!_allowSound || broken) return;
        if (val)
        {
            GameObject.SetActive(true);
            scheduleUpdate = true;
            Loop.Hold(this);
        }
        else
        {
            scheduleUpdate = false;
            ReleaseLoop();
            GameObject.SetActive(false);
        }
    }

    /// <summary>Whether the beam holds its loop now.</summary>
    public bool HoldsLoop => (sharedLoop != null && sharedLoop.IsHeldBy(this)) || (ownLoop != null && ownLoop.IsHeldBy(this));

    // A sounding beam that is switched off with its object (its owner gone or hidden) lets its loop go, and takes
    // it up again when the object comes back on still switched on.
    protected override void OnEnable()
    {
        if (isActive && _allowSound && !broken) Loop.Hold(this);
    }

    protected override void OnDisable() => ReleaseLoop();

    private void ReleaseLoop()
    {
        sharedLoop?.Release(this);
        ownLoop?.Release(this);
    }

    /// <summary>The beam's length and width; both impact glows take the width as their size.</summary>
    public void SetLaserScale(float x, float y)
    {
        Bone(BONE_LASER)?.SetScale(x, y);
        _scaleSizes = new Vector2(x, y);
        Bone(BONE_IMPACT)?.SetScale(y, y);
        Bone(BONE_IMPACT2)?.SetScale(y, y);
    }

    /// <summary>The x and y scale of the beam's bone; zero without one.</summary>
    public Vector2 GetLaserScale()
    {
        var b = Bone(BONE_LASER);
        return b != null ? new Vector2(b.ScaleX, b.ScaleY) : Vector2.Zero;
    }

    /// <summary>Turns the beam and its impact glow (degrees in the skeleton's sense).</summary>
    public void SetLaserRotation(float rotation)
    {
        Turn(Bone(BONE_LASER), rotation);
        Turn(Bone(BONE_IMPACT), rotation);
    }

    // A bot turns its beam to the same angle every frame: a bone already at it to the bit is left as it is, so that
    // its skeleton is not told of a change it would find nothing in.
    private static void Turn(Bone? bone, float rotation)
    {
        if (bone != null && (TurnEveryTime || BitConverter.SingleToInt32Bits(bone.Rotation) != BitConverter.SingleToInt32Bits(rotation)))
            bone.Rotation = rotation;
    }

    /// <summary>Set, a turn to the angle a bone already has is set all the same (the tests' way to compare with the shortcut).</summary>
    internal static bool TurnEveryTime;

    public AnimatedSkeleton? GetLaser() => laser;

    public Bone? GetLaserBone() => Bone(BONE_LASER);

    public Bone? GetImpactBone() => Bone(BONE_IMPACT);

    // A bone of the beam's skeleton; a missing one is logged once per skeleton and bone. A droid turns its beam
    // every frame: the bones found are kept for the skeleton they belong to (its bones never change), so the
    // turn does not search the skeleton's bones by name; a missing one is searched for again each time.
    private Bone? Bone(string name)
    {
        if (laser == null) return null;
        var skeleton = laser.Skeleton;
        if (!ReferenceEquals(skeleton, bonesOf))
        {
            bonesOf = skeleton;
            keptBones[0] = keptBones[1] = keptBones[2] = null;
        }
        var slot = name switch
        {
            BONE_LASER => 0,
            BONE_IMPACT => 1,
            BONE_IMPACT2 => 2,
            _ => -1,
        };
        if (slot >= 0 && keptBones[slot] is { } kept) return kept;
        var bone = laser.FindBone(name);
        if (bone == null && laser.Skeleton != null)
            Log.WarningOnce($"Laser.bone:{laser.DataName}:{name}", $"Laser {Name}: the skeleton \"{laser.DataName}\" has no bone \"{name}\"; it is left as it is");
        if (slot >= 0 && skeleton != null) keptBones[slot] = bone;
        return bone;
    }

    private Engine.Skeleton? bonesOf;
    private readonly Bone?[] keptBones = new Bone?[3];

    // While on, and only in frames that advance time: the player's drawn body inside the hit area costs the damage
    // of the frame's share of a second and, with shrinking allowed, cuts the beam at the player; outside it the
    // beam has its full length again.
    protected override void Update()
    {
        if (!scheduleUpdate || broken) return;
        var dt = Time.DeltaTime;
        if (!(dt > 0f) || player == null) return;
        var skin = player.skeletonAnimationTran != null ? player.skeletonAnimationTran : player.Transform;
        var at = new Vector2(skin.Position.X, skin.Position.Y);
        var area = boundingBoxfollower != null ? boundingBoxfollower.CurrentCollider : null;
        if (area != null && area.OverlapPoint(at))
        {
            if (Globals.allowPlayerHit && player.canHit) player.GotHit(_damage * dt, false);
            if (_allowShrink)
            {
                _shrinkCount = 0;
                var beam = Bone(BONE_LASER);
                if (beam != null && laser != null)
                {
                    var origin = laser.Transform.Position;
                    var d = Vector2.Distance(new Vector2(origin.X, origin.Y), at);
                    beam.ScaleX = SHRINK_FACTOR * d - SHRINK_OFFSET;
                }
            }
            return;
        }
        if (_allowShrink)
        {
            var beam = Bone(BONE_LASER);
            if (beam != null) beam.ScaleX = _scaleSizes.X;
        }
    }
}
