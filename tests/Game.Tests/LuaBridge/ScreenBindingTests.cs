/*
 * Checks how a tree of game objects is turned into a Lua table for screen scripts, and how
 * children are found by name. `Node` builds the trees in C#, `Bind` fills the Lua global `bound`
 * through `Helper.FillLuaComps`, and the asserts read that global with Lua expressions. Name
 * prefixes steer the binding, so node names and the order of creation are the real test data.
 */
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class ScreenBindingTests : LuaTestBase
{
    private static GameObject Node(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Starts from a new empty table on each call, and makes it global so that `Eval` can reach
    /// what C# wrote.
    /// </summary>
    private static NLua.LuaTable Bind(GameObject root)
    {
        Lua.RunLuaStatement("bound = {}");
        var table = Lua.LuaState_!.GetTable("bound");
        Helper.FillLuaComps(root.Transform, table);
        return table;
    }

    /// <summary>
    /// A `Dir_` node is bound twice: as an object under its full name, and as a table under the
    /// rest of the name, which takes the nodes below it. `Txt_Label` lands in `Top`, not under
    /// `Btn_Close`, since other nodes open no table. An `Item_` node is bound, but the walk stops
    /// there, so `Txt_Price` is absent.
    /// </summary>
    [Fact]
    public void FoldersNestItemsStopAndOtherNodesBindDepthFirst()
    {
        var root = Node("Screen");
        var top = Node("Dir_Top", root);
        var close = Node("Btn_Close", top);
        var label = Node("Txt_Label", close);
        var row = Node("Item_Row", root);
        Node("Txt_Price", row);
        var plain = Node("Plain", root);
        var deep = Node("TMP_Deep", plain);

        Bind(root);

        Assert.Same(top, Eval("return bound.Dir_Top"));
        Assert.Same(close, Eval("return bound.Top.Btn_Close"));
        Assert.Same(label, Eval("return bound.Top.Txt_Label"));
        Assert.Same(row, Eval("return bound.Item_Row"));
        Assert.Null(Eval("return bound.Txt_Price"));
        Assert.Same(plain, Eval("return bound.Plain"));
        Assert.Same(deep, Eval("return bound.TMP_Deep"));
        Assert.Null(Eval("return bound.Btn_Close"));
    }

    /// <summary>
    /// `TMP_Score` carries a text component and gives that component; `TMP_Bare` has none, so the
    /// game object itself is bound.
    /// </summary>
    [Fact]
    public void AControlPrefixBindsTheControlWhenTheNodeHasOne()
    {
        var root = Node("Screen");
        var label = Node("TMP_Score", root).AddComponent<WorldText>();
        var bare = Node("TMP_Bare", root);
        Bind(root);
        Assert.Same(label, Eval("return bound.TMP_Score"));
        Assert.Same(bare, Eval("return bound.TMP_Bare"));
    }

    /// <summary>
    /// `Dir_Top` writes a table under the key `Top`, the same key a plain node `Top` uses for its
    /// object. The sibling order decides which remains.
    /// </summary>
    [Theory]
    [InlineData("Top", "Dir_Top", "table")]
    [InlineData("Dir_Top", "Top", "userdata")]
    public void TheLaterOfTwoEntriesOfOneNameWins(string first, string second, string kind)
    {
        var root = Node("Screen");
        Node(first, root);
        Node(second, root);
        Bind(root);
        Assert.Equal(kind, Eval("return type(bound.Top)"));
    }

    /// <summary>
    /// Plain nodes `A` and `B` add no level, so their children share one table and the second
    /// `Txt_Name` replaces the first. A name made of the prefix alone leaves an empty key, which
    /// still holds a nested table.
    /// </summary>
    [Fact]
    public void SameNamesUnderPlainNodesLandInOneTableAndTheLaterWins()
    {
        var root = Node("Screen");
        Node("Txt_Name", Node("A", root));
        var later = Node("Txt_Name", Node("B", root));
        var exact = Node("Dir_", root);
        Node("Inner", exact);
        Bind(root);
        Assert.Same(later, Eval("return bound.Txt_Name"));
        Assert.Equal("table", Eval("return type(bound[''])"));
        Assert.Equal(true, Eval("return bound[''].Inner ~= nil"));
    }

    /// <summary>
    /// One call lacks the root and the other the table, hence two warnings.
    /// </summary>
    [Fact]
    public void MissingArgumentsWarnAndBindNothing()
    {
        Helper.FillLuaComps(null, Lua.LuaState_!.GetTable("_G"));
        Lua.RunLuaStatement("bound = {}");
        Helper.FillLuaComps(Node("Screen").Transform, null);
        Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Warning && l.Text == "FillLuaComps param==null"));
        Assert.Equal(0, Lua.LuaState_!.State.GetTop());
    }

    /// <summary>
    /// Here the table is a local of the script, so the filling must reach the very table passed in,
    /// without a global name.
    /// </summary>
    [Fact]
    public void ScriptsBindThroughHelperWithTheirOwnTable()
    {
        var root = Node("Screen");
        Node("Btn_Ok", Node("Dir_Panel", root));
        Lua.LuaState_!["screenRoot"] = root.Transform;
        Assert.Equal("Btn_Ok", Eval("local t = {} Helper.FillLuaComps(screenRoot, t) return t.Panel.Btn_Ok.Name"));
    }

    /// <summary>
    /// The deeper `Target` wins over the direct child because the branch of `A` is searched to its
    /// end first. The start node counts as a match too, names are case-sensitive, and a null start
    /// gives null.
    /// </summary>
    [Fact]
    public void ChildLookupsSearchDepthFirstFromTheStartNode()
    {
        var root = Node("Root");
        var a = Node("A", root);
        var target = Node("Target", Node("Deep", a));
        Node("Target", root);
        Assert.Same(target.Transform, Helper.GetChild(root.Transform, "Target"));
        Assert.Same(target.Transform, Helper.GetTransChildByName(root.Transform, "Target"));
        Assert.Same(target, Helper.GetChildByName(root, "Target"));
        Assert.Same(root, Helper.GetChildByName(root, "Root"));
        Assert.Null(Helper.GetChild(root.Transform, "target"));
        Assert.Null(Helper.GetChild(null, "Root"));
    }

    /// <summary>
    /// `RawImg_Icon` contains "Img_" but must match by its start, and `TogGup_` must not be taken
    /// for `Tog_`. A name without a known prefix gives null.
    /// </summary>
    [Theory]
    [InlineData("TogGup_Tabs", "TogGup_")]
    [InlineData("Tog_Sound", "Tog_")]
    [InlineData("RawImg_Icon", "RawImg_")]
    [InlineData("Img_Icon", "Img_")]
    [InlineData("btn_lower", null)]
    public void PrefixesMatchCaseSensitivelyAndAreNotConfused(string name, string? prefix) =>
        Assert.Equal(prefix, LuaScreenPrefixes.Match(name)?.Prefix);
}
