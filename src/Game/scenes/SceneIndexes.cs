namespace Game.Scenes;

/// <summary>
/// The build indexes of the program's scenes, in one place. The menus register "MainMenu" and "Shop" at their
/// indexes; loading an index nobody registered logs and stays where it is.
/// </summary>
public static class SceneIndexes
{
    public const int GameStart = 1;
    public const int MainMenu = 2;
    public const int Shop = 3;
    public const int GameScene = 4;

    public static readonly IReadOnlyDictionary<int, string> Names = new Dictionary<int, string>
    {
        [GameStart] = "GameStart",
        [MainMenu] = "MainMenu",
        [Shop] = "Shop",
        [GameScene] = GameSceneBuilder.SceneName,
    };
}
