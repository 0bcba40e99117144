using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>The place of the bullet catcher in its cycle of attack animations.</summary>
public enum CatnobiState
{
    Idle = 0,
    Attack1 = 1,
    Attack2 = 2,
    Attack3 = 3,
    Attack4 = 4,
    Attack5 = 5,
    Attack6 = 6,
    Attack7 = 7,
    Attack8 = 8,
    Rest = 9,
}

/// <summary>
/// The bullet-catching sidekick: each frame it looks for an enemy bullet that has come close to the player, jumps
/// onto it, swallows it and sends a player bullet straight back along its line, playing the next of its attack
/// animations. Unstarted (a power-up's catcher) it guards for 2.4 s after <see cref="Init"/>; started by the battle
/// it keeps guarding.
/// </summary>
public class CatnobiSidekick : Sidekick
{
    /// <summary>How near the player a bullet is caught, design units.</summary>
    public const float CatchReach = 304f;

    /// <summary>When the end of duty starts after <see cref="Init"/>, and how long it then waits (seconds).</summary>
    public const float EndOfDutyDelay = 1.2f;
    public const float EndOfDutyWait = 1.2f;
    public const string EndOfDutyCall = "UnscheduleUpdate";

    public const string TurnOffTrailRoutine = "TurnOffTrail";
    public const float TrailSeconds = 0.2f;
    public const string RevertToIdleRoutine = "RevertToIdle";
    public const float RevertSeconds = 0.1f;

    /// <summary>Searches after which the first that catches nothing puts the cycle back to its start.</summary>
    public const int LullSearches = 60;

    /// <summary>The answering bullet's flight: design units and seconds.</summary>
    public const float AnswerRange = 1250f;
    public const float AnswerSeconds = 2f;

    /// <summary>Outside missions the answer deals this many times the caught bullet's damage.</summary>
    public const double TutorialAnswerFactor = 2;

    public const string CatchSound = "catsWalkerAttack";

    // The attack animations by state, and the state each leads to.
    private static readonly (string Animation, CatnobiState Next)[] Cycle =
    [
        ("attack1", CatnobiState.Attack1),
        ("attack2", CatnobiState.Attack2),
        ("attack3", CatnobiState.Attack3),
        ("attack4", CatnobiState.Attack4),
        ("attack1", CatnobiState.Attack5),
        ("attack2", CatnobiState.Attack6),
        ("attack3", CatnobiState.Attack7),
        ("attack4", CatnobiState.Attack1),
    ];

    /// <summary>The streak drawn while it jumps to a bullet.</summary>
    public TrailRenderer? trail;

    /// <summary>Not read.</summary>
    public bool allowFollow;

    /// <summary>Set from a catch until the idle pose returns 0.1 s later; no search meanwhile.</summary>
    public bool waitCheckBetweenAttack;

    /// <summary>Its per-frame work runs only while this is set.</summary>
    public bool scheduleMyUpdate;

    /// <summary>Bullet searches since it was last cleared.</summary>
    public int followCounter;

    /// <summary>Kept for the rest state, which is never entered.</summary>
    public int restCounter;

    public CatnobiState currentState;

    /// <summary>Not read.</summary>
    public float timeBetweenAttacks;

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        if (trail != null) trail.Emitting = false;
        allowFollow = true;
        waitCheckBetweenAttack = false;
        scheduleMyUpdate = true;
        followCounter = 0;
        currentState = CatnobiState.Idle;
        SetAnimation(MenuIdleAnimation, true);
        ApplyScale();
        SetStartingPosition();
        Invoke(EndOfDutyCall, () => StartRoutine(EndOfDutyCall, UnscheduleUpdate()), EndOfDutyDelay);
    }

    /// <summary>Started by the battle, the catcher stays on duty: its pending end of duty is dropped.</summary>
    public override void StartSidekick()
    {
        CancelInvoke(EndOfDutyCall);
        StopRoutine(EndOfDutyCall);
        scheduleMyUpdate = true;
    }

    /// <summary>Waits 1.2 s of game time, then ends the catcher's per-frame work.</summary>
    public new IEnumerator UnscheduleUpdate()
    {
        yield return Wait.Seconds(EndOfDutyWait);
        scheduleMyUpdate = false;
    }

    protected override void Update()
    {
        FollowPlayer();
        if (sidekickSkeleton == null || !scheduleMyUpdate || Globals.resetControls) return;
        if (!waitCheckBetweenAttack) FindBullets();
        if (currentState != CatnobiState.Idle) return;
        SetSideKickScale();
        FollowPlayer();
    }

    public void FollowPlayer() => SidekicksUpdate();

    /// <summary>Faces the player.</summary>
    public void SetSideKickScale()
    {
        var right = player != null && player.Transform.Position.X > Transform.Position.X;
        Transform.LocalScale = new Vector3(right ? scale : -scale, scale, 1f);
    }

    /// <summary>
    /// One search: the first enemy bullet in flight nearer the player than 304 design units is caught (the
    /// catcher jumps onto it, answers it and ends it); after more than 60 searches, one that catches nothing puts
    /// the animation cycle back to its start.
    /// </summary>
    public void FindBullets()
    {
        followCounter++;
        var data = GameSharedData.Instance;
        var caught = data != null && player != null ? Nearby(data.enemyBulletInUse, player.Transform.Position) : null;
        if (caught == null)
        {
            if (followCounter > LullSearches)
            {
                currentState = CatnobiState.Idle;
                followCounter = 0;
            }
            return;
        }
        if (trail != null) trail.Emitting = true;
        var at = caught.Transform.Position;
        Transform.Position = new Vector3(at.X, at.Y, 0f);
        StartRoutine(TurnOffTrailRoutine, TurnOffTrail());
        ManageState();
        SpawnBullet(caught);
        SidekickShots.PlaySound(CatchSound, 1f);
        caught.HasHit();
    }

    private static Bullet? Nearby(List<Bullet> bullets, Vector3 from)
    {
        var reach = Globals.DesignToWorld(CatchReach);
        for (var i = 0; i < bullets.Count; i++)
        {
            var b = bullets[i];
            if (b != null && Vector3.Distance(b.Transform.Position, from) < reach) return b;
        }
        return null;
    }

    /// <summary>The next attack animation of the cycle (once, track 0); no search until the idle pose returns 0.1 s later.</summary>
    public void ManageState()
    {
        var index = (int)currentState;
        if (index < 0 || index >= Cycle.Length) index = 0;
        var (animation, next) = Cycle[index];
        SetAnimation(animation, false);
        currentState = next;
        waitCheckBetweenAttack = true;
        StartRoutine(RevertToIdleRoutine, RevertToIdle());
    }

    /// <summary>
    /// The answer to a caught bullet: a player bullet with its sprite, scale and place, sent back along its line
    /// (625 design units a second for 2 s), dealing the catcher's damage in a mission and twice the caught
    /// bullet's damage outside.
    /// </summary>
    public void SpawnBullet(Bullet caught)
    {
        var b = SidekickShots.TakeBullet();
        if (b == null) return;
        b.setDamage(InMission ? damage : caught.getDamage() * TutorialAnswerFactor);
        var look = caught.spriteRenderer != null ? caught.spriteRenderer.Sprite : null;
        b.SetSpriteFrame(look);
        b.Transform.LocalScale = caught.Transform.LocalScale;
        b.Transform.Position = caught.Transform.Position;
        b.isRemovable = true;
        var right = caught.Transform.Right;
        var back = (SidekickShots.AngleOf(new Vector2(right.X, right.Y)) + 180f) % 360f;
        b.Transform.ZRotation = back;
        SidekickShots.Launch(this, b, AnswerSeconds, Globals.DesignToWorld(AnswerRange) * SidekickShots.Direction(back + 90f));
    }

    /// <summary>Waits 0.2 s, then the trail stops drawing.</summary>
    public IEnumerator TurnOffTrail()
    {
        yield return Wait.Seconds(TrailSeconds);
        if (trail != null) trail.Emitting = false;
    }

    /// <summary>Waits 0.1 s, then the idle pose.</summary>
    public IEnumerator RevertToIdle()
    {
        yield return Wait.Seconds(RevertSeconds);
        IdleAnimation();
    }

    /// <summary>Searches may start again, and "idle" loops.</summary>
    public void IdleAnimation()
    {
        waitCheckBetweenAttack = false;
        SetAnimation(IdleAnimationName, true);
    }
}
