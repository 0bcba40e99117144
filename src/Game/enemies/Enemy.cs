using Engine;

namespace Game.Enemies;

/// <summary>The base of every enemy, boss and structure of a battle.</summary>
public class Enemy : Behaviour
{
}
