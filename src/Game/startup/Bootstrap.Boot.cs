using System.Globalization;
using Engine;
using Game.LuaBridge;
using Game.Net;

namespace Game.Startup;

/// <summary>The wake sequence, the per-frame step, the scene step and the shutdown of the boot component.</summary>
public sealed partial class Bootstrap
{
    public const string FirstGameTimeKey = "FirstGameTime";
    public const string ShowScreenLogTraceKey = "ShowScreenLogTrace";
    public const string QuitQuestionText = "确定要退出游戏吗？（再按返回键取消）";

    /// <summary>The boot loading screen; set in the boot scene. Without one the component only holds the hot-update state.</summary>
    public ScreenFitting? loadingUI;

    /// <summary>The object carrying the <see cref="SDKManager"/>; made by the hand-over when the scene gave none.</summary>
    public GameObject? sdk_manager;

    /// <summary>Screen size last seen; the size at construction.</summary>
    public int m_nLastWidth = Screen.Width;
    public int m_nLastHeight = Screen.Height;

    private bool booted;
    private bool quitAsked;

    /// <summary>Whether the wake sequence ran (the component sits in a boot scene with its loading screen).</summary>
    public bool IsBooted => booted;

    /// <summary>
    /// The wake sequence: the scene step hook, the SDK component, the first-launch time, the log centre (with
    /// the screen trace when "ShowScreenLogTrace" is above 0), 30 frames a second, running in the background,
    /// a screen that never sleeps, the boot object kept across scene loads, then the start-up chain.
    /// </summary>
    protected override void Awake()
    {
        Current = this;
        if (loadingUI == null)
        {
            Log.Info("Bootstrap: no loading screen; the start-up chain is not started");
            return;
        }
        booted = true;
        Helper.StepReportHandler = static (boot, step, desc) =>
        {
            if (boot.GetComponent<Bootstrap>() is { } b) b.ReportStep(step, desc);
            else Log.Warning($"step report {step}: the boot object has no boot component");
        };
        SceneManager.SceneLoaded += OnSceneLoaded;
        OverlayGUI.Pass += LogCenter.DrawOverlay;
        SDK.ExitAsked += AskQuit;
        if (GetComponent<SDK>() == null) AddComponent<SDK>();
        Log.Info("packageName:" + Application.Identifier);
        if (string.IsNullOrEmpty(Preferences.GetString(FirstGameTimeKey, string.Empty)))
            Preferences.SetString(FirstGameTimeKey, NetClock.Current.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture));
        LogCenter.Create();
        // A trace the program opened before the boot (the desktop's --log-trace) is kept.
        if (Preferences.GetInt(ShowScreenLogTraceKey, 0) > 0 && !LogCenter.IsOpen()) LogCenter.OpenTrace(LogTraceType.Screen);
        Time.TargetFrameRate = 30;
        Application.RunInBackground = true;
        Application.ScreenNeverSleeps = true;
        Log.Info("开始运行游戏");
        DontDestroyOnLoad(GameObject);
        Tips("开始加载服务器资源版本文件");
        StartRoutine(LoadVersionRemote(null));
    }

    /// <summary>
    /// The per-frame step: the log trace, the Lua per-frame function, the back key, a changed screen size,
    /// the model pool sweep and the network dispatch.
    /// </summary>
    protected override void Update()
    {
        if (!booted) return;
        LogCenter.Update();
        CallLuaUpdate();
        if (!SDK.escapeUp && Input.GetKeyUp(Key.Escape))
        {
            if (quitAsked) CancelQuit();
            else SDK.exit();
        }
        if (quitAsked && loadingUI != null && loadingUI.GetMsgBoxSel() == 1)
        {
            quitAsked = false;
            Log.Info("退出游戏");
            SDK.ExitGoesAhead();
            Application.Quit();
        }
        if (Screen.Width != m_nLastWidth || Screen.Height != m_nLastHeight)
        {
            OnScreenSizeChanged();
            m_nLastWidth = Screen.Width;
            m_nLastHeight = Screen.Height;
        }
        SweepModelPool();
        Premier.Instance.ProcessNetMessage();
    }

    /// <summary>Whether the boot loading screen shows (its object is active).</summary>
    public bool IsLoadingScreenShowing => loadingUI != null && !loadingUI.IsDestroyed && loadingUI.GameObject.ActiveInHierarchy;

    /// <summary>Whether the quit question of the back key is up.</summary>
    public bool IsQuitAsked => quitAsked;

    // Channel 0: the back key asks before the program quits; the logged-in user stays.
    private void AskQuit()
    {
        if (loadingUI == null || loadingUI.IsMsgBoxShowing)
        {
            Log.Info("back key: another question is showing; not asking to quit now");
            return;
        }
        loadingUI.ShowMsgBox(QuitQuestionText, 2);
        quitAsked = true;
    }

    private void CancelQuit()
    {
        quitAsked = false;
        loadingUI?.HideMsgBox();
    }

    private void OnSceneLoaded(Scene scene)
    {
        BuiltinResources.UnloadUnusedAssets();
        GC.Collect();
        OnSceneLoadedLua();
    }

    /// <summary>The shutdown step: the network and the unpacker, the Lua state, the log centre, the scene hook.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        if (!booted) return;
        booted = false;
        Premier.Instance.Destroy();
        DestroyLua();
        LogCenter.Release();
        SceneManager.SceneLoaded -= OnSceneLoaded;
        OverlayGUI.Pass -= LogCenter.DrawOverlay;
        SDK.ExitAsked -= AskQuit;
    }
}
