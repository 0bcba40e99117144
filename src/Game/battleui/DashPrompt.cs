using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;

namespace Game.BattleUI;

/// <summary>
/// The dash lesson that the HUD (and a HUD layer) runs on "DashTutorial": the prompt with its gamepad or touch
/// hint and text, the battle slowed to <see cref="SlowTimeScale"/> while the player is far from the first enemy
/// (at once when near), the preference "DashTutorial2" set and the dash button shown. Its end on
/// "EndControllerDashTutorial" and a right-button release in mission 2 take it away again.
/// </summary>
public static class DashPrompt
{
    public const string DashTutorialEvent = "DashTutorial";
    public const string EndControllerDashTutorialEvent = "EndControllerDashTutorial";

    /// <summary>The preference a waiting dash lesson sets to 1; the dash puts it back to 0.</summary>
    public const string DashTutorial2Key = "DashTutorial2";

    /// <summary>The time scale of the lesson, the unscaled seconds it takes to get there, and the distance (design units) beyond which it eases there.</summary>
    public const float SlowTimeScale = 0.015f;
    public const float SlowDownSeconds = 0.1f;
    public const float FarDistance = 600f;

    /// <summary>The attention bounce of the gamepad glyph.</summary>
    public const float GlyphBounceSpeed = 0.01f;

    /// <summary>The mission whose right-button release takes the prompt away.</summary>
    public const int RightReleaseMission = 2;

    /// <summary>The menu and key of the prompt's text.</summary>
    public const string TextMenu = "Tutorial";
    public const string TextKey = "dash";

    /// <summary>The prompt's parts; each may be missing.</summary>
    public readonly record struct Parts(GameObject? Container, CustomButton? Console, CustomButton? ConsoleGlyph, Image? Desktop, Text? Label);

    /// <summary>Runs the lesson with these parts for <paramref name="player"/> (the battle's player when none).</summary>
    public static void Show(in Parts parts, PlayerController? player)
    {
        if (parts.Container != null) parts.Container.SetActive(true);
        var input = InputController.instance;
        if (Globals.isJoystickConnected)
        {
            if (parts.Console != null) parts.Console.GameObject.SetActive(true);
            if (parts.ConsoleGlyph != null) parts.ConsoleGlyph.CallForAttention(GlyphBounceSpeed);
        }
        else if (input != null)
        {
            if (input.dashButtonGlow != null) input.dashButtonGlow.GameObject.SetActive(true);
            if (input.dashTutorialHand != null) input.dashTutorialHand.GameObject.SetActive(true);
        }
        if (parts.Label != null) parts.Label.Content = MenuText(TextMenu, TextKey);
        SlowDown(player ?? BattlePlayer);
        Preferences.SetInt(DashTutorial2Key, 1);
        if (input != null) input.SetDash(true);
    }

    // Far from the first enemy the time eases down to the lesson's scale on unscaled time; near it, it drops at once
    // while the player flies with health left. Without an enemy there is nothing to measure: the prompt shows and
    // the battle keeps its speed.
    private static void SlowDown(PlayerController? player)
    {
        var data = GameSharedData.Instance;
        var enemy = data != null && data.enemyList.Count > 0 ? data.enemyList[0] : null;
        if (player == null || enemy == null) return;
        var p = (player.skeletonAnimationTran ?? player.Transform).Position;
        var e = enemy.Transform.Position;
        var distance = System.Numerics.Vector2.Distance(new(p.X, p.Y), new(e.X, e.Y));
        if (distance > Globals.DesignToWorld(FarDistance))
        {
            Tween.Value(Time.TimeScale, SlowTimeScale, SlowDownSeconds, v =>
            {
                if (Preferences.GetInt(DashTutorial2Key, 0) == 0)
                {
                    SetTimeScale(1f);
                    return;
                }
                if (player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
                SetTimeScale(v);
            }).SetUpdate(true);
            return;
        }
        if (player.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING && player.Stats.health > 0) SetTimeScale(SlowTimeScale);
    }

    /// <summary>"EndControllerDashTutorial": with both the text and the prompt there, hides them and puts the time back.</summary>
    public static void End(in Parts parts)
    {
        if (parts.Label == null || parts.Container == null) return;
        parts.Label.GameObject.SetActive(false);
        parts.Container.SetActive(false);
        SetTimeScale(1f);
    }

    /// <summary>True in the frame the right mouse button is let go in mission 2.</summary>
    public static bool RightReleased() =>
        Input.GetMouseButtonUp(MouseButton.Right) && GameData.instance?.fileHandler?.currentMission == RightReleaseMission;

    /// <summary>Hides the prompt and its keyboard dash button.</summary>
    public static void Hide(in Parts parts)
    {
        if (parts.Container != null) parts.Container.SetActive(false);
        if (parts.Desktop != null) parts.Desktop.GameObject.SetActive(false);
    }

    /// <summary>The time scale through the battle's time manager (1 stands for the battle speed).</summary>
    public static void SetTimeScale(float scale)
    {
        var gm = GameManager.instance;
        if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(scale);
        else Time.TimeScale = scale >= 1f ? Globals.game_speed : MathF.Max(0f, scale);
    }

    /// <summary>A text of a "GameMenus" table; empty when the table or the key is missing.</summary>
    public static string MenuText(string menu, string key) => GameData.instance?.GetMenuData(menu)?.GetText(key) ?? string.Empty;

    private static PlayerController? BattlePlayer
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.player : null;
        }
    }
}
