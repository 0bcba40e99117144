using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

// The code a call reaches through a type's table rather than by name: the body's calls do not show it, so the
// warm-up finds it from the types the calls make or ask for.
public static partial class CodeWarmup
{
    private static readonly Assembly Library = typeof(object).Assembly;

    // The method a call made through an interface's or object's method runs on the type the call names (a
    // foreach over a list ends with its enumerator's own Dispose); null when none is found.
    private static MethodBase? Implementation(Type type, MethodBase called)
    {
        if (called is not MethodInfo info || type.IsInterface || type.ContainsGenericParameters) return null;
        return Implementations.GetOrAdd((type, info), static key => FindImplementation(key.Type, key.Called));
    }

    // The answers so far: a generic body makes the same calls on the same types again and again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type Type, MethodInfo Called), MethodBase?> Implementations = new();

    private static MethodBase? FindImplementation(Type type, MethodInfo info)
    {
        try
        {
            var declaring = info.DeclaringType;
            if (declaring == null) return null;
            if (declaring.IsInterface)
            {
                if (!declaring.IsAssignableFrom(type)) return null;
                var map = type.GetInterfaceMap(declaring);
                for (var k = 0; k < map.InterfaceMethods.Length; k++)
                {
                    var listed = map.InterfaceMethods[k];
                    if (listed.MetadataToken != info.MetadataToken || listed.Module != info.Module) continue;
                    var target = map.TargetMethods[k];
                    return info.IsGenericMethod && target.IsGenericMethodDefinition ? target.MakeGenericMethod(info.GetGenericArguments()) : target;
                }
                return null;
            }
            var root = info.GetBaseDefinition();
            for (var t = type; t != null; t = t.BaseType)
                foreach (var own in t.GetMethods(Declared))
                {
                    if (!own.IsVirtual) continue;
                    var ownRoot = own.GetBaseDefinition();
                    if (ownRoot.MetadataToken == root.MetadataToken && ownRoot.Module == root.Module) return own;
                }
            return null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Methods that a call to callee leads to without naming them, added to found: a type made of another library
    // than the runtime's (or a generic type made for our types) is called through its table, so its overrides
    // come along; a runtime library's default property (the default comparer of a key, the sorter of a span) hands out an object of a
    // type chosen when it is first asked for, whose methods the lookup or the sort then calls.
    private static void Dispatched(MethodBase callee, Assembly own, List<MethodBase> found)
    {
        if (callee.DeclaringType is not { } holder || holder.ContainsGenericParameters) return;
        if (callee is ConstructorInfo { IsStatic: false } && holder.Assembly != Library && (holder.IsConstructedGenericType || holder.Assembly != own))
            AddOverrides(holder, found);
        else if (callee is MethodInfo { IsStatic: true, Name: "get_Default" } getter && holder.IsConstructedGenericType &&
                 holder.Assembly == Library && getter.GetParameters().Length == 0 && DefaultType(getter) is { } chosen)
            AddOverrides(chosen, found);
    }

    // The type's virtual methods with a body, its bases' among them up to the library's own types (which come
    // compiled ahead with the runtime).
    private static void AddOverrides(Type type, List<MethodBase> found)
    {
        for (Type? t = type; t != null && (t == type || t.Assembly != Library); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared))
                if (m.IsVirtual && !m.IsAbstract && !m.ContainsGenericParameters)
                    found.Add(m);
    }

    // The type of the object a library's default property answers. Asking runs only the library's own set-up of
    // the property (which picks the comparer or sorter for the type), none of the game's code.
    private static Type? DefaultType(MethodInfo getter)
    {
        try
        {
            return getter.Invoke(null, null)?.GetType();
        }
        catch (Exception)
        {
            return null;
        }
    }

    // The library's box that runs an async method's steps once it first waits (made for each method's own state
    // machine, so no call in our code names it); null for a type that is no async method's state machine or one
    // with a builder of its own.
    private static Type? AsyncBox(Type stateMachine)
    {
        if (!typeof(IAsyncStateMachine).IsAssignableFrom(stateMachine) || stateMachine.IsInterface) return null;
        try
        {
            var builder = stateMachine.GetField("<>t__builder", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.FieldType;
            if (builder == null) return null;
            Type? result;
            if (builder == typeof(AsyncTaskMethodBuilder) || builder == typeof(AsyncVoidMethodBuilder) || builder == typeof(AsyncValueTaskMethodBuilder))
                result = Library.GetType("System.Threading.Tasks.VoidTaskResult");
            else if (builder.IsConstructedGenericType &&
                     (builder.GetGenericTypeDefinition() == typeof(AsyncTaskMethodBuilder<>) || builder.GetGenericTypeDefinition() == typeof(AsyncValueTaskMethodBuilder<>)))
                result = builder.GetGenericArguments()[0];
            else return null;
            var box = typeof(AsyncTaskMethodBuilder<>).GetNestedType("AsyncStateMachineBox`1", BindingFlags.NonPublic);
            return result == null || box == null ? null : box.MakeGenericType(result, stateMachine);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
