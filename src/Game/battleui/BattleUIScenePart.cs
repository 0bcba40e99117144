using Game.Stages;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The battle UI's part of the battle scene: the controls tutorial, and the canvas with the mission timer
/// (inactive), the HUD, the mobile controls, the dialogue panel, the pre-battle overlay, the end transitions and
/// the defeat ring, the end screens, the skip button and the pause menu.
/// </summary>
public static class BattleUIScenePart
{
    /// <summary>What the other parts of the scene refer to.</summary>
    public sealed record Parts
    {
        public required TimerHUD Timer { get; init; }
        public required ControlsTutorialManager Tutorial { get; init; }
        public required PlayerHud Hud { get; init; }
        public required UtilityMenu Overlay { get; init; }
        public required GameOverMenuManager GameOver { get; init; }
        public required Image EndTimer { get; init; }
        public required GameObject Iris { get; init; }
        public required GameObject ExplosionTransition { get; init; }
        public required GameObject EnergyTransition { get; init; }
        public required GameObject SpeedLines { get; init; }
        public required Image Darkening { get; init; }
        public required CustomButton SkipButton { get; init; }
        public required Text SkipLabel { get; init; }
        public required Transform DialoguePanel { get; init; }
        public required PauseMenu Pause { get; init; }
        public required GameObject MobileControls { get; init; }

        /// <summary>The canvas the boss bar is made under.</summary>
        public required Transform Canvas { get; init; }
    }

    /// <summary>The screen size the battle UI is laid out for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1334f, 750f);

    /// <summary>Builds the tutorial and the canvas (with the tutorial's bubble, hints and overlay), in that order.</summary>
    public static Parts Build()
    {
        var tutorial = new GameObject("ControlsTutorialManager").AddComponent<ControlsTutorialManager>();

        var canvasObject = new GameObject("Canvas", true);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ReferenceResolution;
        // The whole laid-out area fits in every window shape: a wide or a tall window widens the canvas along that
        // side, so the controls anchored to the corners move apart and never onto each other.
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        var root = canvasObject.Transform;

        var timer = OverlayLayout.BuildTimer(root);
        var playerHud = HudLayout.Build(root);

        var mobileControls = SceneKit.Panel(root, "MobileControls", false);

        var dialogue = SceneKit.Panel(root, "Dialogues", true);

        var overlay = OverlayLayout.Build(root);

        var darkening = SceneKit.Fill(SceneKit.Stretch(SceneKit.Panel(root, "Darkening", false)), new Color(0f, 0f, 0f, 0f));
        var speedLines = SceneKit.Stretch(SceneKit.Panel(root, "SpeedLines", false));
        SceneKit.Fill(speedLines, new Color(1f, 1f, 1f, 0f));
        var energy = SceneKit.Stretch(SceneKit.Panel(root, "LevelCompleteEnergyTransition", false));
        SceneKit.Fill(energy, new Color(1f, 0.95f, 0.6f, 0.6f));

        var iris = SceneKit.Panel(root, "LevelFailIris", false);
        SceneKit.Size(iris, new Vector2(400f, 400f));
        var irisImage = iris.AddComponent<Image>();
        irisImage.Sprite = Looks.GetSprite("glow");
        irisImage.Color = new Color(0.1f, 0f, 0f, 0.7f);
        var ringObject = SceneKit.Panel(root, "EndTimer", true);
        SceneKit.Size(ringObject, new Vector2(160f, 160f));
        var ring = SceneKit.Fill(ringObject, new Color(1f, 0.3f, 0.2f, 0.9f));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0f;
        var explosion = SceneKit.Stretch(SceneKit.Panel(root, "LevelFailExplosionTransition", false));
        SceneKit.Fill(explosion, new Color(1f, 0.55f, 0.2f, 0.7f));

        var gameOverObject = SceneKit.Panel(root, "GameOverMenu", false);
        var gameOver = gameOverObject.AddComponent<GameOverMenuManager>();
        var mobile = SceneKit.Panel(gameOverObject.Transform, "GameOverMobile", false);
        SceneKit.Fill(SceneKit.Stretch(mobile), new Color(0f, 0f, 0f, 0.6f));
        var endScreen = mobile.AddComponent<GameOverMobile>();
        ResultScreenLayout.Build(mobile, endScreen);
        gameOver.gameOverMobile = endScreen;
        var unlockScreens = UnlockScreensLayout.Build(root);
        gameOver.gameOverWinDesktop = unlockScreens.Win;
        gameOver.gameOverLoseDesktop = unlockScreens.Lose;
        endScreen.openUnlockScreens = unlockScreens.Unlock.Init;

        var skip = SceneKit.Panel(root, "SkipButton", false);
        SceneKit.Size(skip, new Vector2(160f, 60f));
        ((RectTransform)skip.Transform).AnchoredPosition = new Vector2(560f, 320f);
        SceneKit.Fill(skip, new Color(1f, 1f, 1f, 0.3f));
        var skipButton = skip.AddComponent<CustomButton>();
        var skipLabel = SceneKit.Label(skip.Transform, "Label", "跳过", 26, Vector2.Zero, new Vector2(160f, 60f));
        skipLabel.Alignment = TextAnchor.MiddleCenter;

        TutorialLayout.Build(tutorial, root);

        var pause = SceneKit.Panel(root, "PauseMenu", false).AddComponent<PauseMenu>();
        PauseMenuLayout.Build(pause);

        var flash = SceneKit.Fill(SceneKit.Stretch(SceneKit.Panel(root, "FullScreenFlash", true)), new Color(1f, 1f, 1f, 0f));
        flash.RaycastTarget = false;
        playerHud.FlashImage = flash;

        return new Parts
        {
            Timer = timer,
            Tutorial = tutorial,
            Hud = playerHud,
            Overlay = overlay,
            GameOver = gameOver,
            EndTimer = ring,
            Iris = iris,
            ExplosionTransition = explosion,
            EnergyTransition = energy,
            SpeedLines = speedLines,
            Darkening = darkening,
            SkipButton = skipButton,
            SkipLabel = skipLabel,
            DialoguePanel = dialogue.Transform,
            Pause = pause,
            MobileControls = mobileControls,
            Canvas = root,
        };
    }
}
