namespace Game.Enemies;

// The end-of-frame removal: handlers, filler count, live lists, chain, tweens and zoom, then the object.
public partial class Enemy
{
    // What a hit, a buff or a slow-down would otherwise make in play is made when the enemy wakes (a spawn's frame).
    protected override void Awake()
    {
        removalSteps ??= new EndOfFrameSteps(RemoveNow);
        _buffTime ??= new Dictionary<int, float>(BuffRoom);
        _buffTimeTemp ??= new Dictionary<int, float>(BuffRoom);
        _needRemoveBuff ??= new List<int>(BuffRoom);
        speedSetter ??= SetSpeed;
        // The kind's hit test is looked up through reflection once per kind: at the first wake rather than in a hit pass.
        KeepsBaseTest();
    }

    // Timed buffs an enemy holds at once without its tables growing.
    private const int BuffRoom = 4;

    private void StartRemoval()
    {
        if (removalSteps is { Running: true })
        {
            removal.Stop();
            removalSteps.Abandon();
        }
        removal = default;
        Behaviour? owner = IsActiveAndEnabled ? this : null;
        if (owner == null)
        {
            // An inactive enemy cannot run a routine of its own; the shared battle data stays active.
            var data = GameSharedData.Instance;
            if (data != null && data.IsActiveAndEnabled) owner = data;
        }
        if (owner == null)
        {
            Log.Warning($"Enemy {Name}: nothing active can wait for the end of the frame; the enemy is removed at once");
            RunRemoval();
            return;
        }
        removalSteps ??= new EndOfFrameSteps(RemoveNow);
        removal = owner.StartPooledRoutine(removalSteps.Begin());
    }

    private void RemoveNow()
    {
        removal = default;
        RunRemoval();
    }

    // Handlers, the filler count, the live lists, the chain, the tweens, the zoom, and the object.
    private void RunRemoval()
    {
        if (_hadDestroy) return;
        RunDestroyHandlers();
        if (_isFiller) Globals.numberOfEnemies--;
        var data = GameSharedData.Instance;
        if (data != null)
        {
            RemoveFrom(data.enemyList, this);
            if (IsChained && zumaPathIndex >= 0 && zumaPathIndex < data.ZumaEnemies.Count)
                data.ZumaEnemies[zumaPathIndex]?.Remove(this);
        }
        if (healthBar != null)
        {
            Tween.Kill(HealthBarTweenId);
            // Structures hide their bar under the bar's own id; no step of theirs may run on a removed bar.
            Tween.Kill(healthBar.TweenID);
        }
        lasterTime = 0f;
        _buffSeq.Kill();
        _hadDestroy = true;
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        if (needResetZoom)
        {
            Globals.ResetZoomValue();
            needResetZoom = false;
        }
        if (IsAlive(this) && IsAlive(GameObject)) EngineObject.Destroy(GameObject);
    }

    private void RunDestroyHandlers()
    {
        var handlers = additionalOnDestroy;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((AdditionalOnDestroy)d)();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Enemy {Name}: a removal handler");
            }
        }
    }

    /// <summary>The brush row moves the enemy along a chain path (no row: no chain).</summary>
    protected bool IsChained => monsterData != null && monsterData.MovesInChains;

    protected override void OnDestroy()
    {
        // An object destroyed another way still leaves the live enemy list.
        var data = GameSharedData.Instance;
        if (data != null) RemoveFrom(data.enemyList, this);
    }
}
