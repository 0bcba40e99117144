/*
 * Checks that Lua functions work as delegates of EventListenerEx and as the callback of
 * Helper.TweenTo. A script installs the functions, C# then raises pointer events or steps frames,
 * and a second Eval reads what the functions recorded in Lua globals. The functions are therefore
 * called after the script that made them has returned.
 */
using System.Numerics;
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaComponents;

/// <summary>The Lua-facing components used from a script, with Lua functions as their delegates.</summary>
[Collection("Game")]
public sealed class LuaDelegateTests : Tests.LuaBridge.LuaTestBase
{
    [Fact]
    public void A_script_listens_to_clicks_and_drags_with_lua_functions()
    {
        var go = new GameObject("shopButton");
        Lua.LuaState_!["button"] = go;
        Eval("""
            seen = ''
            local l = EventListenerEx.Get(button, 'item-3')
            l.onClick = function(o) seen = seen .. 'click:' .. o.Name .. ';' end
            l.onClickEx = function(o, p) seen = seen .. 'ex:' .. p .. ';' end
            l.onBeginDrag = function(o) seen = seen .. 'begin;' end
            l.onEndDrag = function(o) seen = seen .. 'end;' end
            """);
        // The script's variable was local, but the component lives on the object, so C# can fetch
        // the same listener from there.
        var listener = go.GetComponent<EventListenerEx>()!;
        listener.PointerDown(new Vector3(10f, 10f, 0f));
        listener.PointerUp();
        listener.PointerDown(new Vector3(10f, 10f, 0f));
        // The 20 unit move turns the second press into a drag, so no second click follows. onDrag
        // is left unset and has to be passed over.
        listener.PointerDrag(new Vector3(30f, 10f, 0f));
        listener.PointerUp();
        Assert.Equal("click:shopButton;ex:item-3;begin;end;", Eval("return seen"));
    }

    [Fact]
    public void A_script_tweens_a_value_and_keeps_ids_on_objects()
    {
        var npc = new GameObject("npc");
        Lua.LuaState_!["data"] = npc.AddComponent<LuaDataComp>();
        Eval("""
            values = {}
            Helper.TweenTo(0, 10, 0.5, function(v) values[#values + 1] = v end)
            data.UID = 'npc-1'
            data.ID = 4
            """);
        // With scaled time stopped, the tween can finish only on unscaled time; the 30 frames have
        // to cover its 0.5 s.
        Time.TimeScale = 0f;
        for (var i = 0; i < 30; i++) Runtime.Step();
        Assert.Equal(10.0, Convert.ToDouble(Eval("return values[#values]")), 4);
        Assert.Equal(("npc-1", 4), (npc.GetComponent<LuaDataComp>()!.UID, npc.GetComponent<LuaDataComp>()!.ID));
    }
}
