using System.Collections;
using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

// SugarPuff's hits, the shield phase between 45 % and the faster third phase, its death and the defeat routine.
public partial class SugarPuff
{
    /// <summary>The shield: camera shake, speed stop (seconds), the animation speed and the flying pairs queued.</summary>
    public const float SHIELD_SHAKE = 1f;
    public const int SHIELD_SHAKES = 5;
    public const float SPEED_STOP_SECONDS = 0.2f;
    public const float SHIELD_ANIMATION_SPEED = 1.5f;
    public const int SHIELD_FLYING_PAIRS = 15;

    /// <summary>The phase change's timing (seconds after the hit, each after the one before) and the rise (world units).</summary>
    public const float MISSILES_DELAY = 3f;
    public const float RISE = 8f;
    public const float RISE_SECONDS = 1f;
    public const float HOLD_SECONDS = 10f;
    public const float SINK_SECONDS = 2.5f;
    public const float RETURN_DELAY = 2.5f;

    /// <summary>The third phase patrols this much faster.</summary>
    public const float STATE3_SPEED_GAIN = 2f;

    /// <summary>Death: explosion offset (world units) and scale.</summary>
    public const float DEATH_OFFSET = 0.025f;
    public const float DEATH_SCALE = 2f;

    /// <summary>The defeat routine: its drift and time, the flame's scale and tilt, the explosions and their spacing.</summary>
    public const float DEFEAT_DROP = -13f;
    public const float DEFEAT_SECONDS = 15f;
    public const float DEFEAT_FLAME_SCALE = 0.75f;
    public const float DEFEAT_FLAME_TILT = 10f;
    public const int DEFEAT_EXPLOSIONS = 20;
    public const float DEFEAT_EXPLOSION_GAP = 0.35f;
    public const float DEFEAT_EXPLOSION_OFFSET = 0.25f;

    public const string STATE_CHANGE_ROUTINE = nameof(StateChangeRoutine);

    private bool speedStopped;

    /// <summary>
    /// Nothing in the shield phase. Otherwise the damage comes off (only with a health bar, which shows it) with
    /// the red flash; reaching 45 % in the first phase starts the phase change; below 0 the boss is killed.
    /// </summary>
    public override bool TakeHit(double damage)
    {
        if (_currentState == STATES.STATE2 || isDestroyed || stats == null) return false;
        if (healthBar != null)
        {
            stats.health -= damage;
            healthBar.GameObject.SetActive(true);
            healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
            Flash();
        }
        if (_currentState == STATES.STATE1 && stats.health <= stats.maxHealth.Value * PHASE_HEALTH) StartPhaseChange();
        if (!(stats.health < 0)) return false;
        Globals.isBossMode = false;
        Globals.bossPosition = Vector3.Zero;
        return true;
    }

    // The skeleton red, blended back to white over 0.2 s; a new hit restarts it.
    private void Flash() => BlinkRed(SpriteMaterial());

    // Pending steps cancelled, the shield, the stop of the patrol and the timed return.
    private void StartPhaseChange()
    {
        CancelInvoke();
        _currentState = STATES.STATE2;
        TurnShieldOn();
        GameManager.instance?.ShakeCamera(SHIELD_SHAKE, SHIELD_SHAKES);
        speedStopped = false;
        Tween.Value(stats.speed, 0f, SPEED_STOP_SECONDS, OnSpeedStep).SetId(tweenId);
        StartRoutine(STATE_CHANGE_ROUTINE, StateChangeRoutine());
    }

    // The speed tween's step: once it reaches 0 the boss hovers, flaps and faces the player.
    private void OnSpeedStep(float v)
    {
        if (stats == null) return;
        stats.speed = v;
        if (v != 0f || speedStopped) return;
        speedStopped = true;
        if (enemySprite != null)
        {
            enemySprite.TimeScale = SHIELD_ANIMATION_SPEED;
            enemySprite.SetAnimation(0, FLYING_ANIMATION, false);
            for (var i = 0; i < SHIELD_FLYING_PAIRS; i++)
            {
                enemySprite.AddAnimation(0, FLYING2_ANIMATION, false);
                enemySprite.AddAnimation(0, FLYING_ANIMATION, false);
            }
        }
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        movingLeft = px < Transform.Position.X;
        SetFacing(movingLeft ? -1f : 1f);
    }

    /// <summary>The shield: "flying" looping, the radius, the speed back to its first value, bombs paused.</summary>
    public void TurnShieldOn()
    {
        enemySprite?.SetAnimation(0, FLYING_ANIMATION, true);
        enemyCollisionRadius = COLLISION_RADIUS;
        stats.speed = originalSpeed;
        _bmode = true;
    }

    /// <summary>3 s: missiles, frame step off, rise; 10 s: sink, bombs on; 2.5 s: back faster in the third phase.</summary>
    public IEnumerator StateChangeRoutine()
    {
        yield return Wait.Seconds(MISSILES_DELAY);
        ShootInvincibleMissiles();
        scheduleUpdate = false;
        Transform.TweenMoveBy(new Vector3(0f, RISE, 0f), RISE_SECONDS).SetId(tweenId);
        yield return Wait.Seconds(HOLD_SECONDS);
        Transform.TweenMoveBy(new Vector3(0f, -RISE, 0f), SINK_SECONDS).SetId(tweenId);
        _bmode = false;
        yield return Wait.Seconds(RETURN_DELAY);
        scheduleUpdate = true;
        stats.speed = originalSpeed + STATE3_SPEED_GAIN;
        _currentState = STATES.STATE3;
        shootFast ??= Shoot;
        InvokeRepeating(SHOOT_STEP, shootFast, FIRST_BOMB_DELAY, BOMB_PERIOD_FAST);
        if (enemySprite != null)
        {
            enemySprite.TimeScale = 1f;
            enemySprite.SetAnimation(0, FLYING_ANIMATION, true);
        }
    }

    private Action? shootFast;

    /// <summary>The bar hidden, the boss explosion, the base removal, the zoom and the bounds reset.</summary>
    public override void Destroy()
    {
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        var p = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, new Vector3(p.X + DEATH_OFFSET, p.Y + DEATH_OFFSET, 0f), 1, DEATH_SCALE);
        base.Destroy();
        Globals.ResetZoomValue();
        Globals.ResetBoundary();
    }

    /// <summary>
    /// The defeat routine (no code starts it): off the live list at the end of the frame, the boss flag dropped,
    /// the named steps cancelled, the flame shown, the drift toward the player ending in the base removal, the frame
    /// step off, "defeatTalk2" looping and twenty explosions.
    /// </summary>
    public IEnumerator DestroyRoutine()
    {
        yield return Wait.EndOfFrame;
        GameSharedData.Instance?.enemyList.Remove(this);
        isBoss = false;
        CancelInvoke();
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        var left = px < Transform.Position.X;
        if (flameObj != null)
        {
            flameObj.SetActive(true);
            var s = left ? DEFEAT_FLAME_SCALE : -DEFEAT_FLAME_SCALE;
            var fs = flameObj.Transform.LocalScale;
            flameObj.Transform.LocalScale = fs with { X = s };
            flameObj.Transform.ZRotation = left ? DEFEAT_FLAME_TILT : -DEFEAT_FLAME_TILT;
        }
        SetFacing(left ? -1f : 1f);
        Transform.TweenMoveBy(new Vector3(px, DEFEAT_DROP, 0f), DEFEAT_SECONDS).SetId(tweenId).OnComplete(() => base.Destroy());
        scheduleUpdate = false;
        enemySprite?.SetAnimation(0, DEFEAT_ANIMATION, true);
        StartRoutine(DestroyExplosionsRoutine(left));
    }

    /// <summary>Twenty explosions, one every 0.35 s, beside the boss on the side it faces.</summary>
    public IEnumerator DestroyExplosionsRoutine(bool left)
    {
        for (var i = 0; i < DEFEAT_EXPLOSIONS; i++)
        {
            var p = Transform.Position;
            var x = p.X + (left ? DEFEAT_EXPLOSION_OFFSET : -DEFEAT_EXPLOSION_OFFSET);
            PhaseBoss.Explode(ExplosionType.ExplosionTypeAir2, new Vector3(x, p.Y + DEFEAT_EXPLOSION_OFFSET, 0f), 1, DEATH_SCALE);
            yield return Wait.Seconds(DEFEAT_EXPLOSION_GAP);
        }
    }
}
