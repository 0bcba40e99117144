using Engine;
using KeraLua;
using NLua;

namespace Game.LuaBridge;

public static partial class Helper
{
    // Cache of GetLuaFunction: dotted name to handle. Released when a scene goes and when the state goes.
    private static readonly Dictionary<string, LuaFunctionHandle> m_dictLuaFunc = new(StringComparer.Ordinal);

    /// <summary>
    /// Walks the children of <paramref name="trans"/> depth first and stores each under its name in
    /// <paramref name="table"/>, resolved to the control its name prefix announces (see
    /// <see cref="LuaScreenPrefixes"/>): "Dir_" nodes also get a nested table of their subtree under the name
    /// without the prefix, "Item_" nodes are stored without their subtree, a control prefix stores the control
    /// (the object itself when it has none), any other name stores the object.
    /// </summary>
    public static void FillLuaComps(Transform? trans, LuaTable? table)
    {
        var lua = LuaManager.Instance.LuaState_;
        if (trans == null || table == null || lua == null)
        {
            LogWarning("FillLuaComps param==null");
            return;
        }
        var state = lua.State;
        var top = state.GetTop();
        try
        {
            lua.Push(table);
            Bind(lua, trans, top + 1);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Depth-first search from <paramref name="trans"/> (itself included) for a node of that exact name.</summary>
    public static Transform? GetChild(Transform? trans, string name)
    {
        if (trans == null) return null;
        if (trans.GameObject.Name == name) return trans;
        foreach (var child in trans)
        {
            var hit = GetChild(child, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The same search as <see cref="GetChild"/>, walking the children by index.</summary>
    public static Transform? GetTransChildByName(Transform? trans, string childName)
    {
        if (trans == null) return null;
        if (trans.GameObject.Name == childName) return trans;
        for (var i = 0; i < trans.ChildCount; i++)
        {
            var hit = GetTransChildByName(trans.GetChild(i), childName);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The same search over objects.</summary>
    public static GameObject? GetChildByName(GameObject? go, string childName) =>
        go == null ? null : GetTransChildByName(go.Transform, childName)?.GameObject;

    /// <summary>
    /// The handle of a Lua function by dotted name, looked up once and cached while it stays alive. A miss is
    /// logged and not remembered. The cache owns the handles: callers use them and do not release them.
    /// </summary>
    public static LuaFunctionHandle? GetLuaFunction(string? funcName)
    {
        if (funcName == null) return null;
        if (m_dictLuaFunc.TryGetValue(funcName, out var cached) && cached.IsAlive) return cached;
        var found = LuaManager.Instance.LuaState_ == null ? null : LuaManager.Instance.GetFunction(funcName);
        if (found == null)
        {
            LogError("Helper.GetLuaFunction 目标函数找不到 " + funcName);
            return null;
        }
        cached?.Release();
        m_dictLuaFunc[funcName] = found;
        return found;
    }

    /// <summary>Releases every cached function handle (a scene went, or the state is going).</summary>
    internal static void ReleaseLuaFunctions()
    {
        foreach (var handle in m_dictLuaFunc.Values) handle.Release();
        m_dictLuaFunc.Clear();
    }

    /// <summary>How many handles the function cache holds (tests and diagnostics).</summary>
    internal static int CachedLuaFunctionCount => m_dictLuaFunc.Count;

    private static void Bind(NLua.Lua lua, Transform parent, int table)
    {
        var state = lua.State;
        if (!state.CheckStack(6)) throw new InvalidOperationException("FillLuaComps: the screen is nested too deep");
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var go = child.GameObject;
            var name = go.Name;
            if (name.StartsWith(LuaScreenPrefixes.Folder, StringComparison.Ordinal))
            {
                Store(lua, table, name, go);
                var inner = name[LuaScreenPrefixes.Folder.Length..];
                state.PushString(inner);
                state.NewTable();
                state.RawSet(table);
                state.PushString(inner);
                if (state.RawGet(table) == LuaType.Table) Bind(lua, child, state.GetTop());
                else LogError("FillLuaComps 创建table失败");
                state.Pop(1);
                continue;
            }
            if (name.StartsWith(LuaScreenPrefixes.Item, StringComparison.Ordinal))
            {
                Store(lua, table, name, go);
                continue;
            }
            object value = go;
            var prefix = LuaScreenPrefixes.Match(name);
            if (prefix != null) value = (object?)LuaScreenPrefixes.FindControl(go, prefix) ?? go;
            Store(lua, table, name, value);
            Bind(lua, child, table);
        }
    }

    private static void Store(NLua.Lua lua, int table, string key, object value)
    {
        var state = lua.State;
        state.PushString(key);
        lua.Push(value);
        state.RawSet(table);
    }
}
