using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The pooled damaging explosion of the Zul_ skill set. The spawner takes it, shows its hit effect, lets it hurt
/// the enemies in the skill's radius and resets it within one call, so only the hit effect stays on screen; its own
/// animation is held still.
/// </summary>
public class Zul_ExplosionAttack : Explosion
{
    /// <summary>The damage it deals to each enemy it reaches.</summary>
    public double damage;

    /// <summary>The skill row of the shot that set it off: its radius, level and type.</summary>
    public CatSkill.Types.Item? skillData;

    /// <summary>The hit effect by the skill row: the lower levels' effect while the row names a next level, the top level's effect otherwise.</summary>
    public static string HitEffectPath(CatSkill.Types.Item? row) =>
        row != null && row.NextLv != 0 ? EffectPath.JS_jian_Nv01_skill3 : EffectPath.JS_huan_Nv01_skill01_hit;

    /// <summary>Shows the object and the hit effect at its world position, scaled by the skill row's radius (per ten thousand).</summary>
    public void PlayAnimation()
    {
        TakeDefaults();
        inUse = true;
        GameObject.SetActive(true);
        var radius = skillData != null ? Globals.PerTenThousand(skillData.DamageRadius) : 0f;
        if (!(radius > 0f))
        {
            Log.WarningOnce("Zul_ExplosionAttack.noradius", "Zul_ExplosionAttack: a skill explosion without a damage radius shows no hit effect and hits nothing");
            return;
        }
        var effects = EffectMgr.Instance;
        effects.ShowEffect(HitEffectPath(skillData), Transform.Position, radius, effects.Transform, 0f);
    }

    /// <summary>Back to idle: animation time scale 0 and the default sorting order, hidden, unit scale, no rotation, at the origin, not in use.</summary>
    public override void Reset()
    {
        TakeDefaults();
        if (skeletonAnimation != null)
        {
            skeletonAnimation.TimeScale = 0f;
            if (explosionRenderer != null) explosionRenderer.SortingOrder = defaultOrderInLayer;
        }
        GameObject.SetActive(false);
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = Vector3.Zero;
        inUse = false;
        var data = GameSharedData.Instance;
        if (data != null) data.zulExplosionsAttackInUse.Remove(this);
    }
}
