using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;

namespace Battle.Bench;

/// <summary>
/// How a pilot flies: the ring it holds around its target (shares of the attack range), the seconds of each leg of
/// its weave on the ring, and its dodge (enemy shots nearer than <see cref="DodgeRadius"/> and enemies nearer than
/// <see cref="ContactRadius"/> push it away, with <see cref="DodgeWeight"/> against the rest of the steering).
/// </summary>
public sealed record PilotStyle(float NearShare, float FarShare, float WeaveSeconds, float DodgeRadius, float ContactRadius, float DodgeWeight)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"ring {NearShare:0.##}-{FarShare:0.##}, weave {WeaveSeconds:0.#} s, dodge {DodgeRadius:0.#}/{ContactRadius:0.#} x{DodgeWeight:0.#}");
}

/// <summary>What one mission played to its end by a pilot came to.</summary>
public sealed record MissionOutcome(int Mission, int Seed, PilotStyle Pilot, string Result, float Seconds, double DamageTaken, double MaxHealth, double LowestHealth)
{
    /// <summary>The enemies met: how many, and their full health added up (after the difficulty scaled it).</summary>
    public int EnemiesMet { get; init; }
    public double EnemyHealthMet { get; init; }

    /// <summary>
    /// Won, and the aircraft's health never ran out on the way. The aircraft regenerates health during a battle
    /// (except on level-scaled stages), so the damage taken over a long mission may pass its health while the
    /// aircraft is never near death; the lowest health is the margin that counts, and the damage is reported beside it.
    /// </summary>
    public bool Winnable => Result == CampaignPlay.Won && LowestHealth > 0;

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"mission {Mission}: {Result} after {Seconds:0.0} s, damage taken {DamageTaken:0} of {MaxHealth:0} health ({DamageTaken / MaxHealth:P0}), lowest health {LowestHealth:0} ({LowestHealth / MaxHealth:P0}), enemies met {EnemiesMet} with {EnemyHealthMet:0} health; seed {Seed}, pilot {Pilot}; {(Winnable ? "winnable" : "NOT winnable")}");
}

/// <summary>
/// The bench's third mode: campaign missions played to their end on the real battle scene, as the sample outer game
/// sends them (the loadout of the mission's number, the automatic start on Easy), with the aircraft able to die. The
/// pilot plays as a keyboard player does: the automatic fire and the aim assist shoot; the pilot steers with the
/// movement keys only, holding a ring around its target (the nearest enemy, kept while it lives) and weaving on it,
/// dodging shots, keeping clear of the water, the ceiling and the side bounds, and flying on to the right while no
/// enemy is there; a dash lesson gets its dash and story lines are clicked. The first time the aircraft's health
/// runs out ends the try as "downed" (the outer game's revive is not counted as play). A mission a pilot does not
/// win is tried again with the next style and seed, up to <see cref="Styles"/> × <see cref="Seeds"/> tries.
/// </summary>
public static class CampaignPlay
{
    public const string Won = "won";
    public const string Lost = "lost";
    public const string Unfinished = "unfinished";
    public const string Downed = "downed";

    /// <summary>The pilots tried in turn.</summary>
    public static readonly PilotStyle[] Styles =
    [
        new(0.45f, 0.8f, 1.6f, 6f, 4f, 3f),
        new(0.45f, 0.8f, 1.6f, 4f, 3f, 3f),
        new(0.3f, 0.6f, 0.8f, 4f, 3f, 6f),
        new(0.45f, 0.8f, 0.8f, 5f, 3f, 6f),
        new(0.2f, 0.4f, 1.6f, 4f, 3f, 3f),
        new(0.6f, 0.9f, 1f, 4f, 3f, 3f),
        new(0.45f, 0.8f, 1.2f, 5f, 7f, 4f),
        new(0.6f, 0.95f, 0.8f, 6f, 9f, 5f),
    ];

    /// <summary>The seeds each pilot is tried with.</summary>
    public static readonly int[] Seeds = [1, 2];

    /// <summary>World units the pilot keeps from the water line, the ceiling and the side bounds.</summary>
    public const float FloorClearance = 2.5f;
    public const float CeilingClearance = 2f;

    /// <summary>A steering share below which its key is not pressed.</summary>
    public const float KeyThreshold = 0.35f;

    /// <summary>Seconds of play after which a mission that has not ended counts as unfinished.</summary>
    public const float DefaultMaxSeconds = 600f;

    private static readonly Key[] SteeringKeys = [Key.W, Key.A, Key.S, Key.D];

    // The pilot's target: kept while it lives, so that two enemies at one distance do not pull the pilot to and
    // fro; the nearest live one when it is gone.
    private static Enemy? target;

    /// <summary>
    /// Plays <paramref name="mission"/> with each pilot and seed in turn until one wins it; answers the winning try,
    /// or the try that came furthest (the one with the most health left) when none won.
    /// </summary>
    public static MissionOutcome PlayUntilWon(int mission, string contentDir, string builtDir, float maxSeconds = DefaultMaxSeconds)
    {
        MissionOutcome? best = null;
        foreach (var seed in Seeds)
        {
            foreach (var style in Styles)
            {
                var outcome = Play(mission, seed, style, contentDir, builtDir, maxSeconds);
                if (outcome.Winnable) return outcome;
                if (best == null || outcome.LowestHealth > best.LowestHealth) best = outcome;
            }
        }
        return best!;
    }

    /// <summary>Plays <paramref name="mission"/> to its end (or <paramref name="maxSeconds"/> of play) and answers what it came to.</summary>
    public static MissionOutcome Play(int mission, int seed, PilotStyle style, string contentDir, string builtDir, float maxSeconds = DefaultMaxSeconds)
    {
        target = null;
        MissionBattle.Start(mission, seed, contentDir, builtDir, undying: false);
        var input = Input.Source as ScriptedInput ?? ScriptedInput.Install();
        try
        {
            var gm = GameManager.instance ?? throw new BenchException($"mission {mission}: the battle has no controller");
            var player = gm.player ?? throw new BenchException($"mission {mission}: the battle has no aircraft");
            var maxHealth = player.Stats.maxHealth.Value;
            var lowest = player.Stats.health;
            var damage = 0.0;
            var frames = (int)MathF.Ceiling(maxSeconds / Time.HeadlessStep);
            var played = 0f;
            var result = Unfinished;
            var met = new HashSet<Enemy>();
            var metHealth = 0.0;
            for (var i = 0; i < frames; i++)
            {
                MissionBattle.ClickStory();
                Steer(input, player, style, played);
                Dash(input, i);
                var before = player.Stats.health;
                Runtime.Step();
                played += Time.HeadlessStep;
                var after = player.Stats.health;
                Meet(met, ref metHealth);
                if (after < before) damage += before - after;
                lowest = Math.Min(lowest, after);
                if (Globals.isMissionComplete)
                {
                    result = Won;
                    break;
                }
                // A mission that fails deals the aircraft a fatal hit: then the failure is what ended it.
                var failed = gm.missionManager?.isMissionFailed ?? false;
                if (!failed && (after <= 0 || LuaBattleBridge.Instance.OpenReviveDialog))
                {
                    result = Downed;
                    break;
                }
                if (failed || gm.failSequencePlayed || GameManager.instance != gm)
                {
                    result = Lost;
                    break;
                }
            }
            if (result is Downed or Lost) lowest = Math.Min(lowest, 0);
            return new MissionOutcome(mission, seed, style, result, played, damage, maxHealth, Math.Max(0, lowest))
            {
                EnemiesMet = met.Count,
                EnemyHealthMet = metHealth,
            };
        }
        finally
        {
            foreach (var key in SteeringKeys) input.KeyUp(key);
            input.PointerUp(MouseButton.Right);
            target = null;
            MissionBattle.Stop();
        }
    }

    // Notes the live enemies not met before, with their full health.
    private static void Meet(HashSet<Enemy> met, ref double health)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        foreach (var e in data.enemyList)
            if (Live(e) && e!.stats != null && met.Add(e)) health += e.stats.maxHealth.Value;
    }

    // One frame's keys: toward or away from the target to hold the ring, the weave on it, the dodge, the bounds kept
    // clear, and on to the right while there is no enemy.
    private static void Steer(ScriptedInput input, PlayerController player, PilotStyle style, float played)
    {
        var p = player.Transform.Position;
        var at = new Vector2(p.X, p.Y);
        var range = MathF.Max(PhysicsManager.AttackRange(), 1f);
        var steer = Vector2.Zero;
        if (Target(at, out var enemy))
        {
            var to = enemy - at;
            var d = to.Length();
            var toward = d > 1e-3f ? to / d : Vector2.UnitX;
            if (d > style.FarShare * range) steer += toward;
            else if (d < style.NearShare * range) steer -= toward;
            var leg = (int)(played / style.WeaveSeconds) % 2 == 0 ? 1f : -1f;
            steer += new Vector2(-toward.Y, toward.X) * leg;
        }
        else
        {
            // Onwards to the right, with a turn back every third leg: a shot led at a steady flight misses a turn.
            var leg = (int)(played / style.WeaveSeconds) % 3;
            steer += leg == 2 ? -Vector2.UnitX : Vector2.UnitX;
        }
        steer += Dodge(at, style) * style.DodgeWeight;
        if (p.Y < Globals.LOWERBOUNDARY + FloorClearance) steer.Y = 1f;
        else if (p.Y > Globals.UPPERBOUNDARY - CeilingClearance) steer.Y = -1f;
        if (p.X < Globals.LEFTBOUNDARY + FloorClearance) steer.X = 1f;
        else if (p.X > Globals.RIGHTBOUNDARY - FloorClearance) steer.X = -1f;
        if (steer != Vector2.Zero) steer = Vector2.Normalize(steer);
        Press(input, Key.D, steer.X > KeyThreshold);
        Press(input, Key.A, steer.X < -KeyThreshold);
        Press(input, Key.W, steer.Y > KeyThreshold);
        Press(input, Key.S, steer.Y < -KeyThreshold);
    }

    // Away from what is about to hit: enemy shots and missiles within the dodge radius, and enemies within the
    // contact radius, each pushing harder the nearer it is.
    private static Vector2 Dodge(Vector2 at, PilotStyle style)
    {
        var data = GameSharedData.Instance;
        if (data == null) return Vector2.Zero;
        var push = Vector2.Zero;
        foreach (var b in data.enemyBulletInUse)
            if (b != null && b.isInUse) push += Away(at, Flat(b.Transform.Position), style.DodgeRadius);
        foreach (var m in data.enemyMissilesInUse)
            if (m != null && m.GameObject.ActiveInHierarchy) push += Away(at, Flat(m.Transform.Position), style.DodgeRadius);
        foreach (var e in data.enemyList)
            if (Live(e)) push += Away(at, AimPoint(e!), style.ContactRadius);
        return push;
    }

    private static Vector2 Away(Vector2 at, Vector2 from, float radius)
    {
        var d = at - from;
        var n = d.Length();
        if (n >= radius || n < 1e-3f) return Vector2.Zero;
        return d / n * (1f - n / radius);
    }

    // A dash lesson waiting for its dash: the right button goes down in one frame and up in the next.
    private static void Dash(ScriptedInput input, int frame)
    {
        if (Preferences.GetInt(DashPrompt.DashTutorial2Key, 0) == 1 && frame % 2 == 0) input.PointerDown(MouseButton.Right);
        else input.PointerUp(MouseButton.Right);
    }

    private static void Press(ScriptedInput input, Key key, bool down)
    {
        if (down) input.KeyDown(key);
        else input.KeyUp(key);
    }

    /// <summary>The mission's objects are chosen as targets before enemies this many times nearer (squared distances).</summary>
    public const float MissionObjectPreference = 0.25f;

    private const string MissionObjectNamespace = "Game.Stages";

    private static bool Live(Enemy? e) => e != null && !e.isDestroyed && e.GameObject.ActiveInHierarchy && e.canCheckDistance;

    private static bool Target(Vector2 from, out Vector2 point)
    {
        point = default;
        var data = GameSharedData.Instance;
        if (data == null) return false;
        if (!Live(target) || !data.enemyList.Contains(target!))
        {
            target = null;
            var best = float.MaxValue;
            foreach (var e in data.enemyList)
            {
                if (!Live(e)) continue;
                var d = Vector2.DistanceSquared(from, AimPoint(e));
                // The mission's own objects (towers, generators, buildings) are what the mission asks for.
                if (e!.GetType().Namespace == MissionObjectNamespace) d *= MissionObjectPreference;
                if (d >= best) continue;
                best = d;
                target = e;
            }
        }
        if (target == null) return false;
        point = AimPoint(target);
        return true;
    }

    private static Vector2 AimPoint(Enemy e) => Flat(e.Transform.Position) + e.offset;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
