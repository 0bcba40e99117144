using Engine;

namespace Game.Scenes;

/// <summary>
/// The story video scene "VideoScene" that the first battle's closing leads into. Until the menus bring the
/// video itself, the scene only logs that it was loaded. It is loaded by name; its build index comes after the
/// indexes the menus' scenes keep (0 to 4).
/// </summary>
public static class VideoScene
{
    public const string SceneName = "VideoScene";

    /// <summary>The first build index after those of "Splash", "GameStart", "MainMenu", "Shop" and "GameScene".</summary>
    public const int FirstFreeBuildIndex = 5;

    public const string LoadedLine = "VideoScene loaded";

    /// <summary>Registers the scene unless one of that name is already registered, at the first free index from 5.</summary>
    public static void Register()
    {
        if (SceneManager.IsRegistered(SceneName)) return;
        var index = FirstFreeBuildIndex;
        while (SceneManager.NameOfIndex(index) != null) index++;
        SceneManager.Register(SceneName, Build, index);
    }

    private static void Build(Scene scene) => Log.Info(LoadedLine);
}
