/*
 * Runs script effects from creation to removal against real bundles placed in HotResManager, with
 * a live Lua state. FxManager.CreateFx makes or reuses an FxComp and puts it in the fxList of its
 * type; when the effect ends by lifetime, lost parent, finished flight or RemoveFx, it goes
 * inactive into the fxCache of its name. FollowEffectComp flights also call a Lua function, which
 * the constructor replaces with one that records its arguments. The lists, the cache, the serial
 * counter, the container and the boot object are static, so the tests read them directly.
 */
using System.Numerics;
using Engine;
using Game.LuaBridge;
using Game.Presentation;
using Game.Startup;
using Game.Tests.LuaBridge;

namespace Game.Tests.Presentation;

/// <summary>The script effects on the shipped effect bundles: creation, parents, lifetimes, reuse and follow flights.</summary>
[Collection("Game")]
public sealed class ScriptEffectsTests : LuaTestBase, IDisposable
{
    /// <summary>
    /// Keys under which the constructor enters the bundles; tests ask for them by short names such
    /// as "Spark".
    /// </summary>
    private static readonly string[] FxBundles = ["fx_spark.tpl", "fx_trail.tpl", "fx_ring.tpl"];

    /// <summary>
    /// Sets up what CreateFx and removal rely on: bundles in the resource table, registered
    /// templates, a boot object that lets ended effects be removed, and a container to parent them.
    /// The Lua stub stores each call as "text:number" in explodes.
    /// </summary>
    public ScriptEffectsTests()
    {
        foreach (var name in FxBundles)
            HotResManager.items_[name] = new HotResManager.Item { name = name, ver = 1, ab = Bundle.LoadFromMemory(EffectsContent.ShippedBundle(name)) };
        PresentationTemplates.Register();
        Helper.mainLogicObj = new GameObject("Boot");
        FxManager.fxContainer = new GameObject("Effects");
        Lua.RunLuaStatement("""
            explodes = {}
            AIModule = {}
            function AIModule.OnFollowEffectExplode(s, i) explodes[#explodes + 1] = s .. ":" .. tostring(i) end
            """);
    }

    /// <summary>
    /// Hides the base method. Because the class names IDisposable again, a call through that
    /// interface lands here, so the resource table is cleared before the base cleanup.
    /// </summary>
    public new void Dispose()
    {
        HotResManager.Reset();
        base.Dispose();
    }

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>
    /// Throws on null, so a failed creation stops the test with the effect's name instead of a
    /// later null reference.
    /// </summary>
    private static FxComp Create(string name, int type = 1, Vector3 at = default, Transform? target = null, string? bone = null) =>
        FxManager.CreateFx(name, type, at, 0f, target, bone) ?? throw new InvalidOperationException("no effect " + name);

    /// <summary>
    /// Evaluated anew at each use, so it shows the errors logged up to that moment.
    /// </summary>
    private IEnumerable<string> Errors => Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    [Fact]
    public void Removed_effects_are_reused_last_removed_first_and_every_success_takes_the_next_serial()
    {
        var a = Create("Spark");
        var b = Create("Spark");
        Assert.Equal((1, 2), (a.nSerialNumber, b.nSerialNumber));
        // Removal accepts either the component or its game object, and both ways must end in the
        // same cache.
        FxManager.RemoveFx(a);
        FxManager.RemoveFx(b.GameObject);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal([a, b], FxManager.fxCache["Spark"]);

        var first = Create("Spark", 2);
        var second = Create("Spark", 2);
        // The cache holds a, then b, and is taken from the end, so b comes back first. A reused
        // effect gets a new serial, 3 and 4 here, not its old one.
        Assert.Same(b, first);
        Assert.Same(a, second);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Equal((3, 4), (first.nSerialNumber, second.nSerialNumber));
        Assert.Equal(4, FxManager.m_nSerialNumber);
        Assert.Equal([first, second], FxManager.fxList[2]);
        // Type 1 must be empty: the reused effects were asked for as type 2 and may not stay
        // listed under their former type.
        Assert.Empty(FxManager.fxList[1]);
        Assert.Same(FxManager.fxContainer!.Transform, first.Transform.Parent);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_effect_follows_a_bone_found_by_name_or_the_target_itself_and_a_world_effect_takes_the_targets_place()
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(5f, 1f, 0f);
        var gun = new GameObject("Gun");
        gun.Transform.SetParent(target.Transform, false);
        var muzzle = new GameObject("Muzzle");
        muzzle.Transform.SetParent(gun.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(1f, 0.5f, 0f);

        var onBone = Create("Trail", target: target.Transform, bone: "Muzzle");
        var onRoot = Create("Trail", target: target.Transform, bone: FxManager.RootBone);
        onRoot.offsetY_ = 2f;
        // The given point (-3, 0, 0) loses to the target: a world effect starts at the target's
        // place but gets no parent.
        var inWorld = Create("Trail", at: new Vector3(-3f, 0f, 0f), target: target.Transform, bone: FxManager.WorldBone);
        Assert.Same(muzzle.Transform, onBone.parent_);
        Assert.Same(target.Transform, onRoot.parent_);
        Assert.False(inWorld.bHasParent);
        Assert.Equal(target.Transform.Position, inWorld.Transform.Position);

        target.Transform.Position = new Vector3(8f, 2f, 0f);
        Step();
        // The muzzle sits (1, 0.5) from the target, so (8, 2) becomes (9, 2.5). The root effect
        // adds its offset of 2 to the height, giving 4, and the world effect stays where it was
        // made.
        Assert.Equal(new Vector3(9f, 2.5f, 0f), onBone.Transform.Position);
        Assert.Equal(new Vector3(8f, 4f, 0f), onRoot.Transform.Position);
        Assert.Equal(new Vector3(5f, 1f, 0f), inWorld.Transform.Position);

        // A parent that goes inactive takes its effects away.
        gun.SetActive(false);
        Step();
        Assert.False(onBone.GameObject.ActiveSelf);
        Assert.True(onRoot.GameObject.ActiveSelf);
        Assert.Contains(onBone, FxManager.fxCache["Trail"]);
    }

    [Theory]
    [InlineData("Spark", 1.4f, 1.7f)] // 1.5 s lifetime
    [InlineData("Ring", 0.2f, 1.2f)] // about 0: gone once its burst has died out
    [InlineData("Trail", 10f, null)] // below 0: never by time
    public void Lifetimes_end_an_effect_after_its_time_when_its_particles_are_gone_or_never(string name, float aliveAt, float? goneAt)
    {
        var fx = Create(name);
        // Times become frames at 30 a second: the spark is checked after 42 frames, 1.4 s, and
        // again about 9 frames later, past its 45th.
        Step((int)(aliveAt * 30f));
        Assert.True(fx.GameObject.ActiveSelf);
        // No end time means the effect is expected to outlast the wait, so there is nothing more
        // to check.
        if (goneAt is not { } gone) return;
        Step((int)((gone - aliveAt) * 30f));
        Assert.False(fx.GameObject.ActiveSelf);
        Assert.Contains(fx, FxManager.fxCache[name]);
    }

    [Fact]
    public void Without_the_boot_object_an_ended_effect_stays_and_says_so_once()
    {
        Helper.mainLogicObj = null;
        var fx = Create("Spark");
        // Ninety frames are 3 s, twice the spark's lifetime. The effect stays past its end for
        // many frames, yet the line may appear once.
        Step(90);
        Assert.True(fx.GameObject.ActiveSelf);
        Assert.Single(Logs, l => l.Text == "测试场景不删除特效 " + fx.GameObject.Name);
    }

    /// <summary>
    /// Mode 0 follows a transform through Init and mode 1 flies to a fixed point through InitEx. A
    /// destroyed target is paired with mode 0 alone, since a fixed point has no target to lose.
    /// </summary>
    public static TheoryData<int, string, string> FollowEnds => new()
    {
        { 0, "arrival", "hit:3" },
        { 1, "arrival", "hit:3" },
        { 0, "timeout", "hit:3" },
        { 1, "timeout", "hit:3" },
        { 0, "target destroyed", "hit:3" },
    };

    [Theory]
    [MemberData(nameof(FollowEnds))]
    public void A_follow_flight_ends_on_arrival_timeout_or_a_lost_target_telling_Lua_and_showing_its_impact(int mode, string end, string told)
    {
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(6f, 0f, 0f);
        var fx = Create("Trail");
        var follow = fx.GetComponent<FollowEffectComp>()!;
        // At 12 a second the 6 units take at most 15 frames, well inside the 2 s limit; at 1 a
        // second the limit comes first.
        var speed = end == "timeout" ? 1f : 12f;
        if (mode == 0) follow.Init(target.Transform, speed, 0.5f, 2f);
        else follow.InitEx(6f, 0f, 0f, speed, 0.5f, 2f);
        follow.strParam = "hit";
        follow.intParam = 3;
        follow.explodeEffectName = "Spark";
        if (end == "target destroyed") EngineObject.Destroy(target);

        Step();
        if (end == "arrival")
        {
            // Eleven frames at 0.4 each give about 4.4, still in flight. The 8 frames after that
            // pass the 15 needed.
            Step(10);
            Assert.True(fx.GameObject.ActiveSelf);
            Assert.InRange(fx.Transform.Position.X, 3f, 6f);
            Step(8);
        }
        else if (end == "timeout")
        {
            // 56 frames are 1.87 s, just short of the limit, and 66 are 2.2 s, past it. At 1 a
            // second the flight has then covered about 2 units.
            Step(55);
            Assert.True(fx.GameObject.ActiveSelf);
            Step(10);
            Assert.InRange(fx.Transform.Position.X, 1.8f, 2.4f);
        }
        else
        {
            // The target goes at the end of the first frame; the flight ends in the next.
            Step();
        }
        Assert.False(fx.GameObject.ActiveSelf);
        // The joined text would show a second entry, so equality also proves that Lua was told
        // once.
        Assert.Equal(told, Lua.LuaState_!.DoString("return table.concat(explodes, ';')")[0]);
        // The impact is listed under type 0, apart from the flight's own type 1, and appears where
        // the flight stopped.
        var impact = Assert.Single(FxManager.fxList[0]);
        Assert.Equal("Spark", impact.fxName);
        Assert.Equal(fx.Transform.Position, impact.Transform.Position);
        Assert.Contains(fx, FxManager.fxCache["Trail"]);
        Assert.False(follow.m_active);
    }

    [Fact]
    public void A_flight_with_a_stay_time_waits_before_it_is_handed_back_and_a_missing_Lua_function_only_logs()
    {
        // The empty table removes the function the constructor defined. The call then fails with
        // one error, and the flight must still finish.
        Lua.RunLuaStatement("AIModule = {}");
        var fx = Create("Trail");
        var follow = fx.GetComponent<FollowEffectComp>()!;
        // The goal is the place where the effect was created, so the flight arrives in its first
        // step.
        follow.InitEx(0f, 0f, 0f, 10f, 0.5f, 5f);
        follow.strParam = "late";
        follow.endStayTime = 0.5f;
        Step();
        Assert.True(follow.m_isEnding);
        // A stay of 0.5 s is 15 frames: after 10 the effect is still shown, after 18 it is gone.
        Step(10);
        Assert.True(fx.GameObject.ActiveSelf);
        Step(8);
        Assert.False(fx.GameObject.ActiveSelf);
        Assert.Single(Errors, e => e.Contains(FollowEffectComp.ExplodeFunction, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../../secret")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:spark")]
    [InlineData("spa\nrk")]
    [InlineData("")]
    public void Names_that_could_leave_the_effect_bundles_are_refused_before_any_read(string name)
    {
        Assert.Null(FxManager.CreateFx(name, 1, Vector3.Zero, 0f, null, null));
        Assert.Equal(["CreateFx 读取特效文件失败 " + name], Errors);
        // A refused name takes no serial number, so the counter stays at its start.
        Assert.Equal(0, FxManager.m_nSerialNumber);
    }

    [Fact]
    public void Failures_log_their_lines_and_effects_without_a_type_or_name_are_destroyed()
    {
        Assert.Null(FxManager.CreateFx("Unknown", 1, Vector3.Zero, 0f, null, null));
        var container = FxManager.fxContainer;
        // Taking the container away for one call reaches the second failure; it is put back
        // because later creations need it.
        FxManager.fxContainer = null;
        Assert.Null(FxManager.CreateFx("Spark", 1, Vector3.Zero, 0f, null, null));
        FxManager.fxContainer = container;

        var stray = new GameObject("Stray").AddComponent<FxComp>();
        // No list exists for type 42, so the object cannot be filed or cached and is destroyed.
        stray.nFxType = 42;
        FxManager.RemoveFx(stray);
        var nameless = Create("Spark", 5);
        nameless.fxName = string.Empty;
        FxManager.RemoveFx(nameless);
        // Destruction takes effect at the end of a frame, so one step must pass before IsDestroyed
        // is read.
        Step();
        Assert.True(stray.GameObject.IsDestroyed && nameless.GameObject.IsDestroyed);
        // The list is compared in order, one line for each of the four failures above.
        Assert.Equal(["CreateFx 读取特效文件失败 Unknown", "CreateFx 未设定特效容器", "RemoveFx no fxtype 42", "FxManager.RemoveFx fxName == null 5"], Errors);
    }

    [Fact]
    public void The_three_effect_classes_are_offered_to_Lua()
    {
        Assert.DoesNotContain("FxManager", LuaRegistration.Missing());
        Assert.DoesNotContain("FxComp", LuaRegistration.Missing());
        Assert.DoesNotContain("FollowEffectComp", LuaRegistration.Missing());
        // Calls through the script binding itself, passing a Lua vector and a nil target, which
        // proves more than the names being registered.
        var serial = Lua.LuaState_!.DoString("""
            local fx = FxManager.CreateFx("Ring", 4, Vector3(1, 2, 0), 0, nil, "world")
            return fx.nSerialNumber
            """)[0];
        Assert.Equal(1L, Convert.ToInt64(serial));
    }
}
