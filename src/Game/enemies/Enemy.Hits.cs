using Game.LuaBridge;
using Game.Player;

namespace Game.Enemies;

// Hits, player contact and the chase: the point and radius tests of the collision pass, the damage step with
// its health bar, life steal and hit flash, the velocity or chain chase with its one slow-down near the player
// and the ram, and the stop-mode placement.
public partial class Enemy
{
    /// <summary>Seconds the health bar stays up after the last hit.</summary>
    public const float HEALTH_BAR_SHOW_SECONDS = 3f;

    /// <summary>Seconds in which a hit's red flash blends back to white.</summary>
    public const float HIT_FLASH_SECONDS = 0.2f;

    /// <summary>A ram hits the player for this many times the enemy's bullet damage.</summary>
    public const double RAM_DAMAGE_MULTIPLE = 3;

    /// <summary>A boss never dies by ramming: it hits the player with the ram damage once as a touch begins and again
    /// after every this many seconds the touch lasts.</summary>
    public const float BOSS_CONTACT_INTERVAL = 1f;

    // Seconds until a touching boss hits again; below 0 while the boss is not touching the player.
    private float bossContactWait = -1f;

    /// <summary>The in-battle attribute upgrade whose count and percent widen the slow-down range.</summary>
    public const int ATTACK_DISTANCE_UPGRADE = 5;

    /// <summary>The slow-down near the player takes 2 × range × this / (old + new speed) seconds.</summary>
    public const float SLOW_DOWN_TIME_FACTOR = 0.12f;

    /// <summary>A chain enemy has reached a path point within this distance.</summary>
    public const float CHAIN_POINT_REACHED = 0.2f;

    /// <summary>Distances at or below this count as none (no direction to move in).</summary>
    public const float NO_DISTANCE = 1e-5f;

    /// <summary>How far from the player, in design units, a stop-mode enemy enters.</summary>
    public const float STOP_MODE_ENTRY_DISTANCE = 2000f;

    private Action<float>? speedSetter;

    // The running hide of the health bar and red flash, started over in place by the next hit.
    private TweenSequence healthBarHide;
    private TweenHandle hitFlash;

    /// <summary>Red flashes the battle's load makes room for, more than its hits start at once.</summary>
    public const int FlashesPrepared = 32;

    // The flash's colour access, made with the class rather than at the first flash.
    private static readonly Func<Material, Color> FlashColour = static m => m.Color;
    private static readonly Action<Material, Color> SetFlashColour = static (m, c) => m.Color = c;

    /// <summary>Makes room for <see cref="FlashesPrepared"/> red flashes running at once (a battle's load).</summary>
    public static void PrepareFlashes() => Tween.PrepareAccess<Material, Color>(FlashesPrepared);

    // A run of hits in which no tween steps and nothing but the hits themselves runs: the player-bullet step, cut
    // short by every kill (a kill step may do anything). The run a hit started the bar's hide over in.
    private static int hitRun;
    private static bool hitRunOpen;
    private int barRestartRun = -1;
    private int flashRestartRun = -1;

    /// <summary>Opens a run of hits (see <see cref="ShowHealthBar"/>); a run ends at <see cref="EndHitRun"/> or at a kill.</summary>
    public static void BeginHitRun()
    {
        hitRun++;
        hitRunOpen = true;
    }

    /// <summary>Ends the run of hits: later hits do all their work again.</summary>
    public static void EndHitRun()
    {
        hitRun++;
        hitRunOpen = false;
    }

    /// <summary>A kill ends the run of hits it falls in, and the hits after it begin a new one.</summary>
    public static void BreakHitRun() => hitRun++;

    /// <summary>The run of hits now open, or −1 outside one.</summary>
    public static int OpenHitRun => hitRunOpen ? hitRun : -1;

    /// <summary>
    /// Asks for what a hit on this enemy reads beyond the enemy itself (its figures, its health bar and the bar's
    /// hide, its sprite's renderer and red flash), so that they load together while the hit begins rather than one
    /// after another as it meets them. Changes nothing.
    /// </summary>
    public void FetchHitParts()
    {
        CacheHint.Fetch(stats, 2);
        CacheHint.Fetch(healthBar, 1);
        CacheHint.Fetch(in healthBarHide, 3);
        CacheHint.Fetch(in hitFlash, 3);
        CacheHint.FetchTweenState(barHideState);
        CacheHint.FetchTweenState(flashState);
        CacheHint.Fetch(keptSpriteRenderer, 2);
        CacheHint.Fetch(_buffTime, 1);
        CacheHint.Fetch(barObjectHint, 2);
        CacheHint.Fetch(barFillHint, 2);
        CacheHint.Fetch(materialHint, 2);
        CacheHint.Fetch(maxHealthHint, 1);
    }

    /// <summary>
    /// Asks for the lines of this enemy that a hit reads beyond what its quick test reads (its figures and bar, the
    /// bar's id, the parts noted for the look ahead, the runs and push-back flag, the bar's hide and the
    /// flash), for an enemy a bullet may be about to hit: their loads then overlap the quick test's instead of
    /// waiting for it. Reads nothing of the enemy. Changes nothing.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void FetchHitLines()
    {
        CacheHint.FetchAt(ref stats);
        CacheHint.FetchAt(ref _buffTime);
        CacheHint.FetchAt(ref healthBarTweenId);
        CacheHint.FetchAt(ref barObjectHint);
        CacheHint.FetchAt(ref keptRendererOf);
        CacheHint.FetchAt(ref barRestartRun);
        CacheHint.FetchAt(ref _allowPushBack);
        CacheHint.FetchAt(ref healthBarHide);
        CacheHint.FetchAt(ref hitFlash);
    }

    // What the parts above name (the bar's object and its fill's transform, the sprite's material, the top health),
    // noted by the last hit for the look ahead of the next alone, so that asking for them waits on no load.
    private GameObject? barObjectHint;
    private Transform? barFillHint;
    private Material? materialHint;
    private object? maxHealthHint;
    // Where the frame-pass states of the bar's hide and of the flash lie, noted alike.
    private int barHideState = -1;
    private int flashState = -1;

    /// <summary>Notes the bar's object and fill and the top health for the next hit's look ahead. Changes nothing else.</summary>
    protected void NoteHitParts()
    {
        if (healthBar is { IsDestroyed: false } bar)
        {
            barObjectHint = bar.GameObject;
            barFillHint = bar.bar is { } fill ? fill.Transform : null;
        }
        maxHealthHint = stats?.maxHealth;
        barHideState = CacheHint.TweenStateOf(in healthBarHide);
        flashState = CacheHint.TweenStateOf(in hitFlash);
    }

    // ---------------- tests ----------------

    private bool IsWithin(Vector2 point, float radius)
    {
        if (enemyPoint == null) return false;
        var p = enemyPoint.Position;
        return Vector2.Distance(point, new Vector2(p.X, p.Y)) < radius;
    }

    private bool TouchesPlayer()
    {
        if (enemyPoint == null || player == null) return false;
        return IsWithin(PlayerPoint(player), enemyCollisionRadius + player.CollisionRadius);
    }

    // The player's drawn body: the point enemies aim at, measure their range to and touch.
    protected static Vector2 PlayerPoint(PlayerController p) => PlayerBodyPoint.Of(p);

    // ---------------- damage ----------------

    // Only an enemy with a health bar takes damage: the bar shows for 3 s from the last hit, the damage (at least 0)
    // feeds the player's life steal and comes off the health, and the sprite flashes red unless a buff timer runs.
    // Health below 0 (not at 0) kills; a killed boss ends boss mode.
    private bool ApplyHit(double damage)
    {
        if (isDestroyed) return false;
        if (healthBar != null)
        {
            ShowHealthBar();
            var d = damage > 0 ? damage : 0;
            StealLife(d);
            if (stats != null)
            {
                stats.health -= d;
                healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
            }
            FlashRed();
            NoteHitParts();
        }
        return HealthGone();
    }

    /// <summary>True once the health is below 0; a boss then leaves boss mode, stops its updates and clears the boss position.</summary>
    protected bool HealthGone()
    {
        if (stats == null || !(stats.health < 0)) return false;
        if (isBoss)
        {
            Globals.isBossMode = false;
            scheduleUpdate = false;
            Globals.bossPosition = Vector3.Zero;
        }
        return true;
    }

    /// <summary>One "KillShips" point, once (<paramref name="scored"/>), while the player flies in a training or survival battle of that mission.</summary>
    protected void ScoreKillShipsPoint(ref bool scored)
    {
        var gm = GameManager.instance;
        var mm = gm != null ? gm.missionManager : null;
        var p = player != null ? player : gm?.player;
        if (!scored && mm != null && mm.missionType == Globals.MissionTypeKillShips
            && (Globals.gameType == GameType.Training || Globals.gameType == GameType.Survival)
            && p != null && p.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING)
        {
            scored = true;
            mm.AddPoint();
        }
    }

    private void ShowHealthBar()
    {
        healthBar!.GameObject.SetActive(true);
        // Started over by a hit of this run and still playing: nothing has stepped it or made another tween under
        // its id since, so starting it over again would leave it as it is.
        if (barRestartRun == hitRun && hitRunOpen && healthBarHide.IsPlaying) return;
        var id = HealthBarTweenId;
        // The hide of the last hit still runs: any other tween under the id goes, and it counts its 3 s again.
        if (healthBarHide.IsActive && string.Equals(healthBarHide.Id, id, StringComparison.Ordinal))
        {
            Tween.KillExcept(id, healthBarHide);
            healthBarHide.Restart();
            barRestartRun = hitRun;
            return;
        }
        Tween.Kill(id);
        hideHealthBar ??= HideHealthBar;
        healthBarHide = Tween.Sequence().AppendInterval(HEALTH_BAR_SHOW_SECONDS).AppendCallback(hideHealthBar).SetId(id);
    }

    private void HideHealthBar()
    {
        if (healthBar != null) healthBar.GameObject.SetActive(false);
    }

    private void StealLife(double damage)
    {
        var p = player != null ? player : GameManager.instance?.player;
        if (p == null) return;
        var s = p.Stats;
        if (!(s.AbsorbHP > 0)) return;
        s.health = Math.Min(s.health + Math.Floor(damage * s.AbsorbHP), s.maxHealth.Value);
        p.UpdateHealthBar(true);
    }

    private void FlashRed()
    {
        var material = SpriteMaterial();
        if (material == null) return;
        materialHint = material;
        var buffed = _buffTime != null && _buffTime.Count > 0;
        if (!buffed && RedAgainInRun(material)) return;
        var again = StopColourTweensButFlash(material);
        if (buffed)
        {
            hitFlash.Kill();
            return;
        }
        StartFlash(material, again);
        flashRestartRun = hitRun;
    }

    // Started over from red by a hit of this run and still playing: nothing has stepped it since, and any other
    // colour tween of the material made since would have stopped it, so stopping the others and starting it over
    // again would leave everything as it is; only the colour is set again.
    private bool RedAgainInRun(Material material)
    {
        if (flashRestartRun != hitRun || !hitRunOpen || !hitFlash.IsPlaying || !ReferenceEquals(hitFlash.Target, material)) return false;
        material.Color = Color.Red;
        return true;
    }

    /// <summary>
    /// <see cref="BlinkRed"/> for this enemy's own sprite material: the same red and blend back to white, with the
    /// flash still running started over in place instead of made again.
    /// </summary>
    protected void BlinkRedInPlace(Material? material)
    {
        if (material == null) return;
        materialHint = material;
        if (RedAgainInRun(material)) return;
        StartFlash(material, StopColourTweensButFlash(material));
        flashRestartRun = hitRun;
    }

    // Every colour tween of the material stops but a flash of it still running; true when there is one, which is
    // then started over from red instead of being made again.
    private bool StopColourTweensButFlash(Material material)
    {
        var again = hitFlash.IsActive && ReferenceEquals(hitFlash.Target, material);
        if (again) Tween.KillTargetExcept(material, hitFlash);
        else Tween.KillTarget(material);
        return again;
    }

    private void StartFlash(Material material, bool again)
    {
        material.Color = Color.Red;
        if (again) hitFlash.Restart();
        else hitFlash = Tween.ToColor(material, FlashColour, SetFlashColour, Color.White, HIT_FLASH_SECONDS);
    }

    // ---------------- chase ----------------

    // Nothing while the player dies. A chain enemy walks its path; any other chases the player through its
    // body's velocity and slows down once near the player. A touch rams the player and kills the enemy; a boss
    // only hits the player (BossContact).
    private void Chase()
    {
        if (Globals.resetControls || player == null) return;
        var p = PlayerPoint(player);
        if (rigid == null) rigid = GetComponentInChildren<PhysicsBody2D>();
        else if (IsChained) StepAlongChain();
        else ChaseByVelocity();
        if (!IsChained) CheckSpeed(p);
        var touching = CheckCollidePlayer();
        if (isBoss)
        {
            BossContact(touching);
            return;
        }
        if (!touching || isDestroyed) return;
        Ram();
    }

    // A boss keeps flying through a touch: the ram's damage at the first frame and once a second while it lasts.
    private void BossContact(bool touching)
    {
        if (!touching || isDestroyed)
        {
            bossContactWait = -1f;
            return;
        }
        if (bossContactWait > 0f)
        {
            bossContactWait -= Time.DeltaTime;
            return;
        }
        bossContactWait = BOSS_CONTACT_INTERVAL;
        player!.GotHit(stats != null ? RAM_DAMAGE_MULTIPLE * stats.bulletDamage : 0, true);
    }

    private void ChaseByVelocity()
    {
        var target = player!.Transform.Position;
        var at = Transform.Position;
        var delta = new Vector2(target.X - at.X, target.Y - at.Y);
        var length = delta.Length();
        var speed = stats != null ? stats.speed : 0f;
        rigid!.Velocity = length > NO_DISTANCE ? delta / length * speed : Vector2.Zero;
    }

    private void StepAlongChain()
    {
        var back = CheckZumaMoveBackIndex();
        ZumaMoveTargetPosIndex = ZumaQueneIndex > back ? ZumaPathPosIndex + 1 : ZumaPathPosIndex - 1;
        var data = GameSharedData.Instance;
        var paths = data != null ? data.ZumaPathsPosList : null;
        if (paths == null || zumaPathIndex < 0 || zumaPathIndex >= paths.Count || paths[zumaPathIndex] == null || paths[zumaPathIndex].Count == 0)
        {
            Log.WarningOnce("Enemy.chain.nopath." + zumaPathIndex, $"Enemy {Name}: chain path {zumaPathIndex} has no points; the chain enemy stands still");
            return;
        }
        var path = paths[zumaPathIndex];
        // A chain head stepping back from its first point, or a tail running past the last, stays on the path.
        ZumaMoveTargetPosIndex = Math.Clamp(ZumaMoveTargetPosIndex, 0, path.Count - 1);
        var target = path[ZumaMoveTargetPosIndex];
        var at3 = Transform.Position;
        var at = new Vector2(at3.X, at3.Y);
        var delta = target - at;
        var length = delta.Length();
        if (length > NO_DISTANCE && stats != null)
        {
            at += delta / length * stats.speed * Time.DeltaTime;
            Transform.Position = new Vector3(at, at3.Z);
        }
        if (Vector2.Distance(at, target) <= CHAIN_POINT_REACHED) ZumaPathPosIndex = ZumaMoveTargetPosIndex;
    }

    private void Ram()
    {
        isDestroyed = true;
        var damage = stats != null ? RAM_DAMAGE_MULTIPLE * stats.bulletDamage : 0;
        player!.GotHit(damage, true);
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(explosionType, Transform.Position, false, 1, 1f, 0f);
        Kill();
        var gm = GameManager.instance;
        if (gm != null && gm.missionManager != null) gm.missionManager.autoKillPoints++;
    }

    // The kill step of the collision pass; without one the enemy is still removed.
    private void Kill()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.physicsManager != null)
        {
            gm.physicsManager.DestroyEnemy(this);
            return;
        }
        Log.WarningOnce("Enemy.nophysics", $"Enemy {Name}: there is no collision pass; a kill is not counted");
        Destroy();
    }

    /// <summary>
    /// The gap marker of the enemy's chain: walking from the tail, the spawn number of the first enemy whose
    /// follower is behind it on the path with a spawn number missing between them; −1 when there is no gap.
    /// </summary>
    public int CheckZumaMoveBackIndex()
    {
        var data = GameSharedData.Instance;
        if (data == null || zumaPathIndex < 0 || zumaPathIndex >= data.ZumaEnemies.Count) return -1;
        var chain = data.ZumaEnemies[zumaPathIndex];
        if (chain == null || chain.Count <= 1) return -1;
        for (var i = chain.Count - 2; i >= 0; i--)
        {
            var ahead = chain[i];
            var behind = chain[i + 1];
            if (ahead == null || behind == null) continue;
            if (behind.ZumaPathPosIndex < ahead.ZumaPathPosIndex && ahead.ZumaQueneIndex < behind.ZumaQueneIndex - 1)
                return ahead.ZumaQueneIndex;
        }
        return -1;
    }

    /// <summary>
    /// The one slow-down near the player: within the attack range (the assist radius plus the range upgrade's
    /// count, times its percent) the speed falls by <see cref="reducePercent"/> over 2 × range × 0.12 / (old + new
    /// speed) seconds.
    /// </summary>
    public void CheckSpeed(Vector2 playerPoint)
    {
        if (isReduceSpeed) return;
        var bridge = LuaBattleBridge.Instance;
        var range = (Globals.playerAssistDirection + bridge.GetSkillAttributeCount(ATTACK_DISTANCE_UPGRADE))
            * (1f + bridge.GetSkillAttributePercent(ATTACK_DISTANCE_UPGRADE) / 10000f);
        var at = Transform.Position;
        if (!(Vector2.Distance(new Vector2(at.X, at.Y), playerPoint) < range)) return;
        isReduceSpeed = true;
        if (stats == null) return;
        var from = stats.speed;
        var to = from * (1f - reducePercent / 100f);
        var duration = 2f * range * SLOW_DOWN_TIME_FACTOR / (from + to);
        if (!(duration > 0f) || float.IsInfinity(duration))
        {
            stats.speed = to;
            return;
        }
        speedSetter ??= SetSpeed;
        Tween.Value(from, to, duration, speedSetter);
    }

    private void SetSpeed(float v)
    {
        if (stats != null) stats.speed = v;
    }

    /// <summary>Places a stop-mode enemy 2000 design units to a random side of the player and lets its subclass move it.</summary>
    public void StartTimeOfStopMode()
    {
        if (timeOfStopMode <= 0f) return;
        isBorthRight = RandomSource.Shared.Value < 0.5f;
        var px = player != null ? player.Transform.Position.X : 0f;
        var d = Globals.DesignToWorld(STOP_MODE_ENTRY_DISTANCE);
        Transform.SetWorldPositionX(isBorthRight ? px + d : px - d);
        startMove = true;
    }
}
