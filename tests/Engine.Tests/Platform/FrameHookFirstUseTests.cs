using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Engine.Tests.Platform;

// The host bridge and the simulated SDK host hook into the frame loop when first used. A first use off the main
// thread hands the hook to the main loop's queue, which a reset of the runtime empties: the hook must be in place
// all the same, once and only once. Each case loads the engine afresh, so that the first use really is the first.
[Collection("Engine")]
public sealed class FrameHookFirstUseTests
{
    public static TheoryData<string, string, bool> Cases()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var (type, handler) in new[] { ("Engine.JavaBridge", "DeliverMessages"), ("Engine.SimulatedSdkHost", "Tick") })
        {
            data.Add(type, handler, false);
            data.Add(type, handler, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_first_use_off_the_main_thread_hooks_into_the_frame_loop_even_when_a_reset_comes_first(string type, string handler, bool resetFirst)
    {
        var context = new AssemblyLoadContext("fresh engine " + type, isCollectible: true);
        var syncWas = SynchronizationContext.Current;
        try
        {
            var engine = context.LoadFromAssemblyPath(typeof(Runtime).Assembly.Location);
            var runtime = engine.GetType("Engine.Runtime", throwOnError: true)!;
            void Call(string name)
            {
                var method = runtime.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
                method.Invoke(null, method.GetParameters().Select(p => p.DefaultValue).ToArray());
            }
            var log = engine.GetType("Engine.Log", throwOnError: true)!;
            log.GetProperty("ConsoleEnabled")!.SetValue(null, false);
            // This thread is the main loop's.
            Call("Initialize");
            var hooked = engine.GetType(type, throwOnError: true)!;
            var worker = new Thread(() => RuntimeHelpers.RunClassConstructor(hooked.TypeHandle));
            worker.Start();
            worker.Join();
            if (resetFirst) Call("Reset");
            Call("Step");
            Call("Step");

            var lists = (System.Collections.IList)runtime.GetField("PhaseHandlers", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
            var input = (IEnumerable<Action>)lists[(int)FramePhase.Input]!;
            Assert.Single(input, a => a.Method.DeclaringType == hooked && a.Method.Name == handler);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(syncWas);
            context.Unload();
        }
    }
}
