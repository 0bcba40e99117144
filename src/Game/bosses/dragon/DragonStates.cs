using Game.Player;

namespace Game.Bosses;

/// <summary>The survivor's state machine: the shared machine with a reference to its dragon.</summary>
public class DragonStateMachine : StateMachine
{
    public Dragon? _dragon;

    public DragonStateMachine(Dragon? dragon) => _dragon = dragon;

    /// <summary>An empty machine for <paramref name="dragon"/>.</summary>
    public static DragonStateMachine Create(Dragon dragon) => new(dragon);
}

/// <summary>The base of the dragon's states: the first entry takes the machine, its dragon and (when asked) the player.</summary>
public abstract class DragonState : State
{
    /// <summary>Within this many design units of the player (horizontally) the chase turns into the attack.</summary>
    public const float ATTACK_DISTANCE = 700f;

    /// <summary>Beyond this many design units the chase speeds up.</summary>
    public const float FAR_DISTANCE = 1300f;

    /// <summary>Beyond this many design units the attack turns back into the chase.</summary>
    public const float LEAVE_DISTANCE = 1600f;

    /// <summary>The chase speed (world units per second) and the far boost's factors.</summary>
    public const float CHASE_SPEED = 25f;
    public const float FAR_BOOST = 5f / 3f;
    public const float FAR_BOOST_FACTOR = 5f;

    public DragonStateMachine? dragonStateMachine;
    public Dragon? dragon;

    protected virtual bool NeedsPlayer => false;

    public PlayerController? player;

    protected void Bind()
    {
        if (dragonStateMachine != null) return;
        dragonStateMachine = stateMachine as DragonStateMachine;
        dragon = dragonStateMachine?._dragon;
        if (NeedsPlayer) player = GameManager.instance?.player;
    }

    public override void DidEnterWithPreviousState(State? previousState) => Bind();

    protected static float D(float design) => Globals.DesignToWorld(design);

    // Player x minus dragon x (world units); 0 without either.
    protected float HorizontalGap()
    {
        if (dragon == null || player == null || !EngineObject.IsAlive(player)) return 0f;
        return player.Transform.Position.X - dragon.Transform.Position.X;
    }
}

/// <summary>Registered; nothing enters it.</summary>
public class DragonStateIdle : DragonState
{
    public const string TYPE = "idle";

    public override string GetStateType() => TYPE;
}

/// <summary>The chase along the river: closer than 700 design units it attacks; beyond 1300 it speeds up.</summary>
public class DragonStateFly : DragonState
{
    public const string TYPE = "fly";

    protected override bool NeedsPlayer => true;

    public override string GetStateType() => TYPE;

    public override void UpdateState()
    {
        if (dragon == null || player == null) return;
        var dt = Time.DeltaTime;
        var t = dragon.Transform;
        var d = HorizontalGap();
        if (d < -D(ATTACK_DISTANCE)) Move(t, -dt * CHASE_SPEED);
        else if (d > D(ATTACK_DISTANCE)) Move(t, dt * CHASE_SPEED);
        else dragonStateMachine?.SetState<DragonStateAttack>();
        d = HorizontalGap();
        if (d < -D(FAR_DISTANCE)) Move(t, dt * -FAR_BOOST * FAR_BOOST_FACTOR);
        else if (d > D(FAR_DISTANCE)) Move(t, dt * FAR_BOOST * FAR_BOOST_FACTOR);
    }

    private static void Move(Transform t, float dx)
    {
        var p = t.Position;
        t.Position = new System.Numerics.Vector3(p.X + dx, p.Y, p.Z);
    }
}

/// <summary>The aimed attack: "attackAim" loops (its events fire the aimed shots); beyond 1600 design units the chase resumes.</summary>
public class DragonStateAttack : DragonState
{
    public const string TYPE = "attack";

    protected override bool NeedsPlayer => true;

    public override string GetStateType() => TYPE;

    public override void DidEnterWithPreviousState(State? previousState)
    {
        Bind();
        var skeleton = dragon?.enemySprite;
        if (skeleton == null) return;
        if (skeleton.HasAnimation(Dragon.ATTACK_AIM)) skeleton.SetAnimation(0, Dragon.ATTACK_AIM, true);
        else Log.WarningOnce("Dragon.anim:" + Dragon.ATTACK_AIM, $"Dragon: the skeleton has no animation \"{Dragon.ATTACK_AIM}\"; the attack shows none");
    }

    public override void UpdateState()
    {
        if (dragon == null || player == null) return;
        var d = HorizontalGap();
        if (d > D(LEAVE_DISTANCE) || d < -D(LEAVE_DISTANCE)) dragonStateMachine?.SetState<DragonStateFly>();
        var root = dragon.enemySprite?.FindBone(Dragon.ROOT_BONE);
        if (root != null) root.ScaleX = player.Transform.Position.X < dragon.Transform.Position.X ? 1f : -1f;
    }
}

/// <summary>The dead dragon's state: nothing more happens.</summary>
public class DragonStateDeath : DragonState
{
    public const string TYPE = "death";

    public override string GetStateType() => TYPE;
}
