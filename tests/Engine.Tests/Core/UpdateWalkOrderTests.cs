/*
 * Runs the engine and a plain list model through the same seeded random moves and compares them
 * after each frame. Between frames, a move goes to both at once. During the walk the engine leads:
 * Walker.Stepped draws moves, applies them to the engine and files them in planned under frame and
 * id; once Runtime.Step returns, Model.Frame replays them when its own walk reaches that id. The
 * ids tie the two sides together, since one walker has the same index in the test's list and in
 * the model's. Walker's static members carry the recorded order, so they are emptied before each
 * step and on Dispose.
 */
namespace Engine.Tests.Core;

// Behaviours that record their steps and, during their update, run whatever the test planned for them that frame.
internal sealed class Walker : Behaviour
{
    /// <summary>
    /// Index of this walker in the test's list and in the model's, which lets recorded orders be
    /// compared as plain numbers.
    /// </summary>
    public int Id;
    public static Action<Walker>? Stepped;
    public static readonly List<int> Updates = new();
    public static readonly List<int> Lates = new();

    protected internal override void Update()
    {
        // Recorded before the callback, because a planned move may throw out of it and the step
        // must still count as an update.
        Updates.Add(Id);
        Stepped?.Invoke(this);
    }

    protected internal override void LateUpdate() => Lates.Add(Id);
}

/// <summary>
/// Random switching off and on, pausing, waking, adding and destroying of behaviours, between frames and during the
/// walk, frame after frame; each frame's update and after-frame order, and the walk's place as behaviours ask for it,
/// must be those of a plain list model of the same moves.
/// </summary>
[Collection("Engine")]
public sealed class UpdateWalkOrderTests : IDisposable
{
    public UpdateWalkOrderTests() => Runtime.Reset();

    public void Dispose()
    {
        // Statics outlive the test instance; a callback left here would keep drawing moves from a
        // finished case.
        Walker.Stepped = null;
        Walker.Updates.Clear();
        Walker.Lates.Clear();
        Runtime.Reset();
    }

    private enum Kind { Off, On, Disable, Enable, PauseFrames, PauseFor, Resume, Add, Destroy, DestroyNow, Ask, Throw }

    /// <summary>
    /// Target is a walker index. Arg is a frame offset for PauseFrames and the number of walkers
    /// for Add; Seconds matters to PauseFor alone.
    /// </summary>
    private readonly record struct Move(Kind Kind, int Target, int Arg, double Seconds);

    /// <summary>
    /// start counts Add moves, not walkers: about one in four adds an object with two, so 40 gives
    /// roughly 50. movesBetween is the number of moves before each frame, and moveChance the
    /// probability that an updating behaviour makes one or two itself.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 400, 4, 0.15)]
    [InlineData(2, 12, 400, 2, 0.30)]
    [InlineData(3, 80, 300, 8, 0.10)]
    [InlineData(4, 25, 500, 1, 0.05)]
    // A few behaviours moving one another nearly every step: pauses and wakes of the same one ahead of the walk.
    [InlineData(6, 6, 600, 1, 0.9)]
    [InlineData(7, 10, 600, 0, 0.7)]
    // Thousands of behaviours with heavy churn: the list grows past its first size with holes in it.
    [InlineData(5, 2600, 40, 900, 0.02)]
    public void The_walk_order_matches_a_plain_list_model(int seed, int start, int frames, int movesBetween, double moveChance)
    {
        var rng = new Random(seed);
        var real = new List<Walker>();
        var model = new Model();
        // Moves made inside a walk, keyed by who made them and when. The model takes each entry
        // out as it replays it.
        var planned = new Dictionary<(int Frame, int Id), List<Move>>();
        var asked = new List<(int Id, int Frame)>();
        var thrown = 0;
        Walker.Stepped = w =>
        {
            var moves = new List<Move>();
            var count = rng.NextDouble() < moveChance ? rng.Next(1, 3) : 0;
            // Both moves are drawn before either is applied, so they see the same count. Two Adds
            // may then share a Target, which is harmless because Add ignores it.
            for (var k = 0; k < count; k++) moves.Add(RandomMove(rng, real.Count, w.Id));
            // Placed last, so the moves before it take effect on both sides; neither Apply has a
            // case for Throw.
            if (rng.NextDouble() < 0.02) moves.Add(new Move(Kind.Throw, w.Id, 0, 0));
            planned[(Time.FrameCount, w.Id)] = moves;
            // No model is passed: its walk has not begun yet, and it gets these moves later
            // through planned.
            foreach (var m in moves) Apply(m, real, asked);
            if (moves.Exists(m => m.Kind == Kind.Throw))
            {
                thrown++;
                throw new InvalidOperationException("planned");
            }
        };
        for (var i = 0; i < start; i++) Apply(new Move(Kind.Add, real.Count, rng.Next(4) == 0 ? 2 : 1, 0), real, asked, model);
        // Half the frames last 1/30 s, the unit in which pauses are drawn, so many timed pauses
        // end right at a frame's edge.
        var deltas = new[] { 1f / 30f, 1f / 60f, 0.05f, 1f / 30f };
        var logged = 0;
        Log.MessageLogged += Count;
        try
        {
            for (var frame = 1; frame <= frames; frame++)
            {
                for (var k = 0; k < movesBetween; k++) Apply(RandomMove(rng, real.Count, -1), real, asked, model);
                ((HeadlessBackend)Runtime.Backend).Step = deltas[rng.Next(deltas.Length)];
                Walker.Updates.Clear();
                Walker.Lates.Clear();
                // Drops the answers to Ask moves made between frames. Model.Frame clears its own
                // copy too, so the comparison below covers the walk's answers.
                asked.Clear();
                thrown = 0;
                logged = 0;
                Runtime.Step();
                Assert.Equal(frame, Time.FrameCount);
                // Must follow Runtime.Step, which fills planned and sets the DeltaTime that the
                // model counts pauses down by.
                var expected = model.Frame(frame, Time.DeltaTime, planned);
                Assert.True(expected.Updates.SequenceEqual(Walker.Updates),
                    $"frame {frame}: update order differs at step {FirstDifference(expected.Updates, Walker.Updates)}");
                Assert.True(expected.Lates.SequenceEqual(Walker.Lates),
                    $"frame {frame}: after-frame order differs at step {FirstDifference(expected.Lates, Walker.Lates)}");
                Assert.Equal(expected.Asked, asked);
                // Each planned exception must be logged exactly once, while the order checks above
                // show that the walk went on after it.
                Assert.Equal(thrown, logged);
                // Between frames the walk's place is the frame just stepped, for every behaviour.
                var probe = rng.Next(real.Count);
                Assert.Equal(frame, Runtime.LastWalkedFrame(real[probe]));
            }
        }
        finally
        {
            Log.MessageLogged -= Count;
        }

        // Both fragments are required, so other log messages do not disturb the count.
        void Count(LogLevel level, string message, string stack)
        {
            if (message.Contains(": Walker.Update", StringComparison.Ordinal) && message.Contains("planned", StringComparison.Ordinal)) logged++;
        }
    }

    /// <summary>
    /// Gives the first index where the lists differ, or the shorter length when one is a prefix of
    /// the other: [1,2] against [1,2,3] gives 2.
    /// </summary>
    private static int FirstDifference(List<int> a, List<int> b)
    {
        var i = 0;
        while (i < a.Count && i < b.Count && a[i] == b[i]) i++;
        return i;
    }

    /// <summary>
    /// A self of -1 means that no behaviour is making the move. Otherwise a quarter of the draws
    /// aim at the mover itself, to exercise changes at the walk's current place.
    /// </summary>
    private static Move RandomMove(Random rng, int count, int self)
    {
        var target = self >= 0 && rng.Next(4) == 0 ? self : rng.Next(count);
        var roll = rng.Next(100);
        // Bounds are cumulative percentages: Off and On get 16 each, Disable and Enable 6 each,
        // PauseFrames 8, and so on. Frame offsets run from -1 to 5, so some lie in the past. Pause
        // lengths are 0 to 9 thirtieths of a second, nudged by a tiny amount either way or by
        // 0.01, to probe the tolerance.
        return roll switch
        {
            < 16 => new Move(Kind.Off, target, 0, 0),
            < 32 => new Move(Kind.On, target, 0, 0),
            < 38 => new Move(Kind.Disable, target, 0, 0),
            < 44 => new Move(Kind.Enable, target, 0, 0),
            < 52 => new Move(Kind.PauseFrames, target, rng.Next(-1, 6), 0),
            < 66 => new Move(Kind.PauseFor, target, 0, rng.Next(0, 10) / 30.0 + new[] { 0, 1e-7, -1e-7, 0.01 }[rng.Next(4)]),
            < 76 => new Move(Kind.Resume, target, 0, 0),
            < 84 => new Move(Kind.Add, count, rng.Next(4) == 0 ? 2 : 1, 0),
            < 89 => new Move(Kind.Destroy, target, 0, 0),
            < 92 => new Move(Kind.DestroyNow, target, 0, 0),
            _ => new Move(Kind.Ask, target, 0, 0),
        };
    }

    // The move on the engine's objects, then, between frames, on the model.
    private static void Apply(Move m, List<Walker> real, List<(int, int)> asked, Model? model = null)
    {
        // An Add's Target is the count at drawing time, one past the end of the list, so it must
        // not be looked up.
        var w = m.Kind == Kind.Add ? null : real[m.Target];
        switch (m.Kind)
        {
            case Kind.Off: w!.GameObject.SetActive(false); break;
            case Kind.On: w!.GameObject.SetActive(true); break;
            case Kind.Disable: w!.Enabled = false; break;
            case Kind.Enable: w!.Enabled = true; break;
            case Kind.PauseFrames: Runtime.PauseUpdates(w!, Time.FrameCount + m.Arg); break;
            case Kind.PauseFor: Runtime.PauseUpdatesFor(w!, m.Seconds); break;
            case Kind.Resume: Runtime.ResumeUpdates(w!); break;
            case Kind.Add:
                var go = new GameObject("w" + real.Count);
                // The id argument is evaluated before the list grows, so it equals the index the
                // walker is about to take.
                for (var k = 0; k < m.Arg; k++) real.Add(AddWalker(go, real.Count));
                break;
            case Kind.Destroy: EngineObject.Destroy(w!.GameObject); break;
            case Kind.DestroyNow: EngineObject.DestroyImmediate(w!.GameObject); break;
            case Kind.Ask: asked.Add((m.Target, Runtime.LastWalkedFrame(w!))); break;
        }
        model?.Apply(m);
    }

    private static Walker AddWalker(GameObject go, int id)
    {
        var w = go.AddComponent<Walker>();
        w.Id = id;
        return w;
    }

    // The plain model: one list in order of listing, entries marked gone rather than removed, a walk that visits it
    // from the start with the pause rules written out, queues for starts and deferred destroys.
    private sealed class Model
    {
        /// <summary>
        /// One stay in the list. Switching off and on again makes a new entry, so a pause does not
        /// survive it.
        /// </summary>
        private sealed class Entry
        {
            public int Id;
            public bool Live = true;
            public double Left;
            /// <summary>
            /// Frame at which the pause ends; 0 means not paused.
            /// </summary>
            public int Until;
            /// <summary>
            /// Frame in which a timed pause was set, from which no time is deducted; -1 marks a
            /// pause counted in frames.
            /// </summary>
            public int From;
        }

        private sealed class Obj
        {
            public bool Active = true;
            public bool Destroyed;
            /// <summary>
            /// Kept apart from Destroyed because a queued object goes on updating and can still be
            /// switched until the walk is over.
            /// </summary>
            public bool DestroyQueued;
            public readonly List<int> Walkers = new();
        }

        private sealed class State
        {
            public Obj Obj = null!;
            public bool Enabled = true;
            public bool Started;
            public bool Queued;
            public bool Listed => Entry != null;
            public Entry? Entry;
            /// <summary>
            /// Place in list, meaningful only while Entry is set.
            /// </summary>
            public int Index;
            /// <summary>
            /// Frame in which the walker left the list after the walk had reached it. It stops a
            /// second update if the walker is listed again in that frame.
            /// </summary>
            public int PassedFrame = -1;
            public bool On => Obj.Active && Enabled && !Obj.Destroyed;
        }

        private readonly List<State> walkers = new();
        private readonly List<Entry> list = new();
        private readonly List<int> starts = new();
        private readonly List<Obj> destroys = new();
        private int frame;
        /// <summary>
        /// Index of the latest entry to update in this walk, or -1 when there is none. Skipped
        /// entries do not move it.
        /// </summary>
        private int walked = -1;
        private bool inFrame;
        private readonly List<(int, int)> asked = new();

        public void Apply(Move m)
        {
            var s = m.Kind == Kind.Add ? null : walkers[m.Target];
            switch (m.Kind)
            {
                case Kind.Off:
                case Kind.On:
                    if (s!.Obj.Destroyed || s.Obj.Active == (m.Kind == Kind.On)) break;
                    // ToList takes the old states now; a lazy query would read them after Active
                    // has changed and see no switch.
                    var before = s.Obj.Walkers.Select(id => walkers[id].On).ToList();
                    s.Obj.Active = m.Kind == Kind.On;
                    for (var i = 0; i < s.Obj.Walkers.Count; i++) Switched(s.Obj.Walkers[i], before[i]);
                    break;
                case Kind.Disable:
                case Kind.Enable:
                    var was = s!.On;
                    s.Enabled = m.Kind == Kind.Enable;
                    if (!s.Obj.Destroyed) Switched(m.Target, was);
                    break;
                case Kind.PauseFrames:
                    if (s!.Entry is not { } e) break;
                    // A pause ends next frame at the earliest. At frame 10, an Arg of 3 gives 13,
                    // while -1 and 0 both give 11.
                    e.Until = Math.Max(frame + m.Arg, frame + 1);
                    e.From = -1;
                    break;
                case Kind.PauseFor:
                    if (s!.Entry is not { } p) break;
                    // The frame bound makes Until nonzero and also ends the pause if it is reached
                    // before the seconds run out.
                    p.Until = frame + Time.PastFrames / 2;
                    p.From = frame;
                    p.Left = m.Seconds;
                    break;
                case Kind.Resume:
                    if (s!.Entry is { } r) r.Until = 0;
                    break;
                case Kind.Add:
                    var obj = new Obj();
                    for (var k = 0; k < m.Arg; k++)
                    {
                        obj.Walkers.Add(walkers.Count);
                        walkers.Add(new State { Obj = obj });
                        // A new walker counts as having been off, so this queues its start; its
                        // state must already be in walkers.
                        Switched(walkers.Count - 1, false);
                    }
                    break;
                case Kind.Destroy:
                    if (s!.Obj.Destroyed || s.Obj.DestroyQueued) break;
                    s.Obj.DestroyQueued = true;
                    destroys.Add(s.Obj);
                    break;
                case Kind.DestroyNow:
                    DestroyObject(s!.Obj);
                    break;
                case Kind.Ask:
                    asked.Add((m.Target, LastWalked(s!)));
                    break;
            }
        }

        /// <summary>
        /// In a walk at frame 9 with walked at 4, index 3 answers 9, while indexes 4 and 5 answer
        /// 8: a behaviour still updating is not yet behind the walk. If it switches itself off
        /// first, PassedFrame makes the answer 9.
        /// </summary>
        private int LastWalked(State s)
        {
            if (!inFrame) return frame;
            if (s.PassedFrame == frame) return frame;
            return s.Listed && walked >= 0 && s.Index < walked ? frame : frame - 1;
        }

        /// <summary>
        /// Acts on a real change only. A started walker rejoins at the end of the list; an
        /// unstarted one is queued once and keeps its place in the queue even if switched off and
        /// on before the next frame.
        /// </summary>
        private void Switched(int id, bool was)
        {
            var s = walkers[id];
            if (s.On == was) return;
            if (!s.On)
            {
                Unlist(s);
                return;
            }
            if (s.Started) List(id);
            else if (!s.Queued)
            {
                s.Queued = true;
                starts.Add(id);
            }
        }

        private void List(int id)
        {
            var s = walkers[id];
            if (s.Listed) return;
            s.Entry = new Entry { Id = id };
            s.Index = list.Count;
            list.Add(s.Entry);
        }

        private void Unlist(State s)
        {
            if (s.Entry is not { } e) return;
            // Includes the walker now updating, which has had its turn as well.
            if (s.Index <= walked) s.PassedFrame = frame;
            e.Live = false;
            s.Entry = null;
        }

        private void DestroyObject(Obj obj)
        {
            if (obj.Destroyed) return;
            obj.Destroyed = true;
            foreach (var id in obj.Walkers) Unlist(walkers[id]);
        }

        public (List<int> Updates, List<int> Lates, List<(int, int)> Asked) Frame(int number, float delta,
            Dictionary<(int Frame, int Id), List<Move>> planned)
        {
            frame = number;
            inFrame = true;
            asked.Clear();
            foreach (var id in starts)
            {
                var s = walkers[id];
                // Cleared before the checks, so a walker that is off now can be queued again when
                // it is switched on.
                s.Queued = false;
                if (s.Obj.Destroyed || !s.On || s.Started) continue;
                s.Started = true;
                List(id);
            }
            starts.Clear();
            var updates = new List<int>();
            // Entries from this index on were listed during the walk. With 5 at the start and
            // walked at 2, walker 1 going off and on lands at 5 and is skipped, since it had its
            // turn; walker 4 doing the same updates there.
            var listed = list.Count;
            for (var i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.Live) continue;
                if (e.Until != 0)
                {
                    if (frame >= e.Until) e.Until = 0;
                    else if (e.From < 0 || frame <= e.From) continue;
                    else
                    {
                        // A pause of 0.11 s at 0.05 s a frame leaves 0.06, then 0.01, then less
                        // than zero, so with a tolerance under 0.01 the behaviour runs on the
                        // third frame after the pause was set.
                        var left = e.Left - delta;
                        if (left > Runtime.WaitTolerance)
                        {
                            e.Left = left;
                            continue;
                        }
                        e.Until = 0;
                    }
                }
                if (i >= listed && walkers[e.Id].PassedFrame == frame) continue;
                // Set before the replay, because the moves below read it through LastWalked and
                // Unlist.
                walked = i;
                updates.Add(e.Id);
                if (planned.Remove((frame, e.Id), out var moves))
                    foreach (var m in moves) Apply(m);
            }
            // Reset before the queued destroys, so that leaving the list there is not taken for
            // having been passed by the walk.
            walked = -1;
            // Taken before the queued destroys, so those objects still get their late update.
            // Paused walkers get theirs too: a pause holds back Update alone.
            var lates = list.Where(e => e.Live).Select(e => e.Id).ToList();
            foreach (var obj in destroys) DestroyObject(obj);
            destroys.Clear();
            inFrame = false;
            // Gone entries are dropped between frames; the indexes of the rest follow.
            list.RemoveAll(e => !e.Live);
            for (var i = 0; i < list.Count; i++) walkers[list[i].Id].Index = i;
            return (updates, lates, asked.ToList());
        }
    }
}
