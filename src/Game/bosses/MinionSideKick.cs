using Engine;

namespace Game.Bosses;

/// <summary>The minion a boss sends out; the battle controller holds its template.</summary>
public class MinionSideKick : Behaviour
{
}
