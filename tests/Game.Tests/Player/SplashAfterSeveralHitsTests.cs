using System.Globalization;
using System.Numerics;
using Engine;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// The collision pass ends a bullet once for every enemy it strikes in a frame: the one that struck three shows the
/// same splash, frame by frame, as one that struck a single enemy in the same frame, and both go back to their pool.
/// </summary>
[Collection("Game")]
public sealed class SplashAfterSeveralHitsTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void A_bullet_striking_three_enemies_at_once_splashes_as_one_striking_one()
    {
        // Out of the aircraft's attack range, so that its own fire stays off.
        var far = new Vector3(40f, 4f, 0f);
        var crowd = new[] { Spawn(far.X, far.Y), Spawn(far.X + 0.25f, far.Y), Spawn(far.X + 0.5f, far.Y) };
        var alone = Spawn(far.X + 10f, far.Y);
        var many = PlayerBullet(far + new Vector3(0.25f, 0f, 0f), 30);
        var one = PlayerBullet(far + new Vector3(10f, 0f, 0f), 30);
        Frames();
        Assert.All(crowd, e => Assert.Equal(70.0, e.stats.health));
        Assert.Equal(70.0, alone.stats.health);
        var shown = 0;
        for (var frame = 0; frame < 10; frame++)
        {
            Assert.Equal(Splash(one), Splash(many));
            if (many.splashAnim!.GameObject.ActiveInHierarchy) shown++;
            Frames();
        }
        Assert.InRange(shown, 3, 5);
        Assert.Equal(Splash(one), Splash(many));
        Assert.DoesNotContain(many, Shared.playerBulletInUse);
        Assert.All(crowd, e => Assert.Equal(70.0, e.stats.health));
    }

    // What the splash shows and where the bullet stands.
    private static string Splash(Bullet b)
    {
        var anim = b.splashAnim!;
        var sprite = anim.GetComponent<SpriteRenderer>()!;
        var listed = Enumerable.Range(0, RenderSlots.Count).Any(i => ReferenceEquals(RenderSlots.RendererAt(i), sprite));
        var state = anim.GetCurrentStateInfo(0);
        return $"bullet on {b.GameObject.ActiveSelf}, in flight {Shared.playerBulletInUse.Contains(b)}, sprite shown {b.spriteRenderer!.Enabled}; "
            + $"splash on {anim.GameObject.ActiveInHierarchy}, drawn {listed}, animating {anim.IsActiveAndEnabled}, "
            + $"state {state.Name} at {state.NormalizedTime.ToString("R", CultureInfo.InvariantCulture)}";
    }
}
