using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>The aircraft's pose machine; switched only with <see cref="StateMachine.SetState{T}"/> (no player state accepts a guarded entry).</summary>
public sealed class PlayerStateMachine : StateMachine
{
    public PlayerController? player;

    private PlayerStateMachine()
    {
    }

    public static PlayerStateMachine Create(PlayerController p) => new() { player = p };
}

/// <summary>The base of the aircraft's states: links to the machine and the aircraft, filled on the first entry.</summary>
public abstract class PlayerState : State
{
    public PlayerStateMachine? playerStateMachine;
    public PlayerController? player;

    /// <summary>Fills the links from the machine the state is registered with.</summary>
    public void Init()
    {
        playerStateMachine = stateMachine as PlayerStateMachine;
        player = playerStateMachine?.player;
    }

    // Runs Init when the links are not set yet; false when there is no aircraft to act on.
    protected bool Ready()
    {
        if (player == null) Init();
        return player != null;
    }

    protected static bool Input(PlayerController p) => p.playerMovement != null && p.playerMovement.GotMovementInput;
}

public sealed class PlayerIdle : PlayerState
{
    public override string GetStateType() => "Idle";

    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (!Ready()) return;
        if (Input(player!)) player!.SetState<PlayerFlying>();
        else player!.SetPlayerAnimation(PlayerController.PlayerAnimation.Idle, PlayerController.StateAnimationMix);
    }

    public override void UpdateState()
    {
        if (!Ready()) return;
        var p = player!;
        if (p.IsShooting) p.SetState<PlayerShoot>();
        if (Input(p)) p.SetState<PlayerFlying>();
    }
}

public sealed class PlayerFlying : PlayerState
{
    public override string GetStateType() => "Flying";

    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (!Ready()) return;
        if (Input(player!)) player!.SetPlayerAnimation(PlayerController.PlayerAnimation.Flying, PlayerController.StateAnimationMix);
        else player!.SetState<PlayerIdle>();
    }

    public override void UpdateState()
    {
        if (!Ready()) return;
        var p = player!;
        if (p.IsShooting) p.SetState<PlayerShoot>();
        if (!Input(p)) p.SetState<PlayerIdle>();
    }
}

public sealed class PlayerFlip : PlayerState
{
    public override string GetStateType() => "Flip";

    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (Ready()) player!.SetPlayerAnimation(PlayerController.PlayerAnimation.Flip, PlayerController.StateAnimationMix);
    }
}

public sealed class PlayerDash : PlayerState
{
    public override string GetStateType() => "Dash";

    // The dash effect, and the movement's dash routine, which leaves the state again.
    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (!Ready()) return;
        player!.PlayerDash();
        if (player.playerMovement != null) player.playerMovement.PlayerDash();
    }
}

public sealed class PlayerShoot : PlayerState
{
    public override string GetStateType() => "Shoot";

    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (Ready()) player!.SetPlayerAnimation(PlayerController.PlayerAnimation.Shoot, PlayerController.StateAnimationMix);
    }

    public override void UpdateState()
    {
        if (!Ready()) return;
        var p = player!;
        if (p.IsShooting) return;
        if (Input(p)) p.SetState<PlayerFlying>();
        else p.SetState<PlayerIdle>();
    }
}

/// <summary>The death: the wreck turns over, the defeat sequence starts and the aircraft stops flying. Entered once.</summary>
public sealed class PlayerDeath : PlayerState
{
    /// <summary>The wreck's local scale.</summary>
    public static readonly Vector3 WreckScale = new(-0.21f, 0.21f, 1f);

    public override string GetStateType() => "Death";

    public override void DidEnterWithPreviousState(State? previousState)
    {
        if (!Ready()) return;
        var p = player!;
        p.Transform.LocalScale = WreckScale;
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, PlayerController.BoostStartSound, 1f);
        p.DisableHealthBar();
        var gm = GameManager.instance;
        if (gm != null) gm.PlayPlayerLoseSequence();
        p.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
    }

    public override void UpdateState()
    {
    }
}
