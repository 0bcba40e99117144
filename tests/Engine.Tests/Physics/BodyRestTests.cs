/*
 * Compares physics runs that skip resting bodies with runs that step them all. Play resets the
 * runtime, sets the stepping switch, builds six bodies and goes through 80 frames; in each it
 * applies the script's actions through Do, counts the bodies about to be passed over, steps, and
 * records every body through Look. The theory then compares the two recordings frame by frame. A
 * separate test asks Physics2D.PassesOver directly which changes of a body end its rest.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// A body whose last step left it at rest is passed over by the pass until something wakes it. Every scripted run
/// is played twice, once with every body stepped every frame, and the two must agree on every body's place, turn,
/// velocity and angular velocity to the bit, frame by frame.
/// </summary>
[Collection("Engine")]
public sealed class BodyRestTests
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one starts from a reset runtime.
    /// </summary>
    public BodyRestTests() => Runtime.Reset();

    // Frame:body:action triples (body -1: the world). Bodies: 0 a dynamic one with no gravity and frozen rotation
    // (an enemy's), 1 the same under a moved and turned parent, 2 kinematic, 3 static, 4 a falling one, 5 a dynamic
    // one with no gravity that may turn.
    [Theory]
    [InlineData("3:0:go,10:0:halt,20:0:go,25:0:halt,40:1:go,50:1:halt")]
    [InlineData("5:0:minus-zero,12:5:minus-zero-turn,20:2:minus-zero,30:0:halt,35:2:halt")]
    [InlineData("4:0:push,9:5:twist,15:0:kick,22:5:spin-kick,30:2:spin,40:2:halt-spin,50:5:spin,60:5:halt-spin")]
    [InlineData("6:0:move,12:1:turn,18:5:turn,24:2:move,30:3:move,36:3:push")]
    [InlineData("5:0:fall,20:0:float,30:4:float,40:4:fall,50:2:dynamic,55:2:fall,58:3:go,60:3:kinematic,70:0:static")]
    [InlineData("5:-1:still,10:4:halt,30:-1:pull-back,40:4:kinematic,41:4:halt,55:4:dynamic")]
    [InlineData("8:-1:pull,20:-1:endless-pull,24:-1:pull-back,40:-1:still,50:-1:pull-back")]
    [InlineData("10:-1:endless-step,20:-1:no-step,30:0:go,31:-1:endless-step")]
    [InlineData("5:0:off,10:5:off,15:0:on,18:2:go,20:0:go,25:5:on,30:1:off,40:1:on,45:0:halt")]
    [InlineData("5:0:drag,6:0:go,14:0:halt,20:5:spin,21:5:angular-drag,30:5:halt-spin")]
    public void Bodies_passed_over_at_rest_move_as_ones_stepped_every_frame(string script)
    {
        // The run that steps every body is the reference, so its own count of passed-over bodies
        // is of no interest.
        var stepped = Play(script, stepAll: true, out _);
        var passing = Play(script, stepAll: false, out var passedOver);
        Assert.Equal(stepped.Count, passing.Count);
        // Stops at the first frame that differs and prints both states, since later frames would
        // only carry the difference on.
        for (var f = 0; f < stepped.Count; f++) Assert.True(stepped[f] == passing[f], $"frame {f}:\n{stepped[f]}\nagainst\n{passing[f]}");
        // Without this the test would prove nothing if no body ever came to rest, as both runs
        // would then do the same work.
        Assert.True(passedOver > 0, "some body was passed over at rest");
    }

    [Fact]
    public void A_body_brought_to_rest_is_passed_over_and_a_set_velocity_of_plus_zero_keeps_it_so()
    {
        var body = new GameObject("b").AddComponent<PhysicsBody2D>();
        body.GravityScale = 0f;
        body.Velocity = new Vector2(1f, 0f);
        Runtime.Step();
        Assert.False(Physics2D.PassesOver(body));
        // Setting the velocity to zero is not enough by itself: the body is passed over only once
        // a step has left it at rest.
        body.Velocity = Vector2.Zero;
        Runtime.Step();
        Assert.True(Physics2D.PassesOver(body));
        // Writing the values a resting body already has must not wake it.
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        body.GravityScale = 0f;
        Assert.True(Physics2D.PassesOver(body));
        // Minus zero equals zero under ==, but its sign bit differs, and the runs are compared to
        // the bit. So it counts as a change and wakes the body.
        body.Velocity = new Vector2(-0f, 0f);
        Assert.False(Physics2D.PassesOver(body));
    }

    /// <summary>
    /// Plays the script once and returns one text per frame. The count in passedOver is summed over
    /// bodies and frames, so one body resting for ten frames adds ten.
    /// </summary>
    private static List<string> Play(string script, bool stepAll, out int passedOver)
    {
        Runtime.Reset();
        Physics2D.StepBodiesAtRest = stepAll;
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3f, -1.25f, 0.5f);
        parent.Transform.ZRotation = 30f;
        var bodies = new PhysicsBody2D[6];
        for (var i = 0; i < bodies.Length; i++)
        {
            var go = new GameObject("body" + i);
            // Parenting comes before the position is set, so body 1 still lands at its own world
            // place, (0.1, -0.7), under the turned parent.
            if (i == 1) go.Transform.SetParent(parent.Transform, false);
            go.Transform.Position = new Vector3(0.1f * i, 0.3f - i, 0f);
            var b = go.AddComponent<PhysicsBody2D>();
            b.BodyType = i == 2 ? BodyType2D.Kinematic : i == 3 ? BodyType2D.Static : BodyType2D.Dynamic;
            b.GravityScale = i == 4 ? 1f : 0f;
            b.FreezeRotation = i is 0 or 1;
            bodies[i] = b;
        }
        // A lookup keeps several actions for one frame in script order and gives an empty sequence
        // for a frame with none, so the loop needs no test for missing frames.
        var actions = script.Split(',').Select(a => a.Split(':')).ToLookup(a => int.Parse(a[0], CultureInfo.InvariantCulture));
        var frames = new List<string>();
        passedOver = 0;
        // The latest action in the scripts comes at frame 70, which leaves its effect ten recorded
        // steps to show.
        for (var frame = 0; frame < 80; frame++)
        {
            // Body -1 becomes null, which only the actions on gravity or on the whole simulation
            // may receive.
            foreach (var a in actions[frame]) Do(a[2], int.Parse(a[1], CultureInfo.InvariantCulture) is var at && at >= 0 ? bodies[at] : null);
            // Asked after the actions and before the step, so the answer is about the step to
            // come, with any waking by the script already counted.
            foreach (var b in bodies)
                if (Physics2D.PassesOver(b)) passedOver++;
            Runtime.Step();
            frames.Add(string.Join("\n", bodies.Select(Look)));
        }
        // Scripts change static state such as Physics2D.Gravity, so the runtime is reset on the
        // way out as well as on the way in.
        Runtime.Reset();
        return frames;
    }

    /// <summary>
    /// Actions that use b need a real body; the world's leave it unread. An unknown word throws, so
    /// a misspelled script fails instead of quietly testing less.
    /// </summary>
    private static void Do(string action, PhysicsBody2D? b)
    {
        switch (action)
        {
            case "go": b!.Velocity = new Vector2(1.5f, -0.75f); break;
            case "halt": b!.Velocity = Vector2.Zero; break;
            case "minus-zero": b!.Velocity = new Vector2(-0f, 0f); break;
            case "minus-zero-turn": b!.AngularVelocity = -0f; break;
            case "spin": b!.AngularVelocity = 45f; break;
            case "halt-spin": b!.AngularVelocity = 0f; break;
            case "push": b!.AddForce(new Vector2(3f, 1f)); break;
            case "kick": b!.AddForce(new Vector2(-2f, 0.5f), ForceMode2D.Impulse); break;
            case "twist": b!.AddTorque(90f); break;
            case "spin-kick": b!.AddTorque(30f, ForceMode2D.Impulse); break;
            case "move": b!.MovePosition(new Vector2(4f, 2f)); break;
            case "turn": b!.MoveRotation(60f); break;
            case "fall": b!.GravityScale = 0.5f; break;
            case "float": b!.GravityScale = 0f; break;
            case "dynamic": b!.BodyType = BodyType2D.Dynamic; break;
            case "kinematic": b!.BodyType = BodyType2D.Kinematic; break;
            case "static": b!.BodyType = BodyType2D.Static; break;
            case "drag": b!.Drag = 2f; break;
            case "angular-drag": b!.AngularDrag = 1.5f; break;
            case "off": b!.GameObject.SetActive(false); break;
            case "on": b!.GameObject.SetActive(true); break;
            case "pull": Physics2D.Gravity = new Vector2(1f, -20f); break;
            case "still": Physics2D.Gravity = Vector2.Zero; break;
            // Zero times infinity is NaN in floating point, so endless gravity or an endless step
            // can matter even to a body whose gravity scale or velocity is zero.
            case "endless-pull": Physics2D.Gravity = new Vector2(0f, float.PositiveInfinity); break;
            case "pull-back": Physics2D.Gravity = new Vector2(0f, -9.81f); break;
            // This is a step of its own, taken before the regular one of the same frame.
            case "endless-step": Physics2D.Simulate(float.PositiveInfinity); break;
            case "no-step": Physics2D.Simulate(0f); break;
            default: throw new ArgumentException(action);
        }
    }

    /// <summary>
    /// Writes the bits of each value as eight hex digits, so that plus and minus zero (00000000 and
    /// 80000000) differ while a NaN matches one of the same bits. Comparing floats with == would do
    /// the opposite in both cases.
    /// </summary>
    private static string Look(PhysicsBody2D b)
    {
        var t = b.Transform;
        var p = t.Position;
        return string.Join(" ", new[] { p.X, p.Y, p.Z, t.ZRotation, b.Velocity.X, b.Velocity.Y, b.AngularVelocity }
            .Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)));
    }
}
