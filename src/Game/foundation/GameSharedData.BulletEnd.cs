using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Foundation;

// The end of a player bullet that hit: its splash by kind, the rocket splash and the hammer hit.
public partial class GameSharedData
{

    /// <summary>The squared splash radius of a rocket at a rocket level.</summary>
    public static float RocketSplashRadiusSquared(int rocketLevel) => (rocketLevel * 1.25f + 0.5f) * 0.25f;

    /// <summary>Ends a player bullet that hit, by its type (the rocket with its splash damage).</summary>
    public void RemovePlayerBullet(Bullet bullet)
    {
        if (bullet == null) return;
        switch (bullet.Type)
        {
            case Bullet.BulletType.FrontMachineGun:
            case Bullet.BulletType.FrontMultiCanon:
                if (!bullet.hasHit) return;
                PlayHitSound("enemyBeingHit", bullet);
                bullet.RemoveWithSplash();
                return;
            case Bullet.BulletType.ProtonCanon:
                PlayHitSound("enemyHit", bullet);
                bullet.RemoveProtonBullet();
                return;
            case Bullet.BulletType.FrontRocket:
                RocketSplash(bullet);
                return;
            case Bullet.BulletType.FrontPlasma:
                PlayHitSound("enemyHit", bullet);
                bullet.RemovePlasmaBullet();
                return;
            case Bullet.BulletType.HammerBullet:
                HammerHit(bullet);
                return;
        }
    }

    /// <summary>
    /// The rocket's splash: the k-th enemy inside the radius takes 1/k of the damage, at most four are hit, and
    /// every kill starts the walk again from the start of the list (so a survivor inside is hit again).
    /// </summary>
    private void RocketSplash(Bullet bullet)
    {
        var level = GameData.instance?.fileHandler?.rocketLevel ?? 0;
        var radius2 = RocketSplashRadiusSquared(level);
        var at = bullet.Transform.Position;
        var damage = bullet.getDamage();
        bullet.HasHit();
        var physics = GameManager.instance != null ? GameManager.instance.physicsManager : null;
        var hits = 0;
        var walk = true;
        while (walk)
        {
            walk = false;
            for (var i = 0; i < enemyList.Count; i++)
            {
                var e = enemyList[i];
                if (e == null) continue;
                var p = e.Transform.Position;
                var dx = p.X - at.X;
                var dy = p.Y - at.Y;
                if (dx * dx + dy * dy >= radius2) continue;
                hits++;
                if (hits >= 5) return;
                if (!e.TakeHit(damage / hits)) continue;
                if (!e.isDestroyed)
                {
                    e.isDestroyed = true;
                    if (physics != null) physics.DestroyEnemy(e);
                    else Log.WarningOnce("GameSharedData.nophysics", "GameSharedData: no collision pass is set on the battle controller; a rocket kill is not counted");
                }
                walk = true;
                break;
            }
        }
    }

    /// <summary>How long the hammer's hit effect shows, in seconds.</summary>
    public const float HammerEffectSeconds = 0.5f;

    private void HammerHit(Bullet bullet)
    {
        var effect = GetTemplateByType(DefaultObjectType.BoomerangEffect);
        if (effect != null)
        {
            effect.Transform.LocalPosition = bullet.Transform.LocalPosition;
            // The effect hides itself after its time, without a timer made per hit.
            (effect.GetComponent<EffectHideTimer>() ?? effect.AddComponent<EffectHideTimer>()).ShowFor(HammerEffectSeconds);
        }
        bullet.ResetBullet();
    }

    private static void PlayHitSound(string name, Bullet bullet)
    {
        var audio = AudioManager.TryGetInstance;
        if (audio == null) return;
        var p = bullet.Transform.Position;
        audio.PlaySound(AudioType.ThreeD, name, 1f, new Vector2(p.X, p.Y));
    }
}
