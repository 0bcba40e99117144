/*
 * Plays scripted actions on one particle system for 60 frames and checks its drawn bounds after
 * each action and again after each step. The test looks up the frame's action, Do applies it, and
 * SameBox asks DrawBounds twice, the second time with the static BoxFromParticles switch on, and
 * compares the two answers. SameBox also returns whether there was a box, and the test adds these
 * up to show that enough comparisons had something to compare.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Particles;

/// <summary>
/// A system in the world keeps the box of its particles from its step and its emissions, where the drawer would
/// otherwise work it out from every particle again. Through scripted runs, after every action and every frame, the
/// kept box must be the one worked out from the particles, to the bit.
/// </summary>
[Collection("Engine")]
public sealed class ParticleKeptBoxTests
{
    public ParticleKeptBoxTests() => Runtime.Reset();

    [Theory]
    [InlineData(0f, "10:emit,20:clear,25:emit,30:clear-emit,40:stop-clear,45:play")]
    [InlineData(0.5f, "8:emit,12:shrink,20:emit,30:grow,31:emit")]
    [InlineData(0f, "10:local,12:emit,20:world,22:emit,30:local,40:world")]
    [InlineData(0f, "20:emit-locally,30:stop,40:emit-locally")]
    [InlineData(0.5f, "10:pause,15:emit,20:play,30:restart,50:stop")]
    [InlineData(0f, "10:off,11:new,12:on,30:move,31:emit,45:off,46:on")]
    public void The_kept_box_of_a_system_in_the_world_is_the_one_of_its_particles(float gravity, string script)
    {
        var go = new GameObject("fx");
        // Away from the origin and turned, so that a box mixing up local and world coordinates
        // would not match by chance.
        go.Transform.Position = new Vector3(10f, 12f, 0.5f);
        go.Transform.ZRotation = 30f;
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Seed = 7;
        ps.StartLifetime = new ParticleRange(0.2f, 0.9f);
        ps.StartSpeed = new ParticleRange(1f, 4f);
        ps.StartSize = new ParticleRange(0.1f, 0.6f);
        ps.EmissionRate = 20f;
        ps.Duration = 0.7f;
        ps.GravityModifier = gravity;
        ps.MaxParticles = 30;
        ps.ShapeRadius = 0.4f;
        ps.Bursts = new[] { new ParticleBurst(0.3f, 5) };
        ps.SimulationSpace = ParticleSimulationSpace.World;
        go.SetActive(true);
        var actions = ParticleScript.Read(script);
        var boxed = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            // The action comes before the step and is checked by itself, as the step could hide a
            // box left wrong by the action.
            if (actions.TryGetValue(frame, out var action))
            {
                Do(ps, action);
                boxed += SameBox(ps, $"after {action} at frame {frame}");
            }
            Runtime.Step();
            boxed += SameBox(ps, $"frame {frame}");
        }
        // Two missing boxes also agree. A script with six actions makes 66 comparisons, and more
        // than 40 must have had a box.
        Assert.True(boxed > 40, $"only {boxed} boxes");
    }

    private static void Do(ParticleSystem ps, string action)
    {
        // Names that TryDo declines go on to the switch, where an unknown one throws, so a
        // misspelled script cannot pass by doing nothing.
        if (ParticleScript.TryDo(ps, action, 4)) return;
        switch (action)
        {
            case "clear-emit":
                ps.Clear();
                ps.Emit(3);
                break;
            case "shrink": ps.MaxParticles = 3; break;
            case "grow": ps.MaxParticles = 30; break;
            case "local": ps.SimulationSpace = ParticleSimulationSpace.Local; break;
            case "world": ps.SimulationSpace = ParticleSimulationSpace.World; break;
            // No step or check falls between the two switches: the box is compared in world space,
            // with particles emitted in local space.
            case "emit-locally":
                ps.SimulationSpace = ParticleSimulationSpace.Local;
                ps.Emit(2);
                ps.SimulationSpace = ParticleSimulationSpace.World;
                break;
            case "move": ps.Transform.Position += new Vector3(3f, -1f, 0f); break;
            case "off": ps.GameObject.SetActive(false); break;
            case "on": ps.GameObject.SetActive(true); break;
            case "new": ps.StartAsNew(9); break;
            default: throw new ArgumentException(action);
        }
    }

    // 1 when the system has a box, which must be the same kept as worked out from its particles.
    private static int SameBox(ParticleSystem ps, string when)
    {
        // Read before the switch is turned on, or both answers would come from the particles.
        var kept = ps.DrawBounds(out var keptLo, out var keptHi);
        ParticleSystem.BoxFromParticles = true;
        try
        {
            var walked = ps.DrawBounds(out var lo, out var hi);
            Assert.Equal(walked, kept);
            Assert.True(Bits(lo) == Bits(keptLo) && Bits(hi) == Bits(keptHi), $"{when}: kept {keptLo}..{keptHi}, from the particles {lo}..{hi}");
            return kept ? 1 : 0;
        }
        finally
        {
            // The switch is static, so it must go back even when an assertion throws, or later
            // comparisons would test nothing.
            ParticleSystem.BoxFromParticles = false;
        }
    }

    /// <summary>
    /// Compares stricter than float equality: 0 gives 00000000 and minus zero 80000000, though the
    /// two are equal as floats.
    /// </summary>
    private static string Bits(Vector3 v) => string.Join(" ", new[] { v.X, v.Y, v.Z }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture)));
}
