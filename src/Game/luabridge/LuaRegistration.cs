using System.Numerics;
using System.Text;
using Engine;
using NativeState = KeraLua.Lua;
using NativeFunction = KeraLua.LuaFunction;

namespace Game.LuaBridge;

/// <summary>
/// The classes offered to the scripts, each as a Lua global of its simple name with its public fields,
/// properties, methods, nested types and enumeration values. Only these are registered: the binding layer's
/// general import of .NET types ("luanet") is removed once they are in place, so a script cannot name any
/// other type. Reflection objects are opaque to the scripts: the type that <c>GetType()</c> answers can be
/// handed to <c>AddComponent</c> and <c>GetComponent</c>, but no member of a type, an assembly, a module, a
/// member or a parameter can be read or set.
/// </summary>
/// <remarks>
/// Game classes and engine types are listed by name and registered when the program has them; a name the
/// program does not hold yet is left out quietly (see <see cref="Missing"/>).
/// </remarks>
public static class LuaRegistration
{
    /// <summary>Classes of the game library offered to the scripts.</summary>
    public static readonly IReadOnlyList<string> GameClasses =
    [
        "LuaBattleBridge", "Helper", "ApiVersion", "GameLuaAPI", "GameGlobal", "HotResManager", "GameData",
        "Premier", "Network", "TcpRcClient", "HttpRequestHelper",
        "AttachComp", "PickComp", "LuaDataComp", "AniComp", "EventListenerEx", "SpriteAnimationComp",
        "FxComp", "FxManager", "FollowEffectComp",
        "RaycastBlockComp", "UIEventListener", "ContentSizeFitter", "TextAssist", "RawImageAssist", "CFixGridRect",
        "UILongPressButton", "MainMenuButton", "PauseMenu",
    ];

    /// <summary>Engine types offered to the scripts, by kind.</summary>
    public static readonly IReadOnlyList<string> EngineTypes =
    [
        // objects, components, transforms, maths
        "EngineObject", "GameObject", "Component", "Behaviour", "Transform", "RectTransform", "Layers", "Templates",
        "Color", "Color32", "Rect", "Bounds", "Mathx", "RandomSource",
        // cameras, lights, materials, shaders, textures, renderers
        "Camera", "CameraClearFlags", "Light", "Material", "Shader", "ShaderKind", "Texture", "Texture2D", "RenderTexture",
        "FilterMode", "TextureWrapMode", "Sprite", "Atlas", "Atlases", "Renderer", "SpriteRenderer", "SpriteDrawMode",
        "LineRenderer", "TrailRenderer", "MeshRenderer", "MeshFilter", "Mesh", "SortingLayer", "SortingLayers", "SortingGroup",
        "Graphics", "ScreenCapture", "Font", "WorldText", "TextAnchor", "TextAlignment", "SkeletonRenderer", "ParticleSystemRenderer",
        // particles, physics and colliders
        "ParticleSystem", "Physics", "Physics2D", "Collider", "BoxCollider", "MeshCollider", "RaycastHit",
        "Collider2D", "CircleCollider2D", "BoxCollider2D", "PolygonCollider2D", "PhysicsBody2D",
        // audio, animation, input
        "AudioSource", "AudioClip", "AudioListener", "Animator", "AnimatorStateInfo", "AnimatorClipInfo",
        "AudioClips", "Input", "Key", "MouseButton", "GamepadButton", "Gamepad", "Touch", "TouchPhase", "Finger", "Vibration",
        // time, screen, application, quality, preferences, logs
        "Time", "Screen", "Application", "QualitySettings", "Preferences", "Log", "DeviceInfo", "NetworkReachability",
        // bundles, resources, scenes, navigation, web, video
        "Bundle", "BundleRequest", "BuiltinResources", "TextAsset", "SceneManager", "Scene", "SceneLoadOperation",
        "NavMesh", "NavMeshHit", "WebRequest", "WebForm", "WebRequestResult", "VideoPlayer", "VideoClip",
        // UI toolkit: canvases, controls, layouts, events
        "Canvas", "CanvasGroup", "CanvasScaler", "Graphic", "Image", "RawImage", "Text", "Button", "Toggle", "ToggleGroup",
        "Slider", "InputField", "ScrollRect", "Scrollbar", "Mask", "RectMask2D", "LayoutGroup", "HorizontalLayoutGroup",
        "VerticalLayoutGroup", "GridLayoutGroup", "LayoutRebuilder", "LayoutElement", "EventSystem", "EventTrigger",
        "EventTriggerType", "PointerEventData", "BaseEventData", "GraphicRaycaster",
        // tweens
        "Tween", "TweenHandle", "TweenSequence", "TransformTweens", "Ease", "LoopMode", "TweenAxis",
        // skeletons
        "AnimatedSkeleton", "UIAnimatedSkeleton", "SkeletonBehaviour", "Skeleton", "SkeletonData", "SkeletonAnimationState",
        "TrackEntry", "Bone", "Slot", "SkeletonLibrary", "BoundingBoxTracker",
    ];

    /// <summary>Standard types offered by kind: vectors and rotations, dates, time spans and exceptions.</summary>
    public static readonly IReadOnlyList<Type> SystemTypes =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(DateTime), typeof(TimeSpan), typeof(Exception),
    ];

    private static readonly Dictionary<string, Guard> Guards = new();

    /// <summary>The registered Lua names with their types, as the program holds them now.</summary>
    public static IReadOnlyList<(string LuaName, Type Type)> Resolve()
    {
        var found = new List<(string, Type)>();
        Add(found, typeof(LuaRegistration).Assembly, GameClasses);
        Add(found, typeof(GameObject).Assembly, EngineTypes);
        foreach (var type in SystemTypes) found.Add((type.Name, type));
        return found;
    }

    /// <summary>Listed names that the program does not hold (yet).</summary>
    public static IReadOnlyList<string> Missing()
    {
        var present = Resolve().Select(static e => e.LuaName).ToHashSet(StringComparer.Ordinal);
        return GameClasses.Concat(EngineTypes).Where(n => !present.Contains(n)).ToList();
    }

    /// <summary>Registers the classes in the state and removes the general import.</summary>
    internal static void Register(NLua.Lua lua)
    {
        var types = Resolve();
        var script = new StringBuilder();
        foreach (var assembly in types.Select(static t => t.Type.Assembly.GetName().Name).Distinct())
            script.Append("luanet.load_assembly('").Append(assembly).Append("')\n");
        foreach (var (name, type) in types)
            script.Append(name).Append(" = luanet.import_type('").Append(type.FullName).Append("')\n");
        script.Append("luanet = nil\n");
        lua.DoString(script.ToString(), "=registration");
        HideReflection(lua);
        foreach (var (name, _) in types)
        {
            if (lua[name] == null) Log.Error($"Lua registration: {name} could not be registered");
        }
    }

    /// <summary>
    /// The binding layer gives each runtime type of object its own metatable, made when the first object of the
    /// type is pushed. One object of every reflection kind is pushed here, and the member access of its metatable
    /// is replaced by a refusal, so every later object of the kind is opaque.
    /// </summary>
    private static void HideReflection(NLua.Lua lua)
    {
        var state = lua.State;
        var top = state.GetTop();
        if (state.LoadString(RefuseReflection, "=reflection") != KeraLua.LuaStatus.OK || state.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException("Lua registration: " + state.ToString(-1, false));
        foreach (var sample in ReflectionSamples())
        {
            lua.Push(sample);
            if (state.GetMetaTable(-1))
            {
                state.PushCopy(top + 1);
                state.SetField(-2, "__index");
                state.PushCopy(top + 1);
                state.SetField(-2, "__newindex");
                state.Pop(1);
            }
            state.Pop(1);
        }
        state.SetTop(top);
    }

    private const string RefuseReflection = "local error = error return function() error('reflection is not offered to the scripts', 2) end";

    private static IEnumerable<object> ReflectionSamples()
    {
        var type = typeof(object);
        var equals = type.GetMethod(nameof(Equals), [typeof(object)])!;
        yield return type;
        yield return type.Assembly;
        yield return type.Module;
        yield return equals;
        yield return equals.GetParameters()[0];
        yield return type.GetConstructor(Type.EmptyTypes)!;
        yield return typeof(string).GetProperty(nameof(string.Length))!;
        yield return typeof(string).GetField(nameof(string.Empty))!;
        yield return typeof(AppDomain).GetEvent(nameof(AppDomain.ProcessExit))!;
    }

    /// <summary>
    /// The binding layer raises some faults of a script call (a wrong argument type for a method it has called
    /// before) as .NET exceptions inside its native callbacks, where nothing would catch them and the program
    /// would end. The class and function metamethods are wrapped so that such a fault becomes a Lua error
    /// that names the fault, like every other script error.
    /// </summary>
    internal static void GuardNativeCalls(NativeState state)
    {
        Wrap(state, "luaNet_function", "__call");
        Wrap(state, "luaNet_class", "__call");
        Wrap(state, "luaNet_class", "__index");
        Wrap(state, "luaNet_class", "__newindex");
        Wrap(state, "luaNet_searchbase", "__index");
        Wrap(state, "luaNet_searchbase", "__newindex");
    }

    private static void Wrap(NativeState state, string metatable, string field)
    {
        var top = state.GetTop();
        state.GetMetaTable(metatable);
        if (state.IsTable(-1))
        {
            state.GetField(-1, field);
            var original = state.IsCFunction(-1) ? state.ToCFunction(-1) : null;
            state.Pop(1);
            if (original != null)
            {
                var key = metatable + "." + field;
                if (!Guards.TryGetValue(key, out var guard) || guard.Original != original)
                {
                    guard = new Guard(original, key == ClassIndex);
                    Guards[key] = guard;
                }
                state.PushCFunction(guard.Safe);
                state.SetField(-2, field);
            }
        }
        state.SetTop(top);
    }

    private static void Add(List<(string, Type)> found, System.Reflection.Assembly assembly, IEnumerable<string> names)
    {
        var byName = assembly.GetExportedTypes().Where(static t => !t.IsNested).ToLookup(static t => t.Name, StringComparer.Ordinal);
        foreach (var name in names)
        {
            var matches = byName[name].ToList();
            if (matches.Count == 1) found.Add((name, matches[0]));
            else if (matches.Count > 1) Log.Error($"Lua registration: {name} names {matches.Count} types; none is registered");
        }
    }

    private const string ClassIndex = "luaNet_class.__index";

    private sealed class Guard
    {
        // The class index also hands out the members the bridge answers itself (see LuaNativeCalls).
        private readonly bool classIndex;

        public Guard(NativeFunction original, bool classIndex)
        {
            Original = original;
            this.classIndex = classIndex;
            Safe = Call;
        }

        public NativeFunction Original { get; }

        public NativeFunction Safe { get; }

        private int Call(IntPtr pointer)
        {
            string message;
            try
            {
                if (classIndex && LuaNativeCalls.PushClassMember(pointer)) return 1;
                return Original(pointer);
            }
            catch (Exception e)
            {
                message = $"{e.GetType().Name}: {e.Message}";
            }
            // Raised after the handler has ended, as the binding layer raises its own errors.
            var state = NativeState.FromIntPtr(pointer);
            state.PushString(message);
            return state.Error();
        }
    }
}
