namespace Game.LuaBridge;

public static partial class Helper
{
    /// <summary>Seconds an unused pooled model is kept.</summary>
    public static float fModelPoolInvalidTime = 60f;
}
