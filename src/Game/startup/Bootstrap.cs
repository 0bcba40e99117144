using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Startup;

/// <summary>What a progress value on the loading screen measures.</summary>
public enum RatioType
{
    DownloadFile = 0,
    ZipFile = 1,
}

/// <summary>
/// The boot component on the boot object, kept for the whole run. It prepares the process when it wakes,
/// runs the start-up chain (channel file, remote and local version lists, classification, checks, unpacking,
/// downloads, the method patch) and hands over to the Lua layer; afterwards it drives the per-frame work that
/// belongs to no scene. The texts and progress values it puts on the loading screen are also raised through
/// <see cref="TipsShown"/>, <see cref="RatioShown"/> and <see cref="BarTextShown"/>.
/// </summary>
public sealed partial class Bootstrap : Behaviour
{
    static Bootstrap() => ResetRegistry.Register(nameof(Bootstrap), ResetStatics);

    /// <summary>The boot component that woke last and still lives; the background loads of the resource reader run on it.</summary>
    public static Bootstrap? Current { get; private set; }

    /// <summary>Free storage the game needs ("needspace" of the remote list, else the sum of what start-up writes); <see cref="Helper.nGameNeedSpace"/>.</summary>
    public static long nGameNeedSpace
    {
        get => Helper.nGameNeedSpace;
        set => Helper.nGameNeedSpace = value;
    }

    /// <summary>Memory the game needs ("needram" of the remote list), for the Lua layer; <see cref="Helper.nGameNeedRam"/>.</summary>
    public static long nGameNeedRam
    {
        get => Helper.nGameNeedRam;
        set => Helper.nGameNeedRam = value;
    }

    /// <summary>The version text "V.1.&lt;main&gt;.&lt;minor&gt;"; <see cref="Helper.curVerStr"/>.</summary>
    public static string curVerStr
    {
        get => Helper.curVerStr;
        set => Helper.curVerStr = value;
    }

    /// <summary>A tips line for the loading screen.</summary>
    public event Action<string>? TipsShown;

    /// <summary>A progress value (kind, current, maximum) for the loading screen's bar and tips.</summary>
    public event Action<RatioType, long, long>? RatioShown;

    /// <summary>A caption for the loading screen's bar.</summary>
    public event Action<string>? BarTextShown;

    /// <summary>Shows a tips line on the loading screen.</summary>
    public void Tips(string txt)
    {
        TipsShown?.Invoke(txt);
        if (loadingUI != null) loadingUI.SetTipsText(txt);
    }

    /// <summary>Shows a caption under the loading screen's bar.</summary>
    public void BarText(string txt)
    {
        BarTextShown?.Invoke(txt);
        if (loadingUI != null) loadingUI.SetBarText(txt);
    }

    /// <summary>Forgets the static start-up values (tests).</summary>
    public static void ResetStatics()
    {
        Current = null;
        nGameNeedSpace = 0;
        nGameNeedRam = 0;
        curVerStr = "V.1.1.1";
    }
}
