/*
 * Checks the Helper members that give scripts byte strings, positions, layouts and decoded files,
 * by running Lua snippets through Eval and comparing what comes back. The tests put C# objects
 * into the Lua state as globals and the snippets name them, so a nil or a number of the wrong kind
 * reaches Helper the way a script would pass it. Such arguments are expected to give nil, zero or
 * no effect together with a logged warning, not a Lua error. Box builds the rectangles of the
 * layout tests, and Fetched turns bytes into a finished web request for the decoding test.
 */
using System.Numerics;
using System.Text;
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Tests.LuaBridge;

/// <summary>The <see cref="Helper"/> members that hand resources and layouts to the scripts, called from Lua.</summary>
[Collection("Game")]
public sealed class HelperApiTests : LuaTestBase
{
    [Fact]
    public void A_byte_buffer_reaches_Lua_as_a_string_of_exactly_its_bytes()
    {
        // The values are ones that a text conversion would spoil: a zero in the middle, 255, and
        // 0xE4 (228), which is no complete UTF-8 sequence here. In the snippet s:byte(1, -1) lists
        // the bytes, so length and content are compared together.
        Lua.LuaState_!["raw"] = new byte[] { 0, 255, 65, 10, 0xE4 };
        Lua.LuaState_["empty"] = Array.Empty<byte>();
        Assert.Equal("string,5,0,255,65,10,228", Eval("local s = Helper.GetLuaByteBuffer(raw) return table.concat({ type(s), #s, s:byte(1, -1) }, ',')"));
        Assert.Equal("string,0", Eval("local s = Helper.GetLuaByteBuffer(empty) return type(s) .. ',' .. #s"));

        Assert.Equal("nil,nil", Eval("return tostring(Helper.GetLuaByteBuffer(nil)) .. ',' .. tostring(Helper.GetLuaByteBuffer('text'))"));
        Assert.True(Logged(LogLevel.Warning, "Helper.GetLuaByteBuffer: bytes must be a byte array, not nil"));
        Assert.True(Logged(LogLevel.Warning, "Helper.GetLuaByteBuffer: bytes must be a byte array, not the text \"text\""));
        // A value left on the Lua stack by one of the calls above, the refused ones included,
        // would show here as a count above zero.
        Assert.Equal(0, Lua.LuaState_.State.GetTop());
    }

    private static RectTransform Box(Transform parent, string name, Vector2 at, Vector2 size, Vector2 pivot)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(parent, false);
        // With both anchors on the parent's lower-left corner, SizeDelta is the real size and
        // AnchoredPosition is the distance from that corner to the pivot.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void A_rectangle_moved_to_the_switched_position_sits_centred_over_the_other(float pivotX, float pivotY)
    {
        var canvas = new GameObject("Canvas", true).AddComponent<Canvas>();
        var from = Box(canvas.Transform, "from", new Vector2(100, 200), new Vector2(50, 40), Vector2.Zero);
        var panel = Box(canvas.Transform, "panel", new Vector2(300, 50), new Vector2(400, 400), Vector2.Zero);
        var to = Box(panel, "to", new Vector2(10, 10), new Vector2(30, 30), new Vector2(pivotX, pivotY));
        Lua.LuaState_!["from"] = from;
        Lua.LuaState_["to"] = to;

        // Helper only computes the position; the test applies it. The centre of "from" is (125,
        // 220) and "panel" starts at (300, 50), so the centre of "to" must land at (-175, 170)
        // inside the panel. Its pivot then shifts the answer: (-190, 155) for pivot (0, 0), (-175,
        // 170) for the middle, and (-160, 162.5) for (1, 0.25).
        to.AnchoredPosition = Assert.IsType<Vector2>(Eval("return Helper.UISwitchToRectTransform(from, to)"));
        Assert.Equal(from.WorldCenter.X, to.WorldCenter.X, 3);
        Assert.Equal(from.WorldCenter.Y, to.WorldCenter.Y, 3);

        Assert.Equal(Vector2.Zero, Assert.IsType<Vector2>(Eval("return Helper.UISwitchToRectTransform(nil, to)")));
        Assert.Equal(Vector2.Zero, Assert.IsType<Vector2>(Eval("return Helper.UISwitchToRectTransform(from, 5)")));
        Assert.True(Logged(LogLevel.Warning, "Helper.UISwitchToRectTransform: from must be a RectTransform, not nil"));
        Assert.True(Logged(LogLevel.Warning, "Helper.UISwitchToRectTransform: to must be a RectTransform, not 5"));
    }

    [Fact]
    public void A_labels_width_and_a_layout_rebuilt_at_once()
    {
        var canvas = new GameObject("Canvas", true).AddComponent<Canvas>();
        var label = Box(canvas.Transform, "label", Vector2.Zero, new Vector2(10, 20), Vector2.Zero).GameObject.AddComponent<Text>();
        label.Font = new Font("metrics only", Array.Empty<string>());
        label.FontSize = 20;
        label.Content = "abcd";
        Lua.LuaState_!["label"] = label;
        // Four characters at 0.55 of the font size 20 make 44. The label's own box is only 10
        // wide, so the result cannot have come from the box.
        Assert.Equal(4 * 0.55 * 20, (double)Eval("return Helper.GetTextPreferredWidth(label)")!, 3);
        Assert.Equal(0.0, Convert.ToDouble(Eval("return Helper.GetTextPreferredWidth(nil)")), 3);

        var bar = Box(canvas.Transform, "bar", Vector2.Zero, new Vector2(300, 60), Vector2.Zero);
        var group = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        // The group sets the widths but does not stretch them, so the children keep their
        // preferred widths although the bar is 300 wide, and the second child starts where the
        // first one ends.
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        var first = Box(bar, "a", Vector2.Zero, new Vector2(1, 20), Vector2.Zero).GameObject.AddComponent<LayoutElement>();
        first.PreferredWidth = 50;
        var second = Box(bar, "b", Vector2.Zero, new Vector2(1, 20), Vector2.Zero);
        second.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        Lua.LuaState_["bar"] = bar;

        // No frame is stepped between the calls and the checks, so the layout has to be finished
        // inside RebuilRT. The left edge of the second child follows the first one's width, from
        // 50 to 80.
        Eval("Helper.RebuilRT(bar)");
        Assert.Equal(50f, second.GetWorldCorners()[0].X, 3);
        first.PreferredWidth = 80;
        Eval("Helper.RebuilRT(bar) Helper.RebuilRT(nil)");
        Assert.Equal(80f, second.GetWorldCorners()[0].X, 3);
        Assert.True(Logged(LogLevel.Warning, "Helper.RebuilRT: rt must be a RectTransform, not nil"));
        Assert.True(Logged(LogLevel.Warning, "Helper.GetTextPreferredWidth: text must be a Text, not nil"));
    }

    /// <summary>A finished file read whose body is <paramref name="body"/>.</summary>
    private WebRequest Fetched(byte[] body)
    {
        var path = Path.Combine(Folder, "body.bin");
        File.WriteAllBytes(path, body);
        var request = WebRequest.Get(new Uri(path).AbsoluteUri).Send();
        // Waits for at most 2000 sleeps of a millisecond or more, so a request that hangs fails
        // the assertion below instead of blocking the run.
        for (var i = 0; i < 2000 && !request.IsDone; i++) Thread.Sleep(1);
        Assert.True(request.IsSuccess, request.Error);
        return request;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_packaged_file_read_by_a_web_request_is_unscrambled_with_the_given_key(bool isText)
    {
        var plain = Encoding.UTF8.GetBytes("<root ver=\"3\"/> 资源版本 \u00ff");
        var scrambled = PackagedFileCipher.Encode(plain, isText);
        Lua.LuaState_!["request"] = Fetched(scrambled);
        Lua.LuaState_["isText"] = isText;
        const string decode = "return Helper.DecodeWWWFile(request, GameGlobal.abFileKey, isText)";

        // While needMix is off the body comes back as it was stored. The flag is read at the time
        // of the call: the same request gives the plain bytes once it is on. The test relies on
        // the flag being off when it starts.
        Assert.Equal(scrambled, Eval(decode));
        GameGlobal.needMix = true;
        Assert.Equal(plain, Eval(decode));
        // Another key gives other bytes; a key must have at least one byte.
        Assert.NotEqual(plain, Eval("return Helper.DecodeWWWFile(request, 'k', isText)"));
        Assert.Null(Eval("return Helper.DecodeWWWFile(request, '', isText)"));
        Assert.True(Logged(LogLevel.Warning, "Helper.DecodeWWWFile: the key is empty"));
    }

    [Fact]
    public void No_request_a_failed_or_unfinished_one_decodes_to_nothing()
    {
        // The file does not exist, so the request ends in failure. The loop waits for that end;
        // without it the unfinished case would be tested twice.
        var missing = WebRequest.Get(new Uri(Path.Combine(Folder, "absent.bin")).AbsoluteUri).Send();
        for (var i = 0; i < 2000 && !missing.IsDone; i++) Thread.Sleep(1);
        Lua.LuaState_!["missing"] = missing;
        // Send is not called, so nothing is contacted and the request stays unfinished.
        Lua.LuaState_["unsent"] = WebRequest.Get("http://127.0.0.1:9/never");
        Assert.Null(Eval("return Helper.DecodeWWWFile(missing, GameGlobal.abFileKey, false)"));
        Assert.Null(Eval("return Helper.DecodeWWWFile(unsent, GameGlobal.abFileKey, false)"));
        Assert.Null(Eval("return Helper.DecodeWWWFile(nil, GameGlobal.abFileKey, false)"));
        Assert.True(Logged(LogLevel.Warning, "Helper.DecodeWWWFile: request must be a WebRequest, not nil"));
    }
}
