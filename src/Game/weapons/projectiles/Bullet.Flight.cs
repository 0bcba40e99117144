using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Weapons;

// The launches, the lifetime and the ends (the per-frame step is in Bullet.Step.cs). The named routines of the
// bullet (the splash, the proton destruction, the frame-stepped move and the lifetime) are waits stepped by the
// bullet itself, so a battle that keeps firing makes no routine objects.
public partial class Bullet
{
    /// <summary>How long the splash of a plain bullet shows, in seconds.</summary>
    public const float SplashSeconds = 0.133f;

    /// <summary>How long the fireball children show when a fireball ends, in seconds.</summary>
    public const float FireballSplashSeconds = 0.8f;

    /// <summary>How long the scale-down end takes, in seconds.</summary>
    public const float ScaleDownSeconds = 0.1f;

    /// <summary>The proton bullet's damage before its gun sets its own, and the seconds its sprite fades in.</summary>
    public const double ProtonDamage = 50;
    public const float ProtonFadeSeconds = 0.5f;

    /// <summary>The splash animation's state.</summary>
    public const string SplashState = "On";

    /// <summary>The fireball drift per frame: design units along x, design units of weave height, degrees of turn.</summary>
    public const float FireballDriftX = 5f;
    public const float FireballWeaveHeight = 15f;
    public const float FireballTurnPerFrame = 1.5f;

    /// <summary>How fast the red fireball trail turns toward its angle (per second).</summary>
    public const float FireballTrailEasing = 10f;

    // The lifetime first: every bullet in flight steps it, and it then sits next to the step's flags.
    private ProjectileWait lifetimeWait;
    private ProjectileWait splashWait;
    private ProjectileWait stoneSplashWait;
    private ProjectileWait protonWait;
    // Set when one of the three end waits starts; the step reads them only then, and clears it once none runs.
    private bool endWaitsMarked;

    // Marks an end wait started: the last thing each end that starts one does, after the start woke the bullet. The
    // bullet is paused again there, when its next step would only do that.
    private void MarkEndWaitStarted()
    {
        endWaitsMarked = true;
        PauseAgainWhileOnlyWaitsRun();
    }
    private bool animRunning;
    private int animFrame;
    private float animRemaining;
    private MovementParameters animParameters;

    // What the end of the running launch move does, kept so the move's completion needs no new delegate.
    private bool launchScaleDown;
    private bool launchStoneTower;
    private Sprite? stoneSplashSprite;
    private AnimatorController? stoneSplashController;
    private Action? moveCompleted;
    private Action? scaleDownCompleted;

    /// <summary>
    /// The common launch: the actions replace the previous ones, the object shows, the lifetime starts and the bullet
    /// moves by (dx, dy) world units over <paramref name="time"/> seconds; at the end it scales down or splashes.
    /// </summary>
    public void PlayBulletAnim(float time, Vector2 offset, bool doScaleDown, Action<Bullet>? onComplete, Action<Bullet>? hitAction, Ease ease = Ease.Linear)
    {
        Launch(time, offset, doScaleDown, onComplete, hitAction, ease);
        launchStoneTower = false;
    }

    /// <summary>The stone tower's launch: out-quint, and a splash with the given sprite and controller at the end.</summary>
    public void PlayStoneTowerBulletAnim(float time, Vector2 offset, Sprite? sprite, AnimatorController? controller, bool doScaleDown, Action<Bullet>? onComplete, Action<Bullet>? hitAction)
    {
        Launch(time, offset, doScaleDown, onComplete, hitAction, Ease.OutQuint);
        launchStoneTower = true;
        stoneSplashSprite = sprite;
        stoneSplashController = controller;
    }

    private void Launch(float time, Vector2 offset, bool doScaleDown, Action<Bullet>? onComplete, Action<Bullet>? hitAction, Ease ease)
    {
        onHit = hitAction;
        bulletActionComplete = onComplete;
        GameObject.SetActive(true);
        ResetWithDelay();
        if (!IsAlive(this)) return;
        launchScaleDown = doScaleDown;
        moveCompleted ??= OnLaunchMoveCompleted;
        Transform.TweenMoveBy(new Vector3(offset, 0f), time).SetEase(ease).OnComplete(moveCompleted);
    }

    private void OnLaunchMoveCompleted()
    {
        if (launchScaleDown) ScaleDown();
        else if (launchStoneTower) RemoveStoneTowerWithSplash(stoneSplashSprite, stoneSplashController);
        else RemoveWithSplash();
    }

    /// <summary>
    /// The frame-stepped launch: the bullet is in use and shown, and moves each frame toward the destination so that it
    /// arrives when the time runs out; then it resets. The scale-down flag and the action are carried, not used.
    /// </summary>
    public void PlayBulletAnimation(float time, Vector2 destination, bool doScaleDown, Action<Bullet>? onComplete, Action<Bullet>? hitAction)
    {
        ResumeSteps();
        isInUse = true;
        GameObject.SetActive(true);
        onHit = hitAction;
        animParameters = new MovementParameters { duration = time, destination = destination, doScaleDown = doScaleDown, onComplete = onComplete };
        animRemaining = time;
        animRunning = true;
        StepBulletAnim();
    }

    // One step of the frame-stepped move; the first runs at the start, the next ones on later frames.
    private void StepBulletAnim()
    {
        if (animRemaining > 0f)
        {
            var step = MathF.Min(Time.DeltaTime, animRemaining);
            var p = Transform.Position;
            var to = new Vector3(animParameters.destination, p.Z) - p;
            Transform.Position = p + to * (step / animRemaining);
            animRemaining -= step;
            animFrame = Time.FrameCount;
            return;
        }
        animRunning = false;
        ResetBullet();
    }

    /// <summary>Starts the lifetime: after <see cref="duration"/> seconds the bullet ends with its splash.</summary>
    public void ResetWithDelay()
    {
        // Like any routine, the lifetime runs only on an active bullet.
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        ResumeSteps();
        // Two lifetimes running at once end the bullet at the earlier one.
        if (!lifetimeWait.IsRunning || lifetimeWait.Remaining > duration) lifetimeWait.Start(duration);
        PauseAgainWhileOnlyWaitsRun();
    }

    /// <summary>
    /// Whether <see cref="HasHit"/> runs nothing of the game's: the bullet is not removable, or it has no hit action
    /// and no tween has a kill callback, so that its end only stops its tweens, switches its sprite off and queues its
    /// reset.
    /// </summary>
    public bool HitEndsQuietly => !isRemovable || (onHit == null && !Tween.KillCallbacksGiven);

    /// <summary>Ends a removable bullet: tweens stop, the sprite hides, the hit action runs and the reset follows.</summary>
    public void HasHit()
    {
        if (!isRemovable) return;
        Transform.KillTweens();
        HideSprite();
        onHit?.Invoke(this);
        if (GameObject.ActiveInHierarchy) ResetBullet();
    }

    /// <summary>Ends the bullet with its splash: tweens stop, the sprite and the children hide, and the splash plays.</summary>
    public void RemoveWithSplash()
    {
        // The splash's animator, asked for with the hit, has come by now: its states load while the tweens stop.
        if (IsAlive(splashAnim)) splashAnim.FetchForPlay();
        Transform.KillTweens();
        HideSprite();
        if (SplashShowsAloneSinceThisFrame())
        {
            // Shown or replayed already in this run of hits: nothing has stepped the bullet or its splash since,
            // so the replay would set what was set then.
            if (replayRun >= 0 && replayRun == Enemy.OpenHitRun) return;
            ReplaySplash();
            replayRun = Enemy.OpenHitRun;
            return;
        }
        HideChildren();
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        DisplaySplash();
    }

    // The frame the splash was last switched on for an end (-1: not since the last other end).
    private int splashShownFrame = -1;

    // The run of hits in which the splash was last shown or replayed (-1: none).
    private int replayRun = -1;

    // A bullet that strikes several enemies at once ends once for each of them. From the second end on, its splash,
    // switched on by the first in this frame, is the only child on: switching it off and on again would take its
    // sprite off the drawing list and its animator off the update walk only to put both back, and leave every state
    // as replaying the splash where it is does. A splash whose animator starts over when it is switched on, or whose
    // object holds more than its transform, sprite and animator (or children of its own, whose switching would
    // matter), is switched off and on as before.
    private bool SplashShowsAloneSinceThisFrame() =>
        splashShownFrame == Time.FrameCount && bulletType is not (BulletType.EnemyBulletFireballTrail or BulletType.EnemyBulletFireball)
        && splashAnim is { ResetOnEnable: false } splash && IsAlive(splash)
        && splash.Enabled && GameObject.ActiveInHierarchy && Transform.IsOnlyChildOn(splash.Transform)
        && splash.GameObject.Components.Count <= 3 && splash.Transform.ChildCount == 0;

    // The splash's state played from its start and its wait started again, as the default end shows it.
    private void ReplaySplash()
    {
        ResumeSteps();
        splashAnim!.Play(SplashState, -1, 0f);
        splashWait.Start(SplashSeconds);
        MarkEndWaitStarted();
    }

    /// <summary>
    /// Asks for what the bullet's end after a hit reads first: the tween of its move, which the end stops; its
    /// sprite, which the end switches off; its place in the update walk, which the end wakes and pauses again; and
    /// the splash's animator, object and list of parts, which the end switches on and plays. They then load while
    /// the hit deals its damage. Changes nothing.
    /// </summary>
    public void FetchHitEnd()
    {
        CacheHint.FetchTweensOf(Transform, 3);
        CacheHint.Fetch(spriteRenderer, HitSpriteLines);
        Runtime.FetchStepPlace(this);
        CacheHint.FetchHead(splashAnim, SplashSwitchBytes);
        CacheHint.Fetch(splashObjectHint, 2);
        splashObjectHint?.FetchPartList();
        CacheHint.Fetch(splashTransformHint, 2);
        CacheHint.FetchHead(splashSpriteHint, SplashSwitchBytes);
    }

    // The bytes of the splash's animator and sprite, from the header, that switching them on reads first: their
    // enabled and started flags lie near the end, which two whole lines miss when the object starts late in its line.
    private const int SplashSwitchBytes = 104;

    // The lines of the bullet's sprite that switching it off reads (its flags, its place in the drawing table and
    // its kept vertices).
    private const int HitSpriteLines = 4;

    /// <summary>
    /// Asks for what the end reads through what <see cref="FetchHitEnd"/> asked for, once that has come: the state of
    /// the move's tween that the end marks stopped, the places in the drawing table that switching the sprite off
    /// writes (its own and the last listed one's, which moves into it), and the splash's parts. Changes nothing.
    /// </summary>
    public void FetchHitEndState()
    {
        CacheHint.FetchTweenStateOf(Transform);
        if (spriteRenderer is { } sprite && sprite.Enabled)
        {
            sprite.FetchDrawingPlace();
            Renderer.FetchLastListed(1);
        }
        splashObjectHint?.FetchPartArray();
    }

    /// <summary>
    /// Asks for the bullet's fields that a hit and its end read, for a bullet the step is about to test against
    /// enemies near it: most bullets meet none, and their tests read only a few of the bullet's lines. Changes nothing.
    /// </summary>
    public void FetchHitFields() => CacheHint.Fetch(this, HitLines);

    // The lines of a bullet, from its head, that hold what a hit and its end read.
    private const int HitLines = 8;

    // The splash's object and transform, kept for the look ahead of the end alone (noted when the splash shows), so
    // that asking for them waits on no load.
    private GameObject? splashObjectHint;
    private Transform? splashTransformHint;

    /// <summary>
    /// Binds the splash's animation, names the tweens and makes the launch's end callbacks while the bullet waits in
    /// its pool, so that neither its first activation, nor its first splash, nor its first launch in play makes anything.
    /// </summary>
    public void PrepareForPlay()
    {
        NameTweens();
        splashAnim?.Prepare();
        moveCompleted ??= OnLaunchMoveCompleted;
        scaleDownCompleted ??= OnScaleDownCompleted;
    }

    // A fireball shows its fireball children, any other bullet its splash animation; the end follows the wait.
    private void DisplaySplash()
    {
        ResumeSteps();
        float wait;
        switch (bulletType)
        {
            case BulletType.EnemyBulletFireballTrail:
                SetBulletChild(BulletChild.FireballParticle);
                wait = FireballSplashSeconds;
                break;
            case BulletType.EnemyBulletFireball:
                SetBulletChild(BulletChild.FireBall);
                wait = FireballSplashSeconds;
                break;
            default:
                if (splashAnim != null)
                {
                    var splashObject = splashAnim.GameObject;
                    splashObject.SetActive(true);
                    splashAnim.Play(SplashState, -1, 0f);
                    splashShownFrame = Time.FrameCount;
                    // A replay right after the switch on sets what it set: it counts as the run's replay.
                    replayRun = Enemy.OpenHitRun;
                    splashObjectHint = splashObject;
                    splashTransformHint = splashObject.Transform;
                }
                wait = SplashSeconds;
                break;
        }
        splashWait.Start(wait);
        MarkEndWaitStarted();
    }

    /// <summary>Ends the bullet with the stone tower's splash: the splash takes the given sprite and controller.</summary>
    public void RemoveStoneTowerWithSplash(Sprite? sprite, AnimatorController? controller)
    {
        Transform.KillTweens();
        HideSprite();
        HideChildren();
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        ResumeSteps();
        if (splashAnim != null)
        {
            var splashSprite = splashAnim.GetComponent<SpriteRenderer>();
            if (splashSprite != null) splashSprite.Sprite = sprite;
            splashAnim.GameObject.SetActive(true);
            splashAnim.Controller = controller;
            splashAnim.Play(SplashState, -1, 0f);
        }
        stoneSplashWait.Start(SplashSeconds);
        MarkEndWaitStarted();
    }

    // After a splash a removable bullet ends as after a hit; one that hits never end resets itself.
    private void EndAfterSplash()
    {
        // The end reads the bullet's transform (for its tweens), its sprite and its object, each long out of the
        // cache by now: asked for together, they load at once rather than one after another.
        CacheHint.Fetch(Transform, 1);
        CacheHint.Fetch(spriteRenderer, 2);
        CacheHint.Fetch(GameObject, 2);
        if (isRemovable) HasHit();
        else ResetBullet();
    }

    /// <summary>Ends a proton bullet: tweens stop, the sprite hides, the hit action runs, and it resets one frame later.</summary>
    public void RemoveProtonBullet()
    {
        Transform.KillTweens();
        HideSprite();
        onHit?.Invoke(this);
        DisplayProtonBulletDestruction();
    }

    // Waits one frame, then resets.
    private void DisplayProtonBulletDestruction()
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        ResumeSteps();
        protonWait.Start(0f);
        MarkEndWaitStarted();
    }

    /// <summary>Shrinks the bullet to nothing in 0.1 s, then resets it.</summary>
    public void ScaleDown()
    {
        scaleDownCompleted ??= OnScaleDownCompleted;
        Transform.TweenScale(Vector3.Zero, ScaleDownSeconds).OnComplete(scaleDownCompleted);
    }

    private void OnScaleDownCompleted()
    {
        if (IsAlive(this) && GameObject.ActiveInHierarchy) ResetBullet();
    }

    /// <summary>
    /// Arms a proton bullet: the actions, no water splash, damage 50, and its sprite fading in from nothing over
    /// half a second (its gun then sets its own damage).
    /// </summary>
    public void InitProtonBullet(Action<Bullet>? onComplete, Action<Bullet>? onBulletHit)
    {
        bulletActionComplete = onComplete;
        onHit = onBulletHit;
        _reactToWater = false;
        _damage = ProtonDamage;
        if (spriteRenderer == null) return;
        SetOpacity(0f);
        Tween.Fade(spriteRenderer, static s => s.Color, static (s, c) => s.Color = c, 1f, ProtonFadeSeconds);
    }

    /// <summary>Starts the smoke of a destroyed fireball at the bullet, its size, drift and turn drawn at random.</summary>
    public void InitFireBallDestructionEffect()
    {
        if (smokeParticle == null) return;
        var random = RandomSource.Shared;
        var smoke = smokeParticle.Transform;
        smokeParticle.GameObject.SetActive(true);
        smoke.SetParent(Transform, true);
        smokeParticle.SimulationSpace = ParticleSimulationSpace.Local;
        smoke.Position = Transform.Position;
        var s = Transform.LocalScale.X;
        var u = random.Value;
        smokeParticle.StartSize = new ParticleRange(3.5f * s, 3.5f * s + 1.4f * u);
        smokeParticle.EmitterVelocity = new Vector3(
            Globals.DesignToWorld(random.Value * 600f - 400f),
            Globals.DesignToWorld(random.Value * 600f - 400f),
            0f);
        smokeParticle.StartRotation = new ParticleRange(random.Value * 360f, random.Value * 360f);
        smokeParticle.Play();
    }

    private void HideSprite()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
    }

    // A bullet carries several children, mostly all off already when it ends; those are not visited again.
    private void HideChildren() => Transform.DeactivateChildren();
}
