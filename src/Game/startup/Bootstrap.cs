using Engine;

namespace Game.Startup;

/// <summary>What a progress value on the loading screen measures.</summary>
public enum RatioType
{
    DownloadFile = 0,
    ZipFile = 1,
}

/// <summary>
/// The boot component on the boot object, kept for the whole run. This part holds the hot-update state
/// that start-up fills: the channel file, the version lists and the file-name map, the classification of
/// every file, the unpacking during start-up and the late unpacking while the game runs. The texts and
/// progress values meant for the loading screen are raised through <see cref="TipsShown"/>,
/// <see cref="RatioShown"/> and <see cref="BarTextShown"/>.
/// </summary>
public sealed partial class Bootstrap : Behaviour
{
    /// <summary>The boot component that woke last and still lives; the background loads of the resource reader run on it.</summary>
    public static Bootstrap? Current { get; private set; }

    /// <summary>Free storage the game needs ("needspace" of the remote list, else the sum of what start-up writes).</summary>
    public static long nGameNeedSpace;

    /// <summary>Memory the game needs ("needram" of the remote list), for the Lua layer.</summary>
    public static long nGameNeedRam;

    /// <summary>The version text "V.1.&lt;main&gt;.&lt;minor&gt;".</summary>
    public static string curVerStr = string.Empty;

    /// <summary>A tips line for the loading screen.</summary>
    public event Action<string>? TipsShown;

    /// <summary>A progress value (kind, current, maximum) for the loading screen's bar and tips.</summary>
    public event Action<RatioType, long, long>? RatioShown;

    /// <summary>A caption for the loading screen's bar.</summary>
    public event Action<string>? BarTextShown;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Shows a tips line on the loading screen.</summary>
    public void Tips(string txt) => TipsShown?.Invoke(txt);

    /// <summary>Shows a progress value of kind <paramref name="nType"/> (a <see cref="RatioType"/>).</summary>
    public void TipsRatio(int nType, long nCurValue, long nMaxValue) => RatioShown?.Invoke((RatioType)nType, nCurValue, nMaxValue);

    /// <summary>Shows a caption under the loading screen's bar.</summary>
    public void BarText(string txt) => BarTextShown?.Invoke(txt);

    /// <summary>Forgets the static start-up values (tests).</summary>
    public static void ResetStatics()
    {
        Current = null;
        nGameNeedSpace = 0;
        nGameNeedRam = 0;
        curVerStr = string.Empty;
    }
}
