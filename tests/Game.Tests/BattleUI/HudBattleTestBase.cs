using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Hud;

/// <summary>
/// The real battle scene with an outer game that also notes the HUD's calls (the progress, the pause view, the
/// skill choice of a survival wave) and the starting buffs.
/// </summary>
public abstract class HudBattleTestBase : BattleTestBase
{
    protected const string HudOuterGame = OuterGame + """

        BattleBuffModule = {}
        function BattleManager.GameProgress(p) note("progress " .. tostring(p)) end
        function BattleManager.OpenPauseView(text) note("pause " .. text) end
        function BattleManager.UpgradeSkillHandle() note("upgrade") end
        function BattleBuffModule.AddPlayerInitBuff(id) note("buff " .. tostring(id)) end
        function SoundManager.HostPlaySound(id) note("sound " .. tostring(id)) end
        function GoToBattleWithRearGun(stage, rear)
          LuaBattleBridge.Instance:LuaSendData(5, stage, 0, 0, '{"HP":1200,"level":3}', rear, "", 0, "", false, false)
          SceneManager.LoadScene("GameScene")
        end
        """;

    protected HudBattleTestBase(BuiltTables content) : base(content, HudOuterGame)
    {
    }

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
    }

    protected static PlayerHud Hud => Gm.playerHud ?? throw new InvalidOperationException("no HUD");

    /// <summary>Counts the dispatches of a named event from now on, also across the scene load.</summary>
    protected static Func<int> Count(string eventName)
    {
        var probe = new GameObject("probe " + eventName);
        EngineObject.DontDestroyOnLoad(probe);
        var n = 0;
        Observer.RegisterCustomEvent(probe, eventName, () => n++);
        return () => n;
    }
}
