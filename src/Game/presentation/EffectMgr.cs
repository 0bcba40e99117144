using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.Presentation;

/// <summary>
/// Shows timed effects loaded by model path and keeps the finished ones for a while, so that the next request for
/// the same path reuses one instead of loading and making it again. The countdown of every effect stands still
/// while the game is paused. A path whose template cannot be read is reported once and shows nothing.
/// </summary>
public class EffectMgr : Singleton<EffectMgr>
{
    /// <summary>The effects shown now.</summary>
    public List<EffectUnit> UseEffects = new();

    /// <summary>The finished effects, hidden under the manager's object until reused or released.</summary>
    public List<EffectUnit> UnuseEffects = new();

    private readonly HashSet<string> unreadable = new(StringComparer.Ordinal);

    /// <summary>
    /// Shows the effect of <paramref name="effectPath"/> under <paramref name="parrent"/> at <paramref name="pos"/>
    /// (local to the parent, or in the world without one), uniformly scaled, for <paramref name="duringTime"/>
    /// seconds (the effect's default time when 0 or less). A resting effect of the same path is reused.
    /// </summary>
    public void ShowEffect(string effectPath, Vector3 pos, float scale, Transform? parrent, float duringTime)
    {
        var unit = TakeResting(effectPath) ?? Make(effectPath);
        if (unit == null) return;
        var t = unit.Transform;
        t.SetParent(parrent, true);
        t.LocalScale = new Vector3(scale, scale, scale);
        if (unit.ResPath.Length == 0) unit.ResPath = effectPath;
        if (duringTime > 0f) unit.playTime = duringTime;
        if (parrent != null) t.LocalPosition = pos;
        else t.Position = pos;
        unit.GameObject.SetActive(true);
        UseEffects.Add(unit);
    }

    // The first resting unit of the path that has not been released.
    private EffectUnit? TakeResting(string effectPath)
    {
        for (var i = 0; i < UnuseEffects.Count; i++)
        {
            var unit = UnuseEffects[i];
            if (unit == null || unit.playTime < -unit.ReleaseWaitTime || unit.ResPath != effectPath) continue;
            UnuseEffects.RemoveAt(i);
            return unit;
        }
        return null;
    }

    // A new effect object from the model template, made hidden so that it starts where it is put.
    private EffectUnit? Make(string effectPath)
    {
        if (unreadable.Contains(effectPath)) return null;
        var template = HotResManager.ReadModel(effectPath);
        if (template == null)
        {
            Unreadable(effectPath, "its template cannot be read");
            return null;
        }
        if (template.GetComponent<EffectUnit>() == null)
        {
            Unreadable(effectPath, "its template has no effect unit");
            return null;
        }
        var wasActive = template.ActiveSelf;
        if (wasActive) template.SetActive(false);
        GameObject copy;
        try
        {
            copy = Instantiate(template, Transform, false);
        }
        finally
        {
            if (wasActive) template.SetActive(true);
        }
        return copy.GetComponent<EffectUnit>();
    }

    private void Unreadable(string effectPath, string why)
    {
        unreadable.Add(effectPath);
        Log.Error($"EffectMgr: the effect {effectPath} is not shown: {why}");
    }

    /// <summary>Destroys the unit's object.</summary>
    public void ReleaseEffect(EffectUnit effect)
    {
        if (effect != null) Destroy(effect.GameObject);
    }

    /// <summary>Destroys the objects of every shown and resting effect.</summary>
    public void ReleaseAllEffect()
    {
        for (var i = 0; i < UseEffects.Count; i++) ReleaseEffect(UseEffects[i]);
        for (var i = 0; i < UnuseEffects.Count; i++) ReleaseEffect(UnuseEffects[i]);
    }

    // Counts down while the game runs: the shown effects by index with the length read anew (one that finishes
    // leaves the list, so the one after it waits for the next frame), then the resting ones.
    protected override void Update()
    {
        if (Time.TimeScale == 0f) return;
        for (var i = 0; i < UseEffects.Count; i++)
            if (UseEffects[i] != null) UseEffects[i].OnUpdate();
        for (var i = 0; i < UnuseEffects.Count; i++)
            if (UnuseEffects[i] != null) UnuseEffects[i].OnUpdate();
    }

    protected override void OnDestroy() => ReleaseAllEffect();
}
