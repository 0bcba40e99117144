using Engine;

namespace Game.Player;

/// <summary>The battle's collision pass; resolves hits, kills, drops and pickups.</summary>
public class PhysicsManager : Behaviour
{
}
