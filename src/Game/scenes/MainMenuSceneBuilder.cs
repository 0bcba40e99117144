using System.Numerics;
using Engine;

namespace Game.Scenes;

/// <summary>The world map scene "MainMenu" at its build index: for now a camera and a label.</summary>
public static class MainMenuSceneBuilder
{
    public const string SceneName = "MainMenu";
    public const string Caption = "世界地图";
    public const int CaptionFontSize = 48;
    public static readonly Color Background = Color.FromBytes(20, 60, 90);
    public static readonly Vector2 CaptionSize = new(800f, 100f);

    public static void Register()
    {
        if (SceneManager.IsRegistered(SceneName)) return;
        SceneManager.Register(SceneName, Build, SceneIndexes.MainMenu);
    }

    private static void Build(Scene scene)
    {
        var canvas = MenuCanvas.Build("MainMenuCamera", Background);
        SceneKit.Caption(canvas, "Label", Caption, CaptionFontSize, Vector2.Zero, CaptionSize, Color.White);
    }
}
