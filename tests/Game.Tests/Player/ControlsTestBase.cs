using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>
/// The aircraft with the on-screen controls as the battle scene builds them, on a 1280 x 720 overlay canvas without
/// a scaler (canvas units are pixels), a battle controller that only holds the aircraft, and scripted input.
/// </summary>
public abstract class ControlsTestBase : PlayerTestBase
{
    protected ScriptedInput Script = null!;
    protected PlayerController Player = null!;
    protected InputController Overlay = null!;
    protected RectTransform Panel = null!;

    protected FloatingJoystick MovementStick => Overlay.movementDpad!;

    protected FloatingJoystick AimStick => Overlay.rightJoystickObj!.GetComponent<FloatingJoystick>()!;

    protected override void Cleanup()
    {
        GameManager.instance = null;
        base.Cleanup();
    }

    /// <summary>Builds the aircraft and the controls; <paramref name="before"/> runs before the first frame starts them.</summary>
    protected void Build(int mission = 1, int missionsCompleted = 0, Action? before = null)
    {
        Script = ScriptedInput.Install();
        Progress.missionsCompleted = missionsCompleted;
        Player = Aircraft(mission, start: false);
        var gmObject = new GameObject("GameManager");
        gmObject.SetActive(false);
        var gm = gmObject.AddComponent<GameManager>();
        gm.player = Player;
        GameManager.instance = gm;

        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>().RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var panel = SceneKit.Panel(canvas.Transform, "MobileControls", false);
        Panel = (RectTransform)panel.Transform;
        Overlay = new GameObject("InputController").AddComponent<InputController>();
        ControlsScenePart.Build(Overlay, panel, Player);
        before?.Invoke();
        Frames(1);
    }

    protected static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    protected void Touch(int finger, Vector2 at)
    {
        Script.TouchDown(finger, at);
        Frames(1);
    }

    protected void Move(int finger, Vector2 to)
    {
        Script.TouchMove(finger, to);
        Frames(1);
    }

    protected void Lift(int finger)
    {
        Script.TouchUp(finger);
        Frames(1);
    }
}
