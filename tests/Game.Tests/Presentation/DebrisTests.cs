/*
 * Checks how a pooled Gibs piece launches, flies, ages and goes back to its pool, in the running
 * battle set up by the base class. Take launches one piece with chosen arguments; the test of
 * ThrowDebris goes through the battle effects instead and picks out the new pieces by comparing
 * before and after. Tests then step the engine and read the piece's fields, so the expected
 * numbers depend on a frame lasting 1/30 s. Values set on a piece by hand must come after Take,
 * because the launch picks its own speed.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>Pooled debris pieces in a running battle: trails, the smoke puff's shrink, the fall, the bob and the pause.</summary>
[Collection("Game")]
public sealed class DebrisTests(BuiltTables content) : EffectsTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Marks the piece as in use by hand, so that a test can later see its return clear the flag.
    /// The position is set after the launch, so flight begins at the given point whatever the
    /// launch did.
    /// </summary>
    private static Gibs Take(Vector3 at, int particleCount, float force, bool onlyUp, bool planePart)
    {
        var piece = Shared.GetTemplateByType(DefaultObjectType.Debris)!.GetComponent<Gibs>()!;
        piece.isInUse = true;
        piece.CreateWithData(particleCount, force, onlyUp, planePart);
        piece.Transform.Position = at;
        return piece;
    }

    [Theory]
    [InlineData(500, "")]
    [InlineData(400, "Trail")]
    [InlineData(600, "Trail600")]
    [InlineData(700, "Trail700")]
    public void The_particle_count_picks_the_trail(int count, string shown)
    {
        var piece = Take(new Vector3(0f, 4f, 0f), count, 5f, true, true);
        var trails = new[] { piece.trail!, piece.trail600!, piece.trail700! };
        // A count of 500 expects an empty list, so no trail may be active; the other counts expect
        // exactly one, matched by object name.
        Assert.Equal(shown.Length == 0 ? [] : [shown], trails.Where(t => t.ActiveSelf).Select(t => t.Name));
        Assert.True(piece.fire!.ActiveSelf);
        // A plane part's sprite comes from the list without its first entry.
        Assert.Contains(piece.renderer!.Sprite, piece.mainSprite[1..]);
        Frames(10);
        if (shown.Length > 0) Assert.True(trails.Single(t => t.Name == shown).GetComponent<ParticleSystem>()!.ParticleCount > 0);
    }

    [Fact]
    public void A_smoke_puff_of_600_starts_at_scale_2_2_and_shrinks_to_nothing_in_a_second_then_stops_and_goes_back()
    {
        var piece = Take(new Vector3(0f, 6f, 0f), 600, 7f, true, false);
        var sprite = piece.renderer!.Transform;
        Assert.Equal(new Vector3(2.2f), sprite.LocalScale);
        Assert.Same(piece.smokeSprite2, piece.renderer.Sprite);
        Assert.True(piece.strobe!.ActiveSelf);
        Seconds(0.5f);
        Assert.InRange(sprite.LocalScale.X, 0.01f, 2.1f);
        Seconds(0.5f);
        Assert.Equal(0f, sprite.LocalScale.X, 4);
        // At 1.5 s it stops where it is; 3 s later it is back in its pool.
        Seconds(0.5f);
        // 1.5 s have passed since launch. Another 1 s shows the piece standing still, and 2.1 s
        // more makes 4.6 s, just past its return at 4.5 s.
        var stoppedAt = piece.Transform.Position;
        Assert.False(piece.scheduleUpdate);
        Seconds(1f);
        Assert.Equal(stoppedAt, piece.Transform.Position);
        Seconds(2.1f);
        Assert.False(piece.isInUse || piece.GameObject.ActiveSelf);
        // The puff had shrunk to zero, so the return has to restore the scale or the next use
        // would start invisible.
        Assert.Equal(new Vector3(Gibs.RestScale), sprite.LocalScale);
        Assert.Equal(Vector3.Zero, piece.Transform.Position);
    }

    [Fact]
    public void A_plane_part_below_the_water_line_sinks_no_faster_than_two_and_rises_by_a_fixed_step_a_frame()
    {
        var lower = Globals.LOWERBOUNDARY;
        var piece = Take(new Vector3(0f, lower - 1f, 0f), 400, 5f, true, true);
        // Replaces the launch's random speed with a fixed one, falling faster than the limit of 2,
        // so the steps below can be worked out exactly.
        piece._acceleration = new Vector2(3f, -5f);
        var at = piece.Transform.Position;
        // The first frame below: the trail stops, fire and strobe go out, nothing moves.
        Frames();
        Assert.True(piece._belowWater);
        Assert.False(piece.fire!.ActiveSelf || piece.strobe!.ActiveSelf);
        Assert.False(piece.trail!.GetComponent<ParticleSystem>()!.IsEmitting);
        Assert.Equal(at, piece.Transform.Position);
        Assert.Equal(new Vector2(3f, -5f), piece._acceleration);
        var speeds = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            var y = piece.Transform.Position.Y;
            Frames();
            speeds.Add(piece._acceleration.Y);
            // Despite its name, _acceleration serves as the velocity, in design units per 1/60 s,
            // and the move uses the value already updated in this frame.
            Assert.Equal(piece._acceleration.Y * Time.DeltaTime * Globals.DesignToWorld(60f), piece.Transform.Position.Y - y, 5);
        }
        // The fall of -5 is first cut to -2, then 0.05 is added each frame: -1.95, -1.9, -1.85.
        Assert.Equal([-1.95f, -1.9f, -1.85f], speeds.Select(s => MathF.Round(s, 4)));
        // The drift eases off by 0.2 per 1/60 s.
        Assert.Equal(3f - 3 * (0.2f * 60f / 30f), piece._acceleration.X, 4);
    }

    [Fact]
    public void A_piece_neither_moves_nor_ages_nor_shrinks_while_the_battle_is_paused()
    {
        var piece = Take(new Vector3(0f, 5f, 0f), 600, 7f, true, false);
        Frames(5);
        var (at, speed, life, size) = (piece.Transform.Position, piece._acceleration, piece.timeToLast, piece.renderer!.Transform.LocalScale);
        Gm.timeManager!.SetTimescale(0f);
        // 200 frames are over 6 s, longer than the puff's whole 4.5 s life, so a piece that still
        // aged would be gone.
        Frames(200);
        Assert.Equal((at, speed, life, size), (piece.Transform.Position, piece._acceleration, piece.timeToLast, piece.renderer.Transform.LocalScale));
        Assert.True(piece.isInUse && piece.GameObject.ActiveSelf);
        Gm.timeManager.SetTimescale(1f);
        Frames();
        Assert.NotEqual(at, piece.Transform.Position);
    }

    [Fact]
    public void Debris_thrown_through_the_battle_effects_takes_free_pieces_at_the_point_as_burning_parts_flying_up()
    {
        var at = new Vector3(3f, 6f, 0f);
        // The set is built before the throw, so pieces already flying are not counted as thrown.
        var before = GameObject.FindObjectsOfType<Gibs>().Where(p => p.isInUse).ToHashSet();
        BattleEffects.ThrowDebris(at, 3, Gibs.SmallTrailCount, 8f);
        var thrown = GameObject.FindObjectsOfType<Gibs>().Where(p => p.isInUse && !before.Contains(p)).ToList();
        Assert.Equal(3, thrown.Count);
        Assert.All(thrown, p =>
        {
            // No frame has run since the throw, so the pieces are still exactly at the point.
            Assert.Equal(at, p.Transform.Position);
            Assert.Equal((Gibs.SmallTrailCount, 8f, true, true), (p.particleCount, p.force, p._onlyUp, p._isBodyPart));
            Assert.True(p._acceleration.Y > 0f);
            Assert.True(p.trail!.ActiveSelf);
        });
    }

    [Fact]
    public void Free_launches_go_down_four_times_in_ten_and_launches_only_up_always_go_up()
    {
        var piece = Take(new Vector3(0f, 5f, 0f), 500, 8f, false, true);
        var down = 0;
        const int launches = 4000;
        for (var i = 0; i < launches; i++)
        {
            // Odd launches go only up and even ones are free, which leaves 2000 free launches;
            // between 740 and 860 of them must go down.
            piece.CreateWithData(500, 8f, i % 2 == 1, true);
            var v = piece._acceleration;
            // Sideways speed is one to two times the force, upward speed two to four times, and
            // downward speed at most the force itself.
            Assert.InRange(MathF.Abs(v.X), 8f, 16f);
            if (i % 2 == 1)
            {
                Assert.InRange(v.Y, 16f, 32f);
                continue;
            }
            if (v.Y < 0f)
            {
                down++;
                Assert.InRange(v.Y, -8f, 0f);
            }
            else Assert.InRange(v.Y, 16f, 32f);
        }
        Assert.InRange(down / (launches / 2f), 0.37f, 0.43f);
    }

    [Fact]
    public void A_plane_part_falls_turning_its_fire_along_its_path_and_returns_after_five_seconds()
    {
        var piece = Take(new Vector3(0f, 8f, 0f), 400, 4f, true, true);
        var vy = piece._acceleration.Y;
        Frames();
        // Gravity takes 0.2 per 1/60 s, which is 0.4 in this one frame.
        Assert.Equal(vy - 0.2f * 60f / 30f, piece._acceleration.Y, 4);
        var v = piece._acceleration;
        Frames();
        // The fire turns by the speed held before the frame's gravity step, so v is read ahead of
        // it. A straight fall is -90 degrees, plus 90 gives 0; the remainder below brings negative
        // angles into 0 to 360, so -90 becomes 270.
        var heading = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI) + 90f;
        Assert.Equal((heading % 360f + 360f) % 360f, piece.fire!.Transform.ZRotation, 2);
        // With the two frames above this is about 4.87 s, just short of the five; the next 0.3 s
        // passes it.
        Seconds(4.8f);
        Assert.True(piece.isInUse);
        Seconds(0.3f);
        Assert.False(piece.isInUse || piece.GameObject.ActiveSelf);
        Assert.False(piece.trail!.ActiveSelf);
    }

    [Fact]
    public void A_plane_part_turns_the_fire_it_holds_now()
    {
        var piece = Take(new Vector3(0f, 8f, 0f), 400, 4f, true, true);
        Frames();
        var first = piece.fire!;
        var other = new GameObject("other fire");
        other.Transform.SetParent(piece.Transform, false);
        // Swaps the fire in mid-flight: the new object must turn and the old one keep its angle,
        // which fails if the piece holds on to the first fire's transform.
        piece.fire = other;
        var left = first.Transform.ZRotation;
        var v = piece._acceleration;
        Frames();
        var heading = MathF.Atan2(v.Y, v.X) * (180f / MathF.PI) + 90f;
        Assert.Equal((heading % 360f + 360f) % 360f, other.Transform.ZRotation, 2);
        Assert.Equal(left, first.Transform.ZRotation);
        piece.fire = first;
        Frames();
        // Gravity has bent the path since the first frame, so turning again must change the angle.
        Assert.NotEqual(left, first.Transform.ZRotation);
        EngineObject.Destroy(other);
    }
}
