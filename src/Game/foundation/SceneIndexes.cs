using Engine;

namespace Game.Foundation;

/// <summary>
/// The build indexes of the program's scenes, in one place: 0 "Splash" (the first scene), 1 "GameStart" (the boot
/// scene), 2 "MainMenu" (the world map), 3 "Shop", 4 "GameScene". The scenes loaded only by name ("VideoScene",
/// "Title", "Survival") take the free indexes after 4 through <see cref="RegisterByName"/>. The menus register
/// "MainMenu" and "Shop" at their indexes; loading an index nobody registered logs and stays where it is.
/// The menus and the battle screens load scenes by these names and indexes, never through a scene's builder.
/// </summary>
public static class SceneIndexes
{
    public const int Splash = 0;
    public const int GameStart = 1;
    public const int MainMenu = 2;
    public const int Shop = 3;
    public const int GameScene = 4;

    /// <summary>The first build index after the fixed ones.</summary>
    public const int FirstFreeBuildIndex = 5;

    public const string SplashName = "Splash";
    public const string GameStartName = "GameStart";
    public const string MainMenuName = "MainMenu";
    public const string ShopName = "Shop";
    public const string GameSceneName = "GameScene";
    public const string VideoSceneName = "VideoScene";
    public const string TitleName = "Title";
    public const string SurvivalName = "Survival";

    public static readonly IReadOnlyDictionary<int, string> Names = new Dictionary<int, string>
    {
        [Splash] = SplashName,
        [GameStart] = GameStartName,
        [MainMenu] = MainMenuName,
        [Shop] = ShopName,
        [GameScene] = GameSceneName,
    };

    /// <summary>Registers a scene loaded by name, unless one of that name is registered, at the first free index from 5.</summary>
    public static void RegisterByName(string name, Action<Scene> build)
    {
        if (SceneManager.IsRegistered(name)) return;
        var index = FirstFreeBuildIndex;
        while (SceneManager.NameOfIndex(index) != null) index++;
        SceneManager.Register(name, build, index);
    }
}
