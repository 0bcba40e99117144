using Engine;

namespace Game.Data;

/// <summary>
/// Preloads the 13 tables that stay loaded for the whole run, when the component starts. A table that
/// fails to load is logged and skipped; the rest still preload. The failed loader keeps its failure,
/// so its lookups fail with its missing-key text until a later scene makes that loader anew.
/// </summary>
public sealed class SchemeScript : Behaviour
{
    private static readonly (string Loader, Action Preload)[] Preloads =
    [
        (nameof(BattleBrushEnemyScheme), static () => BattleBrushEnemyScheme.Instance.initScheme()),
        (nameof(BuffEffectScheme), static () => BuffEffectScheme.Instance.initScheme()),
        (nameof(BuffScheme), static () => BuffScheme.Instance.initScheme()),
        (nameof(CatDropScheme), static () => CatDropScheme.Instance.initScheme()),
        (nameof(CatMainStageScheme), static () => CatMainStageScheme.Instance.initScheme()),
        (nameof(CatSkillScheme), static () => CatSkillScheme.Instance.initScheme()),
        (nameof(ConstValueScheme), static () => ConstValueScheme.Instance.initScheme()),
        (nameof(EquipmentScheme), static () => EquipmentScheme.Instance.initScheme()),
        (nameof(MedicamentScheme), static () => MedicamentScheme.Instance.initScheme()),
        (nameof(MissionInfoScheme), static () => MissionInfoScheme.Instance.initScheme()),
        (nameof(MonsterGoldScheme), static () => MonsterGoldScheme.Instance.initScheme()),
        (nameof(MonsterNewScheme), static () => MonsterNewScheme.Instance.initScheme()),
        (nameof(CreatureScheme), static () => CreatureScheme.Instance.initScheme()),
    ];

    /// <summary>The preloaded loaders in preloading order.</summary>
    public static IEnumerable<string> PreloadedLoaders => Preloads.Select(p => p.Loader);

    protected override void Start() => PreloadScheme();

    /// <summary>Loads each of the 13 kept tables from the "pb" bundle unless it is loaded already.</summary>
    public void PreloadScheme()
    {
        foreach (var (loader, preload) in Preloads)
        {
            try
            {
                preload();
            }
            catch (Exception e)
            {
                Log.Warning($"SchemeScript: {loader} not preloaded ({e.Message}); preloading goes on with the next table");
            }
        }
    }
}
