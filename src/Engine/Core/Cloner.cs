using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Copies an object hierarchy with its components. Field rules: values and strings are copied;
/// references to engine objects inside the copied hierarchy are remapped to the copies, others are
/// kept; arrays and lists get new containers with their elements copied by the same rules;
/// classes marked [Serializable] (outside the System namespaces) are copied deeply; delegates and
/// any other reference (dictionaries, sets, plain classes) keep the value the new component's
/// constructor gave them. Fields of structs that refer to engine objects are remapped too.
/// </summary>
internal static partial class Cloner
{
    private static readonly Dictionary<Type, Plan> Plans = new();
    private static readonly Dictionary<Type, FieldInfo[]> StructRefs = new();
    private static readonly object Skip = new();

    // The tables of a copy, kept for the next one once it is done (a copy made while another is under way, from a
    // component woken by it, makes tables of its own).
    private static Dictionary<EngineObject, EngineObject>? spareMap;
    private static Dictionary<object, object>? sparePlain;

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var map = Interlocked.Exchange(ref spareMap, null) ?? new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        try
        {
            return Copy(original, parent, worldPositionStays, map);
        }
        finally
        {
            map.Clear();
            spareMap = map;
        }
    }

    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays, out Dictionary<EngineObject, EngineObject> map)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        return Copy(original, parent, worldPositionStays, map);
    }

    private static GameObject Copy(GameObject original, Transform? parent, bool worldPositionStays, Dictionary<EngineObject, EngineObject> map)
    {
        // Sized for the whole tree up front: grown as it fills, the table would be made over several times a copy.
        map.EnsureCapacity(CountTree(original));
        var copy = CopyTree(original, null, map);
        var plain = Interlocked.Exchange(ref sparePlain, null) ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        try
        {
            foreach (var (from, to) in map)
            {
                if (from is Component fc) CopyFields(fc, (Component)to, map, plain);
            }
        }
        finally
        {
            plain.Clear();
            sparePlain = plain;
        }
        Place(copy, parent, worldPositionStays);
        return copy;
    }

    // Places a copy: under the parent, or at the root of the active scene; then its parts wake as its place has it.
    private static void Place(GameObject copy, Transform? parent, bool worldPositionStays)
    {
        var t = copy.Transform;
        SceneManager.TemplateStore.RemoveRoot(copy);
        copy.scene = null;
        if (parent is not null && EngineObject.IsAlive(parent))
        {
            if (worldPositionStays)
            {
                // Keep the template's pose as a world pose.
                var pos = t.LocalPosition;
                var rot = t.LocalRotation;
                var scale = t.LocalScale;
                parent.children.Add(t);
                parent.ChildListChanged();
                t.parent = parent;
                t.Position = pos;
                t.Rotation = rot;
                var ps = parent.LossyScale;
                t.LocalScale = new System.Numerics.Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
            else
            {
                parent.children.Add(t);
                parent.ChildListChanged();
                t.parent = parent;
            }
        }
        else
        {
            copy.scene = SceneManager.SceneForNewObjects;
            copy.scene.AddRoot(copy);
        }
        Runtime.RefreshActivity(copy);
    }

#pragma warning disable SYSLIB0050 // the flag marks which plain classes templates copy deeply; no formatter is used
    private static bool IsMarkedSerializable(Type type) => (type.Attributes & TypeAttributes.Serializable) != 0;
#pragma warning restore SYSLIB0050

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    // The entries the copy's table of originals to copies takes at the most: each object and its components.
    private static int CountTree(GameObject source)
    {
        var n = 1 + source.components.Count;
        var children = source.Transform.children;
        for (var i = 0; i < children.Count; i++) n += CountTree(children[i].GameObject);
        return n;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var isRect = source.Transform.GetType() != typeof(Transform);
        var go = new GameObject(source.Name, parent == null ? SceneManager.TemplateStore : null, rectTransform: false);
        if (isRect) go.ReplaceTransform((Transform)Activator.CreateInstance(source.Transform.GetType())!);
        go.activeSelf = source.activeSelf;
        go.Tag = source.Tag;
        go.Layer = source.Layer;
        go.activeInHierarchy = false;
        map[source] = go;
        map[source.Transform] = go.Transform;
        if (parent != null)
        {
            go.Transform.parent = parent;
            parent.children.Add(go.Transform);
            parent.ChildListChanged();
        }
        for (var i = 1; i < source.components.Count; i++)
        {
            var sc = source.components[i];
            if (sc.destroyed) continue;
            Component cc;
            try
            {
                cc = (Component)Activator.CreateInstance(sc.GetType())!;
            }
            catch (MissingMethodException)
            {
                throw new InvalidOperationException($"{sc.GetType().Name} needs a parameterless constructor to be copied");
            }
            cc.Attach(go);
            go.components.Add(cc);
            map[sc] = cc;
        }
        foreach (var child in source.Transform.children)
            CopyTree(child.GameObject, go.Transform, map);
        return go;
    }

    // A struct (boxed, so already a copy) keeps its values; its fields that refer to engine objects inside the
    // copied hierarchy are pointed at the copies, as fields of a component are.
    private static object RemapStruct(object boxed, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        var refs = EngineObjectFieldsOf(type);
        for (var i = 0; i < refs.Length; i++)
        {
            if (refs[i].GetValue(boxed) is EngineObject eo && map.TryGetValue(eo, out var mapped)) refs[i].SetValue(boxed, mapped);
        }
        return boxed;
    }

    /// <summary>
    /// Makes the copy plans of every component type under <paramref name="original"/> and compiles their value
    /// copies, so that the first copy made in play does not stop for them. Copying a component's values onto
    /// itself leaves it as it was.
    /// </summary>
    public static void PreparePlans(GameObject original)
    {
        var components = original.components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is null) continue;
            var plan = PlanOf(c.GetType());
            plan.CopyValues?.Invoke(c, c);
        }
        var children = original.Transform.children;
        for (var i = 0; i < children.Count; i++) PreparePlans(children[i].GameObject);
    }

    private static FieldInfo[] EngineObjectFieldsOf(Type type)
    {
        if (StructRefs.TryGetValue(type, out var fields)) return fields;
        fields = type.IsPrimitive || type.IsEnum
            ? []
            : type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => typeof(EngineObject).IsAssignableFrom(f.FieldType) && !f.IsDefined(typeof(CloneSkipAttribute)))
                .ToArray();
        StructRefs[type] = fields;
        return fields;
    }

    // How a type's fields are copied: the plain values (numbers, enums and structs that refer to no engine object)
    // in one generated copy, without boxing each value; every other field by the rules of CloneValue.
    private sealed record Plan(Action<object, object>? CopyValues, FieldInfo[] Values, FieldInfo[] Others);

    private static Plan PlanOf(Type type)
    {
        if (Plans.TryGetValue(type, out var plan)) return plan;
        var values = new List<FieldInfo>();
        var others = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(CloneSkipAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.FieldType.IsValueType && EngineObjectFieldsOf(f.FieldType).Length == 0) values.Add(f);
                else others.Add(f);
            }
        }
        plan = new Plan(ValueCopier(type, values), values.ToArray(), others.ToArray());
        Plans[type] = plan;
        return plan;
    }

    // One method that copies the given value fields from one object of the type to another; null where code cannot
    // be generated here (the fields are then copied one by one through reflection).
    private static Action<object, object>? ValueCopier(Type type, List<FieldInfo> fields)
    {
        if (fields.Count == 0 || !RuntimeFeature.IsDynamicCodeSupported || type.IsValueType) return null;
        try
        {
            var method = new DynamicMethod("CopyValues_" + type.Name, null, [typeof(object), typeof(object)], typeof(Cloner).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var from = il.DeclareLocal(type);
            var to = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, from);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, to);
            foreach (var f in fields)
            {
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, from);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<object, object>>();
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or InvalidProgramException)
        {
            return null;
        }
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> plain)
    {
        var plan = PlanOf(from.GetType());
        if (plan.CopyValues != null) plan.CopyValues(from, to);
        else
        {
            foreach (var f in plan.Values) f.SetValue(to, f.GetValue(from));
        }
        foreach (var f in plan.Others)
        {
            var value = CloneValue(f.GetValue(from), map, plain);
            if (ReferenceEquals(value, Skip)) continue;
            f.SetValue(to, value);
        }
    }

    private static object? CloneValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> plain)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Delegate:
                return Skip;
        }
        var type = value.GetType();
        if (type.IsValueType) return RemapStruct(value, type, map);
        if (plain.TryGetValue(value, out var done)) return done;
        if (value is Array array && type.GetArrayRank() == 1)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            plain[value] = copy;
            for (var i = 0; i < array.Length; i++)
            {
                var e = CloneValue(array.GetValue(i), map, plain);
                if (!ReferenceEquals(e, Skip)) copy.SetValue(e, i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            plain[value] = copy;
            foreach (var item in source)
            {
                var e = CloneValue(item, map, plain);
                copy.Add(ReferenceEquals(e, Skip) ? null : e);
            }
            return copy;
        }
        if (IsMarkedSerializable(type) && !(type.Namespace ?? string.Empty).StartsWith("System", StringComparison.Ordinal))
        {
            object copy;
            try
            {
                copy = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (MissingMethodException)
            {
                copy = RuntimeHelpers.GetUninitializedObject(type);
            }
            plain[value] = copy;
            CopyFields(value, copy, map, plain);
            return copy;
        }
        return Skip;
    }
}

/// <summary>
/// Templates (the engine's reusable object hierarchies) by key or resource path. A template lives
/// in the hidden template store, never runs, and is copied by <see cref="Instantiate"/>.
/// Keys are matched exactly, then ignoring case.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, GameObject> ByKey = new();
    private static readonly Dictionary<string, GameObject> ByKeyIgnoreCase = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Func<GameObject>> Factories = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Creates an empty template root in the template store.</summary>
    public static GameObject Create(string name, bool rectTransform = false) =>
        new(name, SceneManager.TemplateStore, rectTransform);

    /// <summary>Creates a child under a template (or any) object without waking it.</summary>
    public static GameObject CreateChild(GameObject parent, string name, bool rectTransform = false)
    {
        var go = new GameObject(name, null, rectTransform);
        go.Transform.parent = parent.Transform;
        parent.Transform.children.Add(go.Transform);
        parent.Transform.ChildListChanged();
        go.activeInHierarchy = go.ComputeActiveInHierarchy();
        if (go.activeInHierarchy)
        {
            // An active parent: behave like a normal parenting.
            go.activeInHierarchy = false;
            Runtime.RefreshActivity(go);
        }
        return go;
    }

    /// <summary>Registers a template under a key; the object moves to the template store.</summary>
    public static void Register(string key, GameObject template)
    {
        if (!EngineObject.IsAlive(template))
        {
            Log.Error($"template {key}: the object is destroyed");
            return;
        }
        if (!template.IsInTemplateStore) SceneManager.MoveToTemplateStore(template.Transform.Root.GameObject);
        ByKey[key] = template;
        ByKeyIgnoreCase[key] = template;
    }

    /// <summary>Registers a builder that makes the template on first use (inside the template store).</summary>
    public static void RegisterFactory(string key, Func<GameObject> build) => Factories[key] = build;

    public static bool Contains(string key) => ByKey.ContainsKey(key) || ByKeyIgnoreCase.ContainsKey(key) || Factories.ContainsKey(key);

    public static bool TryGet(string key, out GameObject template)
    {
        if (ByKey.TryGetValue(key, out template!) && EngineObject.IsAlive(template)) return true;
        if (ByKeyIgnoreCase.TryGetValue(key, out template!) && EngineObject.IsAlive(template)) return true;
        if (Factories.TryGetValue(key, out var build))
        {
            try
            {
                template = SceneManager.BuildTemplate(build);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"building template {key}");
                template = null!;
                return false;
            }
            Register(key, template);
            return true;
        }
        template = null!;
        return false;
    }

    /// <summary>The template of a key, or null with an error line.</summary>
    public static GameObject? Get(string key)
    {
        if (TryGet(key, out var t)) return t;
        Log.Error($"no template is registered under \"{key}\"");
        return null;
    }

    /// <summary>Readies copying <paramref name="template"/> (its component types' copy code) ahead of its first copy.</summary>
    public static void PrepareCopies(GameObject? template)
    {
        if (EngineObject.IsAlive(template)) Cloner.PreparePlans(template!);
    }

    /// <summary>A copy of the template of a key, or null with an error line.</summary>
    public static GameObject? Instantiate(string key, Transform? parent = null, bool worldPositionStays = false)
    {
        var t = Get(key);
        if (t == null) return null;
        try
        {
            return Cloner.Instantiate(t, parent, worldPositionStays);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"copying template {key}");
            return null;
        }
    }

    internal static void Reset()
    {
        ByKey.Clear();
        ByKeyIgnoreCase.Clear();
        Factories.Clear();
    }
}
