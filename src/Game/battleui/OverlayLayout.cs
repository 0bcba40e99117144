using Game.Stages;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The pre-battle overlay and the mission timer as the battle canvas holds them: the dark veil over the scene
/// (beside the overlay, so it fades while the overlay slides away), the overlay with its full-screen exit button,
/// the stage's name, the start hint and the three random-buff texts; and the timer's number at the top.
/// </summary>
public static class OverlayLayout
{
    public static readonly Vector2 TitleAt = new(0f, 120f);
    public static readonly Vector2 HintAt = new(0f, 50f);
    public static readonly Vector2 PlayerBuffAt = new(0f, -30f);
    public static readonly Vector2 EnemyBuffAt = new(0f, -80f);
    public static readonly Vector2 TipAt = new(0f, -150f);
    public static readonly Vector2 LineSize = new(900f, 60f);
    public const int TitleFont = 48;
    public const int LineFont = 30;

    public static readonly Vector2 TimerAt = new(0f, -170f);
    public static readonly Vector2 TimerSize = new(240f, 80f);
    public const int TimerFont = 60;

    public const string Hint = "点击屏幕或按回车键开始战斗";
    public const string DefaultTitle = "准备出击";

    public static readonly Color BuffColour = new(1f, 0.88f, 0.35f, 1f);
    public static readonly Color TimerColour = new(1f, 0.95f, 0.6f, 1f);

    /// <summary>Builds the veil and the overlay (inactive until it opens) under <paramref name="root"/>.</summary>
    public static UtilityMenu Build(Transform root)
    {
        var veilObject = SceneKit.Panel(root, "UtilityMenuVeil", false);
        var veil = SceneKit.Fill(veilObject, new Color(0f, 0f, 0f, 0f));
        veil.RaycastTarget = false;

        var overlayObject = SceneKit.Panel(root, "UtilityMenu", false);
        var overlay = overlayObject.AddComponent<UtilityMenu>();
        overlay.panel = overlayObject;
        overlay.blackOverlay = veil;
        var exit = SceneKit.Stretch((RectTransform)overlayObject.Transform, "ExitButton");
        SceneKit.Fill(exit.GameObject, new Color(0f, 0f, 0f, 0f));
        overlay.exitButton = exit.GameObject.AddComponent<Button>();
        var t = overlayObject.Transform;
        SceneKit.Caption(t, "Title", Globals.g_currentStageName ?? DefaultTitle, TitleFont, TitleAt, LineSize, Color.White);
        SceneKit.Caption(t, "Hint", Hint, LineFont, HintAt, LineSize, Color.White);
        overlay.playerBuffTMP = SceneKit.Caption(t, "PlayerBuff", string.Empty, LineFont, PlayerBuffAt, LineSize, BuffColour);
        overlay.enemyBuffTMP = SceneKit.Caption(t, "EnemyBuff", string.Empty, LineFont, EnemyBuffAt, LineSize, BuffColour);
        overlay.tipBuffTMP = SceneKit.Caption(t, "Tip", string.Empty, LineFont, TipAt, LineSize, Color.White);
        return overlay;
    }

    /// <summary>Builds the mission timer (inactive until a mission creates it) under <paramref name="root"/>.</summary>
    public static TimerHUD BuildTimer(Transform root)
    {
        var go = SceneKit.Panel(root, "TimerHUD", false);
        var timer = go.AddComponent<TimerHUD>();
        var label = HudLayout.Box((RectTransform)go.Transform, "Time", new Vector2(0.5f, 1f), TimerAt, TimerSize);
        timer.gameLabel = SceneKit.Caption(label.GameObject, "0", TimerFont, TimerColour);
        label.GameObject.SetActive(false);
        return timer;
    }
}
