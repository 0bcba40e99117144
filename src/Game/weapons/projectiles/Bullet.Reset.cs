using System.Collections;
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Weapons;

// The return to the pool and the hit throttle of piercing bullets.
public partial class Bullet
{
    /// <summary>Seconds between two counted hits of a piercing bullet on one enemy, unless its skill row says otherwise.</summary>
    public const uint PenetrationIntervalSeconds = 3;

    /// <summary>The enemies a piercing bullet's own hit table holds (made with the bullet) before it takes a larger one.</summary>
    public const int PenetratedEnemiesKept = 16;

    // Set while a reset waits for the end of the frame, so one asked twice in a frame runs once.
    internal bool resetQueued;

    // The splash's sprite, kept for the resets' look ahead alone (found the first time it is wanted).
    private SpriteRenderer? splashSpriteHint;

    // Set once the bullet's ids may be known outside it (read, or set from outside): only then can a tween carry
    // one, so the reset of a bullet whose ids never left it looks neither up. A copy holds the ids of the bullet it
    // was copied from until it makes its own; one of those read there is another bullet's, so from then on every
    // reset looks its ids up.
    private bool idsHandedOut;

    // Whether the hit table may hold an enemy: set when the throttle puts one in (only it fills the table), cleared
    // when the reset empties it. Most bullets pierce nothing, and their resets leave the table unread. It lies
    // among the flags the look ahead asks for.
    private bool piercedSinceReset = true;
    private static bool othersIdsHandedOut;
    private static bool othersIdsHooked;

    private void NoteIdsHandedOut()
    {
        if (namedFor == GetInstanceID()) idsHandedOut = true;
        else if (!othersIdsHandedOut && (tweenName.Length > 0 || schedulerName.Length > 0)) NoteOthersIdsHandedOut();
    }

    private static void NoteOthersIdsHandedOut()
    {
        othersIdsHandedOut = true;
        if (othersIdsHooked) return;
        othersIdsHooked = true;
        // A reset of the engine forgets every tween, and with them every id they carried.
        Runtime.ResetHandlers += static () => othersIdsHandedOut = false;
    }

    // Whether a tween may carry one of the ids, so the reset has to kill by them.
    private bool IdsMayBeCarried => idsHandedOut || othersIdsHandedOut;

    // The lifetime and kind an enemy bullet goes back to in its pool: many shooters set neither, and a bullet must
    // not fly with the last shooter's.
    private bool keepsPoolDefaults;
    private float poolDuration;
    private BulletType poolBulletType;

    /// <summary>Makes the reset put the bullet's present lifetime and kind back every time it returns to its pool.</summary>
    public void KeepPoolDefaults()
    {
        keepsPoolDefaults = true;
        poolDuration = duration;
        poolBulletType = bulletType;
    }

    /// <summary>
    /// Returns an active bullet to its pool at the end of this frame (the collision pass and every other step of the
    /// frame still see it as it is); an absent or inactive bullet is left alone.
    /// </summary>
    public void ResetBullet()
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy || resetQueued) return;
        resetQueued = true;
        var data = GameSharedData.Instance;
        if (data != null) data.QueueBulletReset(this);
        else QueueOutsideBattle(this);
    }

    // Outside a battle (a menu's demonstration bullet) the resets wait in one shared list for the end of the frame,
    // so a menu that keeps firing makes no routine objects.
    private static readonly List<Bullet> OutsideBattleResets = new();
    private static bool outsideBattleHooked;

    private static void QueueOutsideBattle(Bullet bullet)
    {
        if (!outsideBattleHooked)
        {
            outsideBattleHooked = true;
            Runtime.AddPhaseHandler(FramePhase.EndOfFrame, RunOutsideBattleResets);
            Runtime.ResetHandlers += OutsideBattleResets.Clear;
        }
        OutsideBattleResets.Add(bullet);
    }

    private static void RunOutsideBattleResets()
    {
        // A reset may queue another; walk by index.
        for (var i = 0; i < OutsideBattleResets.Count; i++)
        {
            var b = OutsideBattleResets[i];
            if (b != null) b.ResetNow();
        }
        OutsideBattleResets.Clear();
    }

    // What of a bullet its reset and the look ahead read, three stretches of it: from its head to its children's
    // arrays (the object, transform, sprite, ids, tables, the trail and the splash); from the splash's sprite to its
    // kind (the look at its children, its sorting order, radius, push and lifetime); and from its lifetime and kind
    // in the pool to its waits (its flags and the waits the reset stops). The parts between, the other kinds'
    // fields, are read by none of them.
    private void FetchForReset()
    {
        CacheHint.FetchThrough(this, ref childKinds);
        CacheHint.FetchSpan(ref splashSpriteHint, ref typeValue);
        CacheHint.FetchSpan(ref poolDuration, ref protonWait);
    }

    /// <summary>
    /// Asks for what the resets from the one at <paramref name="index"/> on will read, a step further into each
    /// bullet the nearer its turn: what the reset reads of the bullet three on; what the one two on holds (transform,
    /// object, sprite, ids, pierced table when it may hold any, reflection trail, the splash's animator and sprite);
    /// the children, the lists of them and of the object's parts, the splash's object and layers and the sprites'
    /// places in the drawing table of the next one; and the arrays of children and parts of this one, with the list
    /// of its splash's parts. Changes nothing; the resets, walking one bullet after another, then find each loaded.
    /// </summary>
    internal static void FetchResetsAhead(List<Bullet> pending, int index)
    {
        var count = pending.Count;
        if (index + 1 < count && pending[index + 1] is { } next && IsAlive(next))
        {
            // Switching a listed sprite off writes its place in the drawing table, and that of the renderer moved
            // into it (the last listed, once this reset's own removals have taken theirs).
            if (next.spriteRenderer is { } sprite && IsAlive(sprite)) sprite.FetchDrawingPlace();
            Renderer.FetchLastListed(3);
            // Switching the object off takes the bullet and its splash's animator off the update walk.
            Runtime.FetchStepPlace(next);
            next.Transform.FetchChildList();
            // The animator's lookup walks the bullet's parts first of all.
            next.GameObject.FetchPartList();
            if (next.splashAnim is { } splash)
            {
                Runtime.FetchStepPlace(splash);
                CacheHint.Fetch(splash.GameObject, 2);
                CacheHint.Fetch(splash.Transform, 2);
                splash.FetchLayers();
                // A sprite destroyed since is looked up again a reset later.
                if (next.splashSpriteHint is { } splashSprite)
                {
                    if (IsAlive(splashSprite)) splashSprite.FetchDrawingPlace();
                    else next.splashSpriteHint = null;
                }
            }
            // The children's flags are read only when the transform does not tell that none but the splash is on.
            if (!next.HoldsOwnChildrenOnly(next.Transform))
            {
                if (next.childObject is { } objects)
                    for (var i = 0; i < objects.Length; i++) objects[i]?.FetchActiveSelf();
                if (next.bulletChildren is { } children)
                    for (var i = 0; i < children.Length; i++) children[i].child?.FetchActiveSelf();
            }
        }
        // The children's array is walked when the object is switched off, well into this reset, and the splash's
        // parts then; the bullet's parts are walked by the animator's lookup, early in it.
        if (index < count && pending[index] is { } now && IsAlive(now))
        {
            now.Transform.FetchChildArray();
            now.GameObject.FetchPartArray();
            if (now.splashAnim is { } splash && IsAlive(splash)) splash.GameObject.FetchPartList();
        }
    }

    // What the resets two and three on read, asked for halfway through this one (see FetchResetsAhead): issued
    // together with the nearer ones, before the reset, they wait on one another for room to load.
    private static void FetchResetsFurther(List<Bullet> pending, int index)
    {
        var count = pending.Count;
        if (index + 2 < count && pending[index + 2] is { } soon && IsAlive(soon))
        {
            soon.Transform.FetchThroughPose();
            CacheHint.Fetch(soon.GameObject, 2);
            soon.spriteRenderer?.FetchThroughColor();
            if (soon.IdsMayBeCarried)
            {
                CacheHint.Fetch(soon.tweenName, 1);
                CacheHint.Fetch(soon.schedulerName, 1);
            }
            // The arrays of children are not asked for: a bullet whose transform tells that only its splash may be on
            // has its splash switched off without them, and the look a reset ahead reads them for any other.
            if (soon.piercedSinceReset) CacheHint.Fetch(soon.penetrationEnemy, 1);
            // The reflection trail is switched off first of all, whatever the bullet did.
            soon.raflectTrail?.FetchActivity();
            // The splash is on after most ends, and switching the object off switches off its sprite and animator.
            if (soon.splashAnim is { } splash)
            {
                splash.FetchForSwitchOff();
                // Compared by reference: the sprite is not read here, before it is asked for.
                if (soon.splashSpriteHint is null && IsAlive(splash)) soon.splashSpriteHint = splash.GetComponent<SpriteRenderer>();
                CacheHint.Fetch(soon.splashSpriteHint, 4);
            }
        }
        if (index + 3 < count && pending[index + 3] is { } far) far.FetchForReset();
    }

    /// <summary>The reset itself, run at the end of the frame: the bullet is put back as its pool hands it out.</summary>
    internal void ResetNow() => ResetNow(null, 0);

    /// <summary>
    /// The reset, one of <paramref name="pending"/> (at <paramref name="index"/>) when the resets of a frame run one
    /// after another: halfway through it asks for what the ones two and three on read.
    /// </summary>
    internal void ResetNow(List<Bullet>? pending, int index)
    {
        if (!IsAlive(this))
        {
            resetQueued = false;
            return;
        }
        // A reset asked for while this one runs (by the completion action) is this one.
        try
        {
            RestoreForPool(pending, index);
        }
        finally
        {
            resetQueued = false;
        }
    }

    private void RestoreForPool(List<Bullet>? pending, int index)
    {
        if (IdsMayBeCarried)
        {
            if (tweenName.Length > 0) Tween.Kill(tweenName);
            if (schedulerName.Length > 0) Tween.Kill(schedulerName);
        }
        if (raflectTrail != null) raflectTrail.SetActive(false);

        isDestroyAfterCollision = true;
        bulletActionComplete?.Invoke(this);

        Transform.KillTweens();
        if (spriteRenderer != null) Tween.KillTarget(spriteRenderer);
        var animator = OwnAnimator();
        if (animator != null) animator.Controller = null;

        canCheckIsCriticalHit = false;
        PushBack = 0f;
        var showAfterwards = false;
        if (spriteRenderer != null)
        {
            spriteRenderer.Sprite = bulletSprite;
            // A hidden sprite on the bullet's own object is shown once the object is off: switched on now, it would
            // be listed for drawing only to be taken off the list again a moment later.
            showAfterwards = !spriteRenderer.Enabled && ReferenceEquals(spriteRenderer.GameObject, GameObject);
            if (!showAfterwards) spriteRenderer.Enabled = true;
            spriteRenderer.Color = spriteRenderer.Color.WithAlpha(1f);
        }

        Transform.Position = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;

        hasHit = false;
        isInUse = false;
        isFlipped = false;
        canCollionWithNormalEnemyBullet = false;
        _reactToWater = true;
        setRadiusEffectSquared(defaultRadius);

        if (!isMenuBullet)
        {
            var data = GameSharedData.Instance;
            if (data != null)
            {
                data.RemoveFromList(this);
                // A bullet made while the collision pass walked the list may still wait in the list of those (most
                // frames it is empty, and the search is not even begun).
                if (data.tempPlayerBulletInUse.Count > 0) data.tempPlayerBulletInUse.Remove(this);
            }
        }

        if (pending != null) FetchResetsFurther(pending, index);
        GameObject.SetActive(false);
        if (showAfterwards) spriteRenderer!.Enabled = true;

        if (bulletType == BulletType.ProtonCanon) bulletType = BulletType.FrontMachineGun;
        if (keepsPoolDefaults)
        {
            duration = poolDuration;
            bulletType = poolBulletType;
        }
        // A fireball shooter's drift is not left on the pooled bullet for the next shooter.
        isFireBallActive = false;
        moveFireballLeft = true;

        skillData = null;
        ClearPenetrated();
        ApplySortingLayer();
        SwitchOffChildren();
        StopAllRoutines();
        StopOwnRoutines();
    }

    // The object's first animator not destroyed, as GetComponent finds it, by a test of that one sealed type.
    private Animator? OwnAnimator()
    {
        var parts = GameObject.Components;
        for (var i = 0; i < parts.Count; i++)
            if (parts[i] is Animator a && !a.IsDestroyed) return a;
        return null;
    }

    // Back to the bullet's own table, empty; a spare it had goes back to the others. A table nothing was put in
    // since the last reset is that one, empty already.
    private void ClearPenetrated()
    {
        if (!piercedSinceReset) return;
        piercedSinceReset = false;
        if (ownPenetrationTable is { } own && !ReferenceEquals(penetrationEnemy, own))
        {
            PiercedTables.GiveBack(penetrationEnemy);
            penetrationEnemy = own;
        }
        penetrationEnemy.Clear();
    }

    /// <summary>
    /// Whether a piercing bullet damages an enemy it overlaps now: the first touch of an enemy counts, and a later one
    /// once the interval (3 s, or the skill row's attack time when the template sets no interval) has passed on the
    /// server clock in whole seconds. No enemy, or one whose object is gone, never counts.
    /// </summary>
    public bool PenetrationDetection(Enemy? enemy)
    {
        if (!IsAlive(enemy)) return false;
        var now = ServerClock.GetServerTime();
        if (!penetrationEnemy.TryGetValue(enemy!, out var stored))
        {
            // The bullet's own table has room for a few enemies from the pool on; a full table first forgets the
            // enemies that are gone (they never count again), and one still mostly full is swapped for a spare of
            // twice the room, so a bullet crossing a crowd grows nothing once the spares are there.
            if (penetrationEnemy.Count == penetrationEnemy.EnsureCapacity(0) && !PiercedTables.ForgetGone(penetrationEnemy))
            {
                ownPenetrationTable ??= penetrationEnemy;
                penetrationEnemy = PiercedTables.Larger(penetrationEnemy, ownPenetrationTable);
            }
            piercedSinceReset = true;
            penetrationEnemy[enemy!] = now;
            return true;
        }
        var interval = (float)PenetrationIntervalSeconds;
        if (penetrationIntervalTime == 0 && skillData != null) interval = skillData.AttackTime / 10000f;
        // A server clock set back by a re-sync makes the stored time later than now: no time has passed.
        var elapsed = now >= stored ? now - stored : 0u;
        if (interval > elapsed) return false;
        penetrationEnemy[enemy!] = now;
        return true;
    }
}
