using Engine;
using Game.Content;
using Game.LuaBridge;
using Game.Net;

namespace Game.Startup;

/// <summary>
/// The boot loading screen: a logo for the first 4 s (fading out over the next half second), then the
/// loading picture, the tips line, the progress bar with its caption and, on request, a message box with a
/// confirm button; it also carries the log viewer's button. It registers the boot object as
/// <see cref="Helper.mainLogicObj"/> when it wakes and activates that object only when the logo time is over,
/// which starts the boot sequence. It stays alive across scene loads.
/// </summary>
public sealed class ScreenFitting : Behaviour
{
    public const string BarCaptionPath = "Sld_ProgressBar/Txt_BarTip";
    public const string ConfirmLabel = "确定";

    /// <summary>Seconds the logo shows fully, and the end of its fade.</summary>
    public const float LogoSeconds = 4f;
    public const float LogoFadeEnd = 4.5f;

    // Set in the boot scene.
    public GameObject? logicObj;
    public GameObject? loadingObj;

    /// <summary>Entry 0 the logo, entry 1 the loading picture; entries 1 and up appear when the logo time is over.</summary>
    public GameObject?[] selfComps = [];

    public Text? textLabel;
    public Slider? loadingBar;

    /// <summary>The log viewer's button.</summary>
    public ReporterControl? rep;

    public GameObject? msgBoxObj;
    public Text? msgBoxText;
    public Button? msgBoxBtn1;
    public Text? msgBoxBtn1Text;

    /// <summary>The input event object, active only while the message box shows.</summary>
    public GameObject? eventSystem;

    public bool hasFadeLogo = true;
    public string[] loadingPicList = [];
    public float loadingPicChangeInterval = 3f;

    public bool m_isInited;
    public int m_initCount;
    public float m_initTime = -1f;
    public int m_nMsgBoxSel;
    public float m_loadingPicChangeTime;

    /// <summary>The random source of the picture rotation (seedable in tests).</summary>
    public RandomSource Random { get; set; } = RandomSource.Shared;

    /// <summary>The index of the picture shown last; -1 before the first change.</summary>
    public int LastPictureIndex { get; private set; } = -1;

    /// <summary>The tips line as set last (also without a label).</summary>
    public string TipsText { get; private set; } = string.Empty;

    /// <summary>The bar's value as set last.</summary>
    public double BarRate { get; private set; }

    /// <summary>The message box text as shown last.</summary>
    public string MsgBoxText { get; private set; } = string.Empty;

    /// <summary>The kind of the box as shown last (1 and 2 have the confirm button).</summary>
    public int MsgBoxType { get; private set; }

    public bool IsMsgBoxShowing => msgBoxObj != null && !msgBoxObj.IsDestroyed && msgBoxObj.ActiveSelf;

    /// <summary>Run once at program start, before the first scene: prepares the network dispatcher.</summary>
    public static void OnGameInit() => Premier.Instance.Create();

    protected override void Awake()
    {
        loadingObj?.SetActive(true);
        DontDestroyOnLoad(GameObject);
        Helper.mainLogicObj = logicObj;
        if (msgBoxBtn1Text != null) msgBoxBtn1Text.Content = ConfirmLabel;
        msgBoxBtn1?.OnClick.AddListener(OnClickMsgBtn1);
        if (selfComps.Length > 0) selfComps[0]?.SetActive(true);
    }

    protected override void OnEnable() => m_loadingPicChangeTime = Time.UnscaledElapsed;

    protected override void Update()
    {
        // The confirm button also answers the Return key.
        if (IsMsgBoxShowing && msgBoxBtn1 != null && msgBoxBtn1.GameObject.ActiveInHierarchy && Input.GetKeyDown(Key.Return)) msgBoxBtn1.Press();
        if (!m_isInited && !StepLogo()) return;
        ChangePicture();
    }

    // The logo phase; true once it is over (also in the frame it ends).
    private bool StepLogo()
    {
        var now = Time.UnscaledElapsed;
        if (m_initTime < 0f) m_initTime = now;
        var elapsed = now - m_initTime;
        if (hasFadeLogo && elapsed < LogoSeconds) return false;
        if (hasFadeLogo && elapsed < LogoFadeEnd)
        {
            SetLogoAlpha(1f - (elapsed - LogoSeconds) / (LogoFadeEnd - LogoSeconds));
            return false;
        }
        if (selfComps.Length > 0) selfComps[0]?.SetActive(false);
        for (var i = 1; i < selfComps.Length; i++) selfComps[i]?.SetActive(true);
        m_initCount++;
        m_isInited = true;
        logicObj?.SetActive(true);
        return true;
    }

    /// <summary>The logo's opacity now (1 until 4 s, then down to 0 at 4.5 s).</summary>
    public float LogoAlpha { get; private set; } = 1f;

    private void SetLogoAlpha(float alpha)
    {
        LogoAlpha = Math.Clamp(alpha, 0f, 1f);
        if (selfComps.Length == 0 || selfComps[0] is not { } logo) return;
        foreach (var graphic in logo.GetComponentsInChildren<Graphic>(true)) graphic.Alpha = LogoAlpha;
    }

    private void ChangePicture()
    {
        if (loadingPicList.Length < 2 || Time.UnscaledElapsed <= m_loadingPicChangeTime + loadingPicChangeInterval) return;
        m_loadingPicChangeTime = Time.UnscaledElapsed;
        // Every picture of the list can come up, the last one included.
        var index = Random.Range(0, loadingPicList.Length);
        LastPictureIndex = index;
        var name = loadingPicList[index];
        var target = selfComps.Length > 1 ? selfComps[1]?.GetComponent<RawImage>() : null;
        if (string.IsNullOrEmpty(name) || target == null) return;
        var abname = "image_" + name + ".png";
        if (!HotResManager.items_.TryGetValue(abname, out var item))
        {
            Helper.LogError("version里找不到" + abname);
            return;
        }
        var bundle = item.ab;
        if (bundle == null && SafeFileName.TryJoin(AppPaths.PersistentFolder, abname, out var persistent) && File.Exists(persistent))
        {
            Helper.Log("persistentDataPath File Exists " + persistent);
            bundle = Bundle.LoadFromFile(persistent);
        }
        if (bundle == null && PackagedFile.PathOf(abname) is { } packaged && File.Exists(packaged)) bundle = Bundle.LoadFromFile(packaged);
        if (bundle == null)
        {
            Helper.LogError("找不到替换的loading图片 " + name);
            return;
        }
        item.ab = bundle;
        var bytes = bundle.Contains(name) ? bundle.Load<byte[]>(name) : null;
        var texture = Texture2D.FromImage(bytes, name);
        if (texture == null)
        {
            Helper.LogError("找不到Texture2D资源 " + name);
            return;
        }
        target.Texture = texture;
        target.Color = Color.White;
    }

    public void SetTipsText(string msg)
    {
        TipsText = msg ?? string.Empty;
        if (textLabel != null) textLabel.Content = TipsText;
    }

    public void SetBarRate(double fRate)
    {
        BarRate = fRate;
        if (loadingBar != null) loadingBar.Value = (float)fRate;
    }

    public void SetBarActive(bool isActive) => loadingBar?.GameObject.SetActive(isActive);

    /// <summary>The bar's caption; nothing when the caption child or its text is missing.</summary>
    public void SetBarText(string msg)
    {
        var caption = Transform.Find(BarCaptionPath)?.GameObject.GetComponent<Text>();
        if (caption != null) caption.Content = msg ?? string.Empty;
    }

    /// <summary>Shows the box with a text (the confirm button for kinds 1 and 2); nothing while a box is up.</summary>
    public void ShowMsgBox(string msg, int nType)
    {
        if (msgBoxObj == null || IsMsgBoxShowing) return;
        msgBoxObj.SetActive(true);
        MsgBoxText = msg ?? string.Empty;
        MsgBoxType = nType;
        if (msgBoxText != null) msgBoxText.Content = MsgBoxText;
        m_nMsgBoxSel = 0;
        msgBoxBtn1?.GameObject.SetActive(nType is 1 or 2);
        eventSystem?.SetActive(true);
    }

    public void HideMsgBox()
    {
        msgBoxObj?.SetActive(false);
        eventSystem?.SetActive(false);
    }

    /// <summary>0 until the confirm button was pressed after the box showed, then 1 (also once hidden).</summary>
    public int GetMsgBoxSel() => m_nMsgBoxSel;

    public void OnClickMsgBtn1()
    {
        m_nMsgBoxSel = 1;
        Helper.Log("点击了");
        HideMsgBox();
    }

    /// <summary>Shows or hides the log viewer's button.</summary>
    public void SetRepActive(bool active) => rep?.GameObject.SetActive(active);

    /// <summary>Opens the log viewer through its button, when the screen has one.</summary>
    public void OpenLogViewer() => rep?.OpenReproter();
}

/// <summary>A picture read from the packaged folder when the component wakes, shown in the object's raw image.</summary>
public sealed class RawHotTexture : Behaviour
{
    /// <summary>The picture file's name in the packaged folder (no name mapping, no unscrambling).</summary>
    public string texture_name = string.Empty;

    protected override void Awake()
    {
        var path = HotResManager.WWW_STREAM_ASSET_PATH + texture_name;
        using var request = WebRequest.Get(path);
        request.Send();
        while (!request.IsDone) Thread.Sleep(5);
        if (!request.IsSuccess)
        {
            Helper.LogError("RawHotTexture www error " + request.Error);
            return;
        }
        if (request.Data is not { Length: > 0 } bytes)
        {
            Helper.LogError("RawHotTexture file not exist " + path);
            return;
        }
        var texture = new Texture2D(1, 1) { Name = texture_name };
        if (!texture.LoadImage(bytes))
        {
            Log.Error("RawHotTexture tex.LoadImage failed  " + path);
            Destroy(texture);
            return;
        }
        if (GetComponent<RawImage>() is { } target) target.Texture = texture;
    }
}
