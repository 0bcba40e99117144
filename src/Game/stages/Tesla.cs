using System.Globalization;
using Game.Data;
using Game.Enemies;
using Game.Presentation;

namespace Game.Stages;

/// <summary>
/// The defence tower of the building-saving missions. Ten times a second it strikes every enemy within its reach
/// with chain lightning: each struck enemy gets a line from the strike point and a zap flash, and the first three
/// struck by one call pass the strike on to the enemies around them. Lines and flashes come from fixed pools and go
/// off 0.1 s after they are shown. An enemy marked <see cref="Enemy.Tag"/> 2 is never struck; a kill rewards the
/// player's progress here, outside the collision pass's kill step.
/// </summary>
public class Tesla : Behaviour
{
    /// <summary>Tween id prefixes: the zap-off steps and the strike loop.</summary>
    public const string TWEEN_PREFIX = "tesla";
    public const string SCHEDULER_PREFIX = "teslaS";

    /// <summary>Where the tower stands (design units; y is the water line).</summary>
    public const float PlaceX = 900f;

    /// <summary>The strike point lies this far above the tower (design units).</summary>
    public const float StrikeHeight = 800f;

    /// <summary>Seconds between strikes, and how long a line and a zap stay on.</summary>
    public const float StrikeInterval = 0.1f;
    public const float ZapSeconds = 0.1f;

    /// <summary>The reach as a squared world distance: 18000 design units converted, compared with the squared distance.</summary>
    public const float ReachDesign = 18000f;

    /// <summary>The damage of one strike, and how many struck enemies pass a call's strike on.</summary>
    public const double StrikeDamage = 3;
    public const int ChainFanOut = 3;

    /// <summary>The line's length factor over its sprite's width, its y scale, and the zap's scale over the enemy's.</summary>
    public const float LineWidthFactor = 1.1f;
    public const float LineMinWidth = 0.001f;
    public const float LineYScale = 2f;
    public const float ZapScaleDivisor = 3f;

    /// <summary>The chain marks of <see cref="Enemy.Tag"/>.</summary>
    public const int TagFree = 0;
    public const int TagStruck = 1;
    public const int TagNeverStruck = 2;

    /// <summary>A kill: the explosion, the camera shake.</summary>
    public const int KillExplosions = 3;
    public const float KillExplosionScale = 0.5f;
    public const float KillExplosionSpread = 150f;
    public const float KillShakeIntensity = 0.5f;
    public const int KillShakes = 8;

    public const string IdleAnimation = "idle";

    // ---------------- fields ----------------

    /// <summary>The tower's skeleton; its position is the tower's position.</summary>
    public AnimatedSkeleton? tesla;

    /// <summary>The line objects (each with a sprite renderer) drawn from a strike point to a struck enemy.</summary>
    public GameObject[] zapline = [];

    /// <summary>The zap flashes (each with a skeleton) shown on a struck enemy.</summary>
    public GameObject[] zapper = [];

    /// <summary>The material each zap's renderer draws with, and the one drawn in its place.</summary>
    public Material? zapperMatOriginal;
    public Material? zapperMat;

    public string? tweenId;
    public string? schedulerId;

    private Action? shoot;
    private bool started;

    /// <summary>Starts the tower.</summary>
    public void Create() => Init();

    /// <summary>
    /// Names the tower's timers, stands its skeleton on the water line at 900 design units playing "idle", starts
    /// the strike loop and puts the zaps (with their material override) and the lines in world space. A tower
    /// without a skeleton keeps its own place.
    /// </summary>
    public void Init()
    {
        var id = GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
        tweenId = TWEEN_PREFIX + id;
        schedulerId = SCHEDULER_PREFIX + id;
        if (started) Tween.Kill(schedulerId);
        started = true;
        if (tesla != null)
        {
            tesla.Transform.Position = new Vector3(Globals.DesignToWorld(PlaceX), Globals.LOWERBOUNDARY, tesla.Transform.Position.Z);
            tesla.SetAnimation(0, IdleAnimation, true);
        }
        shoot ??= Shoot;
        Tween.Sequence().AppendInterval(StrikeInterval).AppendCallback(shoot).SetLoops(-1).SetId(schedulerId);
        for (var i = 0; i < zapper.Length; i++)
        {
            var z = zapper[i];
            if (z == null) continue;
            var skeleton = z.GetComponent<AnimatedSkeleton>();
            if (skeleton != null && zapperMatOriginal != null) skeleton.SetMaterialOverride(zapperMatOriginal, zapperMat);
            z.Transform.SetParent(null, true);
        }
        for (var i = 0; i < zapline.Length; i++)
            if (zapline[i] != null) zapline[i].Transform.SetParent(null, true);
        if (zapline.Length == 0 || zapper.Length == 0)
            Log.WarningOnce("Tesla.nopools." + Name, $"Tesla {Name}: it has {zapline.Length} zap lines and {zapper.Length} zaps; it strikes nothing without both");
    }

    /// <summary>The tower's position.</summary>
    public Vector3 Position => (tesla != null ? tesla.Transform : Transform).Position;

    /// <summary>One strike tick: every enemy not marked never-struck is freed, then the strike from above the tower.</summary>
    public void Shoot()
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var list = data.enemyList;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e != null && e.Tag != TagNeverStruck) e.Tag = TagFree;
        }
        var p = Position;
        Attack(new Vector2(p.X, p.Y + Globals.DesignToWorld(StrikeHeight)), true);
    }

    /// <summary>
    /// Strikes from <paramref name="startPos"/> every free enemy in reach, in the live list's order, each with a line
    /// (when <paramref name="drawLine"/>) and a zap; the first three struck pass the strike on from where they are
    /// before they take its damage. The call ends at the first enemy for which no line or zap is free.
    /// </summary>
    public void Attack(Vector2 startPos, bool drawLine)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var list = data.enemyList;
        var reach = Globals.DesignToWorld(ReachDesign);
        var count = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e == null || e.Tag == TagNeverStruck) continue;
            var ep = e.Transform.Position;
            var at = new Vector2(ep.X, ep.Y);
            if (!(Vector2.DistanceSquared(startPos, at) < reach)) continue;
            if (e.Tag == TagStruck) continue;
            GameObject? line = null;
            if (drawLine)
            {
                line = Free(zapline);
                if (line == null) return;
                DrawLine(line, startPos, at);
            }
            var zap = Free(zapper);
            if (zap == null) return;
            count++;
            e.Tag = TagStruck;
            zap.Transform.Position = new Vector3(at, zap.Transform.Position.Z);
            zap.SetActive(true);
            zap.Transform.SetScale(e.jsonScale / ZapScaleDivisor);
            SwitchOffLater(line, zap);
            if (count <= ChainFanOut)
            {
                var sp = SkeletonPosition(e);
                Attack(new Vector2(sp.X, sp.Y), true);
            }
            if (e.TakeHit(StrikeDamage)) Killed(e);
        }
    }

    /// <summary>Switches the tower off: its strikes stop and its lines and zaps go out with it.</summary>
    public void Destroy()
    {
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        SwitchOff(zapline);
        SwitchOff(zapper);
        if (IsAlive(GameObject)) GameObject.SetActive(false);
    }

    // The line is switched on at the midpoint, turned along start → enemy and stretched over the distance.
    private static void DrawLine(GameObject line, Vector2 from, Vector2 to)
    {
        line.SetActive(true);
        var mid = (from + to) / 2f;
        line.Transform.Position = new Vector3(mid, line.Transform.Position.Z);
        var d = to - from;
        var angle = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg;
        if (angle < 0f) angle += 360f;
        line.Transform.SetRotation(angle);
        var sprite = line.GetComponent<SpriteRenderer>();
        var width = sprite != null && sprite.Sprite != null ? sprite.Sprite.Bounds.Size.X * LineWidthFactor : 0f;
        line.Transform.SetScaleX(width == 0f ? LineMinWidth : d.Length() / width);
        line.Transform.SetScaleY(LineYScale);
    }

    // The line and the zap of one strike go off together 0.1 s after they were shown.
    private void SwitchOffLater(GameObject? line, GameObject zap)
    {
        var strike = new Strike(line, zap);
        Tween.Sequence().AppendInterval(ZapSeconds).AppendCallback(strike.Off).SetId(tweenId);
    }

    private sealed class Strike(GameObject? line, GameObject zap)
    {
        public void Off()
        {
            if (IsAlive(zap)) zap.SetActive(false);
            if (line != null && IsAlive(line)) line.SetActive(false);
        }
    }

    private static GameObject? Free(GameObject[] pool)
    {
        for (var i = 0; i < pool.Length; i++)
        {
            var o = pool[i];
            if (o != null && IsAlive(o) && !o.ActiveSelf) return o;
        }
        return null;
    }

    private static void SwitchOff(GameObject[] pool)
    {
        for (var i = 0; i < pool.Length; i++)
            if (pool[i] != null && IsAlive(pool[i])) pool[i].SetActive(false);
    }

    private static Vector3 SkeletonPosition(Enemy e) => (e.enemySprite != null ? e.enemySprite.Transform : e.Transform).Position;

    // A strike's kill: the player's progress, an explosion, the "Kill" mission's point, a shake and the removal.
    private static void Killed(Enemy e)
    {
        var progress = GameData.instance?.fileHandler;
        var xp = (int)(e.stats != null ? e.stats.maxHealth.Value : 0);
        if (progress != null)
        {
            progress.playerXP += xp;
            progress.totalXP += xp;
            if (Globals.gameType == GameType.Training) progress.TrainingPoints += xp;
        }
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeAir1, SkeletonPosition(e), false, KillExplosions, KillExplosionScale, KillExplosionSpread);
        var gm = GameManager.instance;
        var mm = gm != null ? gm.missionManager : null;
        if (mm != null && mm.missionType == Globals.MissionTypeKill && Globals.gameType == GameType.Training) mm.AddPoint();
        if (gm != null) gm.ShakeCamera(KillShakeIntensity, KillShakes);
        if (progress != null) progress.totalKills += 1;
        if (e.isDestroyed) return;
        e.isDestroyed = true;
        e.Destroy();
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
    }
}
