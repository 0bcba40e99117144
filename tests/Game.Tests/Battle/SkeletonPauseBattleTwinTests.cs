using System.Globalization;
using System.Text;
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// Idle skeletons leave the update walk until something wakes them. A real battle is played twice from the same
/// start (with kinds whose skeletons sit idle added to the crowd, and woken now and then), once so and once with every skeleton keeping its
/// frame step, and compared frame by frame: every skeleton's bones, slots and tracks, in the middle of the frame and
/// after it, and every animation callback of the frame in the order it came.
/// </summary>
[Collection("Game")]
public sealed class SkeletonPauseBattleTwinTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private readonly BuiltTables content;

    public SkeletonPauseBattleTwinTests(BuiltTables content)
        : base(content)
    {
        this.content = content;
    }

    [Theory]
    [InlineData(1, 300)]
    [InlineData(7, 300)]
    public void A_battle_with_idle_skeletons_out_of_the_walk_plays_as_one_where_every_skeleton_steps(int mission, int frames)
    {
        var (fast, fastCalls, paused) = Play(mission, frames, longWay: false);
        StartProgram();
        var (slow, slowCalls, slowPaused) = Play(mission, frames, longWay: true);
        Assert.Equal(slow.Count, fast.Count);
        for (var i = 0; i < fast.Count; i++)
        {
            Assert.Equal(slow[i], fast[i]);
            Assert.Equal(slowCalls[i], fastCalls[i]);
        }
        Assert.True(paused > frames, $"{paused} paused steps");
        Assert.Equal(0, slowPaused);
        Assert.Empty(Errors);
    }

    private (List<string> Looks, List<string> Calls, int Paused) Play(int mission, int frames, bool longWay)
    {
        // The boot scene loads the sample skeletons and looks; the battle is gone to without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Looks.LoadFolder(Path.Combine(content.ContentDir, Game.Scenes.BootScene.LooksFolder));
        GoToBattle(mission);
        LeaveOverlay();
        var looks = new List<string>(frames);
        var calls = new List<string>(frames);
        var call = new StringBuilder();
        var heard = new HashSet<SkeletonAnimationState>();
        var paused = 0;
        // What a step after theirs in the walk reads of them, before the after-frame steps.
        var mid = new StringBuilder();
        var reader = new GameObject("reader");
        reader.AddComponent<Reader>().OnUpdate = () =>
        {
            foreach (var sk in EngineObject.FindObjectsOfType<SkeletonBehaviour>())
                if (sk.IsActiveAndEnabled) mid.Append(Look(sk)).Append('\n');
        };
        for (var frame = 0; frame < frames; frame++)
        {
            var all = EngineObject.FindObjectsOfType<SkeletonBehaviour>(includeInactive: true);
            foreach (var sk in all)
            {
                if (longWay)
                {
                    sk.keepsUpdateStep = true;
                    sk.WakeStep();
                }
                if (sk.AnimationState is { } state && heard.Add(state)) Listen(sk, state, call);
            }
            // Kinds whose skeletons sit idle, among the mission's own enemies, in the player's fire and out of it.
            if (frame % 60 == 10)
            {
                Gm.SpawnEnemy(EnemiesTemplates.FlyBeeName, new Vector2(4f + frame % 7, 2f));
                Gm.SpawnEnemy(EnemiesTemplates.ZulBlastorName, new Vector2(6f, -1f - frame % 3));
            }
            // Listed again, the reader steps after every skeleton made so far.
            reader.SetActive(false);
            reader.SetActive(true);
            // What wakes them: an animation played once and cleared again, a bone moved.
            foreach (var sk in all)
            {
                if (!sk.IsActiveAndEnabled || sk.Skeleton is null) continue;
                if (sk.SkeletonData!.Name == EnemiesTemplates.FlyBeeSkeleton && frame % 60 == 40) sk.SetAnimation(0, "idle", false);
                if (sk.SkeletonData.Name == EnemiesTemplates.FlyBeeSkeleton && frame % 60 == 55) sk.AnimationState!.ClearTracks();
                if (sk.SkeletonData.Name == EnemiesTemplates.ZulBlastorSkeleton && frame % 30 == 25) sk.Skeleton.RootBone.Rotation = frame;
            }
            Frames();
            var look = new StringBuilder();
            foreach (var sk in EngineObject.FindObjectsOfType<SkeletonBehaviour>(includeInactive: true))
            {
                look.Append(Look(sk)).Append('\n');
                // Of the long way's, only those that kept their step all through the frame (not those it made).
                if (Runtime.UpdatesPaused(sk) && sk.keepsUpdateStep == longWay) paused++;
            }
            looks.Add(mid.Append(look).ToString());
            mid.Clear();
            calls.Add(call.ToString());
            call.Clear();
        }
        return (looks, calls, paused);
    }

    private sealed class Reader : Behaviour
    {
        public Action? OnUpdate;

        protected internal override void Update() => OnUpdate?.Invoke();
    }

    private static void Listen(SkeletonBehaviour sk, SkeletonAnimationState state, StringBuilder call)
    {
        var name = sk.GameObject.Name;
        state.Start += e => call.Append(name).Append(" start ").Append(e.Animation.Name).Append(';');
        state.Event += (e, ev) => call.Append(name).Append(" event ").Append(ev.Data.Name).Append(';');
        state.Complete += e => call.Append(name).Append(" complete ").Append(e.Animation.Name).Append(';');
        state.End += e => call.Append(name).Append(" end ").Append(e.Animation.Name).Append(';');
    }

    // Every bone's local values and world transform, every slot's attachment, every track's entry and times.
    private static string Look(SkeletonBehaviour sk)
    {
        var s = sk.Skeleton;
        if (s is null) return sk.GameObject.Name + ": none";
        var b = new StringBuilder(sk.GameObject.Name).Append(sk.IsActiveAndEnabled ? ": on" : ": off");
        foreach (var bone in s.Bones)
            b.Append(CultureInfo.InvariantCulture, $" {bone.X:R} {bone.Y:R} {bone.Rotation:R} {bone.ScaleX:R} {bone.ScaleY:R} {bone.A:R} {bone.B:R} {bone.C:R} {bone.D:R} {bone.WorldX:R} {bone.WorldY:R}");
        foreach (var slot in s.DrawOrderSlots) b.Append(' ').Append(slot.Attachment?.Name ?? "-");
        var state = sk.AnimationState!;
        for (var i = 0; i < state.TrackCount; i++)
        {
            var t = state.GetCurrent(i);
            b.Append(CultureInfo.InvariantCulture, $" | {t?.Animation.Name ?? "-"} {t?.TrackTime ?? 0f:R} {t?.Delay ?? 0f:R}");
        }
        return b.ToString();
    }
}
