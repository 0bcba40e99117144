using Engine;
using Game.Data;
using Game.Foundation;
using Game.Startup;

namespace Game.Menus;

/// <summary>The steps of the splash scene.</summary>
public enum SplashState
{
    APPLE = 0,
    BRINDLO = 1,
    FTUX = 2,
    END = 3,
}

/// <summary>
/// The controller of "Splash", the first scene: sets the frame rate and the control mode, decides whether this
/// is the first launch on the device, and loads the next scene: the story video (which leads into the tutorial
/// battle) on a first launch, the login scene "GameStart" on every later one.
/// </summary>
public class SplashManager : Behaviour
{
    public const string FirstLaunchKey = "firstLaunch";
    public const string AssistModeKey = "isAssistMode";
    public const string MissionsCompletedKey = "missionsCompleted";
    public const string VideoSceneName = "VideoScene";
    public const string GameStartSceneName = "GameStart";

    /// <summary>Frames a second the splash asks for.</summary>
    public const int SplashFrameRate = 60;

    /// <summary>An object of the scene that outlives scene loads.</summary>
    public GameObject? report;

    public bool didEnd;
    public SplashState currentState = SplashState.APPLE;

    protected override void Awake()
    {
        // The engine has no run-time debug overlay of its own to switch off.
        Globals.mobileControls = true;
        Time.TargetFrameRate = SplashFrameRate;
    }

    protected override void Start()
    {
        if (report != null) DontDestroyOnLoad(report);
        bool assist;
        if (IsFirstLaunch())
        {
            Preferences.SetInt(AssistModeKey, 1);
            assist = true;
        }
        else
        {
            // Only exactly 1 means on.
            assist = Preferences.GetInt(AssistModeKey, 0) == 1;
        }
        Globals.isAssistMode = assist;
        currentState = SplashState.BRINDLO;
        EndOfSplash();
    }

    /// <summary>Chooses the next scene once the splash screens are over.</summary>
    public void EndOfSplash()
    {
        if (currentState != SplashState.BRINDLO) return;
        if (!IsFirstLaunch())
        {
            currentState = SplashState.END;
            SceneManager.LoadScene(GameStartSceneName);
            return;
        }
        FirstLaunch();
        currentState = SplashState.FTUX;
    }

    public void FirstLaunch() => LoadFTUX();

    /// <summary>Prepares the tutorial mission (mission 0) and loads the story video; once per component.</summary>
    public void LoadFTUX()
    {
        if (didEnd) return;
        didEnd = true;
        Preferences.SetInt(MissionsCompletedKey, -1);
        var record = GameData.instance != null ? GameData.instance.fileHandler : null;
        if (record != null)
        {
            record.currentMission = 0;
            record.SaveData();
        }
        else
        {
            Log.Warning("SplashManager: there is no progress record; the tutorial mission is not stored");
        }
        SceneManager.LoadScene(VideoSceneName);
    }

    // Hooks of the splash screens' animations; the splash has no steps of its own for them.
    public void GetVideoName()
    {
    }

    public void GetVideoNameMac()
    {
    }

    public void Init()
    {
    }

    public void EndOfBrindloSplash()
    {
    }

    public void update(float dt)
    {
    }

    /// <summary>
    /// "firstLaunch" (default 1) is 1 on a first launch. A start that names its mission (the desktop's
    /// <c>--mission N</c>) is never one: it goes to "GameStart" at once and stores nothing.
    /// </summary>
    private static bool IsFirstLaunch() => GameGlobal.startStage < 0 && Preferences.GetInt(FirstLaunchKey, 1) == 1;
}
