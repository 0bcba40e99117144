namespace Game.Bosses;

/// <summary>The octopus fight's tracks and distances (world units).</summary>
public static class OktoConst
{
    /// <summary>The track of the endless glow animations.</summary>
    public const int TRACK_REPEATING = 0;

    /// <summary>The track of the body's main animations.</summary>
    public const int TRACK_MAIN = 1;

    /// <summary>The track of the arm and gun overlays.</summary>
    public const int TRACK_ALT = 2;

    /// <summary>The track on which the lost tentacle pairs are hidden.</summary>
    public const int TRACK_TENTACLES = 10;

    /// <summary>Below this player distance the second phase strikes with a tentacle (1200 / 103).</summary>
    public const float MELEE_ATTACK_DISTANCE = 1200f / 103f;

    /// <summary>The arena's half width from the third phase on (1000 / 103).</summary>
    public const float PHASE_3_BOUNDARY_DISTANCE = 1000f / 103f;

    /// <summary>The arena's half width in the fourth phase's attack and in death (1800 / 103).</summary>
    public const float PHASE_4_BOUNDARY_DISTANCE = 1800f / 103f;
}

/// <summary>The octopus's state machine: the shared machine with a reference to its boss.</summary>
public class OktoPussStateMachine : StateMachine
{
    /// <summary>The boss the machine belongs to.</summary>
    public OktoPuss? okto;

    /// <summary>An empty machine for <paramref name="owner"/>.</summary>
    public static OktoPussStateMachine Create(OktoPuss owner) => new() { okto = owner };
}
