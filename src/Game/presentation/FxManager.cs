using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Presentation;

/// <summary>
/// The effect factory the Lua layer uses for its own screens: it creates effect objects by name and type, numbers
/// them, parents them to the container, a target or a named bone of a target, and keeps removed ones hidden by
/// name for the next request of that name (the last removed is reused first).
/// </summary>
public static class FxManager
{
    /// <summary>The bone names that mean "no parent" and "the target itself".</summary>
    public const string WorldBone = "world";
    public const string RootBone = "root";

    /// <summary>The live effects by type number.</summary>
    public static readonly Dictionary<int, List<FxComp>> fxList = new();

    /// <summary>Removed, hidden effects by name, kept for reuse.</summary>
    public static readonly Dictionary<string, List<FxComp>> fxCache = new(StringComparer.Ordinal);

    /// <summary>The last serial handed out (the first effect gets 1); it grows for the whole run.</summary>
    public static int m_nSerialNumber;

    /// <summary>The parent of every effect; set by the Lua layer.</summary>
    public static GameObject? fxContainer;

    static FxManager() => ResetRegistry.Register("FxManager", Reset);

    private static void Reset()
    {
        fxList.Clear();
        fxCache.Clear();
        m_nSerialNumber = 0;
        fxContainer = null;
    }

    /// <summary>
    /// An effect of <paramref name="fxName"/> under the container at <paramref name="position"/>, turned
    /// <paramref name="fAngle"/> degrees about the y axis, following <paramref name="bone"/> of
    /// <paramref name="targetTrans"/> ("root" for the target itself, empty or "world" for none); nothing on failure,
    /// with an error line.
    /// </summary>
    public static FxComp? CreateFx(string? fxName, int nType, Vector3 position, float fAngle, Transform? targetTrans, string? bone)
    {
        if (fxContainer == null)
        {
            Helper.LogError("CreateFx 未设定特效容器");
            return null;
        }
        var name = fxName ?? string.Empty;
        var rotation = Mathx.EulerToQuaternion(0f, fAngle, 0f);
        FxComp? fx = null;
        if (fxCache.TryGetValue(name, out var cached))
        {
            // Entries destroyed while cached (a scene change took their objects) are skipped.
            while (cached.Count > 0 && fx == null)
            {
                var last = cached[^1];
                cached.RemoveAt(cached.Count - 1);
                if (last != null) fx = last;
            }
        }
        if (fx != null)
        {
            var t = fx.Transform;
            t.SetParent(fxContainer.Transform, false);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
            t.LocalScale = Vector3.One;
        }
        else
        {
            // Effect names come from the scripts and become bundle names: only plain names are read.
            var template = IsPlainName(name) ? HotResManager.ReadFx(name) : null;
            if (template == null)
            {
                Helper.LogError("CreateFx 读取特效文件失败 " + name);
                return null;
            }
            GameObject? go;
            try
            {
                go = EngineObject.Instantiate(template, position, rotation, fxContainer.Transform);
            }
            catch (Exception e)
            {
                Log.Warning($"CreateFx: {name} could not be instantiated: {e.Message}");
                go = null;
            }
            if (go == null)
            {
                Helper.LogError("CreateFx 创建特效对象失败 " + name);
                return null;
            }
            fx = go.GetComponent<FxComp>() ?? go.AddComponent<FxComp>();
            if (fx == null)
            {
                EngineObject.Destroy(go);
                Helper.LogError("CreateFx 添加FxComp失败 " + name);
                return null;
            }
        }

        Transform? parent = null;
        if (!string.IsNullOrEmpty(bone) && bone != WorldBone)
            parent = bone == RootBone ? targetTrans : Helper.GetChild(targetTrans, bone);

        m_nSerialNumber += 1;
        fx.fxName = name;
        fx.nFxType = nType;
        fx.nSerialNumber = m_nSerialNumber;
        fx.Parent = parent;
        fx.OnSpawned();
        if (!fxList.TryGetValue(nType, out var live)) fxList[nType] = live = new List<FxComp>();
        live.Add(fx);
        if (parent == null && targetTrans != null)
        {
            fx.Transform.Position = targetTrans.Position;
            fx.Transform.LocalRotation = targetTrans.LocalRotation;
        }
        fx.GameObject.SetActive(true);
        return fx;
    }

    /// <summary>Removes the effect on <paramref name="fxObj"/> (nothing when it carries none).</summary>
    public static void RemoveFx(GameObject? fxObj)
    {
        if (fxObj == null) return;
        RemoveFx(fxObj.GetComponent<FxComp>());
    }

    /// <summary>Hides the effect and keeps it for reuse by name; one without a known type or name is destroyed.</summary>
    public static void RemoveFx(FxComp? fx)
    {
        if (fx == null) return;
        fx.GameObject.SetActive(false);
        if (fxList.TryGetValue(fx.nFxType, out var live))
        {
            live.Remove(fx);
            if (!string.IsNullOrEmpty(fx.fxName))
            {
                if (!fxCache.TryGetValue(fx.fxName, out var cached)) fxCache[fx.fxName] = cached = new List<FxComp>();
                if (!cached.Contains(fx)) cached.Add(fx);
                return;
            }
            Helper.LogError("FxManager.RemoveFx fxName == null " + fx.nFxType);
            EngineObject.Destroy(fx.GameObject);
            return;
        }
        Helper.LogError("RemoveFx no fxtype " + fx.nFxType);
        EngineObject.Destroy(fx.GameObject);
    }

    /// <summary>
    /// A name that can only name an effect: no path separator, no "..", not rooted, no drive letter and no
    /// control character. Anything else is refused before any read.
    /// </summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return false;
        if (name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal) || name.Contains(':')) return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        return !Path.IsPathRooted(name);
    }
}
