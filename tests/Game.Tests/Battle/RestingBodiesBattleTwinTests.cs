using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// Bodies at rest are passed over by the body pass, and particle systems with no pull leave their velocities alone.
/// A real battle is played twice from the same start, once so and once with every body stepped and the zeros of no
/// pull added, and compared frame by frame: every body's place, turn, velocity and angular velocity, and every
/// particle system's particles, to the bit.
/// </summary>
[Collection("Game")]
public sealed class RestingBodiesBattleTwinTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public RestingBodiesBattleTwinTests(BuiltTables content)
        : base(content)
    {
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(7, 300)]
    public void A_battle_with_resting_bodies_passed_over_plays_as_one_stepping_them_all(int mission, int frames)
    {
        var (fast, passedOver) = Play(mission, frames, longWay: false);
        StartProgram();
        var (slow, _) = Play(mission, frames, longWay: true);
        Assert.Equal(slow.Count, fast.Count);
        for (var i = 0; i < fast.Count; i++) Assert.True(slow[i] == fast[i], $"frame {i}:\n{slow[i]}\nagainst\n{fast[i]}");
        Assert.True(passedOver > 0, $"{passedOver} bodies passed over");
        Assert.Empty(Errors);
    }

    private (List<string> Looks, int PassedOver) Play(int mission, int frames, bool longWay)
    {
        Physics2D.StepBodiesAtRest = longWay;
        ParticleSystem.AddNoPull = longWay;
        try
        {
            GoToBattle(mission);
            LeaveOverlay();
            var looks = new List<string>(frames);
            var passedOver = 0;
            for (var frame = 0; frame < frames; frame++)
            {
                // More enemies in the player's fire, to be killed, pooled and made again.
                if (frame % 45 == 5)
                {
                    Gm.SpawnEnemy(EnemiesTemplates.FlyBeeName, new Vector2(3f + frame % 5, 1.5f - frame % 3));
                    Gm.SpawnEnemy(EnemiesTemplates.ZulBlastorName, new Vector2(6f, -1f - frame % 3));
                }
                foreach (var b in EngineObject.FindObjectsOfType<PhysicsBody2D>())
                    if (Physics2D.PassesOver(b)) passedOver++;
                Frames();
                var look = new StringBuilder();
                foreach (var b in EngineObject.FindObjectsOfType<PhysicsBody2D>(includeInactive: true)) look.Append(Look(b)).Append('\n');
                foreach (var ps in EngineObject.FindObjectsOfType<ParticleSystem>(includeInactive: true)) look.Append(Look(ps)).Append('\n');
                looks.Add(look.ToString());
            }
            return (looks, passedOver);
        }
        finally
        {
            Physics2D.StepBodiesAtRest = false;
            ParticleSystem.AddNoPull = false;
        }
    }

    private static string Bits(float v) => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture);

    private static string Look(PhysicsBody2D b)
    {
        var t = b.Transform;
        var p = t.Position;
        return $"{b.GameObject.Name} {b.IsActiveAndEnabled} {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} {Bits(t.ZRotation)} {Bits(b.Velocity.X)} {Bits(b.Velocity.Y)} {Bits(b.AngularVelocity)}";
    }

    private static string Look(ParticleSystem ps)
    {
        var s = new StringBuilder($"{ps.GameObject.Name} {ps.IsActiveAndEnabled} {Bits(ps.Time)} {ps.ParticleCount}");
        foreach (var p in ps.Particles)
            s.Append(" |").Append(string.Join(" ", new[]
            {
                p.Position.X, p.Position.Y, p.Position.Z, p.Velocity.X, p.Velocity.Y, p.Velocity.Z, p.Size, p.Rotation,
                p.Color.R, p.Color.G, p.Color.B, p.Color.A, p.Age, p.Lifetime,
            }.Select(Bits)));
        return s.ToString();
    }
}
