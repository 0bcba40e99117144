using System.Runtime.CompilerServices;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Foundation;

public partial class GameManager
{
    /// <summary>
    /// Classes whose tables are made the first time they are used (the explosion and splash animation names, the
    /// prize boxes' quality skins, the drop rolls' buffer, the rear gun's shot angles, the enemy kinds' hit tests, the
    /// reset hook of the player's kept body point). The battle's load makes them, so that the first explosion, drop,
    /// prize, rear-gun round, hit pass or contact test of play makes none.
    /// </summary>
    public static class BattleStatics
    {
        public static readonly Type[] Classes = [typeof(Explosions), typeof(PickupParts), typeof(DropRules), typeof(SecondaryWeapon), typeof(Enemy), typeof(PlayerBodyPoint)];

        public static void Make()
        {
            foreach (var c in Classes) RuntimeHelpers.RunClassConstructor(c.TypeHandle);
        }
    }
}
