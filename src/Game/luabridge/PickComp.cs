using Engine;

namespace Game.LuaBridge;

/// <summary>
/// Makes an object of a Lua-built scene clickable: the trigger box of a placed model is copied onto this object,
/// and a click reports the object's script id to the Lua function "AIModule.OnPick". The object carries a
/// <see cref="LuaDataComp"/> with that id.
/// </summary>
public sealed class PickComp : Behaviour
{
    public const string OnPickFunction = "AIModule.OnPick";

    /// <summary>The id reported on a click.</summary>
    public string m_uidSelf = string.Empty;

    /// <summary>
    /// Takes the first box collider of <paramref name="go"/> (inactive parts included) as this object's click box:
    /// the model's own box is switched off and its centre and size are copied into a trigger box here.
    /// </summary>
    public void AddPick(GameObject go)
    {
        if (go == null) return;
        var found = go.GetComponentInChildren<BoxCollider>(true);
        if (found == null)
        {
            Helper.Log("AddPick 找不到点击判定框BoxCollider  name=" + go.Name);
            return;
        }
        found.Enabled = false;
        var box = GetComponent<BoxCollider>();
        if (box == null) box = AddComponent<BoxCollider>();
        if (box == null)
        {
            Helper.Log("AddPick 添加BoxCollider失败  name=" + go.Name);
            return;
        }
        box.Center = found.Center;
        box.Size = found.Size;
        box.IsTrigger = true;
        var data = GetComponent<LuaDataComp>();
        if (data == null)
        {
            Engine.Log.Warning($"PickComp.AddPick: {Name} carries no LuaDataComp; its clicks report an empty id");
            m_uidSelf = string.Empty;
            return;
        }
        m_uidSelf = data.UID;
    }

    /// <summary>The click step: reports <see cref="m_uidSelf"/> to the scripts.</summary>
    public void OnClick() => LuaManager.Instance.RunLuaFunction(OnPickFunction, m_uidSelf);

    /// <summary>The pointer was released on this object's box (the engine's collider press notification).</summary>
    public void OnMouseUpAsButton() => OnClick();

    public void Reset() => m_uidSelf = string.Empty;
}
