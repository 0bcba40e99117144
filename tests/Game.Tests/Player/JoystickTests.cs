/*
 * Checks how the touch sticks turn finger events into a deflection, a pad position and a tracked
 * finger. A test calls Build first, then plays touches by finger number through Touch, Move and
 * Lift, and reads the stick after those calls. The aim pad is touched only after SetShoot(false)
 * and one frame. Positions are in pixels on a canvas of 1280 by 720. The last test follows the
 * deflection on into the aircraft's movement.
 */
using System.Numerics;
using Engine;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>The touch sticks of the controls: the floating movement pad on the left and the fixed aim pad on the right.</summary>
[Collection("Game")]
public sealed class JoystickTests : ControlsTestBase
{
    // The movement pad's place (from the bottom-left corner) and radius, in canvas units, which are pixels here.
    private static readonly Vector2 MovementHome = ControlsScenePart.MovementPadPosition;
    /// <summary>
    /// A finger this far from the pad's centre gives full deflection. The tests count on 130: a
    /// move of 65 must read 0.5.
    /// </summary>
    private const float Radius = ControlsScenePart.PadSize / 2f;

    [Fact]
    public void A_floating_stick_jumps_to_the_touch_reports_zero_then_follows_the_finger_up_to_its_rim_and_goes_home_on_release()
    {
        Build();
        var stick = MovementStick;
        var downs = 0;
        var ups = 0;
        stick.onDownEvent = () => downs++;
        stick.onUpEvent = () => ups++;
        Assert.Equal(MovementHome, stick.rectTransform!.AnchoredPosition);

        // The pad centres itself on the finger, so the touch has no offset to report; only later
        // moves deflect the stick.
        Touch(0, new Vector2(400f, 300f));
        Assert.NotNull(stick.movementFinger);
        Assert.Equal((Vector2.Zero, new Vector2(400f, 300f), 1), (stick.Value, stick.rectTransform.AnchoredPosition, downs));

        Move(0, new Vector2(700f, 300f));
        Assert.Equal(new Vector2(1f, 0f), stick.Value);
        Assert.Equal(new Vector2(Radius, 0f), stick.knobRectTransform!.AnchoredPosition);

        // Inside the rim the value is the offset over the radius: 39 / 130 = 0.3 and 52 / 130 =
        // 0.4. The knob sits at the offset itself.
        Move(0, new Vector2(439f, 352f));
        Assert.Equal(0.3f, stick.Value.X, 4);
        Assert.Equal(0.4f, stick.Value.Y, 4);
        Assert.Equal(new Vector2(39f, 52f), stick.knobRectTransform.AnchoredPosition);

        Lift(0);
        Assert.Null(stick.movementFinger);
        Assert.Equal((Vector2.Zero, Vector2.Zero, MovementHome, 1), (stick.Value, stick.knobRectTransform.AnchoredPosition, stick.rectTransform.AnchoredPosition, ups));
    }

    /// <summary>
    /// The start is clamped per axis to 130 from the edges: x 10 becomes 130, and y 715 becomes 720
    /// - 130 = 590. A touch further in stays where it is.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 130f, 130f)]
    [InlineData(100f, 715f, 130f, 590f)]
    [InlineData(500f, 400f, 500f, 400f)]
    public void A_floating_stick_starts_at_least_half_its_size_inside_the_canvas(float x, float y, float cx, float cy)
    {
        Build();
        Touch(0, new Vector2(x, y));
        Near(new Vector2(cx, cy), MovementStick.rectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_right_stick_starts_at_least_half_its_width_from_the_right_edge()
    {
        Build();
        Overlay.SetShoot(false);
        Frames(1);
        // The aim pad is placed from the right edge, so x is negative: -10 is pulled in to -130,
        // while -500 is far enough in and only its y changes.
        Assert.Equal(new Vector2(-130f, 590f), AimStick.ClampStartPosition(new Vector2(-10f, 700f)));
        Assert.Equal(new Vector2(-500f, 130f), AimStick.ClampStartPosition(new Vector2(-500f, 20f)));
    }

    /// <summary>
    /// Half of 1280 is 640, and that column belongs to neither side, so one touch cannot start both
    /// sticks.
    /// </summary>
    [Theory]
    [InlineData(639f, true, false)]
    [InlineData(640f, false, false)]
    [InlineData(641f, false, true)]
    public void The_middle_column_of_pixels_starts_neither_stick(float x, bool left, bool right)
    {
        // The fixed aim pad would ignore a touch away from itself, so it is made floating for this
        // test.
        Build(before: () => AimStick.isFloating = true);
        Overlay.SetShoot(false);
        Frames(1);
        Touch(0, new Vector2(x, 300f));
        Assert.Equal(left, MovementStick.movementFinger != null);
        Assert.Equal(right, AimStick.movementFinger != null);
        if (right) Near(new Vector2(x - 1280f, 300f), AimStick.rectTransform!.AnchoredPosition);
    }

    [Fact]
    public void A_second_finger_on_the_same_half_is_ignored_and_its_release_leaves_the_stick_alone()
    {
        Build();
        var stick = MovementStick;
        Touch(0, new Vector2(300f, 300f));
        Touch(1, new Vector2(350f, 350f));
        Assert.Equal(0, stick.movementFinger!.Id);
        Move(1, new Vector2(500f, 300f));
        Assert.Equal(Vector2.Zero, stick.Value);
        Lift(1);
        Assert.Equal((0, new Vector2(300f, 300f)), (stick.movementFinger!.Id, stick.rectTransform!.AnchoredPosition));
        // The stick follows its finger by Id, not the latest touch, so 65 units by finger 0 still
        // give 65 / 130 = 0.5 after the other has gone.
        Move(0, new Vector2(365f, 300f));
        Assert.Equal(new Vector2(0.5f, 0f), stick.Value);
    }

    [Fact]
    public void A_touch_over_another_control_starts_no_floating_stick_and_a_fixed_stick_starts_only_on_itself()
    {
        Build();
        var blocker = new GameObject("Blocker", true);
        var rt = (RectTransform)blocker.Transform;
        rt.SetParent(Panel, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(100f, 100f);
        rt.AnchoredPosition = new Vector2(500f, 500f);
        blocker.AddComponent<Image>();
        Touch(0, new Vector2(500f, 500f));
        Assert.Null(MovementStick.movementFinger);
        Lift(0);

        Overlay.SetShoot(false);
        Frames(1);
        var aim = AimStick;
        Assert.Equal(ControlsScenePart.AimPadPosition, aim.rectTransform!.AnchoredPosition);
        // This point is on the right half but about 400 units from the pad's centre at (1050,
        // 220), well outside its radius.
        Touch(1, new Vector2(900f, 600f));
        Assert.Null(aim.movementFinger);
        Lift(1);

        // On the ring (the pad sits 230 from the right edge) the deflection applies at once.
        Touch(2, new Vector2(1280f - 230f + 65f, 220f));
        Assert.Equal(new Vector2(0.5f, 0f), aim.Value);
        Assert.Equal(ControlsScenePart.AimPadPosition, aim.rectTransform.AnchoredPosition);
    }

    [Fact]
    public void Finger_tracking_stays_on_while_any_stick_is_enabled_and_a_disabled_stick_lets_go()
    {
        Build();
        Overlay.SetShoot(false);
        Frames(1);
        Assert.True(FingerTracking.Enabled);
        Overlay.SetShoot(true);
        Assert.True(FingerTracking.Enabled);
        Touch(0, new Vector2(300f, 300f));
        Move(0, new Vector2(365f, 300f));
        Assert.Equal(new Vector2(0.5f, 0f), MovementStick.Value);

        // With shooting on, the movement stick is the last one enabled, so disabling it ends the
        // tracking too. The finger was not lifted: the stick itself has to drop it, zero its value
        // and go home.
        Overlay.leftJoystickObj!.SetActive(false);
        Assert.False(FingerTracking.Enabled);
        Assert.Equal((null, Vector2.Zero, MovementHome), (MovementStick.movementFinger, MovementStick.Value, MovementStick.rectTransform!.AnchoredPosition));
    }

    [Fact]
    public void The_movement_pad_drives_the_aircraft()
    {
        Build();
        var start = Player.Transform.Position.X;
        Touch(0, new Vector2(300f, 300f));
        Move(0, new Vector2(300f + Radius, 300f));
        Frames(10);
        Assert.True(Player.playerMovement!.GotMovementInput);
        Assert.True(Player.Transform.Position.X > start + 1f);
        Assert.Same(MovementStick, Player.playerMovement.virtualJoystick);
    }
}
