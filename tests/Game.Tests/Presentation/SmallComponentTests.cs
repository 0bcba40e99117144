/*
 * Checks five small scene components by setting their fields, stepping frames of 1/30 s and
 * reading the material, particle, tween or active state that results. Each test builds its own
 * objects, with Emitter making the bubble creators. The constructor and Dispose reset the
 * foundation around each test and attach a log listener, whose collected Info texts let the
 * particle test count lines.
 */
using Game.Bosses;
using Game.Foundation;
using System.Numerics;
using Engine;
using Game.Presentation;
using Game.Tests.Foundation;

namespace Game.Tests.Presentation;

/// <summary>The scrolling texture, the texture frame animation, the shrinking particles, the bubble emitter and the hiding event.</summary>
[Collection("Game")]
public sealed class SmallComponentTests : IDisposable
{
    private readonly List<string> infos = new();

    /// <summary>
    /// Listens after the reset, so what the reset logs is not collected.
    /// </summary>
    public SmallComponentTests()
    {
        FoundationReset.All();
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// Log outlives the test object, so the handler must come off, or it would go on collecting
    /// during later tests.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        FoundationReset.All();
    }

    private void OnLog(LogLevel level, string text, string stack)
    {
        if (level == LogLevel.Info) infos.Add(text);
    }

    [Fact]
    public void A_texture_animation_of_four_shows_them_in_turn_one_per_frame_delay_and_wraps()
    {
        var textures = Enumerable.Range(0, 4).Select(i => new Texture2D(2, 2) { Name = "t" + i }).ToArray();
        var material = new Material();
        var anim = new GameObject("anim").AddComponent<MaterialSpriteAnimation>();
        anim.material = material;
        anim.textures = textures;
        anim.frameDelay = 0.25f;
        var seen = new List<(string Name, int Frame)>();
        // Thirty-six frames hold four changes of eight frames but not a fifth, so the list ends
        // just after the wrap to t0.
        for (var f = 0; f < 36; f++)
        {
            FoundationReset.Frames(1);
            var name = material.GetTexture(Material.MainTexName)!.Name;
            // Notes a texture when it differs from the last one, together with the frame of the
            // change.
            if (seen.Count == 0 || seen[^1].Name != name) seen.Add((name, f));
        }
        Assert.Equal(["t0", "t1", "t2", "t3", "t0"], seen.Select(s => s.Name));
        // Eight frames of 1/30 s reach a quarter of a second.
        Assert.All(seen.Skip(1).Zip(seen.Skip(2)), p => Assert.Equal(8, p.Second.Frame - p.First.Frame));
    }

    [Fact]
    public void A_texture_animation_without_a_delay_takes_the_first_frame_time()
    {
        var anim = new GameObject("anim").AddComponent<MaterialSpriteAnimation>();
        anim.textures = [new Texture2D(1, 1), new Texture2D(1, 1)];
        // The delay was left unset, so the component must fill it in from the frame time before it
        // can advance.
        FoundationReset.Frames(3);
        Assert.Equal(1f / 30f, anim.frameDelay, 5);
        Assert.Equal(1, anim.currentFrame);
    }

    [Fact]
    public void A_scrolling_texture_keeps_its_running_offset_through_a_reset()
    {
        var material = new Material();
        var mover = new GameObject("beam").AddComponent<MaterialMovement>();
        mover.material = material;
        mover.speed = 3f;
        mover.updateMovement = true;
        FoundationReset.Frames(10);
        // Speed 3 over 1/30 s moves 0.1 a frame, so ten frames give 1, which is not wrapped back
        // to 0.
        Assert.Equal(1f, material.MainTextureOffset.X, 4);
        mover.ResetOffset();
        Assert.Equal(Vector2.Zero, material.MainTextureOffset);
        // The reset cleared the material but not the component's own count, so the next update
        // goes on from 1 to 1.1.
        mover.OffsetUpdate();
        Assert.Equal(1.1f, material.MainTextureOffset.X, 4);
        mover.updateMovement = false;
        FoundationReset.Frames(5);
        Assert.Equal(1.1f, material.MainTextureOffset.X, 4);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 3)]
    public void A_particle_controller_logs_and_lowers_the_start_size_until_it_is_gone(float size, int lines)
    {
        var go = new GameObject("fx");
        var particles = go.AddComponent<ParticleSystem>();
        particles.StartSize = size;
        go.AddComponent<ParticleController>().p = particles;
        // Drops whatever was logged during setup, so the count covers the stepped frames.
        infos.Clear();
        FoundationReset.Frames(10);
        Assert.Equal(lines, infos.Count);
        Assert.True(particles.StartSize.Constant <= 0f);
        // The first line still shows the full size, so the value is logged before it is lowered. A
        // size of 0 logs nothing.
        if (lines > 0) Assert.Equal("0.1", infos[0]);
    }

    /// <summary>
    /// The bubbles start hidden because the creator picks from hidden ones. Their names matter too:
    /// the tween id checked later is built from them.
    /// </summary>
    private static BubbleCreator Emitter(string name, int bubbles)
    {
        var creator = new GameObject(name).AddComponent<BubbleCreator>();
        creator.bubbles = Enumerable.Range(0, bubbles).Select(i =>
        {
            var bubble = new GameObject($"{name}Bubble{i}");
            new GameObject("art").Transform.SetParent(bubble.Transform, false);
            bubble.SetActive(false);
            return (GameObject?)bubble;
        }).ToArray();
        return creator;
    }

    [Fact]
    public void A_bubble_emitter_with_every_bubble_shown_makes_none_until_one_ends()
    {
        var creator = Emitter("octo", 2);
        var follow = new GameObject("mouth").Transform;
        follow.Position = new Vector3(4f, -2f, 0f);
        creator.SetFollowObject(follow);
        creator.CreateBubble();
        creator.CreateBubble();
        // Both bubbles are in use by now, so this third call finds none and must pass without
        // effect.
        creator.CreateBubble();
        Assert.All(creator.bubbles, b => Assert.True(b!.ActiveSelf));
        var first = creator.bubbles[0]!.Transform;
        // A bubble starts near the followed object at (4, -2), scattered up to 0.5 sideways and
        // 0.2 in height.
        Assert.InRange(first.Position.X, 3.5f, 4.5f);
        Assert.InRange(first.Position.Y, -2.2f, -1.8f);
        Assert.True(Tween.IsTweening("octoBubble0Bubble"));

        // The shrink ends within 4.5 + 2 s: the bubble hides and its sequences are gone.
        FoundationReset.Frames(200);
        Assert.All(creator.bubbles, b => Assert.False(b!.ActiveSelf));
        Assert.False(Tween.IsTweening("octoBubble0Bubble"));
        // The lowest start is -2.2 and the highest -1.8, so ending above -1.2 means a climb of at
        // least 0.6.
        Assert.True(first.Position.Y > -2.2f + 1f, "the bubble rose");
        creator.CreateBubble();
        Assert.True(creator.bubbles[0]!.ActiveSelf);
        // The last run shrank this bubble, so reuse must bring back its full scale.
        Assert.Equal(Vector3.One, first.LocalScale);
    }

    [Fact]
    public void Two_emitters_with_the_default_id_stop_together_and_spawn_every_three_tenths_until_then()
    {
        // Ten bubbles each are more than the run can use, so a count that stays at 3 comes from
        // the stop and not from a shortage.
        var a = Emitter("a", 10);
        var b = Emitter("b", 10);
        a.SpawnBubble();
        b.SpawnBubble();
        // At once, then at 0.3 and 0.6 s.
        FoundationReset.Frames(19);
        Assert.Equal(3, a.bubbles.Count(x => x!.ActiveSelf));
        Assert.Equal(3, b.bubbles.Count(x => x!.ActiveSelf));
        // The spawn timers are cancelled by id, and both emitters still have the same default one,
        // so stopping a stops b too.
        a.CancelSpawn();
        Assert.False(Tween.IsTweening(a.schedulerId));
        // One more second would bring about three further bubbles from an emitter still running.
        FoundationReset.Frames(30);
        Assert.Equal(3, a.bubbles.Count(x => x!.ActiveSelf));
        Assert.Equal(3, b.bubbles.Count(x => x!.ActiveSelf));
    }

    [Fact]
    public void An_animation_event_hides_the_object_it_sits_on()
    {
        var go = new GameObject("flash");
        // Called directly, in place of the animation event that would trigger it.
        go.AddComponent<AnimEventAction>().DisableSelf();
        Assert.False(go.ActiveSelf);
    }
}
