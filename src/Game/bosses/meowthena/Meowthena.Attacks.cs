using System.Collections;
using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

// Meowthena's attacks: the ball volleys, the second phase's sweeping beam, orb waves and lightning star, and the
// third phase's electric mines with their arcs and contact.
public partial class Meowthena
{
    /// <summary>Sounds.</summary>
    public const string BALL_SOUND = "LightningSpell14";
    public const string SWEEP_SOUND = "LightningSpell15";
    public const string SWEEP_HIT_SOUND = "LightningSpell12";
    public const string ORB_SOUND = "LightningSpell8";
    public const string MINE_SOUND = "LightningSpell2";
    public const string MINE_HIT_SOUND = "LightningSpell3";

    /// <summary>A volley: the lock of its first seconds, the start of its balls, their period and the throw after them.</summary>
    public const float VOLLEY_LOCK = 3f;
    public const float PHASE1_BALLS_AFTER = 0.7f;
    public const float PHASE3_BALLS_AFTER = 3.7f;
    public const float BALL_PERIOD = 0.15f;
    public const float THROW_AFTER = 1f;

    /// <summary>A ball: hit radius, size, the fan's reach and step (design units, turns of 180°), the throw (design units, seconds, gap).</summary>
    public const float BALL_RADIUS = 200f;
    public const float BALL_SCALE = 0.7f;
    public const float BALL_SIDE = 300f;
    public const float FAN_STEP = 0.2f;
    public const float FAN_TIME_DIVISOR = 3f;
    public const float FAN_TIME_BASE = 0.1f;
    public const float THROW_DISTANCE = 2500f;
    public const float THROW_SECONDS = 1.2f;
    public const float THROW_GAP = 0.1f;

    /// <summary>The second phase's attack window.</summary>
    public const float PHASE2_WINDOW = 12f;

    /// <summary>The sweeping beam: its attack time, place above the boss and turn (design units, degrees), its moves and hit.</summary>
    public const float SWEEP_TIME = 3f;
    public static readonly Vector2 SweepPlace = new(100f, 1500f);
    public const float SWEEP_ROTATION = 90f;
    public const float SWEEP_DELAY = 1f;
    public const float SWEEP_SHIFT = -350f;
    public const float SWEEP_SHIFT_SECONDS = 0.75f;
    public const float SWEEP_OFF_AFTER = 5f;
    public const float SWEEP_HIT_BEHIND = 200f;
    public const float SWEEP_KNOCKBACK = 300f;
    public const float SWEEP_DAMAGE = 100f;
    public const float ORBS_AFTER = 1f;
    public const float ATTACK1_AFTER = 6.5f;

    /// <summary>The orb waves: how many, their gap, the offsets (design units) and each orb's flight.</summary>
    public const int ORB_WAVES = 5;
    public const float ORB_WAVE_GAP = 0.75f;
    public const float ORB_EVEN_SHIFT = 225f;
    public static readonly float[] OrbOffsets = [-675f, -225f, 225f, 675f];
    public const float ORB_LIFETIME = 5.5f;
    public const float ORB_RADIUS = 180f;
    public const float ORB_SCALE = 0.8f;
    public const float ORB_MUZZLE = 400f;
    public const float ORB_TRAVEL = 4800f;
    public const float ORB_FLIGHT = 8f;
    public const float ORB_SHRINK_TO = 0.7f;
    public const float ORB_SHRINK_SECONDS = 4f;
    public const float ORB_ROCK = 180f;
    public const float ORB_ROCK_SECONDS = 1f;

    /// <summary>The lightning star: its beams, the phase-2 delay, the sweep.</summary>
    public const int STAR_BEAMS = 8;
    public const float STAR_DELAY = 0.1f;
    public const float STAR_SWEEP_SECONDS = 2.3f;
    public const float STAR_SWEEP_ANGLE = 45f;

    /// <summary>The mines: how many per event, their spread and clamps (design units), the arc, the timings and the contact.</summary>
    public const int MINES = 8;
    public const float MINE_SPREAD = 1500f;
    public const float MINE_LEFT_MARGIN = 100f;
    public const float MINE_RIGHT_MARGIN = 500f;
    public const float MINE_LOW_MARGIN = 200f;
    public const float MINE_HIGH_MARGIN = 800f;
    public static readonly Vector2 ArcSource = new(60f, 270f);
    public const float ARC_LENGTH_FACTOR = 0.45f;
    public const float ARC_WIDTH = 1.5f;
    public const float ARC_SECONDS = 1.55f;
    public const float MINE_SCALE = 1.5f;
    public const float MINE_ARM_DELAY = 0.5f;
    public const float MINE_FADE_IN = 0.3f;
    public const float MINE_ARMED = 2.5f;
    public const float MINE_FADE_OUT = 0.2f;
    public const float MINE_REACH = 120f;
    public const float MINE_DAMAGE = 10f;
    public const float MINE_POISON = 3f;
    public const float MINE_LOCK = 1f;

    /// <summary>The points of the last mine event (world units; the tests read them).</summary>
    public readonly List<Vector2> lastMinePoints = new();

    // ---------------- attack steps ----------------

    /// <summary>A volley of the first phase: the lock for 3 s, balls from 0.7 s, the throw 1 s later; "Attack4".</summary>
    public void AttackPhase1()
    {
        if (isDestroyed) return;
        phase1Attacks++;
        Pattern1Angle = 0f;
        isThunderAttackActive = true;
        After(VOLLEY_LOCK, () => isThunderAttackActive = false);
        Volley(PHASE1_BALLS_AFTER);
        PlayThenLoop(ATTACK4, IDLE);
    }

    /// <summary>A second-phase attack: its 12 s window and "Charge"; the rest comes from the animation's events.</summary>
    public void AttackPhase2()
    {
        if (isDestroyed) return;
        phase2Attacks++;
        isPhase2AttackActive = true;
        After(PHASE2_WINDOW, () => isPhase2AttackActive = false);
        enemySprite?.SetAnimation(0, CHARGE, false);
    }

    /// <summary>A third-phase attack: the old mines go, "Charge" (mines), a volley from 3.7 s, "Attack4" (the star).</summary>
    public void AttackPhase3()
    {
        if (isDestroyed) return;
        phase3Attacks++;
        foreach (var mine in _electricMines)
        {
            if (!IsAlive(mine)) continue;
            mine.Transform.KillTweens();
            Destroy(mine);
        }
        _electricMines.Clear();
        Pattern1Angle = 0f;
        PlayThenLoop(CHARGE, IDLE);
        Volley(PHASE3_BALLS_AFTER);
        if (enemySprite == null) return;
        enemySprite.AddAnimation(0, ATTACK4, false);
        enemySprite.AddAnimation(0, IDLE, true);
    }

    // Balls every 0.15 s from the delay on; 1 s later they are thrown and no more come.
    private void Volley(float after) =>
        After(after, () =>
        {
            InvokeRepeating(GENERATE_BALL_STEP, GenerateBall, 0f, BALL_PERIOD);
            After(THROW_AFTER, () =>
            {
                StartRoutine(MOVE_BALLS_ROUTINE, MoveElectricBallsToPlayer());
                CancelInvoke(GENERATE_BALL_STEP);
            });
        });

    /// <summary>One ball of the fan on the facing side; nothing without a free pooled bullet.</summary>
    public void GenerateBall()
    {
        PhaseBoss.Sound(AudioType.Enemy, BALL_SOUND);
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.hasHit = false;
        SetController(b, bulletAnimatorController);
        electricBallArray.Add(b);
        b.setDamage(stats.bulletDamage);
        b.setRadiusEffectSquared(D(BALL_RADIUS));
        b.Transform.SetScale(BALL_SCALE);
        b.GameObject.SetActive(true);
        var d = D(bone == null || bone.ScaleX >= 0f ? BALL_SIDE : -BALL_SIDE);
        var p = Transform.Position;
        b.Transform.Position = new Vector3(p.X + d, p.Y, 0f);
        var turn = Pattern1Angle * MathF.PI;
        b.Transform.TweenMoveBy(new Vector3(d * MathF.Sin(turn), d * MathF.Cos(turn), 0f), Pattern1Angle / FAN_TIME_DIVISOR + FAN_TIME_BASE);
        Pattern1Angle += FAN_STEP;
        GameSharedData.Instance?.enemyBulletInUse.Add(b);
    }

    /// <summary>Throws the volley's balls at the player one by one, 0.1 s and a frame apart; then the list is empty.</summary>
    public IEnumerator MoveElectricBallsToPlayer()
    {
        for (var i = 0; i < electricBallArray.Count; i++)
        {
            var ball = electricBallArray[i];
            // A ball that already hit or splashed is back in the pool and may be someone else's.
            if (IsAlive(ball) && ball.isInUse && ball.GameObject.ActiveSelf && player != null)
            {
                var at = ball.Transform.Position;
                var to = player.Transform.Position - at;
                to.Z = 0f;
                var dir = to.Length() < EnemyShots.NO_AIM ? Vector3.Zero : Vector3.Normalize(to);
                var thrown = ball;
                ball.Transform.TweenMove(at + dir * D(THROW_DISTANCE), THROW_SECONDS).OnComplete(() =>
                {
                    if (IsAlive(thrown) && thrown.GameObject.ActiveSelf) thrown.RemoveWithSplash();
                });
            }
            yield return new WaitSeconds(THROW_GAP);
            yield return null;
        }
        electricBallArray.Clear();
    }

    // ---------------- animation events ----------------

    /// <summary>"LightningStrike" fires the star in the second and third phases, "Sentry" the beam and orbs or the mines.</summary>
    public void HandleSkeletonAnimation(TrackEntry entry, SkeletonEvent e)
    {
        if (isDestroyed) return;
        switch (e.Name)
        {
            case LIGHTNING_STRIKE_EVENT:
                if (_currentAttackPhase == ATTACK_PHASES.PHASE2)
                {
                    enemySprite?.SetAnimation(0, ATTACK6, false);
                    After(STAR_DELAY, GenerateMultipleLightning);
                }
                else if (_currentAttackPhase == ATTACK_PHASES.PHASE3)
                {
                    PlayThenLoop(ATTACK6, IDLE);
                    GenerateMultipleLightning();
                }
                break;
            case SENTRY_EVENT:
                if (_currentAttackPhase == ATTACK_PHASES.PHASE2) SweepingBeam();
                else if (_currentAttackPhase == ATTACK_PHASES.PHASE3) ElectricMines();
                break;
        }
    }

    // ---------------- the second phase ----------------

    /// <summary>A vertical beam above the boss that moves left after 1 s and goes off 5 s later; the orb waves; "Attack1" after 6.5 s.</summary>
    public void SweepingBeam()
    {
        PhaseBoss.Sound(AudioType.Enemy, SWEEP_SOUND);
        var beam = Beam(0);
        if (beam != null)
        {
            beam.GameObject.SetActive(true);
            beam.CreateWithTime(SWEEP_TIME);
            beam._lightningNumber = 0;
            beam.SetLaserRotation(SWEEP_ROTATION);
            var p = Transform.Position;
            beam.SetLaserPosition(p.X + D(SweepPlace.X), p.Y + D(SweepPlace.Y));
            beam.GetLaser()?.SetIsActive(true);
        }
        After(SWEEP_DELAY, () =>
        {
            var laser = beam != null ? beam.GetLaser() : null;
            if (laser != null) laser.Transform.TweenMoveBy(new Vector3(D(SWEEP_SHIFT), 0f, 0f), SWEEP_SHIFT_SECONDS);
            PhaseBoss.Sound(AudioType.Enemy, SWEEP_HIT_SOUND);
            if (player != null && player.Transform.Position.X > Transform.Position.X - D(SWEEP_HIT_BEHIND))
                player.Knockback(SWEEP_ROTATION, SWEEP_KNOCKBACK, SWEEP_DAMAGE);
            After(SWEEP_OFF_AFTER, () =>
            {
                if (beam == null || !IsAlive(beam)) return;
                beam.GetLaser()?.SetIsActive(false);
                beam.DeactivateZapperEffect();
            });
        });
        After(SWEEP_DELAY, () => enemySprite?.SetAnimation(0, IDLE, true));
        After(ORBS_AFTER, OrbWaves);
        After(ATTACK1_AFTER, () => enemySprite?.AddAnimation(0, ATTACK1, false));
    }

    // Five waves 0.75 s apart, each four orbs.
    private void OrbWaves()
    {
        for (var k = 1; k <= ORB_WAVES; k++)
        {
            var wave = k;
            After(ORB_WAVE_GAP * k, () =>
            {
                PhaseBoss.Sound(AudioType.Enemy, ORB_SOUND);
                var o = wave % 2 == 0 ? ORB_EVEN_SHIFT : 0f;
                foreach (var offset in OrbOffsets) GenerateElectricBall(o + offset);
            });
        }
    }

    /// <summary>One orb flying left from the "Attack" bone at the vertical offset (design units); nothing without a free pooled bullet.</summary>
    public void GenerateElectricBall(float offset)
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.hasHit = false;
        b.SetSpriteFrame(electricBallSprite);
        SetController(b, meowthenaOrbController);
        b.setDamage(stats.bulletDamage);
        b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
        b.duration = ORB_LIFETIME;
        b.setRadiusEffectSquared(D(ORB_RADIUS));
        b.Transform.SetScale(ORB_SCALE);
        var p = Transform.Position;
        var attack = PhaseBoss.FindBone(enemySprite, ATTACK_BONE, nameof(Meowthena));
        var bx = attack != null ? attack.WorldX : 0f;
        var by = attack != null ? attack.WorldY : 0f;
        b.Transform.Position = new Vector3(p.X - D(ORB_MUZZLE) + bx, p.Y + by + D(offset), 0f);
        b.GameObject.SetActive(true);
        b.Transform.TweenMoveX(p.X - D(ORB_TRAVEL), ORB_FLIGHT);
        b.Transform.TweenScale(ORB_SHRINK_TO, ORB_SHRINK_SECONDS);
        b.Transform.TweenRotateZBy(ORB_ROCK, ORB_ROCK_SECONDS).SetLoops(-1, LoopMode.Yoyo);
        var arc = b.GetLightning();
        if (arc != null)
        {
            arc.Sprite = electricMineNewSprite;
            var animator = arc.GetComponent<Animator>() ?? arc.AddComponent<Animator>();
            animator.Controller = electricMineNewController;
            PlayFirstState(animator);
            arc.Transform.Position = b.Transform.Position;
            arc.Transform.SetScale(1f);
            arc.GameObject.SetActive(true);
        }
        var orb = b;
        After(ORB_LIFETIME, () =>
        {
            if (IsAlive(orb) && orb.isInUse && orb.GameObject.ActiveSelf) orb.RemoveWithSplash();
        });
        GameSharedData.Instance?.enemyBulletInUse.Add(b);
    }

    /// <summary>The eight beams of the star, 45° apart with the first at the player, turning 45° and back.</summary>
    public void GenerateMultipleLightning()
    {
        if (isDestroyed) return;
        lightningStars++;
        var attack = PhaseBoss.FindBone(enemySprite, ATTACK_BONE, nameof(Meowthena));
        var count = 0;
        for (var i = 0; i < thunderAttack.Length && count < STAR_BEAMS; i++)
            if (thunderAttack[i] != null) count++;
        if (count < STAR_BEAMS)
            Log.WarningOnce("Meowthena.beams", $"Meowthena: she has {count} beam parts of the {STAR_BEAMS} of her star; the star uses those");
        var p = Transform.Position;
        var bx = attack != null ? attack.WorldX : 0f;
        var by = attack != null ? attack.WorldY : 0f;
        var target = player != null ? player.Transform.Position : p;
        for (var i = 0; i < STAR_BEAMS; i++)
        {
            var aim = Globals.CalcAngle(new Vector3(p.X + bx, p.Y - by, 0f), target);
            ActivateThunderAttack(i, aim, attack);
        }
        enemySprite?.AddAnimation(0, IDLE, true);
    }

    /// <summary>Beam part i of the star: armed, numbered, aimed, placed at the "Attack" bone, swept and switched on.</summary>
    public void ActivateThunderAttack(int i, float aim, Bone? attack)
    {
        var beam = Beam(i);
        if (beam == null) return;
        beam.GameObject.SetActive(true);
        beam.Init();
        beam._lightningNumber = i;
        beam.SetLaserRotation(aim);
        var p = Transform.Position;
        var s = enemySprite != null ? enemySprite.Transform.LocalScale : Vector3.One;
        var bx = attack != null ? attack.WorldX : 0f;
        var by = attack != null ? attack.WorldY : 0f;
        beam.SetLaserPosition(p.X + bx * s.X, p.Y - by * s.Y);
        beam.RotateLightning(STAR_SWEEP_SECONDS, STAR_SWEEP_ANGLE);
        beam.GetLaser()?.SetIsActive(true);
    }

    private ThunderAttack? Beam(int i) => i < thunderAttack.Length ? thunderAttack[i] : null;

    // ---------------- the third phase ----------------

    /// <summary>Eight mines at the player or 1500 to the left and below, each with an arc from the boss.</summary>
    public void ElectricMines()
    {
        mineEvents++;
        PhaseBoss.Sound(AudioType.Enemy, MINE_SOUND);
        lastMinePoints.Clear();
        for (var i = 0; i < MINES; i++)
        {
            var at = MinePoint();
            lastMinePoints.Add(at);
            InstantiateElectricMineLight(at);
            InstantiateElectricMines(at);
        }
    }

    /// <summary>A mine point: offsets drawn from the half-open range of <see cref="randomDirection"/> (−1 or 0), clamped to the field.</summary>
    public Vector2 MinePoint()
    {
        var random = RandomSource.Shared;
        var r1 = random.Range(randomDirection.Min, randomDirection.Max);
        var r2 = random.Range(randomDirection.Min, randomDirection.Max);
        var p = player != null ? player.Transform.Position : Transform.Position;
        var x = Clamp(p.X + D(MINE_SPREAD) * r1, Globals.LEFTBOUNDARY + D(MINE_LEFT_MARGIN), Globals.RIGHTBOUNDARY - D(MINE_RIGHT_MARGIN));
        var y = Clamp(p.Y + D(MINE_SPREAD) * r2, Globals.LOWERBOUNDARY + D(MINE_LOW_MARGIN), Globals.UPPERBOUNDARY + D(MINE_HIGH_MARGIN));
        return new Vector2(x, y);
    }

    // The lower bound first, then the upper, so a field narrower than its margins gives the upper bound.
    private static float Clamp(float v, float min, float max) => MathF.Min(MathF.Max(v, min), max);

    /// <summary>The arc from the boss to a new mine, stretched to it, gone after 1.55 s.</summary>
    public void InstantiateElectricMineLight(Vector2 mine)
    {
        if (electricMineLight == null) return;
        var p = Transform.Position;
        var s = new Vector3(p.X + D(ArcSource.X), p.Y + D(ArcSource.Y), 0f);
        var arc = EngineObject.Instantiate(electricMineLight, Transform, false);
        arc.Transform.Position = s;
        arc.Transform.ZRotation = -Globals.CalcAngle(s, new Vector3(mine, 0f));
        arc.Transform.LocalScale = new Vector3(ARC_LENGTH_FACTOR * Vector2.Distance(new Vector2(s.X, s.Y), mine), ARC_WIDTH, 1f);
        arc.SetActive(true);
        Destroy(arc, ARC_SECONDS);
    }

    /// <summary>A mine at the point: it fades in after 0.5 s and is armed from 0.8 s to 3.5 s, then it goes.</summary>
    public void InstantiateElectricMines(Vector2 at)
    {
        if (electricMineNew == null) return;
        var mine = EngineObject.Instantiate(electricMineNew, Transform, false);
        mine.Transform.Position = new Vector3(at, 0f);
        mine.Transform.SetScale(MINE_SCALE);
        var sprite = mine.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Color = sprite.Color.WithAlpha(0f);
        mine.SetActive(true);
        var seq = Tween.Sequence().AppendInterval(MINE_ARM_DELAY);
        if (sprite != null) seq.Append(Tween.Fade(sprite, static r => r.Color, static (r, c) => r.Color = c, 1f, MINE_FADE_IN));
        else seq.AppendInterval(MINE_FADE_IN);
        seq.AppendCallback(() => _electricMines.Add(mine)).AppendInterval(MINE_ARMED);
        if (sprite != null) seq.Append(Tween.Fade(sprite, static r => r.Color, static (r, c) => r.Color = c, 0f, MINE_FADE_OUT));
        else seq.AppendInterval(MINE_FADE_OUT);
        seq.AppendCallback(() =>
        {
            _electricMines.Remove(mine);
            if (IsAlive(mine)) Destroy(mine);
        }).SetTarget(mine);
    }

    /// <summary>An armed mine within 120 of the player goes off: 10 damage, poison for 3 s, the controls locked for 1 s.</summary>
    public void CheckMineContact()
    {
        if (player == null) return;
        var p = player.Transform.Position;
        for (var i = _electricMines.Count - 1; i >= 0; i--)
        {
            if (i >= _electricMines.Count) continue;
            var mine = _electricMines[i];
            if (!IsAlive(mine))
            {
                _electricMines.RemoveAt(i);
                continue;
            }
            var m = mine.Transform.Position;
            if (!(Vector2.Distance(new Vector2(m.X, m.Y), new Vector2(p.X, p.Y)) < D(MINE_REACH))) continue;
            mineHits++;
            PhaseBoss.Sound(AudioType.Enemy, MINE_HIT_SOUND);
            player.GotHit(MINE_DAMAGE, true);
            player.PoisonPlayer(MINE_POISON, true);
            Observer.DispatchCustomEvent(DISABLE_ROTATION);
            Observer.DispatchCustomEvent(DISABLE_MOVEMENT);
            After(MINE_LOCK, () =>
            {
                Observer.DispatchCustomEvent(ENABLE_ROTATION);
                Observer.DispatchCustomEvent(ENABLE_MOVEMENT);
            });
            if (mineExplosion != null)
            {
                mineExplosion.SetActive(true);
                mineExplosion.Transform.Position = m;
            }
            _electricMines.RemoveAt(i);
            Tween.KillTarget(mine);
            Destroy(mine);
            if (mineExplosion != null) mineExplosion.SetActive(false);
        }
    }

    // ---------------- helpers ----------------

    private static void SetController(Bullet b, AnimatorController? controller)
    {
        if (controller == null) return;
        var animator = b.GetComponent<Animator>() ?? b.AddComponent<Animator>();
        animator.Controller = controller;
        PlayFirstState(animator);
    }

    private static void PlayFirstState(Animator animator)
    {
        var controller = animator.Controller;
        if (controller == null || controller.Layers.Count == 0 || controller.BaseLayer.States.Count == 0) return;
        animator.Play(controller.BaseLayer.States[0].Name, 0, 0f);
    }
}
