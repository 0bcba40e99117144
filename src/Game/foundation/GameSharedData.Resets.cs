using Game.Weapons;

namespace Game.Foundation;

// The bullets' and player missiles' resets at the end of the frame, and the bullets leaving the lists in flight.
public partial class GameSharedData
{
    // Bullets and player missiles whose reset waits for the end of the frame.
    private readonly List<Bullet> pendingBulletResets = new(64);
    private readonly List<PlayerMissile> pendingMissileResets = new(16);
    // While the end-of-frame resets run, their bullets' removals from the lists wait to be made together.
    private readonly MarkedRemoval<Bullet> batchedRemovals = new();
    private bool batchingRemovals;

    /// <summary>Takes a bullet out of the player bullets in flight, or else out of the enemy bullets.</summary>
    public void RemoveFromList(Bullet bullet)
    {
        if (batchingRemovals)
        {
            // The end-of-frame resets take their bullets out of the lists together after they have all run.
            batchedRemovals.Ask(bullet);
            return;
        }
        if (!playerBulletInUse.Remove(bullet)) enemyBulletInUse.Remove(bullet);
    }

    /// <summary>Asks every enemy bullet in flight to reset; they leave the list at the end of the frame.</summary>
    public void ClearEnemyBullets()
    {
        for (var i = 0; i < enemyBulletInUse.Count; i++)
        {
            var b = enemyBulletInUse[i];
            if (b != null) b.ResetBullet();
        }
    }

    internal void QueueBulletReset(Bullet bullet) => pendingBulletResets.Add(bullet);

    internal void QueueMissileReset(PlayerMissile missile) => pendingMissileResets.Add(missile);

    private void ResetPendingProjectiles()
    {
        // A reset may queue nothing new, but walk by index in case one does.
        batchingRemovals = pendingBulletResets.Count > 0;
        try
        {
            for (var i = 0; i < pendingBulletResets.Count; i++)
            {
                Bullet.FetchResetsAhead(pendingBulletResets, i);
                var b = pendingBulletResets[i];
                if (b != null) b.ResetNow();
            }
        }
        finally
        {
            batchingRemovals = false;
            batchedRemovals.RemoveFrom(playerBulletInUse, enemyBulletInUse);
        }
        pendingBulletResets.Clear();
        for (var i = 0; i < pendingMissileResets.Count; i++)
        {
            var m = pendingMissileResets[i];
            if (m != null) m.ResetNow();
        }
        pendingMissileResets.Clear();
    }
}
