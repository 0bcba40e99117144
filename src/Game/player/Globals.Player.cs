using Game.Enemies;

namespace Game.Foundation;

// The part of the battle's static state that holds an enemy: written by the collision pass.
public static partial class Globals
{
    public static Enemy? nearestEnemy; // collision pass; read by missiles and skills
}
