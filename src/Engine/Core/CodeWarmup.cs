using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles an assembly's methods ahead of their first call, so that a frame meeting a code path for the first
/// time (a new kind of enemy, its first hit, the first explosion) does not stop to compile it. Each method gets
/// the code it would get on its first call; the runtime still moves the hot ones to optimised code later. With
/// every method of the assembly go the closed generic methods they call (a dictionary keyed by one of the game's
/// enums, a span of one of its structs), which no precompiled library code covers, the ones those call in turn,
/// and the methods such calls reach through a type's table (an enumerator's Dispose, a comparer's hash, an
/// async method's box). None of the game's code is run: compiling a method, a static constructor among them,
/// does not run any static constructor, so no static state is set up earlier than it would be.
/// </summary>
public static partial class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                          BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly HashSet<Assembly> Done = new();
    private static readonly object Gate = new();
    private static bool libraryRootsDone;
    private static OpCode[]? oneByte;
    private static OpCode[]? twoByte;

    /// <summary>Methods compiled so far (each assembly is warmed once a process).</summary>
    public static int Prepared { get; private set; }

    /// <summary>Time spent warming so far, on the calling threads' clocks (the work itself is spread over the cores).</summary>
    public static TimeSpan Elapsed { get; private set; }

    /// <summary>
    /// Compiles the methods of <paramref name="assemblies"/> not warmed before; false when all were. A warm-up of
    /// one of them started ahead (<see cref="PrepareAhead"/>) is waited for first.
    /// </summary>
    public static bool Prepare(params Assembly[] assemblies)
    {
        WaitForAhead(assemblies);
        return PrepareNow(assemblies, 0);
    }

    // The warm-up itself, on the thread pool (workers 0) or on that many threads of its own.
    private static bool PrepareNow(IReadOnlyList<Assembly> assemblies, int workers)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var any = false;
        // One record for all the threads: a library method many types call is walked once, not once a thread.
        var walked = new Walked();
        foreach (var assembly in assemblies)
        {
            lock (Gate)
                if (!Done.Add(assembly)) continue;
            any = true;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            var count = workers == 0 ? PrepareOnPool(types, walked) : PrepareOnOwnThreads(types, walked, workers);
            lock (Gate) Prepared += count;
        }
        if (any) PrepareLibraryRoots();
        lock (Gate) Elapsed += System.Diagnostics.Stopwatch.GetElapsedTime(started);
        return any;
    }

    private static int PrepareOnPool(Type[] types, Walked walked)
    {
        var count = 0;
        Parallel.ForEach(types, () => 0, (type, _, local) => local + PrepareType(type, walked),
            local => Interlocked.Add(ref count, local));
        return count;
    }

    // Library code whose optimised form calls generic vector code of the library's own: a rotation from angles
    // takes the sine and cosine of a vector. The calls below it are followed to their end, so that the frame in
    // which the rotation is first optimised does not stop to compile them.
    private const int LibraryRootDepth = 6;

    private static void PrepareLibraryRoots()
    {
        var root = typeof(System.Numerics.Quaternion).GetMethod(nameof(System.Numerics.Quaternion.CreateFromYawPitchRoll));
        if (root == null) return;
        lock (Gate)
        {
            if (libraryRootsDone) return;
            libraryRootsDone = true;
        }
        var n = PrepareWithCallees(root, new Walked(), LibraryRootDepth, everyCallee: true);
        lock (Gate) Prepared += n;
    }

    // The type's own methods (its static constructor among them) and the closed generic methods they call, and
    // for an async method's steps the library's box that runs them; the number compiled. Compiling runs nothing:
    // no static constructor is triggered by it.
    private static int PrepareType(Type type, Walked walked)
    {
        if (type.ContainsGenericParameters) return 0;
        var n = PrepareMembers(type, walked, CalleeDepth);
        if (AsyncBox(type) is { } box) n += PrepareMembers(box, walked, CalleeDepth);
        return n;
    }

    private static int PrepareMembers(Type type, Walked walked, int depth)
    {
        var n = 0;
        foreach (var method in type.GetMethods(Declared)) n += PrepareWithCallees(method, walked, depth);
        foreach (var ctor in type.GetConstructors(Declared)) n += PrepareWithCallees(ctor, walked, depth);
        return n;
    }

    // How many calls into other types the callees are followed: a game method calls a dictionary's lookup, whose
    // search calls the key's comparer.
    private const int CalleeDepth = 3;

    // The methods met so far, each with the most calls left below it when it was walked.
    private sealed class Walked : System.Collections.Concurrent.ConcurrentDictionary<RuntimeMethodHandle, int>
    {
        // Whether the method is to be walked with depth calls left: it is new (first), or was walked shallower.
        public bool Claim(RuntimeMethodHandle handle, int depth, out bool first)
        {
            while (true)
            {
                if (TryAdd(handle, depth))
                {
                    first = true;
                    return true;
                }
                first = false;
                if (!TryGetValue(handle, out var before)) continue;
                if (before >= depth) return false;
                if (TryUpdate(handle, depth, before)) return true;
            }
        }
    }

    // A method is compiled once; it is walked again when it is met higher up the calls than before, so that what
    // it calls is followed as deep as from its highest caller, whichever was met first.
    private static int PrepareWithCallees(MethodBase method, Walked walked, int depth, bool everyCallee = false)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return 0;
        if (!walked.Claim(method.MethodHandle, depth, out var first)) return 0;
        var body = Body(method);
        if (body == null) return 0;
        var n = 0;
        if (first)
        {
            if (!TryPrepare(method)) return 0;
            n = 1;
        }
        if (depth == 0) return n;
        // A type's own helpers count as part of the method that calls them (a list's add, its growing and its new
        // capacity), so that a chain inside one type is followed to its end.
        foreach (var callee in Callees(method, body, everyCallee))
            n += PrepareWithCallees(callee, walked, callee.DeclaringType == method.DeclaringType ? depth : depth - 1, everyCallee);
        return n;
    }

    private static byte[]? Body(MethodBase method)
    {
        try
        {
            return method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static bool TryPrepare(MethodBase method)
    {
        try
        {
            var declaring = method.DeclaringType;
            var typeArgs = declaring is { IsGenericType: true } ? declaring.GetGenericArguments() : Type.EmptyTypes;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : Type.EmptyTypes;
            // A virtual method (an override, an interface's method, an iterator's step) gets its entry point first:
            // without one the runtime takes it for compiled and leaves it to its first call.
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
            if (typeArgs.Length + methodArgs.Length == 0) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else
            {
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (ArgumentException)
                {
                    // Code shared between instantiations is compiled for the one named.
                    RuntimeHelpers.PrepareMethod(method.MethodHandle, typeArgs.Concat(methodArgs).Select(t => t.TypeHandle).ToArray());
                }
            }
            return true;
        }
        catch (Exception)
        {
            // A method the runtime will not compile this way (an unmanaged entry point, an odd instantiation)
            // is simply compiled on its first call.
            return false;
        }
    }

    // The methods the body calls: with everyCallee all of them, otherwise those that are not the assembly's own
    // plain methods (those are warmed as its members): methods of constructed generic types, constructed generic
    // methods and other assemblies' methods. With them go the methods the calls reach through a type's table
    // (see Dispatched): a value type's own method behind a call through its interface, the overrides of a
    // library type that is made, the methods of the object a library's default property hands out.
    private static List<MethodBase> Callees(MethodBase method, byte[] il, bool everyCallee)
    {
        var found = new List<MethodBase>();
        var module = method.Module;
        var own = module.Assembly;
        var typeArgs = method.DeclaringType is { IsGenericType: true } declaring ? declaring.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var codes = OneByte();
        Type? constrained = null;
        for (var i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length)
            {
                op = TwoByte()[il[i + 1]];
                i += 2;
            }
            else op = codes[il[i++]];
            if (op == OpCodes.Constrained && i + 4 <= il.Length)
                constrained = ResolveType(module, BitConverter.ToInt32(il, i), typeArgs, methodArgs);
            else if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                var token = BitConverter.ToInt32(il, i);
                var callee = Resolve(module, token, typeArgs, methodArgs);
                // A call through an interface or object's virtual methods on a value type runs the type's own method.
                if (callee != null && constrained != null) callee = Implementation(constrained, callee) ?? callee;
                constrained = null;
                if (callee != null && !callee.IsAbstract && !callee.ContainsGenericParameters &&
                    (callee.IsGenericMethod || callee.DeclaringType is { IsConstructedGenericType: true } || everyCallee || callee.Module.Assembly != own))
                    found.Add(callee);
                if (callee != null) Dispatched(callee, own, found);
            }
            i += OperandSize(op, il, i);
        }
        return found;
    }

    private static MethodBase? Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveMethod(token, typeArgs, methodArgs);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static Type? ResolveType(Module module, int token, Type[]? typeArgs, Type[]? methodArgs)
    {
        try
        {
            return module.ResolveType(token, typeArgs, methodArgs);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

    private static OpCode[] OneByte()
    {
        if (oneByte == null) Tables();
        return oneByte!;
    }

    private static OpCode[] TwoByte()
    {
        if (twoByte == null) Tables();
        return twoByte!;
    }

    private static void Tables()
    {
        var one = new OpCode[256];
        var two = new OpCode[256];
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            var value = (ushort)op.Value;
            if (op.Size == 1) one[value] = op;
            else two[value & 0xFF] = op;
        }
        twoByte = two;
        oneByte = one;
    }
}
