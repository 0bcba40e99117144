using Engine;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Player;

namespace Game.Tests.Menus;

/// <summary>The world map scene on the built sample content, opened with a chosen progress.</summary>
public abstract class WorldMapTestBase : MenusTestBase
{
    /// <summary>The clips of the map's named sounds (by their clip names).</summary>
    public static readonly string[] MapClips = ["click", "popUp", "worldWhoosh", "mapButtonActivate", "mapTrailTick", "specialClick05"];

    protected readonly SoundRecorder Sounds = new();

    protected WorldMapTestBase(BuiltTables content) : base(content)
    {
        MainMenuSceneBuilder.Register();
        Audio.SetDevice(Sounds);
        foreach (var clip in MapClips) AudioClips.Register(AudioClip.Create(clip, new float[400], 1, 8000));
    }

    protected int Played(string clip) => Sounds.Started.Count(n => n == clip);

    protected static WorldMapController Map => EngineObject.FindObjectOfType<WorldMapController>() ?? throw new InvalidOperationException("no world map");

    /// <summary>Sets the record and the flags, loads the map and steps the frame in which it sets up.</summary>
    protected static WorldMapController OpenMap(int completed, int current = 1, bool backFromGame = false, bool showNext = false, int unlock = 0)
    {
        if (!EngineObject.IsAlive(GameData.instance)) MakeGameData();
        var record = Record;
        record.missionsCompleted = completed;
        record.currentMission = current;
        record.missionUnlock = unlock;
        Globals.backFromGame = backFromGame;
        Globals.showNextMission = showNext;
        SceneManager.LoadScene(MainMenuSceneBuilder.SceneName);
        Frames(2);
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
        return Map;
    }
}

