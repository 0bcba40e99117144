/*
 * Covers the shortcuts scripts use on engine objects: binding a screen's controls into a Lua table
 * by name prefix, adding button and trigger listeners, and finding rect transforms. Most tests
 * build objects in C#, hand them to the Lua state as globals, run script text through Eval, and
 * then check the result from the C# side or with a further Eval. The Lua state and the log check
 * come from LuaTestBase. The engine and Helper are static, so the shared collection keeps these
 * tests from running beside others that use them.
 */
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class ShortcutTests : LuaTestBase
{
    /// <summary>
    /// Passing true gives the node a rect transform; an object built without it answers null to
    /// GetRectTransform, as the last test shows.
    /// </summary>
    private static GameObject Node(string name, GameObject parent)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    [Fact]
    public void Every_control_prefix_names_a_kind_the_UI_toolkit_has()
    {
        foreach (var prefix in LuaScreenPrefixes.Controls)
        {
            // Comparing the whole sequences catches a listed name that resolved to no type, to a
            // type of another name, or in another order.
            Assert.Equal(prefix.TypeNames, prefix.Types.Select(t => t.Name));
            Assert.All(prefix.Types, t => Assert.True(typeof(Component).IsAssignableFrom(t), t.Name));
        }
    }

    [Fact]
    public void A_screen_of_real_controls_binds_each_control_by_its_prefix()
    {
        var root = new GameObject("Screen", true);
        var panel = Node("Dir_Panel", root);
        // Keys are node names and values are what the prefix should pick from that node. Rct_
        // picks the transform itself, and TMP_ appears twice because it accepts either Text or
        // WorldText.
        var expected = new Dictionary<string, object>
        {
            ["Txt_Title"] = Node("Txt_Title", panel).AddComponent<Text>(),
            ["Btn_Buy"] = Node("Btn_Buy", panel).AddComponent<Button>(),
            ["Img_Icon"] = Node("Img_Icon", panel).AddComponent<Image>(),
            ["RawImg_Photo"] = Node("RawImg_Photo", panel).AddComponent<RawImage>(),
            ["Sld_Volume"] = Node("Sld_Volume", panel).AddComponent<Slider>(),
            ["Inp_Name"] = Node("Inp_Name", panel).AddComponent<InputField>(),
            ["Tog_Sound"] = Node("Tog_Sound", panel).AddComponent<Toggle>(),
            ["TogGup_Tabs"] = Node("TogGup_Tabs", panel).AddComponent<ToggleGroup>(),
            ["Rct_Area"] = Node("Rct_Area", panel).Transform,
            ["TMP_Label"] = Node("TMP_Label", panel).AddComponent<Text>(),
            ["TMP_World"] = Node("TMP_World", panel).AddComponent<WorldText>(),
        };
        // A button prefix on a node with only an image binds the node itself.
        var bare = Node("Btn_Bare", panel);
        bare.AddComponent<Image>();
        expected["Btn_Bare"] = bare;

        // The table has to be a global, since C# fetches it by name on the next line and the
        // checks read it back by name.
        Lua.RunLuaStatement("bound = {}");
        Helper.FillLuaComps(root.Transform, Lua.LuaState_!.GetTable("bound"));

        // The panel is reachable in two ways: its full name gives the object, and the name without
        // Dir_ gives a table of its controls, whose keys keep their prefixes.
        Assert.Same(panel, Eval("return bound.Dir_Panel"));
        foreach (var (name, value) in expected) Assert.Same(value, Eval($"return bound.Panel.{name}"));
    }

    [Fact]
    public void Scripts_wire_buttons_that_report_each_click_after_their_own_action()
    {
        var button = new GameObject("Btn_Ok", true).AddComponent<Button>();
        Lua.LuaState_!["button"] = button;
        Eval("""
            seen = ''
            function Main_ButtonCommonFunc() seen = seen .. 'common;' end
            button.OnClick:AddListenerEx(function() seen = seen .. 'a;' end)
            button.OnClick:AddListenerEx(function() seen = seen .. 'b;' end)
            """);
        button.Press();
        // The common function follows each listener's action and not the press as a whole, so two
        // listeners in one press run it twice.
        Assert.Equal("a;common;b;common;", Eval("return seen"));
        // Both listeners ask for the same global function, which takes up one cache entry.
        Assert.Equal(1, Helper.CachedLuaFunctionCount);
    }

    [Fact]
    public void A_click_without_the_common_function_runs_its_action_and_logs_the_miss()
    {
        var button = new GameObject("Btn_Ok", true).AddComponent<Button>();
        var runs = 0;
        button.OnClick.AddListenerEx(() => runs++);
        button.Press();
        // The action runs although the lookup fails, and the miss is logged instead of thrown, so
        // Press returns normally.
        Assert.Equal(1, runs);
        Assert.True(Logged(LogLevel.Error, "Helper.GetLuaFunction 目标函数找不到 Main_ButtonCommonFunc"));
    }

    [Fact]
    public void Trigger_listeners_share_one_entry_per_type_and_clearing_keeps_the_entry()
    {
        var trigger = new GameObject("Img_Drag", true).AddComponent<EventTrigger>();
        // This entry takes index 0, which puts the script's click entry at index 1, and it later
        // shows that clearing one type leaves another alone.
        var down = trigger.Add(EventTriggerType.PointerDown, _ => { });
        Lua.LuaState_!["trigger"] = trigger;
        Eval("""
            clicks = 0
            trigger:AddListener(EventTriggerType.PointerClick, function(data) clicks = clicks + 1 end)
            trigger:AddListener(EventTriggerType.PointerClick, function(data) clicks = clicks + 10 end)
            """);
        Assert.Equal(2, trigger.Triggers.Count);
        var click = trigger.Triggers[1];
        Assert.Equal(EventTriggerType.PointerClick, click.EventId);
        Assert.Equal(2, click.Callback.ListenerCount);
        trigger.OnPointerClick(new PointerEventData(null));
        // The listeners add 1 and 10, so 11 proves that both ran once. A Lua integer arrives in C#
        // as a long.
        Assert.Equal(11L, Eval("return clicks"));

        // Drag has no entry here, so clearing it must neither throw nor create one.
        Eval("trigger:ClearListener(EventTriggerType.PointerClick) trigger:ClearListener(EventTriggerType.Drag)");
        Assert.Equal([down, click], trigger.Triggers);
        Assert.Equal(0, click.Callback.ListenerCount);
        Assert.Equal(1, down.Callback.ListenerCount);
    }

    [Fact]
    public void Rect_transforms_are_found_from_objects_and_components()
    {
        var rect = new GameObject("Rct_Panel", true);
        var image = rect.AddComponent<Image>();
        var plain = new GameObject("plain");
        Lua.LuaState_!["rect"] = rect;
        Lua.LuaState_!["image"] = image;
        Lua.LuaState_!["plain"] = plain;
        Assert.Same(rect.Transform, Eval("return rect:GetRectTransform()"));
        Assert.Same(rect.Transform, Eval("return image:GetRectTransform()"));
        Assert.Null(Eval("return plain:GetRectTransform()"));
        Assert.Null(plain.AddComponent<AudioSource>().GetRectTransform());
        // GetRectTransform is an extension method, so a null receiver gets as far as its own
        // argument check instead of failing at the call.
        Assert.Throws<ArgumentNullException>(() => ((GameObject)null!).GetRectTransform());
    }
}
