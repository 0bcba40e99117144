/*
 * Turns a JSON object of numbers into a flat record of floats. TryParse walks the members of the
 * parsed object and looks each name up in the static Setters table, whose delegate writes the
 * value into a fresh instance. The same table supplies FieldNames, so the names listed and the
 * names accepted cannot drift apart. The record reaches the caller only once the whole object has
 * been read; the first bad known member ends the parse with a message instead.
 */
using System.Text.Json;

namespace Game.ViewModel;

/// <summary>
/// The player's attributes for a battle, as the Lua layer sends them: a JSON object whose member names are
/// the property names below and whose values are numbers. Members with other names are ignored; properties
/// without a member stay 0.
/// </summary>
public sealed class PlayerFieldsByActor
{
    /// <summary>
    /// A property is filled from JSON only through its entry in Setters, so a new one needs both;
    /// without the entry its member would be skipped silently and the value would stay 0.
    /// </summary>
    public float HP { get; set; }
    public float Attack { get; set; }
    public float Defense { get; set; }
    public float PhysicsAttack { get; set; }
    public float MagicAttack { get; set; }
    public float PhysicsDefense { get; set; }
    public float MagicDefense { get; set; }
    public float CriticalStrike { get; set; }
    public float AntiCriticalStrike { get; set; }
    public float Parry { get; set; }
    public float AntiParry { get; set; }
    public float Dodge { get; set; }
    public float Hit { get; set; }
    public float Armor { get; set; }
    public float AntiArmor { get; set; }
    public float DamageReduction { get; set; }
    public float DamageAdd { get; set; }
    public float MoveSpeed { get; set; }
    public float AttackDefense { get; set; }
    public float XpDamagePct { get; set; }
    public float CriticalHitRate { get; set; }
    public float AttackSpeed { get; set; }
    public float HP_Final { get; set; }
    public float Attack_Final { get; set; }
    public float DamageCritical { get; set; }
    public float DamageBossAddPct { get; set; }
    public float AcquireExp { get; set; }
    public float AcquireGold { get; set; }
    public float AbsorbHP { get; set; }
    public float DamageBounce { get; set; }
    /// <summary>
    /// The lower-case start is part of the accepted JSON name: the keys come from nameof and are
    /// compared ordinally, so "level" is read while "Level" is ignored. Renaming a property
    /// therefore changes the input format.
    /// </summary>
    public float level { get; set; }
    public float curEXP { get; set; }
    public float maxEXP { get; set; }

    // Member name to setter; names are matched exactly, as the scripts write them.
    private static readonly Dictionary<string, Action<PlayerFieldsByActor, float>> Setters = new(StringComparer.Ordinal)
    {
        [nameof(HP)] = (r, v) => r.HP = v,
        [nameof(Attack)] = (r, v) => r.Attack = v,
        [nameof(Defense)] = (r, v) => r.Defense = v,
        [nameof(PhysicsAttack)] = (r, v) => r.PhysicsAttack = v,
        [nameof(MagicAttack)] = (r, v) => r.MagicAttack = v,
        [nameof(PhysicsDefense)] = (r, v) => r.PhysicsDefense = v,
        [nameof(MagicDefense)] = (r, v) => r.MagicDefense = v,
        [nameof(CriticalStrike)] = (r, v) => r.CriticalStrike = v,
        [nameof(AntiCriticalStrike)] = (r, v) => r.AntiCriticalStrike = v,
        [nameof(Parry)] = (r, v) => r.Parry = v,
        [nameof(AntiParry)] = (r, v) => r.AntiParry = v,
        [nameof(Dodge)] = (r, v) => r.Dodge = v,
        [nameof(Hit)] = (r, v) => r.Hit = v,
        [nameof(Armor)] = (r, v) => r.Armor = v,
        [nameof(AntiArmor)] = (r, v) => r.AntiArmor = v,
        [nameof(DamageReduction)] = (r, v) => r.DamageReduction = v,
        [nameof(DamageAdd)] = (r, v) => r.DamageAdd = v,
        [nameof(MoveSpeed)] = (r, v) => r.MoveSpeed = v,
        [nameof(AttackDefense)] = (r, v) => r.AttackDefense = v,
        [nameof(XpDamagePct)] = (r, v) => r.XpDamagePct = v,
        [nameof(CriticalHitRate)] = (r, v) => r.CriticalHitRate = v,
        [nameof(AttackSpeed)] = (r, v) => r.AttackSpeed = v,
        [nameof(HP_Final)] = (r, v) => r.HP_Final = v,
        [nameof(Attack_Final)] = (r, v) => r.Attack_Final = v,
        [nameof(DamageCritical)] = (r, v) => r.DamageCritical = v,
        [nameof(DamageBossAddPct)] = (r, v) => r.DamageBossAddPct = v,
        [nameof(AcquireExp)] = (r, v) => r.AcquireExp = v,
        [nameof(AcquireGold)] = (r, v) => r.AcquireGold = v,
        [nameof(AbsorbHP)] = (r, v) => r.AbsorbHP = v,
        [nameof(DamageBounce)] = (r, v) => r.DamageBounce = v,
        [nameof(level)] = (r, v) => r.level = v,
        [nameof(curEXP)] = (r, v) => r.curEXP = v,
        [nameof(maxEXP)] = (r, v) => r.maxEXP = v,
    };

    /// <summary>The property names, in declaration order.</summary>
    public static IReadOnlyCollection<string> FieldNames => Setters.Keys;

    /// <summary>
    /// Reads a record from JSON text. The text must be one object; a known member must hold a number that fits
    /// a float. On failure <paramref name="error"/> says why and <paramref name="record"/> is null.
    /// </summary>
    public static bool TryParse(string? json, out PlayerFieldsByActor? record, out string error)
    {
        // Set before any check so that each failing return leaves the caller with null.
        record = null;
        // Null has to be stopped here, because JsonDocument.Parse would answer it with an
        // ArgumentNullException, which the catch below does not handle.
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "no attribute text";
            return false;
        }
        try
        {
            // Nesting beyond 16 levels throws JsonException, even below a member that would be
            // ignored. The document can be disposed on return because the record holds only copied
            // floats.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            // EnumerateObject throws InvalidOperationException on any other kind, so text such as
            // [1] is turned away here with "Array" in the message.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"the attributes are a JSON {doc.RootElement.ValueKind}, not an object";
                return false;
            }
            // Filled privately, so values set before a later member fails are never seen by the
            // caller.
            var result = new PlayerFieldsByActor();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // Unknown names are passed over before their value is looked at, so they may hold
                // strings, arrays or objects. A repeated known name is set again, and the last
                // value wins.
                if (!Setters.TryGetValue(member.Name, out var set)) continue;
                // The kind is tested first because TryGetDouble throws on a non-number. A quoted
                // "5" and null are both refused.
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetDouble(out var d))
                {
                    error = $"member {member.Name} is not a number";
                    return false;
                }
                var f = (float)d;
                // The narrowing cast does not throw: 1e39 fits a double but becomes infinity as a
                // float, and is caught here.
                if (float.IsInfinity(f))
                {
                    error = $"member {member.Name} is out of range";
                    return false;
                }
                set(result, f);
            }
            record = result;
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
    }
}
