namespace Game.Bosses;

/// <summary>The captain's state machine: the shared machine with a reference to its ship.</summary>
public class ShipStateMachine : StateMachine
{
    /// <summary>The ship the captain stands on.</summary>
    public RaroriShip? ship;

    public ShipStateMachine(RaroriShip? ship) => this.ship = ship;

    /// <summary>An empty machine for <paramref name="ship"/>.</summary>
    public static ShipStateMachine Create(RaroriShip ship) => new(ship);
}

/// <summary>
/// The base of the captain's states: the first entry takes the machine and its ship; the updates do nothing (the
/// ship never runs them).
/// </summary>
public abstract class CapState : State
{
    public ShipStateMachine? shipStateMachine;
    public RaroriShip? ship;

    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (shipStateMachine == null)
        {
            shipStateMachine = stateMachine as ShipStateMachine;
            ship = shipStateMachine?.ship;
        }
        if (ship != null) Enter(ship);
    }

    public override void UpdateState()
    {
    }

    protected virtual void Enter(RaroriShip owner)
    {
    }

    // The attack once on track 0, then the moving loop queued behind it.
    protected static void Attack(RaroriShip owner, string animation)
    {
        var captain = owner.captain;
        if (captain == null) return;
        if (!captain.HasAnimation(animation))
        {
            Engine.Log.WarningOnce("CapState.anim:" + animation, $"CapState: the captain has no animation \"{animation}\"; it does not attack");
            return;
        }
        captain.SetAnimation(0, animation, false);
        captain.AddAnimation(0, RaroriShip.MOVING, true);
    }
}

/// <summary>The captain stands; the walker may swat in the last phase.</summary>
public class CapStateIdle : CapState
{
    public const string TYPE = "idle";

    public override string GetStateType() => TYPE;
}

/// <summary>The blade attack: "redShoot" once, whose event throws the blades.</summary>
public class CapStateRed : CapState
{
    public const string TYPE = "red";

    public override string GetStateType() => TYPE;

    protected override void Enter(RaroriShip owner) => Attack(owner, RaroriShip.RED_SHOOT);
}

/// <summary>The lightning attack: "blueShoot" once, whose event calls the strikes.</summary>
public class CapStateBlue : CapState
{
    public const string TYPE = "blue";

    public override string GetStateType() => TYPE;

    protected override void Enter(RaroriShip owner) => Attack(owner, RaroriShip.BLUE_SHOOT);
}

/// <summary>Registered; no step enters it.</summary>
public class CapStateDeath : CapState
{
    public const string TYPE = "death";

    public override string GetStateType() => TYPE;
}
