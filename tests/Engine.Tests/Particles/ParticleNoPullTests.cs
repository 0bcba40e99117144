using System.Globalization;
using System.Numerics;

namespace Engine.Tests.Particles;

/// <summary>
/// With no pull of gravity a system's step leaves the velocities alone instead of adding zeros to them. Every scripted
/// run is played twice, once with the zeros added, and the two must agree on every particle's fields to the bit,
/// frame by frame, and on the random draws (the particles' starts show them).
/// </summary>
[Collection("Engine")]
public sealed class ParticleNoPullTests
{
    public ParticleNoPullTests() => Runtime.Reset();

    // A start speed of minus zero with an emitter velocity of minus zeros emits velocities holding zeros of minus
    // sign, which the added zeros make plus.
    [Theory]
    [InlineData(0f, 0f, 4f, false, "20:stop,30:play,45:burst,60:restart")]
    [InlineData(0f, -0f, 4f, false, "15:emit,25:stop-clear,30:play")]
    [InlineData(0f, -0f, -0f, false, "10:emit,30:clear,40:emit")]
    [InlineData(0f, -0f, -0f, true, "10:emit,20:pause,30:play,50:stop")]
    [InlineData(0f, 0f, -0f, true, "12:burst,30:restart")]
    [InlineData(-0f, -0f, -0f, false, "10:emit,35:stop,50:play")]
    [InlineData(0.5f, -0f, -0f, false, "10:emit,40:restart")]
    [InlineData(0.5f, 0f, 3f, true, "10:pause,15:play,40:emit")]
    public void A_system_with_no_pull_ages_as_one_adding_the_zeros(float gravity, float emitterZero, float speed, bool world, string script)
    {
        var added = Play(gravity, emitterZero, speed, world, script, addNoPull: true);
        var left = Play(gravity, emitterZero, speed, world, script, addNoPull: false);
        Assert.Equal(added.Count, left.Count);
        for (var f = 0; f < added.Count; f++) Assert.True(added[f] == left[f], $"frame {f}:\n{added[f]}\nagainst\n{left[f]}");
        Assert.Contains(added, frame => frame.Contains('\n'));
    }

    private static List<string> Play(float gravity, float emitterZero, float speed, bool world, string script, bool addNoPull)
    {
        Runtime.Reset();
        ParticleSystem.AddNoPull = addNoPull;
        try
        {
            var go = new GameObject("fx");
            go.Transform.Position = new Vector3(1f, 2f, 0f);
            go.Transform.ZRotation = 180f;
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Seed = 5;
            ps.StartLifetime = new ParticleRange(0.3f, 0.9f);
            ps.StartSpeed = speed;
            ps.EmissionRate = 15f;
            ps.Duration = 0.6f;
            ps.GravityModifier = gravity;
            ps.EmitterVelocity = new Vector3(emitterZero, 0.25f, emitterZero);
            ps.Bursts = new[] { new ParticleBurst(0.2f, 4) };
            ps.SimulationSpace = world ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            go.SetActive(true);
            var actions = ParticleScript.Read(script);
            var frames = new List<string>();
            for (var frame = 0; frame < 70; frame++)
            {
                if (actions.TryGetValue(frame, out var action)) Do(ps, action);
                Runtime.Step();
                frames.Add(Look(ps));
            }
            return frames;
        }
        finally
        {
            ParticleSystem.AddNoPull = false;
        }
    }

    private static void Do(ParticleSystem ps, string action)
    {
        if (ParticleScript.TryDo(ps, action, 5)) return;
        switch (action)
        {
            case "burst": ps.Emit(1); ps.Restart(); break;
            default: throw new ArgumentException(action);
        }
    }

    // The system's state and every living particle's fields, as bits.
    private static string Look(ParticleSystem ps)
    {
        var lines = new List<string> { FormattableString.Invariant($"time {BitConverter.SingleToInt32Bits(ps.Time):x8}, count {ps.ParticleCount}, playing {ps.IsPlaying}") };
        foreach (var p in ps.Particles)
            lines.Add(string.Join(" ", new[]
            {
                p.Position.X, p.Position.Y, p.Position.Z, p.Velocity.X, p.Velocity.Y, p.Velocity.Z, p.Size, p.Rotation,
                p.Color.R, p.Color.G, p.Color.B, p.Color.A, p.Age, p.Lifetime,
            }.Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture))));
        return string.Join("\n", lines);
    }
}
