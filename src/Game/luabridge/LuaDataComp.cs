using Engine;

namespace Game.LuaBridge;

/// <summary>Carries the script's ids of an object; the pick component reports <see cref="UID"/>.</summary>
public sealed class LuaDataComp : Behaviour
{
    public string UID = string.Empty;
    public int ID;
}
