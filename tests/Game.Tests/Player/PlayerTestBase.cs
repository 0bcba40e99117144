using System.Numerics;
using System.Reflection;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;
using Game.Tests.Content;
using Game.Tests.Data;
using Game.Tests.BattleBridge;
using Game.ViewModel;

namespace Game.Tests.Player;

/// <summary>An audio output that records which clips start, by name.</summary>
public sealed class SoundRecorder : IAudioDevice
{
    private int next;
    public readonly List<string> Started = new();

    public string Name => "recorder";

    public int Start(AudioClip clip, float startTime, bool loop, float volume, float pitch, float pan)
    {
        Started.Add(clip.Name);
        return next++;
    }

    public void SetParameters(int voice, float volume, float pitch, float pan)
    {
    }

    public void Pause(int voice)
    {
    }

    public void Resume(int voice)
    {
    }

    public void Stop(int voice)
    {
    }

    public void Update()
    {
    }

    public int Count(string name) => Started.Count(n => n == name);
}

/// <summary>
/// The player's aircraft as the battle scene builds it, on in-memory tables (equipment 201 has group 203), the
/// fixture property lists with player stats (health 100 + 10 a level, attack 20 + 5 a level, energy regeneration 1),
/// the shipped skeletons, an audio manager whose sounds are recorded, and the battle globals put back afterwards.
/// </summary>
public abstract class PlayerTestBase : BridgeTestBase
{
    protected const string Stats =
        "<key>health</key><dict><key>value</key><integer>100</integer><key>multiplier</key><integer>10</integer></dict>" +
        "<key>attack</key><dict><key>value</key><integer>20</integer><key>multiplier</key><integer>5</integer></dict>" +
        "<key>energyRegen</key><dict><key>value</key><real>1.0</real><key>multiplier</key><real>0.1</real></dict>" +
        "<key>shieldDamageFactor</key><integer>3</integer>";

    protected static readonly string[] SoundNames =
        ["empty", "playerBoostStart", "planeBoostLoop", "levelUp", "playerDeath", "playerHit"];

    protected readonly SoundRecorder Sounds = new();
    private readonly Dictionary<FieldInfo, object?> globals = new();

    protected PlayerTestBase(string stats = Stats)
    {
        foreach (var f in typeof(Globals).GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.IsLiteral && !f.IsInitOnly) globals[f] = f.GetValue(null);
        Texts[GameData.GameDataName] = Fixtures.GameData(stats);
        Loaded();
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        PlayerTemplates.Register();
        Audio.SetDevice(Sounds);
        foreach (var name in SoundNames) AudioClips.Register(AudioClip.Create(name, new float[400], 1, 8000));
        AudioScenePart.Build(false, SoundNames.Select(n => new AudioManager.SoundEffect { name = n, clipName = n }).ToArray());
        Globals.g_currentStageData = CatMainStageScheme.Instance.GetItem(1);
        Globals.shootingEnergyTutorialExecuted = true;
        Assert.True(LuaManager.Instance.Create());
        LuaManager.Instance.LuaState_!.DoString("""
            BattleManager = { reports = {} }
            function BattleManager.UpdatePlayerHealth(f, text) BattleManager.reports[#BattleManager.reports + 1] = string.format("%.3f %s", f, text) end
            function Reports() return table.concat(BattleManager.reports, ";") end
            """, "test outer game");
    }

    /// <summary>The health reports the Lua layer got, "fraction text" joined by ";".</summary>
    protected static string HealthReports => LuaManager.Instance.LuaState_!.DoString("return Reports()", "test")[0] as string ?? string.Empty;

    protected override void Cleanup()
    {
        LuaManager.Instance.Destroy();
        Audio.SetDevice(null);
        foreach (var (f, v) in globals) f.SetValue(null, v);
    }

    protected static FileHandler Progress => GameData.instance!.fileHandler!;

    /// <summary>
    /// Builds and starts the aircraft for a battle of <paramref name="mission"/> (0: the first-launch battle) with the
    /// sent skin and attribute record.
    /// </summary>
    protected static PlayerController Aircraft(int mission = 1, int skin = 201, PlayerFieldsByActor? record = null, bool start = true)
    {
        Progress.currentMission = mission;
        Bridge.AircraftSkinID = skin;
        Bridge.AllPlayerAttribute2 = record ?? Record("{\"HP\":500,\"AntiArmor\":100,\"MoveSpeed\":45000,\"Defense\":4,\"level\":3}");
        var player = PlayerScenePart.Build().Player;
        player.playerHud = new GameObject("PlayerHud").AddComponent<PlayerHud>();
        if (start) Frames(1);
        return player;
    }

    /// <summary>
    /// Holds the aircraft's movement stick at <paramref name="value"/> (zero lets go): movement reads it from the next
    /// frame on, before the aircraft's own step.
    /// </summary>
    protected static void Hold(PlayerController player, Vector2 value)
    {
        var movement = player.playerMovement!;
        if (movement.virtualJoystick == null) movement.virtualJoystick = new GameObject("Stick").AddComponent<FloatingJoystick>();
        movement.virtualJoystick.movementAmount = value;
    }

    protected static PlayerFieldsByActor Record(string json)
    {
        Assert.True(PlayerFieldsByActor.TryParse(json, out var record, out var why), why);
        return record!;
    }

    protected static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 30f - 0.001f));
}
