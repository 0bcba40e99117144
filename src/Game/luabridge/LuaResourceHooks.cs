using Engine;
using Game.Startup;

namespace Game.LuaBridge;

/// <summary>
/// Connects the resource reader's asynchronous model reads to the Lua side: instances come from and go back to the
/// model pool, a pooled instance loses its attachment before it is placed again, and a placed creature becomes the
/// click box of the nearest <see cref="PickComp"/> on its parent or above.
/// </summary>
public static class LuaResourceHooks
{
    /// <summary>Installs the four connections (after a reset of the resource reader too).</summary>
    public static void Install()
    {
        HotResManager.TakePooledModel = name => Helper.GetModelPoolObj(name) as GameObject;
        HotResManager.ReturnPooledModel = (name, go) => Helper.AddToModelPool(go, name);
        HotResManager.PreparePooledModel = ClearAttachment;
        HotResManager.RegisterPickedCreature = AddToPicker;
    }

    /// <summary>An instance taken from the pool no longer follows what it followed before.</summary>
    public static void ClearAttachment(GameObject instance)
    {
        var attach = instance.GetComponent<AttachComp>();
        if (attach == null) return;
        attach.attachTarget = null;
        attach.Enabled = false;
    }

    /// <summary>Hands a placed creature to the nearest pick component on <paramref name="parent"/> or its ancestors.</summary>
    public static void AddToPicker(GameObject instance, GameObject parent)
    {
        var picker = parent.GetComponentInParent<PickComp>();
        if (picker != null) picker.AddPick(instance);
    }
}
