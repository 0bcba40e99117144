using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Vell.Extension;

namespace Game.Weapons;

// The pulse chain lightning: bolts from the player to its nearest enemies, each struck enemy passing a second wave on
// to the enemies nearest to it; and the older instant chain, which no skill type starts.
//
// Mended here: each bolt's line is hidden when the bolt arrives, so the line pool reuses it instead of growing by one
// line per bolt; a speed of 0 (or one that gives no finite travel time) makes the bolt arrive at once.
public sealed partial class BattleSkillManager
{
    /// <summary>The Lua sound of the chain.</summary>
    public const int PulseSound = 6016;

    /// <summary>The waves of one activation: the player's, and one from each enemy it strikes.</summary>
    public const int PulseWaves = 2;

    /// <summary>The line grows to the distance over this many of its widths; its thickness scale.</summary>
    public const float PulseLineStretch = 1.1f;
    public const float PulseLineThickness = 3f;

    /// <summary>The growth's stand-in divisor for a line without width.</summary>
    public const float PulseZeroWidth = 0.00001f;

    /// <summary>The spark's size is the enemy's size over this.</summary>
    public const float PulseSparkDivisor = 3f;

    /// <summary>The older chain passes on from the first this many enemies of each link; its sparks show this long.</summary>
    public const int LightningChainFanOut = 3;
    public const float LightningSparkSeconds = 0.1f;
    public const string LightningSparkTweenPrefix = "tesla";

    /// <summary>The chain marks of <see cref="Enemy.Tag"/>: free, struck in the current chain, never struck.</summary>
    public const int ChainFree = 0;
    public const int ChainStruck = 1;
    public const int ChainNever = 2;

    /// <summary>Bolts the pulse has sent so far (one per struck enemy).</summary>
    internal int PulseBolts { get; private set; }

    // Scratch of one wave's selection: the candidates with their distances, nearest first.
    private readonly List<(Enemy Enemy, DistancePointToCircle Distance)> pulseCandidates = new();

    // The pulse: marks cleared, the sound, the damage, and the first wave from the player's collision circle.
    private void PulseChain(CatSkill.Types.Item row, PlayerController player)
    {
        var data = GameSharedData.Instance;
        if (data != null)
        {
            foreach (var e in data.enemyList)
                if (e != null && e.Tag == ChainStruck) e.Tag = ChainFree;
        }
        HostSound(PulseSound);
        var damage = defaultDamege = Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f);
        var p = PlayerPosition(player);
        PulseAttack(new Vector2(p.X, p.Y), player.CollisionRadius, 1, PulseWaves, row, damage);
    }

    /// <summary>
    /// One wave of bolts from <paramref name="startPos"/>: to the row's AttackCount nearest free enemies whose circle's
    /// edge lies within the row's AttackRadius of the circle of <paramref name="startRadius"/>; each bolt marks its
    /// enemy and, on arrival, sends the next wave from it, reports and deals the damage. Nothing past
    /// <paramref name="maxTimes"/> waves.
    /// </summary>
    public void PulseAttack(Vector2 startPos, float startRadius, int pulseTimes, int maxTimes, CatSkill.Types.Item currentSkillData, double damage)
    {
        if (maxTimes < pulseTimes) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var range = currentSkillData.AttackRadius / 10000f;
        var from = new Vector3(startPos, 0f);
        pulseCandidates.Clear();
        foreach (var e in data.enemyList)
        {
            if (e == null || e.isDestroyed || !e.canCheckDistance || e.Tag != ChainFree) continue;
            var ep = e.Transform.Position;
            var distance = Ext_Geometry.CalcDistance2D_PointToCircle(from, new Vector2(ep.X, ep.Y), e.enemyCollisionRadius);
            if (!(range >= distance.DistanceToEdge - startRadius)) continue;
            // Insertion keeps equal distances in list order.
            var at = pulseCandidates.Count;
            while (at > 0 && distance.CompareTo(pulseCandidates[at - 1].Distance) < 0) at--;
            pulseCandidates.Insert(at, (e, distance));
        }
        // A wave's own list of its enemies: a bolt that arrives at once may start the next wave within this one.
        if (!pulseTakenLists.TryPop(out var taken)) taken = new List<Enemy>();
        for (var i = 0; i < pulseCandidates.Count && i < currentSkillData.AttackCount; i++) taken.Add(pulseCandidates[i].Enemy);
        pulseCandidates.Clear();
        for (var i = 0; i < taken.Count; i++) Bolt(data, startPos, taken[i], pulseTimes, maxTimes, currentSkillData, damage);
        taken.Clear();
        pulseTakenLists.Push(taken);
    }

    // The waves' lists of enemies, kept for later waves.
    private readonly Stack<List<Enemy>> pulseTakenLists = new();

    // One bolt: the line from the start grows toward the enemy while the spark flies to it; on arrival the line
    // hides, the next wave leaves from the enemy, and the enemy takes the damage.
    private void Bolt(GameSharedData data, Vector2 startPos, Enemy e, int pulseTimes, int maxTimes, CatSkill.Types.Item row, double damage)
    {
        var lineKind = row.NextLv == 0 ? DefaultObjectType.ZaplineMax : DefaultObjectType.Zapline;
        var line = data.GetTemplateByType(lineKind);
        var ep = e.Transform.Position;
        var target = new Vector2(ep.X, ep.Y);
        var mid = ExtentionMethods.GetMidPoint(startPos, target);
        var w = 0f;
        if (line != null)
        {
            line.SetActive(true);
            var t = line.Transform;
            t.Position = new Vector3(startPos, 0f);
            t.EulerAngles = new Vector3(0f, 0f, HeadingTo(startPos, target));
            t.SetScaleX(TemplateScaleX(data, lineKind, t));
            w = LineWidth(line);
            t.SetScaleX(0f);
            t.SetScaleY(PulseLineThickness);
        }
        var spark = data.GetTemplateByType(DefaultObjectType.Zapper);
        e.Tag = ChainStruck;
        if (spark != null)
        {
            spark.Transform.Position = new Vector3(startPos, 0f);
            spark.SetActive(true);
            spark.Transform.SetScale(e.jsonScale / PulseSparkDivisor);
        }
        PulseBolts++;
        var dist = Vector2.Distance(startPos, target);
        var player = BattlePlayer;
        var v = (player != null ? player.Stats.bulletSpeedAddRate : 1f) * row.AttackSpeed / 10000f;
        var time = BoltTime(dist, v);
        var stretch = w * PulseLineStretch;
        var grown = dist / (stretch != 0f ? stretch : PulseZeroWidth);
        if (!pulseBolts.TryPop(out var bolt)) bolt = new PulseBolt(this);
        bolt.Set(line, spark, e, pulseTimes, maxTimes, row, damage);
        var sequence = Tween.Sequence();
        if (line != null)
        {
            sequence.Append(Tween.ToAxis(line.Transform, static l => l.LocalScale, static (l, s) => l.LocalScale = s, TweenAxis.X, grown, time)
                .SetEase(Ease.Linear).OnComplete(bolt.Arrive));
            sequence.Join(line.Transform.TweenMove(new Vector3(mid, 0f), time).SetEase(Ease.Linear));
        }
        if (spark != null)
            sequence.Join(spark.Transform.TweenMove(new Vector3(target, 0f), time).SetEase(Ease.Linear).OnComplete(bolt.SparkDone));
        // Without a line the bolt still arrives when its time is over.
        sequence.AppendCallback(bolt.Ended).SetId(SkillTweenId);
    }

    // Bolts whose sequences have ended, for later bolts.
    private readonly Stack<PulseBolt> pulseBolts = new();

    // One bolt in flight: what its arrival needs, with the steps its sequence calls made once per bolt object. The
    // object serves a later bolt once its sequence has called its last step.
    private sealed class PulseBolt
    {
        private readonly BattleSkillManager keeper;
        private GameObject? line;
        private GameObject? spark;
        private Enemy? enemy;
        private int pulseTimes;
        private int maxTimes;
        private CatSkill.Types.Item? row;
        private double damage;
        private bool arrived;
        // The steps still to be called: the spark's end (with a spark) and the sequence's last.
        private int pending;

        public readonly Action Arrive;
        public readonly Action SparkDone;
        public readonly Action Ended;

        public PulseBolt(BattleSkillManager keeper)
        {
            this.keeper = keeper;
            Arrive = OnArrive;
            SparkDone = OnSparkDone;
            Ended = OnEnded;
        }

        public void Set(GameObject? line, GameObject? spark, Enemy e, int pulseTimes, int maxTimes, CatSkill.Types.Item row, double damage)
        {
            this.line = line;
            this.spark = spark;
            enemy = e;
            this.pulseTimes = pulseTimes;
            this.maxTimes = maxTimes;
            this.row = row;
            this.damage = damage;
            arrived = false;
            pending = spark != null ? 2 : 1;
        }

        // The arrival: the line hides, the next wave leaves from the enemy, and the enemy takes the damage.
        private void OnArrive()
        {
            if (arrived) return;
            arrived = true;
            if (line != null) line.SetActive(false);
            PulseHit(enemy!, pulseTimes, maxTimes, row!, damage);
        }

        private void OnSparkDone()
        {
            if (spark != null) spark.SetActive(false);
            Release();
        }

        private void OnEnded()
        {
            OnArrive();
            Release();
        }

        private void Release()
        {
            if (--pending > 0) return;
            line = spark = null;
            enemy = null;
            row = null;
            keeper.pulseBolts.Push(this);
        }
    }

    /// <summary>A bolt's travel time: the distance over the speed, 0 (at once) when that gives no finite time.</summary>
    public static float BoltTime(float dist, float speed)
    {
        var t = dist / speed;
        return float.IsFinite(t) && t > 0f ? t : 0f;
    }

    // The arrival: the next wave from where the enemy is now, the report, the hit and the kill. An enemy whose object
    // has gone meanwhile is skipped.
    private static void PulseHit(Enemy e, int pulseTimes, int maxTimes, CatSkill.Types.Item row, double damage)
    {
        if (e == null) return;
        var ep = e.Transform.Position;
        var skills = TryGetInstance;
        if (skills != null) skills.PulseAttack(new Vector2(ep.X, ep.Y), 0f, pulseTimes + 1, maxTimes, row, damage);
        HitAndKill(e, row.Type, damage);
    }

    // The skill's report, the hit and, when it kills an enemy not yet marked, the kill step.
    private static void HitAndKill(Enemy e, int skillType, double damage)
    {
        LuaBattleBridge.Instance.AddSkillDamageCount(skillType, damage);
        if (!e.TakeHit(damage) || e.isDestroyed) return;
        e.isDestroyed = true;
        var physics = LuaBattleBridge.Instance.curPhysicsManager;
        if (physics != null) physics.DestroyEnemy(e);
        else Log.Warning("BattleSkillManager: the battle has no collision pass; a chain kill is not handed to the kill step");
    }

    // The template's own x scale (a pooled line keeps the scale of its last bolt).
    private static float TemplateScaleX(GameSharedData data, DefaultObjectType kind, Transform fallback) =>
        data.TemplateMap != null && data.TemplateMap.TryGetValue(kind, out var template) && template != null
            ? template.Transform.LocalScale.X
            : fallback.LocalScale.X;

    // The horizontal size of the line's drawn box as it lies now.
    private static float LineWidth(GameObject line)
    {
        var renderer = line.GetComponent<SpriteRenderer>();
        return renderer != null ? renderer.Bounds.Size.X : 0f;
    }

    /// <summary>
    /// The older instant chain from <paramref name="startPos"/>: every free enemy within the row's AttackRadius is struck
    /// at once (with a line when <paramref name="drawLine"/>), and the first three of each link pass it on first.
    /// </summary>
    public void AttackLikeLightning(Vector2 startPos, bool drawLine, CatSkill.Types.Item currentSkillData)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        defaultDamege = Helper.GetPlayerBulletRealDamage(currentSkillData.AttackValue, currentSkillData.DamageCoe / 10000f);
        var range = currentSkillData.AttackRadius / 10000f;
        var c = 0;
        // A copy: kills taken out of the live list must not end the walk.
        foreach (var e in data.enemyList.ToArray())
        {
            if (e == null || e.Tag == ChainNever || e.isDestroyed || !e.canCheckDistance) continue;
            var ep = e.Transform.Position;
            var at = new Vector2(ep.X, ep.Y);
            if (!(Vector2.Distance(startPos, at + e.offset) < range) || e.Tag == ChainStruck) continue;
            if (drawLine)
            {
                if (LightSoundOnce)
                {
                    LightSoundOnce = false;
                    HostSound(PulseSound);
                }
                var kind = currentSkillData.NextLv == 0 ? DefaultObjectType.ZaplineMax : DefaultObjectType.Zapline;
                var line = data.GetTemplateByType(kind);
                if (line != null)
                {
                    line.SetActive(true);
                    var t = line.Transform;
                    t.Position = new Vector3(ExtentionMethods.GetMidPoint(startPos, at), 0f);
                    t.EulerAngles = new Vector3(0f, 0f, HeadingTo(startPos, at));
                    t.SetScaleX(TemplateScaleX(data, kind, t));
                    var stretch = LineWidth(line) * PulseLineStretch;
                    t.SetScaleX(Vector2.Distance(startPos, at) / (stretch != 0f ? stretch : PulseZeroWidth));
                    t.SetScaleY(PulseLineThickness);
                }
            }
            var spark = data.GetTemplateByType(DefaultObjectType.Zapper);
            e.Tag = ChainStruck;
            if (spark != null)
            {
                spark.Transform.Position = new Vector3(at, 0f);
                spark.SetActive(true);
                Tween.Sequence().AppendInterval(LightningSparkSeconds).AppendCallback(() => spark.SetActive(false))
                    .SetId(LightningSparkTweenPrefix + spark.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture));
                spark.Transform.SetScale(e.jsonScale / PulseSparkDivisor);
            }
            c++;
            if (c <= LightningChainFanOut) AttackLikeLightning(at, true, currentSkillData);
            HitAndKill(e, currentSkillData.Type, defaultDamege);
        }
    }
}
