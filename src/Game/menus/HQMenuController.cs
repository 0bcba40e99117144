using Engine;
using Game.BattleUI;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// The HQ building at the left end of the world map: four of its parts are buttons (leaderboard, shop,
/// sidekicks, survival). Pointing at a part plays its building animation and lights its label; pressing it opens
/// the shop scene on the shop or sidekick screen, or the survival scene, or (leaderboard) only clicks. The labels
/// fade out while the mission map is in view and back in when the view returns to the HQ.
/// </summary>
public class HQMenuController : Behaviour
{
    public const int LeaderBoardTag = 1, ShopTag = 2, SidekicksTag = 3, SurvivalTag = 4;
    public const int StartSelected = 3;
    public const string FadeParameter = "Fade";
    public const float LabelFadeDuration = 0.25f;
    public const string CursorSound = "cursorClick";
    public const string ClickSound = "click";
    public const float SoundVolume = 1f;
    public const string SurvivalTable = "SurvivalScene";
    public const string ShopLabelKey = "shopButton", SidekicksLabelKey = "sidekicksButton", SurvivalLabelKey = "surviveButton";
    public const string LeaderBoardLabelKey = "leaderBoard";

    public const string ActivateControllerSupportEvent = "activate_controller_support_hq";
    public const string EnableEvent = WorldScrollLayerController.EnableHq;
    public const string DisableEvent = WorldScrollLayerController.DisableHq;

    /// <summary>The looping animations started at once, by track.</summary>
    public static readonly string[] IdleTracks = ["balls", "hqidle", "buildingidle", "building1idle", "building2idle", "building3", "glaciers"];

    /// <summary>The label colour of a part under the pointer (255, 235, 4).</summary>
    public static readonly Color Highlight = Color.FromBytes(255, 235, 4);

    public static readonly Color Normal = Color.White;

    public AnimatedSkeleton? mainHQ;
    public Animator? mainHQMat;
    public HQCustomButton? leaderBoardButton, shopButton, sidekicksButton, surviveButton;
    public WorldText? leaderBoardLabel, shopLabel, sidekicksLabel, tempLabel, survivalLabel;
    public readonly List<HQCustomButton> helpArray = new();
    public WorldText?[] labelArray = [];
    public int currentSelected = StartSelected;

    /// <summary>The part's animation on pointing and on leaving, its track and its label's place in <see cref="labelArray"/>.</summary>
    private static (string? Enter, string? Exit, int Track, int Label) Reaction(int tag) => tag switch
    {
        LeaderBoardTag => (null, null, 0, 0),
        ShopTag => ("building2", "building2idle", 4, 1),
        SidekicksTag => ("building1", "building1idle", 3, 2),
        SurvivalTag => ("building4", "buildingidle", 2, 4),
        _ => (null, null, 0, -1),
    };

    protected override void Start()
    {
        if (mainHQ != null)
            for (var track = 0; track < IdleTracks.Length; track++) mainHQ.SetAnimation(track, IdleTracks[track], true);
        else Log.Warning("HQMenuController: no building skeleton; the HQ plays no animations");

        SetUp(shopButton, ShopButtonCallBack, ShopTag, shopLabel, MenuTexts.MapTable, ShopLabelKey);
        SetUp(sidekicksButton, SidekicksButtonCallBack, SidekicksTag, sidekicksLabel, MenuTexts.MapTable, SidekicksLabelKey);
        SetUp(leaderBoardButton, LeaderBoardButtonCallBack, LeaderBoardTag, leaderBoardLabel, SurvivalTable, LeaderBoardLabelKey);
        SetUp(surviveButton, SurvivalButtonCallBack, SurvivalTag, survivalLabel, MenuTexts.MapTable, SurvivalLabelKey);
        labelArray = [leaderBoardLabel, shopLabel, sidekicksLabel, tempLabel, survivalLabel];

        Globals.onHQController = true;
        Globals.onMainHQ = true;
        currentSelected = StartSelected;

        foreach (var part in helpArray)
        {
            var button = part;
            button.onEnter = () => OnPartEnter(button);
            button.onExit = () => OnPartExit(button);
        }

        Observer.RegisterCustomEvent(GameObject, ActivateControllerSupportEvent, () =>
        {
            currentSelected = StartSelected;
            Observer.DispatchCustomEvent(WorldMapController.FocusButtonEvent);
        });
        Observer.RegisterCustomEvent(GameObject, EnableEvent, () => ShowLabels(true));
        Observer.RegisterCustomEvent(GameObject, DisableEvent, () => ShowLabels(false));
    }

    private void SetUp(HQCustomButton? part, Action click, int tag, WorldText? label, string table, string key)
    {
        if (part == null)
        {
            Log.Warning($"HQMenuController: the part with tag {tag} is missing; it is not a button");
            return;
        }
        part.onClick = click;
        part.tag = tag;
        if (label != null) label.Text = MenuTexts.Get(table, key);
        helpArray.Add(part);
    }

    /// <summary>Pointing at a part (pointer or navigation): the cursor sound, the part's animation, its label yellow.</summary>
    public void OnPartEnter(HQCustomButton part)
    {
        if (Globals.onMap) return;
        MenuTexts.Play(CursorSound, SoundVolume);
        var (enter, _, track, label) = Reaction(part.tag);
        if (enter != null) mainHQ?.SetAnimation(track, enter, true);
        SetLabelColour(label, Highlight);
    }

    /// <summary>Leaving a part: its idle animation again and its label white.</summary>
    public void OnPartExit(HQCustomButton part)
    {
        if (Globals.onMap) return;
        var (_, exit, track, label) = Reaction(part.tag);
        if (exit != null) mainHQ?.SetAnimation(track, exit, true);
        SetLabelColour(label, Normal);
    }

    private void SetLabelColour(int index, Color colour)
    {
        if (index < 0 || index >= labelArray.Length) return;
        var label = labelArray[index];
        if (label != null && IsAlive(label)) label.Color = colour;
    }

    /// <summary>Every label's alpha to 1 (shown) or 0 over a quarter second, and the building's "Fade" to match.</summary>
    private void ShowLabels(bool show)
    {
        foreach (var label in labelArray)
            if (label != null && IsAlive(label))
                Tween.Fade(label, static l => l.Color, static (l, c) => l.Color = c, show ? 1f : 0f, LabelFadeDuration).SetTarget(this);
        mainHQMat?.SetInteger(FadeParameter, show ? 0 : 1);
    }

    public void ShopButtonCallBack()
    {
        MenuTexts.Play(ClickSound, SoundVolume);
        MainMenuController.startScreen = MainScreenType.Shop;
        SceneManager.LoadScene(SceneIndexes.ShopName);
    }

    public void SidekicksButtonCallBack()
    {
        MenuTexts.Play(ClickSound, SoundVolume);
        MainMenuController.startScreen = MainScreenType.Sidekick;
        SceneManager.LoadScene(SceneIndexes.ShopName);
    }

    public void LeaderBoardButtonCallBack() => MenuTexts.Play(ClickSound, SoundVolume);

    public void SurvivalButtonCallBack()
    {
        Globals.gameType = GameType.Survival;
        MenuTexts.Play(ClickSound, SoundVolume);
        SceneManager.LoadScene(SceneIndexes.SurvivalName);
    }
}
