using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// The battle's pause window: it freezes the battle, offers resume, retry and the headquarters (not during the
/// first-launch tutorial), and carries the music and sound switches. Its buttons live in a list of its own, so
/// the menu base's keys find nothing to do; Return resumes the battle instead. Its animations run on
/// real time, as the battle stands still.
/// </summary>
public class PauseMenu : BaseMenu
{
    public const string MusicStateKey = "MusicState";
    public const string SoundStateKey = "SoundState";

    /// <summary>
    /// The stored music and sound switches, read here for every menu that shows them. An empty store holds them on,
    /// as the game plays its music and sounds from the first launch on.
    /// </summary>
    public const int SwitchDefault = 1;

    public static bool MusicIsOn => Preferences.GetInt(MusicStateKey, SwitchDefault) == 1;

    public static bool SoundIsOn => Preferences.GetInt(SoundStateKey, SwitchDefault) == 1;
    public const int MenuMusic = 7009;
    public const float OpenTime = 0.1f;
    public const float FadeOpacity = 0.75f;
    public const float AttentionSpeed = 0.1f;
    public const int HeadquartersIndex = SceneIndexes.MainMenu;
    public const int ShopIndex = SceneIndexes.Shop;

    public GameObject? pauseMenuMobile;
    public Image? bgFade;
    public CustomButton? closeButton;
    public CustomButton? musicButton;
    public CustomButton? soundButton;
    public CustomButton? resumeButtonMobile;
    public CustomButton? retryButtonMobile;
    public CustomButton? hqButtonMobile;
    public Button? closeBtn;
    public List<CustomButton> buttonListMobile = new();

    private bool setUp;
    private bool closing;
    private int openedFrame = -1;

    protected override void Start() => SetUp();

    /// <summary>The set-up, once per battle scene: the controls are held and the buttons get their labels and actions.</summary>
    public void SetUp()
    {
        if (setUp) return;
        setUp = true;
        Globals.resetControls = true;
        buttonListMobile.Clear();
        Append(closeButton, ResumeButtonCallBack);
        if (musicButton != null)
        {
            OnOff(musicButton);
            buttonListMobile.Add(musicButton);
            musicButton.defaultAction = () => MusicOff(musicButton, MusicStateKey);
            musicButton.offAction = () => MusicOn(musicButton, MusicStateKey, MenuMusic);
            musicButton.SetIsOn(MusicIsOn);
        }
        closeBtn?.OnClick.AddListener(ResumeButtonCallBack);
        if (soundButton != null)
        {
            OnOff(soundButton);
            buttonListMobile.Add(soundButton);
            soundButton.defaultAction = () => SoundOff(soundButton, SoundStateKey, MenuMusic);
            soundButton.offAction = () => SoundOn(soundButton, SoundStateKey);
            soundButton.SetIsOn(SoundIsOn);
        }
        Label(resumeButtonMobile, MenuTexts.PauseTable, "resumeButton");
        Append(resumeButtonMobile, ResumeButtonCallBack);
        Label(retryButtonMobile, MenuTexts.PauseTable, "retryButton");
        Append(retryButtonMobile, RetryButtonCallBack);
        var record = MenuTexts.Record(nameof(PauseMenu));
        if (record != null && record.missionsCompleted >= 0)
        {
            Label(hqButtonMobile, MenuTexts.MapTable, "headQuarters");
            Append(hqButtonMobile, HqButtonCallBack);
        }
    }

    private void Append(CustomButton? button, Action action)
    {
        if (button == null) return;
        button.defaultAction = action;
        buttonListMobile.Add(button);
    }

    private static void Label(CustomButton? button, string table, string key)
    {
        if (button != null) MenuTexts.Write(button.defaultLabel, table, key);
    }

    private static void OnOff(CustomButton button)
    {
        MenuTexts.Write(button.defaultLabel, MenuTexts.MainmenuTable, "on");
        MenuTexts.Write(button.offLabel, MenuTexts.MainmenuTable, "off");
    }

    /// <summary>Opens the window and freezes the battle; a second call while it is open does nothing.</summary>
    public void Show()
    {
        if (GameObject.ActiveSelf)
        {
            Log.Info("PauseMenu: already open");
            return;
        }
        var gm = GameManager.instance;
        if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(0f);
        else Time.TimeScale = 0f;
        GameObject.SetActive(true);
        SetUp();
        closing = false;
        openedFrame = Time.FrameCount;
        // The button that opened the window keeps no focus, so Return cannot press it again behind the window.
        EventSystem.Current?.SetSelectedGameObject(null);
        if (pauseMenuMobile != null)
        {
            pauseMenuMobile.SetActive(true);
            pauseMenuMobile.Transform.TweenScale(Vector3.One, OpenTime).SetUpdate(true).SetTarget(this);
        }
        if (bgFade != null)
        {
            bgFade.GameObject.SetActive(true);
            bgFade.TweenFade(FadeOpacity, OpenTime).SetUpdate(true).SetTarget(this);
        }
        selectedPosition = 1;
    }

    /// <summary>Return resumes the battle; not in the frame the window opened, whose key opened it.</summary>
    protected override void Update()
    {
        if (closing || Time.FrameCount == openedFrame) return;
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter)) ResumeButtonCallBack();
    }

    public void ResumeButtonCallBack()
    {
        if (closing) return;
        closing = true;
        Globals.resetControls = false;
        if (pauseMenuMobile != null)
        {
            pauseMenuMobile.SetActive(true);
            pauseMenuMobile.Transform.TweenScale(Vector3.Zero, OpenTime).SetUpdate(true).SetTarget(this).OnComplete(Closed);
        }
        else Closed();
        bgFade?.TweenFade(0f, OpenTime).SetUpdate(true).SetTarget(this);
    }

    private void Closed()
    {
        Globals.SetPauseSounds(false);
        var gm = GameManager.instance;
        if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(1f);
        else Time.TimeScale = Globals.game_speed;
        GameObject.SetActive(false);
        if (bgFade != null) bgFade.GameObject.SetActive(false);
    }

    public void RetryButtonCallBack() => Leave(SceneManager.ActiveSceneIndex);

    public void HqButtonCallBack() => Leave(HeadquartersIndex);

    public void ShopButtonCallBack() => Leave(ShopIndex);

    private static void Leave(int buildIndex)
    {
        var record = GameData.instance != null ? GameData.instance.fileHandler : null;
        if (record != null)
        {
            record.ReadGuns();
            record.SaveData(true);
        }
        var gm = GameManager.instance;
        if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(1f);
        else Time.TimeScale = Globals.game_speed;
        Log.Info($"PauseMenu: loading build index {buildIndex}");
        SceneManager.LoadScene(buildIndex);
    }

    /// <summary>Calls attention to the selected button of the window.</summary>
    public void UpdateSelectedButton()
    {
        if (buttonListMobile.Count == 0) return;
        selectedPosition = Math.Clamp(selectedPosition, 0, buttonListMobile.Count - 1);
        buttonListMobile[selectedPosition]?.CallForAttention(AttentionSpeed);
    }

    // ---------------- the music and sound switches (the settings panel uses them too) ----------------

    public static void MusicOff(CustomButton button, string key)
    {
        button.SetIsOn(false);
        Globals.AllowBgMusic = false;
        Globals.StopAllSounds();
        MenuTexts.MuteMusic(true);
        Preferences.SetInt(key, 0);
        MenuTexts.Play(MenuTexts.ClickSound);
    }

    public static void MusicOn(CustomButton button, string key, int music)
    {
        button.SetIsOn(true);
        Globals.AllowBgMusic = true;
        MenuTexts.MuteMusic(false);
        MenuTexts.PlayMusic(music);
        Preferences.SetInt(key, 1);
        MenuTexts.Play(MenuTexts.ClickSound);
    }

    public static void SoundOff(CustomButton button, string key, int music)
    {
        button.SetIsOn(false);
        Preferences.SetInt(key, 0);
        MenuTexts.MuteEffects(true);
        Globals.StopAllSounds();
        if (Globals.AllowBgMusic) MenuTexts.PlayMusic(music);
        Globals.AllowMusic = false;
        MenuTexts.Play(MenuTexts.ClickSound);
    }

    public static void SoundOn(CustomButton button, string key)
    {
        button.SetIsOn(true);
        MenuTexts.MuteEffects(false);
        Globals.AllowMusic = true;
        MenuTexts.Play(MenuTexts.ClickSound);
        Preferences.SetInt(key, 1);
    }
}
