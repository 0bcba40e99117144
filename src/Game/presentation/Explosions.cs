using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The battle's explosion spawner. It takes its explosions from the pools of the shared battle data: the water
/// kinds from the water splashes, the damaging kind from the damaging explosions, every other kind from the
/// special explosions. A pool with no free explosion spawns nothing.
/// </summary>
public class Explosions : Behaviour
{
    /// <summary>
    /// Spawns <paramref name="numberOfExplosions"/> pooled explosions of a kind around <paramref name="point"/>, each
    /// scaled by <paramref name="scale"/> and placed within ±<paramref name="varDistance"/>/2 of the point on x and y.
    /// <paramref name="rubble"/> asks for debris; the debris pieces are not part of this spawner yet.
    /// </summary>
    public void GenerateParticlesAt(ExplosionType type, Vector3 point, bool rubble, int numberOfExplosions, float scale, float varDistance)
    {
        var data = GameSharedData.Instance;
        if (data == null)
        {
            Log.WarningOnce("Explosions.nodata", "Explosions: there is no shared battle data; explosions are dropped");
            return;
        }
        var count = Math.Max(1, numberOfExplosions);
        var random = RandomSource.Shared;
        for (var n = 0; n < count; n++)
        {
            var at = point;
            if (varDistance > 0f)
                at += new Vector3(random.Range(-varDistance / 2f, varDistance / 2f), random.Range(-varDistance / 2f, varDistance / 2f), 0f);
            var explosion = TakeFree(data, type);
            if (explosion == null) return;
            explosion.Play(at, scale);
        }
    }

    /// <summary>
    /// Sets off one free pooled damaging explosion of a kind at <paramref name="point"/> (within ±<paramref name="varDistance"/>/2
    /// on x and y), scaled by <paramref name="scale"/>, carrying <paramref name="damage"/> and the skill row it came from;
    /// nothing happens when all are busy.
    /// </summary>
    public void GenerateParticlesAt(ExplosionType type, Vector3 point, float scale, float varDistance, double damage, CatSkill.Types.Item? skillData)
    {
        var data = GameSharedData.Instance;
        if (data == null)
        {
            Log.WarningOnce("Explosions.nodata", "Explosions: there is no shared battle data; explosions are dropped");
            return;
        }
        var at = point;
        if (varDistance > 0f)
        {
            var random = RandomSource.Shared;
            at += new Vector3(random.Range(-varDistance / 2f, varDistance / 2f), random.Range(-varDistance / 2f, varDistance / 2f), 0f);
        }
        var explosion = TakeFree(data, type);
        if (explosion == null) return;
        if (explosion is Zul_ExplosionAttack damaging)
        {
            damaging.damage = damage;
            damaging.skillData = skillData;
        }
        explosion.Play(at, scale);
    }

    private static Explosion? TakeFree(GameSharedData data, ExplosionType type)
    {
        switch (type)
        {
            case ExplosionType.ExplosionTypeAboveWater:
            case ExplosionType.ExplosionTypeUnderWater:
                return FirstFree(data.waterExplosionsList);
            case ExplosionType.ZulExplosionAttack:
                for (var i = 0; i < data.zulExplosionsAttackList.Count; i++)
                {
                    var z = data.zulExplosionsAttackList[i];
                    if (z == null || z.IsInUse) continue;
                    data.zulExplosionsAttackInUse.Add(z);
                    return z;
                }
                return null;
            default:
                return FirstFree(data.specialExplosionsList);
        }
    }

    private static Explosion? FirstFree(List<Explosion> pool)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var e = pool[i];
            if (e != null && !e.IsInUse) return e;
        }
        return null;
    }
}
