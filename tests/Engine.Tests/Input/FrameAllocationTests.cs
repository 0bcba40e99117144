/*
 * Measures that a frame of input, time and audio updates allocates nothing while listeners are
 * being called and sounds play. Everything is created first, then 50 frames run unmeasured, and
 * AllocationRuns checks the following ones. The closing asserts show that the measured work really
 * took place.
 */
using System.Numerics;

namespace Engine.Tests.Input;

[Collection("Engine")]
public sealed class FrameAllocationTests : InputFixture
{
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Input_actions_touches_and_playing_sources_allocate_nothing_per_frame()
    {
        var set = InputActionSet.FromJson(PlayerActionsDefinition.Json);
        var ui = new StandardUIActions();
        var performed = 0;
        set.FindAction("Movement")!.Performed += _ => performed++;
        ui.Navigate.Performed += _ => performed++;
        set.Enable();
        ui.Enable();
        FingerTracking.Enable();
        FingerTracking.FingerMove += _ => performed++;
        new GameObject("ears").AddComponent<AudioListener>();
        var speaker = new GameObject("speaker").AddComponent<AudioSource>();
        speaker.Clip = AudioClip.Create("hum", new float[1000], 1, 1000);
        speaker.Loop = true;
        speaker.SpatialBlend = 1f;
        speaker.Play();
        speaker.PlayOneShot(AudioClip.Create("long", new float[100000], 1, 1000));
        Script.ConnectGamepad().KeyDown(Key.W).MovePointer(new Vector2(10, 10)).PointerDown();

        void Frame(int i)
        {
            // The stick and the pointer move every frame, so every listener is called every frame.
            Script.LeftStick(new Vector2(MathF.Sin(i * 0.1f), 0f)).MovePointer(new Vector2(10 + i % 50, 10));
            // The two module updates of a frame, without the rest of the loop.
            Engine.Input.Update();
            Engine.Time.Advance(1f / 30f);
            Engine.Audio.Update();
            speaker.Transform.Position = new Vector3(i % 7, 0f, 0f);
        }

        // Lets buffers grow and first-use costs fall outside the measurement.
        var frame = 0;
        while (frame < 50) Frame(frame++);
        AllocationRuns.Of(() =>
        {
            // The end is worked out from the running counter, so a repeated run goes on with fresh
            // input positions.
            for (var end = frame + 200; frame < end;) Frame(frame++);
        }).AssertClean();

        // At least 250 frames have run by now, so passing 400 takes more than one notice a frame
        // on average.
        Assert.True(performed > 400, $"{performed} notices");
        Assert.True(speaker.IsPlaying);
    }
}
