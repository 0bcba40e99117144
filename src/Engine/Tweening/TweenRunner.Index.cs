using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The runner's indexes of top-level tweens by id and by target.</summary>
internal static partial class TweenRunner
{
    // Top-level tweens by id and by target, each a chain through the tweens in the order they were made, so
    // that killing or finding by id or target walks only those tweens and keeping the chains allocates nothing.
    // A tween leaves its chains when it is recycled, taken into a sequence or given another id or target;
    // killed tweens stay until they are recycled.
    private static readonly Dictionary<string, TweenChain> ById = new(StringComparer.Ordinal);
    // An engine object keeps the chain of tweens that target it in a field of its own, so a kill or a search by
    // such a target reads no table; other targets are looked up here.
    private static readonly Dictionary<object, TweenChain> ByTarget = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The oldest top-level tween indexed under this id or (without an id) this target; null when there is none but
    /// <paramref name="keep"/>, so that a pass over them would touch nothing. The rest follow through
    /// <see cref="TweenCore.nextWithId"/> or <see cref="TweenCore.nextWithTarget"/>, in making order.
    /// </summary>
    internal static TweenCore? FirstBut(string? id, object target, TweenCore? keep)
    {
        // The kept tween alone in its chain of this id or target: the chain is that tween only, so no table is read
        // (and an id is not hashed).
        if (keep != null && AloneInChain(keep, id, target)) return null;
        if (id != null)
        {
            if (!ById.TryGetValue(id, out var chain)) return null;
            var first = chain.First;
            return first == null || (ReferenceEquals(first, keep) && first.nextWithId == null) ? null : first;
        }
        var own = FirstWithTarget(target);
        return own == null || (ReferenceEquals(own, keep) && own.nextWithTarget == null) ? null : own;
    }

    private static bool AloneInChain(TweenCore keep, string? id, object target)
    {
        if (id != null)
            return keep.prevWithId == null && keep.nextWithId == null && keep.indexedId is { } kept
                   && (ReferenceEquals(kept, id) || string.Equals(kept, id, StringComparison.Ordinal));
        return keep.prevWithTarget == null && keep.nextWithTarget == null && ReferenceEquals(keep.indexedTarget, target);
    }

    // The oldest top-level tween indexed under this target, null when there is none.
    private static TweenCore? FirstWithTarget(object target)
    {
        if (target is EngineObject eo) return OwnFirst(eo);
        return ByTarget.TryGetValue(target, out var chain) ? chain.First : null;
    }

    // An object's first tween; one left behind by a reset (indexed elsewhere since) is dropped.
    private static TweenCore? OwnFirst(EngineObject eo)
    {
        var first = eo.firstTween;
        if (first != null && !ReferenceEquals(first.indexedTarget, eo)) eo.firstTween = first = null;
        return first;
    }

    // An object keeps only its first tween; while its chain changes, the chain with its last tween is held here
    // and the first written back after.
    private static TweenChain objectChain;

    // The chain of this target: the object's (written back by the caller), or the table's entry (added when asked to).
    private static ref TweenChain TargetChain(object target, bool add)
    {
        if (target is EngineObject eo)
        {
            var last = OwnFirst(eo);
            objectChain.First = last;
            while (last?.nextWithTarget != null) last = last.nextWithTarget;
            objectChain.Last = last;
            return ref objectChain;
        }
        if (add) return ref CollectionsMarshal.GetValueRefOrAddDefault(ByTarget, target, out _);
        return ref CollectionsMarshal.GetValueRefOrNullRef(ByTarget, target);
    }

    /// <summary>The first alive top-level tween with this id or (without an id) this target.</summary>
    internal static bool AnyAlive(string? id, object? target)
    {
        if (id != null)
        {
            if (!ById.TryGetValue(id, out var chain)) return false;
            for (var c = chain.First; c != null; c = c.nextWithId)
                if (c.alive && c.parent == null) return true;
            return false;
        }
        if (target == null) return false;
        for (var c = FirstWithTarget(target); c != null; c = c.nextWithTarget)
            if (c.alive && c.parent == null) return true;
        return false;
    }

    internal static void SetId(TweenCore core, string? id)
    {
        if (core.indexedId != null && !string.Equals(core.indexedId, id, StringComparison.Ordinal)) LeaveIdChain(core);
        core.id = id;
        if (id == null || core.indexedId != null || core.parent != null || core.inPool) return;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(ById, id, out var existed);
        core.indexedId = id;
        if (!existed)
        {
            chain.First = chain.Last = core;
            return;
        }
        // Nearly always the newest tween; an older one given its id late goes to its place in making order.
        var after = chain.Last;
        while (after != null && after.serial > core.serial) after = after.prevWithId;
        core.prevWithId = after;
        core.nextWithId = after != null ? after.nextWithId : chain.First;
        if (core.prevWithId != null) core.prevWithId.nextWithId = core;
        else chain.First = core;
        if (core.nextWithId != null) core.nextWithId.prevWithId = core;
        else chain.Last = core;
    }

    internal static void SetTarget(TweenCore core, object? target)
    {
        if (core.indexedTarget != null && !ReferenceEquals(core.indexedTarget, target)) LeaveTargetChain(core);
        core.target = target;
        core.targetObject = target as EngineObject;
        if (target == null || core.indexedTarget != null || core.parent != null || core.inPool) return;
        ref var chain = ref TargetChain(target, add: true);
        core.indexedTarget = target;
        TargetJoins++;
        if (chain.First == null) chain.First = chain.Last = core;
        else
        {
            var after = chain.Last;
            while (after != null && after.serial > core.serial) after = after.prevWithTarget;
            core.prevWithTarget = after;
            core.nextWithTarget = after != null ? after.nextWithTarget : chain.First;
            if (core.prevWithTarget != null) core.prevWithTarget.nextWithTarget = core;
            else chain.First = core;
            if (core.nextWithTarget != null) core.nextWithTarget.prevWithTarget = core;
            else chain.Last = core;
        }
        if (target is EngineObject eo)
        {
            eo.firstTween = chain.First;
            eo.tweensAllKilled = false;
        }
    }

    /// <summary>
    /// How many times a tween has joined the tweens of a target: a kill during which it did not move on made no new
    /// tween for any target, so the target's tweens it found are all the target had.
    /// </summary>
    internal static int TargetJoins;

    /// <summary>Takes the tween out of its id and target chains (it is recycled or played by a sequence).</summary>
    internal static void Unindex(TweenCore core)
    {
        if (core.indexedId != null) LeaveIdChain(core);
        if (core.indexedTarget != null) LeaveTargetChain(core);
    }

    private static void LeaveIdChain(TweenCore core)
    {
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(ById, core.indexedId!);
        if (!Unsafe.IsNullRef(ref chain))
        {
            if (core.prevWithId != null) core.prevWithId.nextWithId = core.nextWithId;
            else chain.First = core.nextWithId!;
            if (core.nextWithId != null) core.nextWithId.prevWithId = core.prevWithId;
            else chain.Last = core.prevWithId!;
            if (chain.First == null) ById.Remove(core.indexedId!);
        }
        core.prevWithId = core.nextWithId = null;
        core.indexedId = null;
    }

    private static void LeaveTargetChain(TweenCore core)
    {
        var target = core.indexedTarget!;
        ref var chain = ref TargetChain(target, add: false);
        if (!Unsafe.IsNullRef(ref chain))
        {
            if (core.prevWithTarget != null) core.prevWithTarget.nextWithTarget = core.nextWithTarget;
            else chain.First = core.nextWithTarget;
            if (core.nextWithTarget != null) core.nextWithTarget.prevWithTarget = core.prevWithTarget;
            else chain.Last = core.prevWithTarget;
            if (target is EngineObject eo) eo.firstTween = chain.First;
            else if (chain.First == null) ByTarget.Remove(target);
        }
        core.prevWithTarget = core.nextWithTarget = null;
        core.indexedTarget = null;
    }
}
