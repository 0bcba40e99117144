using Game.BattleUI;
using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

// Tomas's hits and phases: the thresholds tested in a cascade within one hit, the damage-off windows, the minions
// called after the first aim, the retreat of State3 and the return of State4.
public partial class TomasScratcher
{
    /// <summary>Phase thresholds as shares of the maximum health.</summary>
    public const double AIM1_HEALTH = 0.9;
    public const double AIM2_HEALTH = 0.82;
    public const double STATE1_HEALTH = 0.65;
    public const double STATE2_HEALTH = 0.35;

    /// <summary>Plays of "changeState" (one set, the rest queued) when leaving Aim1, in State2 and State3, and in State4.</summary>
    public const int AIM1_CHANGE_PLAYS = 11;
    public const int STATE2_CHANGE_PLAYS = 6;
    public const int STATE3_CHANGE_PLAYS = 6;
    public const int STATE4_CHANGE_PLAYS = 11;

    /// <summary>Damage-off windows and the minions' call (seconds).</summary>
    public const float MINIONS_DELAY = 3f;
    public const float DAMAGE_BACK_DELAY = 3f;

    /// <summary>Chase rates of State1 and State4.</summary>
    public const float STATE1_CHASE = 2f;
    public const float STATE4_CHASE = 1f;

    /// <summary>The minions: their spawn name, their start beyond the right bound (design units), SPARKY's formation angle.</summary>
    public const string MINION_KEY = "TOMASMINION";
    public const float MINION_START_DESIGN = 500f;
    public const float SPARKY_ANGLE = 120f;

    /// <summary>The retreat and return: the wait, the move (design units) and its times.</summary>
    public const float RETREAT_DELAY = 2f;
    public const float RETREAT_DESIGN = 1300f;
    public const float RETREAT_SECONDS = 1.25f;
    public const float RETURN_SECONDS = 2f;

    /// <summary>Death: explosion offset (world units) and scale.</summary>
    public const float DEATH_OFFSET = 0.025f;
    public const float DEATH_SCALE = 2f;

    /// <summary>
    /// No effect while damage is off. Otherwise the damage comes off (only with a health bar) with the red flash,
    /// the phase thresholds are tested in order on the health after the hit (so one hit may pass several), and
    /// below 0 the boss ends boss mode, explodes and is killed.
    /// </summary>
    public override bool TakeHit(double damage)
    {
        if (!allowDamage || isDestroyed || stats == null) return false;
        if (healthBar != null)
        {
            stats.health -= damage;
            healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
            healthBar.GameObject.SetActive(true);
            Flash();
        }
        var max = stats.maxHealth.Value;
        if (_currentState == MK_States.Aim1 && stats.health < max * AIM1_HEALTH) LeaveAim1();
        if (_currentState == MK_States.Aim2 && stats.health < max * AIM2_HEALTH) EnterState1();
        if (_currentState == MK_States.State1 && stats.health < max * STATE1_HEALTH) EnterState2();
        if (_currentState == MK_States.State2 && stats.health < max * STATE2_HEALTH) EnterState3();
        if (!HealthGone()) return false;
        _allowKillPoint = true;
        var p = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, new Vector3(p.X + DEATH_OFFSET, p.Y + DEATH_OFFSET, 0f), 1, DEATH_SCALE);
        return true;
    }

    private void Flash() => BlinkRed(SpriteMaterial());

    // "changeState" once and the rest queued, then the given animation looping.
    private void PlayChange(int plays, string then)
    {
        if (enemySprite == null) return;
        enemySprite.SetAnimation(0, CHANGE_ANIMATION, false);
        for (var i = 1; i < plays; i++) enemySprite.AddAnimation(0, CHANGE_ANIMATION, false);
        enemySprite.AddAnimation(0, then, true);
    }

    private void LeaveAim1()
    {
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        _currentState = MK_States.idle;
        PlayChange(AIM1_CHANGE_PLAYS, AIM_ANIMATION);
        allowDamage = false;
        Later(MINIONS_DELAY, () =>
        {
            SpawnMinions();
            Later(DAMAGE_BACK_DELAY, () => allowDamage = true);
        });
    }

    private void EnterState1()
    {
        _currentState = MK_States.State1;
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        chaseSpeed = STATE1_CHASE;
    }

    private void EnterState2()
    {
        _currentState = MK_States.State2;
        if (IsAlive(_turbo)) _turbo!.scheduleUpdate = false;
        if (IsAlive(_sparky)) _sparky!.scheduleUpdate = false;
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        PlayChange(STATE2_CHANGE_PLAYS, IDLE_ANIMATION);
        allowDamage = false;
        Later(DAMAGE_BACK_DELAY, () => allowDamage = true);
    }

    private void EnterState3()
    {
        _currentState = MK_States.State3;
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        if (IsAlive(_turbo) && !isTurboDead) _turbo!.SetNodeToFollow(null);
        if (IsAlive(_sparky) && !isSparkyDead) _sparky!.SetNodeToFollow(null);
        PlayChange(STATE3_CHANGE_PLAYS, IDLE_ANIMATION);
        allowDamage = false;
        Retreat();
    }

    // 2 s on: turned round and off to the right, the minions hittable once there; TURBO's new cycle then, SPARKY's 1.25 s later.
    private void Retreat()
    {
        seq.Kill();
        seq = Tween.Sequence()
            .AppendInterval(RETREAT_DELAY)
            .AppendCallback(() =>
            {
                SetRootScaleX(-1f);
                Transform.TweenMoveBy(new Vector3(Globals.DesignToWorld(RETREAT_DESIGN), 0f, 0f), RETREAT_SECONDS)
                    .SetEase(Ease.InSine).SetId(tweenId).OnComplete(MakeMinionsHittable);
                RestartMinion(_turbo, isTurboDead);
            })
            .AppendInterval(RETREAT_SECONDS)
            .AppendCallback(() => RestartMinion(_sparky, isSparkyDead));
        seq.SetId(tweenId);
    }

    private void MakeMinionsHittable()
    {
        if (IsAlive(_turbo)) _turbo!.isCheckCollision = true;
        if (IsAlive(_sparky)) _sparky!.isCheckCollision = true;
    }

    private static void RestartMinion(TomasMinnion? minion, bool reportedDead)
    {
        if (!IsAlive(minion) || reportedDead) return;
        minion!.CycleShoot();
        minion.CreateHealthbars();
    }

    private void EnterState4()
    {
        _currentState = MK_States.State4;
        SetRootScaleX(1f);
        Transform.TweenMoveBy(new Vector3(-Globals.DesignToWorld(RETREAT_DESIGN), 0f, 0f), RETURN_SECONDS).SetEase(Ease.OutSine).SetId(tweenId);
        PlayChange(STATE4_CHANGE_PLAYS, AIM_ANIMATION);
        chaseSpeed = STATE4_CHASE;
        Later(DAMAGE_BACK_DELAY, () => allowDamage = true);
    }

    private void SetRootScaleX(float x)
    {
        var root = PhaseBoss.FindBone(enemySprite, ROOT_BONE, nameof(TomasScratcher));
        if (root != null) root.ScaleX = x;
    }

    /// <summary>Aim2, then TURBO and SPARKY spawned beyond the right bound to fly in formation around the boss, each with a yellow marker.</summary>
    public void SpawnMinions()
    {
        ChangeStatesCall(MK_States.Aim2);
        _turbo = SpawnMinion(TomasMinnion.MinionType.TURBO, null);
        _sparky = SpawnMinion(TomasMinnion.MinionType.SPARKY, SPARKY_ANGLE);
    }

    private TomasMinnion? SpawnMinion(TomasMinnion.MinionType type, float? angle)
    {
        var gm = GameManager.instance;
        var minion = gm != null ? gm.SpawnEnemy(MINION_KEY) as TomasMinnion : null;
        if (minion == null)
        {
            Log.WarningOnce("Tomas.nominion", $"TomasScratcher {Name}: the battle has no \"{MINION_KEY}\" minion; the boss fights alone");
            return null;
        }
        minion.nodeToFollow = GameObject;
        var p = minion.Transform.Position;
        minion.Transform.Position = p with { X = Globals.RIGHTBOUNDARY + Globals.DesignToWorld(MINION_START_DESIGN) };
        minion.SetMinionType(type);
        if (type == TomasMinnion.MinionType.SPARKY)
        {
            minion.CycleShoot();
            if (angle is { } a) minion.angleOffset = a;
            minion.SetAttributeByLord(stats.bulletDamage, stats.maxHealth.Value);
        }
        else
        {
            minion.SetAttributeByLord(stats.bulletDamage, stats.maxHealth.Value);
            minion.CycleShoot();
        }
        var marker = GameManager.InstantiateTemplate(ChaserEnemy.PING_TEMPLATE);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping != null) ping.Init(minion.Transform, false, PlayerPing.Type.Yellow);
        else Log.WarningOnce("Tomas.noping", $"TomasScratcher {Name}: there is no \"{ChaserEnemy.PING_TEMPLATE}\" template; the minions have no marker");
        return minion;
    }
}
