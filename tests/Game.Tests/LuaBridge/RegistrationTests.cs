/*
 * Checks which .NET classes a script can name, and that those outside the registration stay
 * unknown to it. Scripts are evaluated in the state the base class made, and their answers are
 * compared with the C# side or with the lists of `LuaRegistration`.
 */
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class RegistrationTests : LuaTestBase
{
    [Fact]
    public void ScriptsReachTheRegisteredClassesByName()
    {
        Assert.Equal(101L, Eval("return Helper.GetHostVer()"));
        Assert.Equal(ApiVersion.V1, Eval("return Helper.ApiVersion"));
        Assert.Equal(ApiVersion.V7, Eval("return ApiVersion.V7"));
        // The script's assignment writes the static C# member itself, which the next line reads
        // without Lua.
        Eval("Helper.curVerStr = 'V.2.0.0'");
        Assert.Equal("V.2.0.0", Helper.curVerStr);
        Assert.Equal("Boat", Eval("local go = GameObject('Boat') return go.Name"));
        // A class arrives from Lua as NLua's proxy, so the real type has to be unwrapped before
        // comparing.
        Assert.Equal(typeof(Game.Startup.HotResManager), ((NLua.ProxyType)Eval("return HotResManager")!).UnderlyingSystemType);
        Assert.Contains(LuaRegistration.Resolve(), e => e.LuaName == "Vector3");
    }

    [Fact]
    public void UnregisteredTypesAndTheGeneralImportAreOutOfReach()
    {
        Assert.Null(Eval("return LuaManager"));
        Assert.Null(Eval("return LuaResLoader"));
        Assert.Null(Eval("return luanet"));
        Assert.Null(Eval("return import"));
        Assert.Null(Eval("return CLRPackage"));
        // `luanet` is nil, so indexing it raises a script error before any type could be imported.
        Assert.Throws<NLua.Exceptions.LuaScriptException>(() => Eval("return luanet.import_type('System.IO.File')"));
        Assert.DoesNotContain("LuaManager", LuaRegistration.GameClasses);
    }

    /// <summary>
    /// The Lua function is passed where C# expects a delegate. Five steps must carry the tween to
    /// its end value of exactly 1.0, with at least one earlier value on the way.
    /// </summary>
    [Fact]
    public void ALuaFunctionServesAsADelegate()
    {
        Eval("seen = {} Tween.Value(0.0, 1.0, 0.1, function(v) seen[#seen + 1] = v end)");
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.Equal(1.0, Eval("return seen[#seen]"));
        Assert.True((long)Eval("return #seen")! >= 2);
    }

    [Fact]
    public void ListedNamesThatTheProgramLacksAreReportedNotRegistered()
    {
        var missing = LuaRegistration.Missing();
        Assert.DoesNotContain("Helper", missing);
        Assert.DoesNotContain("SpriteAnimationComp", missing);
        Assert.NotNull(Eval("return SpriteAnimationComp"));
        // `rawget` bypasses any metatable on the global table, so the answer shows only what was
        // really stored there.
        Assert.All(missing, name => Assert.Null(Eval($"return rawget(_G, '{name}')")));
    }
}
