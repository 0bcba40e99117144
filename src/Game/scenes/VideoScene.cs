using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Menus;

namespace Game.Scenes;

/// <summary>
/// The story video scene "VideoScene" of the first launch: the video's background picture sized to the screen,
/// the playing title card full screen (its colour in an image, its text over it), the black cover, the skip
/// button, the player with the two story clips and its controller, which wakes last. Loaded by name; its build
/// index comes after the fixed ones (0 to 4).
/// </summary>
public static class VideoScene
{
    public const string SceneName = SceneIndexes.VideoSceneName;

    public const string LoadedLine = "VideoScene loaded";

    public const string SkipLabel = "跳过";
    public const int CardFontSize = 40;
    public const int SkipFontSize = 28;
    public static readonly Vector2 CardTextSize = new(1100f, 400f);
    public static readonly Vector2 SkipPosition = new(540f, -300f);
    public static readonly Vector2 SkipSize = new(160f, 64f);
    public static readonly Color SkipColour = Color.FromBytes(0, 0, 0, 140);

    /// <summary>Registers the scene unless one of that name is already registered.</summary>
    public static void Register() => SceneIndexes.RegisterByName(SceneName, Build);

    private static void Build(Scene scene)
    {
        Log.Info(LoadedLine);
        var canvas = MenuCanvas.Build("VideoCamera", Color.Black);

        var bg = SceneKit.Place(canvas, "VideoBG", Vector2.Zero, MenuCanvas.ReferenceResolution);
        var bgImage = SceneKit.Fill(bg.GameObject, Color.Black);
        bgImage.RaycastTarget = false;
        var card = SceneKit.Stretch(canvas, "Card");
        var cardImage = SceneKit.Fill(card.GameObject, Color.Black);
        cardImage.RaycastTarget = false;
        var cardText = SceneKit.Caption(card, "Text", string.Empty, CardFontSize, Vector2.Zero, CardTextSize, Color.White);
        var black = SceneKit.Stretch(canvas, "BlackScreen");
        SceneKit.Fill(black.GameObject, Color.Black).RaycastTarget = false;

        var skip = SceneKit.Place(canvas, "Btn_Skip", SkipPosition, SkipSize);
        SceneKit.Fill(skip.GameObject, SkipColour);
        SceneKit.Caption(skip, "Txt_Label", SkipLabel, SkipFontSize, Vector2.Zero, SkipSize, Color.White);
        var skipButton = skip.GameObject.AddComponent<Button>();

        var playerObject = new GameObject("VideoPlayer");
        var player = playerObject.AddComponent<VideoPlayer>();
        var view = card.GameObject.AddComponent<StoryCard>();
        view.player = player;
        view.background = cardImage;
        view.label = cardText;

        var managerObject = SceneKit.Inactive("VideoPlayerSceneManager");
        var manager = managerObject.AddComponent<VideoPlayerSceneManager>();
        manager.videoPlayer = player;
        manager.blackScreen = black.GameObject;
        manager.videoClips = [StoryClips.Intro(), StoryClips.AfterTutorial()];
        manager.VideoBG_TRF = bg;
        skipButton.OnClick.AddListener(manager.SkipVideo);
        managerObject.SetActive(true);
    }
}
