using Engine;
using Game.Data;
using Game.LuaBridge;
using Game.Net;

namespace Game.Startup;

/// <summary>The hand-over to the Lua layer and the calls into it that the boot component makes.</summary>
public sealed partial class Bootstrap
{
    public const string LuaStartFailedText = "游戏脚本启动失败，请重新启动游戏。";

    /// <summary>The Lua global "Main_Update", looked up once by <see cref="Go"/>; null when absent.</summary>
    public LuaFunctionHandle? luafunc_update;

    /// <summary>The Lua global "Main_OnDownloadFinish", looked up once by <see cref="Go"/>; null when absent.</summary>
    public LuaFunctionHandle? luafunc_downloadFinish;

    /// <summary>
    /// After the update and the patch: saves the persistent list, opens the "pb", "lua" and "res" bundles,
    /// registers the skeleton bundle's descriptors, lets named clips come from the sound bundles, points the property lists at the text bundles, creates the Lua state with the resource reader's model
    /// hooks, reports it and hands over (<see cref="Go"/>). A state that cannot be made stops start-up behind
    /// a message.
    /// </summary>
    public void CreateLuaMachine()
    {
        if (doc_ != null) SavePersistentVersionList();
        Tips(HotResManager.LoadingSceneText);
        HotResManager.Cache();
        HotResManager.LoadSkeletonBundle();
        HotResManager.InstallSoundResolver();
        GameData.TextSource = ReadListText;
        // Game data made before the update (by the splash) reads its lists again, so an updated list wins.
        if (EngineObject.IsAlive(GameData.instance)) GameData.instance!.InitNew();
        try
        {
            LuaManager.Instance.Create();
            LuaResourceHooks.Install();
        }
        catch (Exception e)
        {
            Log.Exception(e, "the Lua state cannot be created");
            loadingUI?.ShowMsgBox(LuaStartFailedText, 1);
            return;
        }
        ReportStep(2, "create lua state ok");
        GC.Collect();
        Go();
    }

    /// <summary>
    /// The hand-over: the log viewer's controls follow the console switch, the channel SDK starts (unless the
    /// scene brought its manager), the entry script "Main" runs, the per-frame and download functions are
    /// looked up once, start-up is over, "Main_OnGameStart" runs and late unpacking begins.
    /// </summary>
    public void Go()
    {
        var rep = GameObject.Find("UIRoot/Canvas/rep");
        if (rep != null) rep.SetActive(GameGlobal.openConsole);
        else Log.Warning("Go: the boot scene has no active object at UIRoot/Canvas/rep");
        loadingUI?.SetRepActive(GameGlobal.openConsole);
        if (sdk_manager == null)
        {
            sdk_manager = new GameObject("SDKManager");
            DontDestroyOnLoad(sdk_manager);
            sdk_manager.AddComponent<SDKManager>().InitSDK();
        }
        ReportStep(3, "hot update ok");
        try
        {
            LuaManager.Instance.RunLuaFile("Main");
        }
        catch (LuaCallException e)
        {
            Log.Error("Main failed: " + e.Message + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : string.Empty));
            loadingUI?.ShowMsgBox(LuaStartFailedText, 1);
            return;
        }
        ReportStep(4, "run main.lua ok");
        luafunc_update = LuaManager.Instance.GetFunction("Main_Update");
        luafunc_downloadFinish = LuaManager.Instance.GetFunction("Main_OnDownloadFinish");
        loading_over = true;
        CallLua("Main_OnGameStart");
        if (lateUnZipList.Count > 0) StartRoutine(LateUnZipFiles());
    }

    /// <summary>
    /// A property list by name: from its text bundle ("txt_&lt;name&gt;.txt") when the update brought one,
    /// otherwise from the built-in resources; null when neither has it.
    /// </summary>
    public static string? ReadListText(string name) =>
        HotResManager.ReadTxt(name)?.Text ?? (BuiltinResources.Exists(name) ? BuiltinResources.Load<TextAsset>(name)?.Text : null);

    private void CallLuaUpdate()
    {
        if (luafunc_update == null) return;
        try
        {
            luafunc_update.Call();
        }
        catch (LuaCallException e)
        {
            Log.Error(e.Message);
        }
    }

    private void CallDownloadFinish(int result, string type, int pack, string name)
    {
        if (luafunc_downloadFinish == null) return;
        try
        {
            luafunc_downloadFinish.Call(result, type, pack, name);
        }
        catch (LuaCallException e)
        {
            Log.Error(e.Message);
        }
    }

    private void OnScreenSizeChanged()
    {
        if (LuaManager.Instance.LuaState_ != null) CallLua("Main_OnScreenSizeChanged");
    }

    private static void CallLua(string name)
    {
        try
        {
            LuaManager.Instance.RunLuaFunction(name);
        }
        catch (LuaCallException e)
        {
            Log.Error(e.Message + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : string.Empty));
        }
    }

    private void OnSceneLoadedLua()
    {
        try
        {
            LuaManager.Instance.OnSceneLoaded();
        }
        catch (LuaCallException e)
        {
            Log.Error(e.Message);
        }
        Helper.mainCam = Camera.Main;
    }

    private void DestroyLua()
    {
        luafunc_update?.Release();
        luafunc_downloadFinish?.Release();
        luafunc_update = null;
        luafunc_downloadFinish = null;
        LuaManager.Instance.Destroy();
    }

    private static void SweepModelPool() => Helper.UpdateModelPoolObj();

    private static bool DownloadTipsHidden() => Helper.GetHideDownloadTips();
}
