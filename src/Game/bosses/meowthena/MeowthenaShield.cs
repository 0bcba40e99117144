using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The lightning goddess's shield: a skeleton the boss keeps beside itself on the line from the player through the
/// boss. It turns translucent while the player is far, and when the player comes close it strikes with a blue
/// blast through the global event "stuck_player", then rests before it can strike again.
/// </summary>
public class MeowthenaShield : Behaviour
{
    /// <summary>Length of a strike, and the rest after it before the next may start (seconds).</summary>
    public const float TOTAL_ATTACK_TIME = 0.2f;
    public const float REST_TIME = 1.5f;

    public const string STUCK_PLAYER_EVENT = "stuck_player";
    public const string SHIELD_ANIMATION = "Shield";
    public const string BLAST_STATE = "BlueBlastAnim";
    public const string STRIKE_SOUND = "LightningSpell1";

    public const float SKELETON_SCALE = 0.8f;

    /// <summary>Squared world distances: inside the first the shield is opaque, inside the second it strikes.</summary>
    public static readonly float FadeBoundSquared = Globals.DesignToWorld(24500f);
    public static readonly float StrikeBoundSquared = Globals.DesignToWorld(1000f) * Globals.DesignToWorld(145f);

    /// <summary>The translucent alpha (120/255) and the fade's length.</summary>
    public const float FADED_ALPHA = 120f / 255f;
    public const float FADE_SECONDS = 0.1f;

    /// <summary>The blast starts half-way through its animation, plays at 1.5 times its speed and lasts this long.</summary>
    public const float BLAST_START = 0.5f;
    public const float BLAST_SPEED = 1.5f;
    public const float BLAST_SECONDS = 0.2f;

    /// <summary>The strike's knock-back: the turn from the boss's angle to the player, its intensity and damage.</summary>
    public const float KNOCKBACK_TURN = 180f;
    public const float KNOCKBACK_INTENSITY = 2f;
    public const float STRIKE_DAMAGE = 100f;

    public AnimatedSkeleton? shield;
    public Material? shieldMaterial;

    /// <summary>The blast shown on the player (an inactive template object).</summary>
    public GameObject? blueBlast;

    public GameObject? parentEnemy;
    public bool isAttacking;
    public bool isActivate = true;
    public bool canAttack = true;
    public bool isFaded;

    /// <summary>Strikes run so far (the tests read it).</summary>
    public int strikes;

    private Action? onStuck;
    private TweenHandle fade;

    protected override void Start()
    {
        if (shieldMaterial != null)
        {
            // Each shield fades its own copy.
            shieldMaterial = new Material(shieldMaterial);
            var renderer = shield != null ? shield.GetComponent<SkeletonRenderer>() : null;
            if (renderer != null) renderer.SharedMaterial = shieldMaterial;
            shieldMaterial.Color = Color.White;
        }
        InitShield();
    }

    /// <summary>Loops "Shield", scales the skeleton and registers the strike under "stuck_player".</summary>
    public void InitShield()
    {
        if (shield != null)
        {
            shield.SetAnimation(0, SHIELD_ANIMATION, true);
            shield.Transform.SetScale(SKELETON_SCALE);
        }
        onStuck ??= OnStuckPlayer;
        Observer.UnregisterCustomEvent(GameObject, STUCK_PLAYER_EVENT);
        Observer.RegisterCustomEvent(GameObject, STUCK_PLAYER_EVENT, onStuck);
    }

    public void SetParentEnemy(GameObject? enemy) => parentEnemy = enemy;

    /// <summary>The material's current alpha (1 without a material).</summary>
    public float Alpha => shieldMaterial != null ? shieldMaterial.Color.A : 1f;

    protected override void Update()
    {
        var p = PlayerPosition;
        if (p == null) return;
        var d2 = Vector2.DistanceSquared(new Vector2(Transform.Position.X, Transform.Position.Y), p.Value);
        if (d2 < FadeBoundSquared && isFaded && isActivate)
        {
            isFaded = false;
            FadeTo(1f);
        }
        else if (d2 >= FadeBoundSquared && !isFaded && isActivate)
        {
            isFaded = true;
            FadeTo(FADED_ALPHA);
        }
        if (d2 < StrikeBoundSquared && !isAttacking && canAttack)
        {
            isAttacking = true;
            canAttack = false;
            Observer.DispatchCustomEvent(STUCK_PLAYER_EVENT);
        }
    }

    // Every shield's answer to "stuck_player": the strike, the end of the strike 0.2 s later and the rest after it.
    private void OnStuckPlayer()
    {
        strikes++;
        AttackPlayer();
        Tween.Sequence()
            .AppendInterval(TOTAL_ATTACK_TIME).AppendCallback(() => isAttacking = false)
            .AppendInterval(REST_TIME).AppendCallback(() => canAttack = true)
            .SetTarget(this);
    }

    /// <summary>The blast on the player and a knock-back that costs 100.</summary>
    public void AttackPlayer()
    {
        CreateBlast();
        var player = GameManager.instance?.player;
        if (player == null) return;
        var boss = parentEnemy != null ? parentEnemy.Transform.Position : Transform.Position;
        player.Knockback(Globals.CalcAngle(boss, player.Transform.Position) + KNOCKBACK_TURN, KNOCKBACK_INTENSITY, STRIKE_DAMAGE);
    }

    /// <summary>A blue blast at the player, from half-way through its animation at 1.5 times its speed, gone after 0.2 s.</summary>
    public void CreateBlast()
    {
        var player = GameManager.instance?.player;
        if (blueBlast != null && player != null)
        {
            var go = EngineObject.Instantiate(blueBlast, null, false);
            go.Transform.Position = player.Transform.Position with { Z = 0f };
            go.SetActive(true);
            var animator = go.GetComponent<Animator>();
            if (animator != null && animator.HasController && animator.HasState(0, BLAST_STATE))
            {
                animator.Speed = BLAST_SPEED;
                animator.Play(BLAST_STATE, 0, BLAST_START);
            }
            EngineObject.Destroy(go, BLAST_SECONDS);
        }
        PhaseBoss.Sound(AudioType.Enemy, STRIKE_SOUND);
    }

    private void FadeTo(float alpha)
    {
        if (shieldMaterial == null) return;
        fade.Kill();
        var m = shieldMaterial;
        fade = Tween.Fade(m, static x => x.Color, static (x, c) => x.Color = c, alpha, FADE_SECONDS).SetTarget(this);
    }

    private static Vector2? PlayerPosition
    {
        get
        {
            var p = GameManager.instance?.player;
            if (p == null) return null;
            var at = p.Transform.Position;
            return new Vector2(at.X, at.Y);
        }
    }

    protected override void OnDestroy() => Observer.UnregisterCustomEvent(GameObject, STUCK_PLAYER_EVENT);
}
