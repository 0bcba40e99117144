using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>A call into the host side that has no handler, or whose handler failed.</summary>
public sealed class JavaBridgeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The body of a host method: receives the call's arguments, answers its result (null for none).</summary>
public delegate object? JavaMethod(object?[] args);

/// <summary>
/// An object on the host side: methods by name (one handler serves every overload; it can tell them apart by
/// the argument count) and fields by name.
/// </summary>
public sealed class JavaObject
{
    private readonly Dictionary<string, JavaMethod> methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> fields = new(StringComparer.Ordinal);

    public JavaObject(string className) => ClassName = className ?? string.Empty;

    public string ClassName { get; }

    /// <summary>Gives the object a method (desktop handlers build their host objects with this).</summary>
    public JavaObject Define(string method, JavaMethod body)
    {
        lock (methods) methods[method] = body;
        return this;
    }

    public bool HasMethod(string method)
    {
        lock (methods) return methods.ContainsKey(method);
    }

    public object? Call(string method, params object?[]? args)
    {
        JavaMethod? body;
        lock (methods) methods.TryGetValue(method, out body);
        if (body == null) throw new JavaBridgeException($"{ClassName} has no method {method}");
        return JavaBridge.Invoke(body, $"{ClassName}.{method}", args ?? Array.Empty<object?>());
    }

    public T? Call<T>(string method, params object?[]? args) => JavaBridge.Convert<T>(Call(method, args), $"{ClassName}.{method}");

    public T? Get<T>(string field)
    {
        object? value;
        lock (fields)
            if (!fields.TryGetValue(field, out value)) throw new JavaBridgeException($"{ClassName} has no field {field}");
        return JavaBridge.Convert<T>(value, $"{ClassName}.{field}");
    }

    public JavaObject Set(string field, object? value)
    {
        lock (fields) fields[field] = value;
        return this;
    }

    public override string ToString() => ClassName;
}

/// <summary>
/// The seam to the host platform's Java side. Static calls, static fields and constructors are dispatched by
/// class and member name to registered handlers; on the desktop <see cref="DesktopJavaHost"/> registers them.
/// Messages from the host to a named game object are queued from any thread and delivered on the main loop at
/// the start of the next frame: each component on the object that has a public or private method of that name
/// taking one text (or nothing) receives it.
/// </summary>
public static class JavaBridge
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaMethod> Statics = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> StaticFields = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, JavaMethod> Constructors = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<HostMessage> Inbox = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Receivers = new();
    private static readonly List<HostMessage> Batch = new();
    private static readonly object?[] OneArgument = new object?[1];

    private readonly record struct HostMessage(string ObjectName, string MethodName, string Message);

    private static bool deliveryHooked;

    static JavaBridge()
    {
        Runtime.ResetHandlers += () =>
        {
            Clear();
            DesktopJavaHost.Install();
            HookDelivery();
        };
        DesktopJavaHost.Install();
        // The frame loop's handler lists belong to the main thread; a first use elsewhere hooks in from there.
        if (Runtime.Context.IsMainThread) HookDelivery();
        else Runtime.Context.Post(static _ => HookDelivery(), null);
    }

    private static void HookDelivery()
    {
        if (deliveryHooked) return;
        deliveryHooked = true;
        Runtime.AddPhaseHandler(FramePhase.Input, DeliverMessages);
    }

    private static string Key(string className, string member) => className + "#" + member;

    public static void DefineStatic(string className, string method, JavaMethod body)
    {
        lock (Gate) Statics[Key(className, method)] = body;
    }

    public static void DefineStaticField(string className, string field, object? value)
    {
        lock (Gate) StaticFields[Key(className, field)] = value;
    }

    /// <summary>Registers how <see cref="New"/> makes an object of a class from its constructor arguments.</summary>
    public static void DefineConstructor(string className, Func<object?[], JavaObject> create)
    {
        lock (Gate) Constructors[className] = args => create(args);
    }

    public static object? CallStatic(string className, string method, params object?[]? args)
    {
        JavaMethod? body;
        lock (Gate) Statics.TryGetValue(Key(className, method), out body);
        if (body == null) throw new JavaBridgeException($"{className} has no static method {method}");
        return Invoke(body, $"{className}.{method}", args ?? Array.Empty<object?>());
    }

    public static T? CallStatic<T>(string className, string method, params object?[]? args) =>
        Convert<T>(CallStatic(className, method, args), $"{className}.{method}");

    public static T? GetStatic<T>(string className, string field)
    {
        object? value;
        lock (Gate)
            if (!StaticFields.TryGetValue(Key(className, field), out value)) throw new JavaBridgeException($"{className} has no static field {field}");
        return Convert<T>(value, $"{className}.{field}");
    }

    /// <summary>Makes a host object of a class that has a registered constructor.</summary>
    public static JavaObject New(string className, params object?[]? args)
    {
        JavaMethod? create;
        lock (Gate) Constructors.TryGetValue(className, out create);
        if (create == null) throw new JavaBridgeException($"class {className} is not known on this host");
        return Invoke(create, $"new {className}", args ?? Array.Empty<object?>()) as JavaObject
            ?? throw new JavaBridgeException($"the constructor of {className} made nothing");
    }

    internal static object? Invoke(JavaMethod body, string what, object?[] args)
    {
        try
        {
            return body(args);
        }
        catch (JavaBridgeException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaBridgeException($"{what} failed: {e.Message}", e);
        }
    }

    internal static T? Convert<T>(object? value, string what)
    {
        if (value is null) return default;
        if (value is T typed) return typed;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
        {
            try
            {
                return (T)System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
            }
        }
        throw new JavaBridgeException($"{what} gives {value.GetType().Name}, not {typeof(T).Name}");
    }

    // ---------------- host to game ----------------

    /// <summary>Queues a message from the host for a game object's method; safe from any thread.</summary>
    public static void SendToGame(string objectName, string methodName, string? message)
    {
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName))
        {
            Log.Warning("host message without an object or method name dropped");
            return;
        }
        Inbox.Enqueue(new HostMessage(objectName, methodName, message ?? string.Empty));
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int PendingMessages => Inbox.Count;

    private static void DeliverMessages()
    {
        if (Inbox.IsEmpty) return;
        // Only what was queued before this frame began; messages queued while delivering wait for the next.
        Batch.Clear();
        for (var n = Inbox.Count; n > 0 && Inbox.TryDequeue(out var m); n--) Batch.Add(m);
        foreach (var m in Batch) Deliver(m);
        Batch.Clear();
    }

    private static void Deliver(HostMessage m)
    {
        var target = GameObject.Find(m.ObjectName);
        if (target is null)
        {
            Log.Warning($"host message {m.ObjectName}.{m.MethodName} dropped: no active object named {m.ObjectName}");
            return;
        }
        var delivered = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour || c.IsDestroyed) continue;
            var method = ReceiverOf(c.GetType(), m.MethodName);
            if (method == null) continue;
            delivered = true;
            try
            {
                if (method.GetParameters().Length == 0) method.Invoke(c, null);
                else
                {
                    OneArgument[0] = m.Message;
                    method.Invoke(c, OneArgument);
                }
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"host message {m.ObjectName}.{m.MethodName}");
            }
            finally
            {
                OneArgument[0] = null;
            }
        }
        if (!delivered) Log.Warning($"host message {m.ObjectName}.{m.MethodName} dropped: no component of {m.ObjectName} has that method");
    }

    private static MethodInfo? ReceiverOf(Type type, string name)
    {
        if (Receivers.TryGetValue((type, name), out var found)) return found;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                if (p.Length == 1 && p[0].ParameterType == typeof(string))
                {
                    found = m;
                    break;
                }
                if (p.Length == 0) found ??= m;
            }
        }
        Receivers[(type, name)] = found;
        return found;
    }

    /// <summary>Forgets every handler and queued message (the desktop host re-installs itself on reset).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Statics.Clear();
            StaticFields.Clear();
            Constructors.Clear();
        }
        while (Inbox.TryDequeue(out _))
        {
        }
    }
}
