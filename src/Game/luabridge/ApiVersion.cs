namespace Game.LuaBridge;

/// <summary>API levels the scripts can name; the library only stores the current one (<see cref="Helper.ApiVersion"/>).</summary>
public enum ApiVersion
{
    None = 0,
    V1, V2, V3, V4, V5, V6, V7, V8, V9, V10,
    V11, V12, V13, V14, V15, V16, V17, V18, V19, V20,
}
