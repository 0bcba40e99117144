using Engine;
using Game.Foundation;

namespace Game.Weapons;

// The per-frame step: the flight modes, the fireball's drift, the named routines' waits, and the pause that lets
// the update walk pass over a bullet whose step would only count its waits down.
public partial class Bullet
{
    protected override void Update()
    {
        // The step's flags and waits and the frame its pause started lie on lines of their own, past those the walk
        // fetched: all are asked for before the first is read, so that they load together.
        CacheHint.FetchAt(ref pausedFrame);
        CacheHint.FetchAt(ref stoneSplashWait);
        ResumeSteps();
        if (fireBallActive) FireballDrift();
        switch (flightMode)
        {
            case FlightMode.Reflect:
                ReflectMove();
                break;
            case FlightMode.Boomerang:
                BoomerangMove();
                break;
            case FlightMode.SkyFire:
                SkyFireMove();
                break;
            case FlightMode.Shield:
                if (_startProtonTrun) ProtonUpdate();
                break;
            case FlightMode.Hammer:
                HammerMove();
                break;
        }
        StepRoutines();
        PauseWhileOnlyWaitsRun();
    }

    // Set while the walk passes the bullet over: a plain bullet whose step does nothing but count its waits down
    // (no drift, no flight mode, no frame-stepped move) leaves the count of the earliest to the walk, which steps it
    // again on the frame that wait ends, so that the thousands of bullets in flight are not read every frame. The
    // waits then count the frames passed over, from the deltas the clock keeps; whatever changes what the step does
    // has them counted first.
    private bool stepsPaused;
    private int pausedFrame;

    private void PauseWhileOnlyWaitsRun()
    {
        if (fireBallActive || flightMode != FlightMode.None || animRunning || GetType() != typeof(Bullet)) return;
        var first = double.PositiveInfinity;
        lifetimeWait.Earliest(ref first);
        splashWait.Earliest(ref first);
        stoneSplashWait.Earliest(ref first);
        protonWait.Earliest(ref first);
        stepsPaused = Runtime.PauseUpdatesFor(this, first);
        pausedFrame = Time.FrameCount;
    }

    // A launch or an end that only starts a wait wakes the bullet, whose next step would then find nothing to do
    // but pause it again: it is paused at once instead, where what that step finds is known already. That is so
    // once the walk has passed the bullet this frame (the waits are counted through it, and the next step comes
    // in the next frame, whose delta the walk then counts), or when every running wait started in this frame
    // (a step in this frame counts none of them). Its own step pauses it at its end.
    private void PauseAgainWhileOnlyWaitsRun()
    {
        if (stepsPaused || Runtime.InOwnStep(this)) return;
        var frame = Time.FrameCount;
        if (Runtime.LastWalkedFrame(this) == frame || (lifetimeWait.CountsNoTimeIn(frame) && splashWait.CountsNoTimeIn(frame)
            && stoneSplashWait.CountsNoTimeIn(frame) && protonWait.CountsNoTimeIn(frame)))
        {
            PauseWhileOnlyWaitsRun();
            // As the step would leave it: end waits marked only while one runs.
            if (stepsPaused) endWaitsMarked = splashWait.IsRunning || stoneSplashWait.IsRunning || protonWait.IsRunning;
            return;
        }
        if (Runtime.StepComesLaterThisFrame(this)) PauseBeforeThisFramesStep(frame);
    }

    // The walk comes to the bullet later in this frame, and its step would count this frame's time off the waits
    // that ran before it and none off those started in it. The pause counts from the frame before instead: a wait
    // started in this frame counts as longer by this frame's delta, where taking the delta off gives it back
    // exactly, so that the walk wakes the bullet on the very frame the step's count would end the earliest wait;
    // otherwise the bullet stays awake for its step.
    private void PauseBeforeThisFramesStep(int frame)
    {
        if (fireBallActive || flightMode != FlightMode.None || animRunning || GetType() != typeof(Bullet)) return;
        double delta = Time.DeltaTime;
        var first = double.PositiveInfinity;
        if (!lifetimeWait.EarliestFromFrameBefore(frame, delta, ref first) || !splashWait.EarliestFromFrameBefore(frame, delta, ref first)
            || !stoneSplashWait.EarliestFromFrameBefore(frame, delta, ref first) || !protonWait.EarliestFromFrameBefore(frame, delta, ref first)) return;
        stepsPaused = Runtime.PauseUpdatesFor(this, first, frame - 1);
        pausedFrame = frame - 1;
    }

    private void ResumeSteps()
    {
        if (!Unpause()) return;
        var through = Runtime.LastWalkedFrame(this);
        lifetimeWait.CountPassedFrames(pausedFrame, through);
        if (!endWaitsMarked) return;
        splashWait.CountPassedFrames(pausedFrame, through);
        stoneSplashWait.CountPassedFrames(pausedFrame, through);
        protonWait.CountPassedFrames(pausedFrame, through);
    }

    // Puts the bullet back in the update walk; false when it was not paused.
    private bool Unpause()
    {
        if (!stepsPaused) return false;
        stepsPaused = false;
        Runtime.ResumeUpdates(this);
        return true;
    }

    // The types with a flight mode of their own. The step reads the mode kept beside its other flags, not the type,
    // so that the step of the thousands of plain bullets reads fewer parts of each.
    private enum FlightMode : byte
    {
        None,
        Reflect,
        Boomerang,
        SkyFire,
        Shield,
        Hammer,
    }

    private FlightMode flightMode;

    private static FlightMode FlightModeOf(BulletType type) => type switch
    {
        BulletType.ReflectButtle => FlightMode.Reflect,
        BulletType.Boomerang => FlightMode.Boomerang,
        BulletType.Skyfire or BulletType.Skyfire_new01 => FlightMode.SkyFire,
        BulletType.ProtectiveShield => FlightMode.Shield,
        BulletType.HammerBullet => FlightMode.Hammer,
        _ => FlightMode.None,
    };

    // The flight modes of the skill projectiles, which their own parts of the bullet provide.
    partial void ReflectMove();

    partial void BoomerangMove();

    partial void SkyFireMove();

    partial void ProtonUpdate();

    partial void HammerMove();

    /// <summary>
    /// One frame of an enemy fireball's drift: a fixed step along x, a weave along y that follows the sine of its
    /// turning rotation, and the red trail easing toward the angle that mirrors the rotation.
    /// </summary>
    private void FireballDrift()
    {
        var t = Transform;
        var r = t.ZRotation % 360f;
        t.ZRotation = r;
        var p = t.Position;
        var dx = Globals.DesignToWorld(FireballDriftX);
        p.X += moveFireballLeft ? -dx : dx;
        p.Y += Globals.DesignToWorld(FireballWeaveHeight) * MathF.Sin(r * (MathF.PI / 180f));
        t.Position = p;
        r += FireballTurnPerFrame;
        t.ZRotation = r;
        var trailArt = GetRedFireballTrail();
        if (trailArt == null) return;
        var target = r > 180f ? r + 180f : 540f - r;
        var angle = trailArt.Transform.ZRotation;
        trailArt.Transform.ZRotation = angle + (target - angle) * Time.DeltaTime * FireballTrailEasing;
    }

    // The named routines, in the order a routine scheduler would resume them.
    private protected void StepRoutines()
    {
        if (animRunning && Time.FrameCount > animFrame) StepBulletAnim();
        if (lifetimeWait.Step()) RemoveWithSplash();
        if (!endWaitsMarked) return;
        if (splashWait.Step()) EndAfterSplash();
        if (stoneSplashWait.Step()) EndAfterSplash();
        if (protonWait.Step()) ResetBullet();
        endWaitsMarked = splashWait.IsRunning || stoneSplashWait.IsRunning || protonWait.IsRunning;
    }

    // Deactivation stops every routine of the bullet.
    protected override void OnDisable() => StopOwnRoutines();

    private void StopOwnRoutines()
    {
        // Every wait stops here, and a stopped wait's time is never read again (a start sets it anew): the frames
        // passed over while paused are not counted off them first.
        Unpause();
        animRunning = false;
        lifetimeWait.Stop();
        splashWait.Stop();
        stoneSplashWait.Stop();
        protonWait.Stop();
        endWaitsMarked = false;
    }
}
