using Engine;
using Game.Data;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>
/// The battle side's fresh engine on the built sample content, with the game data of its property lists and a
/// stand-in login scene "GameStart" that builds nothing, so a test sees which scene the menus request.
/// </summary>
public abstract class MenusTestBase : BattleTestBase
{
    protected MenusTestBase(BuiltTables content) : base(content)
    {
        Screen.SetSize(1280, 720);
        SceneManager.Register(BootScene.SceneName, _ => { }, SceneIndexes.GameStart);
    }

    protected static GameData MakeGameData()
    {
        var go = new GameObject(GameData.GameDataName);
        var data = go.AddComponent<GameData>();
        EngineObject.DontDestroyOnLoad(go);
        Assert.Same(data, GameData.instance);
        return data;
    }

    protected static FileHandler Record => GameData.instance?.fileHandler ?? throw new InvalidOperationException("no progress record");

    protected int Lines(string text) => Logs.Count(l => l.Text == text);

    protected static string Active => SceneManager.ActiveScene.Name;
}
