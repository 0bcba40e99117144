using System.Runtime.CompilerServices;
using Game.Data;
using Game.Player;
using Game.Presentation;

namespace Game.Foundation;

public partial class GameManager
{
    /// <summary>
    /// Classes whose tables are made the first time they are used (the explosion and splash animation names, the
    /// prize boxes' quality skins, the drop rolls' buffer). The battle's load makes them, so that the first
    /// explosion, drop or prize of play makes none.
    /// </summary>
    public static class BattleStatics
    {
        public static readonly Type[] Classes = [typeof(Explosions), typeof(PickupParts), typeof(DropRules)];

        public static void Make()
        {
            foreach (var c in Classes) RuntimeHelpers.RunClassConstructor(c.TypeHandle);
        }
    }
}
