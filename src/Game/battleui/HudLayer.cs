using System.Globalization;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// A HUD layer: a second copy of the HUD's dash prompt and of its hide reaction, with a combo manager of its own.
/// The battle scene does not carry one (with both, the dash prompt would run twice on one event); a scene that
/// holds one gets this behaviour. Its references are set in the scene.
/// </summary>
public class HudLayer : Behaviour
{
    public const string TweenIdPrefix = "HL";
    public const string SchedulerIdPrefix = "HLS";

    public PlayerHud? playerHud;
    public ComboManager? comboManagerObj;
    public GameObject? dashButtonContainer;
    public CustomButton? dashButtonConsole;
    public CustomButton? dashButtonConsoleGlyph;
    public Image? dashButtonDesktop;
    public Text? dashLabel;
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;

    private DashPrompt.Parts DashParts => new(dashButtonContainer, dashButtonConsole, dashButtonConsoleGlyph, dashButtonDesktop, dashLabel);

    protected override void Start()
    {
        var id = GetInstanceID().ToString(CultureInfo.InvariantCulture);
        tweenId = TweenIdPrefix + id;
        schedulerId = SchedulerIdPrefix + id;
        if (comboManagerObj != null) comboManagerObj.Init();
        Observer.RegisterCustomEvent(GameObject, PlayerHud.ShowPlayerHudEvent, static () => { });
        Observer.RegisterCustomEvent(GameObject, PlayerHud.HidePlayerHudEvent, () =>
        {
            if (playerHud != null) playerHud.HideHud();
        });
        Observer.RegisterCustomEvent(GameObject, DashPrompt.EndControllerDashTutorialEvent, () => DashPrompt.End(DashParts));
        Observer.RegisterCustomEvent(GameObject, DashPrompt.DashTutorialEvent, () => DashPrompt.Show(DashParts, null));
    }

    protected override void Update()
    {
        if (!DashPrompt.RightReleased()) return;
        Tween.Kill(tweenId);
        Tween.Kill(schedulerId);
        DashPrompt.Hide(DashParts);
    }

    protected override void OnDestroy() => Observer.UnregisterAllCustomEventsOnObject(GameObject);

    /// <summary>One kill for the layer's combo manager.</summary>
    public void AddKillToComboManager()
    {
        if (comboManagerObj != null) comboManagerObj.AddKill();
    }

    /// <summary>The layer's combo.</summary>
    public int getKillCombo() => comboManagerObj != null ? comboManagerObj.killComboCounter : 0;
}
