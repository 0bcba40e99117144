using System.Reflection;

namespace Game.Enemies;

// A quick "cannot touch" test for the collision pass: the hit point, kept while neither it nor any transform above
// it changes, compared by squared distance with a little slack, so the pass skips pairs that are clearly apart
// before the real hit test. Kinds that replace the point-and-radius test are always tested for real.
public partial class Enemy
{
    /// <summary>Extra reach of the quick test (world units), so rounding never skips a pair the real test would take.</summary>
    public const float PassPointSlack = 0.05f;

    // Every enemy kind of the game's own code, looked up when the class is first used (the battle's load makes it
    // then): a kind's first hit pass reflects on nothing. Other kinds are added at their first lookup.
    private static readonly Dictionary<Type, bool> BaseHitTestByKind = KindsOfTheGame();
    private static int passEpoch;

    // What the quick test keeps, side by side: a test then reads one or two cache lines of the enemy instead of a
    // line for each of these fields, which the enemy's layout would spread over its whole object.
    private struct PassState
    {
        // Where the point was read from (a transform), at which pose clock, and by which enemy (a copy of this enemy
        // starts afresh); kept as a plain object, so that a copy keeps the reference as it is rather than remapping it.
        public object? Of;
        public long Clock;
        // The watch clock when the point was last known to stand (see PointWatch).
        public long Watched;
        public Vector2 Point;
        public int Owner;
        public int Reads;
        public bool HasPoint;
        // -1 until known: whether this enemy's kind keeps the base point-and-radius test.
        public sbyte BaseTest;
    }

    private PassState pass = new() { BaseTest = -1 };

    /// <summary>
    /// The watch group of every hit point read, and all above it: while nothing in it changed since a point was last
    /// known to stand, the point stands without a walk up its chain.
    /// </summary>
    public const int PointWatch = 0;

    /// <summary>How many times a hit point has been read afresh: while it stays, neither it nor anything above it has changed.</summary>
    internal int PassPointReads => pass.Reads;

    /// <summary>
    /// Asks for the lines the quick test reads of this enemy before a walk reaches it: the object's head (its id, its
    /// transform), its hit point's field, its radius and the kept state, from the state's first field to its last.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void FetchPassFields()
    {
        Engine.CacheHint.Fetch(this, 2);
        Engine.CacheHint.FetchAt(ref hitPoint);
        Engine.CacheHint.FetchAt(ref collisionRadius);
        Engine.CacheHint.FetchAt(ref pass.Of);
        Engine.CacheHint.FetchAt(ref pass.Point);
    }

    // Every write of an enemy's hit radius, hit point or destroyed flag is counted, with the enemy of the last write
    // and how often the writing enemy changed from one write to the next: the player-bullet step's grid takes a kill
    // in without looking at every enemy when the killed enemy is the only one written since the grid last did.
    private static long shapeWrites;
    private static long shapeWriters;
    private static int lastShapeWriter;
    // False after a mark: the next write counts as a change of writer, whoever it is.
    private static bool shapeWriterKnown;

    private void NoteShapeWrite()
    {
        shapeWrites++;
        var id = GetInstanceID();
        if (shapeWriterKnown && lastShapeWriter == id) return;
        lastShapeWriter = id;
        shapeWriterKnown = true;
        shapeWriters++;
    }

    /// <summary>How many writes of hit radii, hit points and destroyed flags there have been.</summary>
    internal static long ShapeWrites => shapeWrites;

    /// <summary>Where the writes of hit radii, hit points and destroyed flags stand now.</summary>
    internal readonly record struct ShapeMark(long Writes, long Writers);

    /// <summary>Marks where the writes of hit radii, hit points and destroyed flags stand now, for
    /// <see cref="OnlyWriterSince"/>.</summary>
    internal static ShapeMark MarkShapes()
    {
        shapeWriterKnown = false;
        return new ShapeMark(shapeWrites, shapeWriters);
    }

    /// <summary>Whether every write of a hit radius, hit point or destroyed flag since <paramref name="mark"/> was
    /// this enemy's own: none at all, or one change of writer since, to this enemy.</summary>
    internal bool OnlyWriterSince(in ShapeMark mark) =>
        shapeWrites == mark.Writes || (shapeWriters == mark.Writers + 1 && shapeWriterKnown && lastShapeWriter == GetInstanceID());

    /// <summary>Starts a new pass (after a kill the enemy list may have changed: the player-bullet step's grid checks it again).</summary>
    public static void BeginHitPass() => passEpoch++;

    /// <summary>The pass that hit points are taken for now; it changes with every <see cref="BeginHitPass"/>.</summary>
    public static int HitPass => passEpoch;

    /// <summary>This enemy's hit point is taken afresh when next asked (it moved, or may have).</summary>
    public void ForgetPassPoint() => pass.Of = null;

    /// <summary>
    /// False only when the point lies clearly outside the reach of the point-and-radius hit test; true for kinds
    /// that replace that test.
    /// </summary>
    public bool MayTouch(Vector2 point, float radius)
    {
        if (!KeepsBaseTest()) return true;
        Refresh();
        if (!pass.HasPoint) return false;
        var reach = enemyCollisionRadius + radius + PassPointSlack;
        return !(Vector2.DistanceSquared(point, pass.Point) >= reach * reach) || !float.IsFinite(reach);
    }

    /// <summary>
    /// <see cref="MayTouch"/> and then <see cref="CheckCollision(Vector2, float)"/>, as the player-bullet step asks
    /// them. For kinds that keep the point-and-radius test the real test reads the point the quick test has just
    /// made sure of: it is the hit point as it stands, so the answer is the same without working it out again.
    /// </summary>
    public bool Touches(Vector2 point, float radius)
    {
        if (!KeepsBaseTest()) return CheckCollision(point, radius);
        Refresh();
        if (!pass.HasPoint) return false;
        var reach = enemyCollisionRadius + radius + PassPointSlack;
        if (Vector2.DistanceSquared(point, pass.Point) >= reach * reach && float.IsFinite(reach)) return false;
        return Vector2.Distance(point, pass.Point) < enemyCollisionRadius + radius;
    }

    /// <summary>
    /// This pass's hit point of an enemy that keeps the base point-and-radius test (false otherwise); with
    /// <paramref name="filed"/> true and no point, the enemy has no hit point and can never be hit by that test.
    /// </summary>
    public bool TryGetPassPoint(out Vector2 point, out bool filed)
    {
        point = default;
        filed = false;
        if (!KeepsBaseTest()) return false;
        filed = true;
        Refresh();
        point = pass.Point;
        return pass.HasPoint;
    }

    private bool KeepsBaseTest()
    {
        if (pass.BaseTest < 0) pass.BaseTest = UsesBaseHitTest(GetType()) ? (sbyte)1 : (sbyte)0;
        return pass.BaseTest != 0;
    }

    // The point is read again only when the hit point or anything above it changed since it was read: a hit that
    // pushes back this enemy, or an enemy that carries it, is seen by the next test, and an unmoved enemy costs no
    // recomputation through its parents however often a pass begins.
    private void Refresh()
    {
        var point = enemyPoint;
        var alive = Engine.EngineObject.IsAlive(point);
        ref var kept = ref pass;
        if (alive && ReferenceEquals(point, kept.Of) && kept.Owner == GetInstanceID())
        {
            // Mostly nothing of any hit point's chain changed since this one was last known to stand.
            if (Engine.Transform.LastChangeIn(PointWatch) <= kept.Watched)
            {
                kept.HasPoint = true;
                return;
            }
            if (point!.UnchangedSince(kept.Clock))
            {
                kept.HasPoint = true;
                kept.Watched = Engine.Transform.WatchClock;
                return;
            }
        }
        kept.HasPoint = alive;
        kept.Of = null;
        if (!alive) return;
        kept.Reads++;
        point!.Watch(PointWatch);
        kept.Watched = Engine.Transform.WatchClock;
        kept.Clock = Engine.Transform.PoseClock;
        kept.Of = point;
        kept.Owner = GetInstanceID();
        var p = point!.Position;
        kept.Point = new Vector2(p.X, p.Y);
    }

    internal static bool UsesBaseHitTest(Type kind)
    {
        if (BaseHitTestByKind.TryGetValue(kind, out var uses)) return uses;
        uses = KeepsBaseCheck(kind);
        BaseHitTestByKind[kind] = uses;
        return uses;
    }

    private static Dictionary<Type, bool> KindsOfTheGame()
    {
        Type?[] types;
        try
        {
            types = typeof(Enemy).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        var kinds = new Dictionary<Type, bool>(128);
        foreach (var t in types)
        {
            if (t == null || t.ContainsGenericParameters || !typeof(Enemy).IsAssignableFrom(t)) continue;
            kinds[t] = KeepsBaseCheck(t);
        }
        return kinds;
    }

    private static bool KeepsBaseCheck(Type kind)
    {
        var method = kind.GetMethod(nameof(CheckCollision), BindingFlags.Public | BindingFlags.Instance, [typeof(Vector2), typeof(float)]);
        return method != null && method.DeclaringType == typeof(Enemy);
    }
}
