using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Weapons;

// The end of a plasma bullet that hit: it bursts into a fan of smaller plasma bullets.
public partial class Bullet
{
    /// <summary>The burst's sound.</summary>
    public const string PlasmaBurstSound = "deatomizerSound";

    /// <summary>The pieces' size (before the row's factor): base + per level × the row's level.</summary>
    public const float PlasmaPieceScaleBase = 0.8f;
    public const float PlasmaPieceScalePerLevel = 0.1f;

    /// <summary>Seconds the pieces fly outside a numbered mission.</summary>
    public const float TutorialPlasmaPieceSeconds = 0.6f;

    /// <summary>
    /// Ends a plasma bullet that hit: its tweens stop, its sprite and children hide; while it has split generations
    /// left it plays "deatomizerSound" and sends the row's AttackCount pieces, one generation fewer each, from one
    /// world unit ahead of it in the fan z, z − a, z + a, z − 2a, ... (a the row's AttackAngle); it resets one frame
    /// later. The pieces pierce and go to the list of bullets made during the collision pass.
    /// </summary>
    public void RemovePlasmaBullet()
    {
        Transform.KillTweens();
        HideSprite();
        HideChildren();
        if (canSplitNum > 0) Split();
        DisplayProtonBulletDestruction();
    }

    private void Split()
    {
        var row = skillData;
        var data = GameSharedData.Instance;
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Menu, PlasmaBurstSound, 1f);
        if (row == null || data == null)
        {
            Log.WarningOnce("Bullet.plasma.norow", "Bullet.RemovePlasmaBullet: a splitting plasma bullet has no skill row; it bursts into nothing");
            return;
        }
        var gm = GameManager.instance;
        var rate = gm != null && gm.player != null ? gm.player.Stats.bulletSpeedAddRate : 0f;
        var speed = Globals.PerTenThousand(rate * row.AttackSpeed);
        var time = row.AttackTime / 10000f;
        var distance = (float)(speed * time);
        var mission = Weapon.IsMission;
        var g = mission ? row.BulletScale / 10000f : 1f;
        var s = (PlasmaPieceScaleBase + PlasmaPieceScalePerLevel * row.Level) * g;
        var damage = Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f);
        var z = Transform.ZRotation;
        var ahead = Transform.Position + new Vector3(MathF.Cos(z * (MathF.PI / 180f)), MathF.Sin(z * (MathF.PI / 180f)), 0f);
        var euler = Transform.EulerAngles;
        for (var k = 0; k < row.AttackCount; k++)
        {
            var go = data.GetBulletTemplate(DefaultObjectType.Bullet, true);
            var piece = go != null ? go.GetComponent<Bullet>() : null;
            if (piece == null) return;
            piece.SetBulletType(BulletType.FrontPlasma);
            piece.setDamage(damage);
            piece.isDestroyAfterCollision = false;
            piece.SetSpriteFrame(SkillSprites.Get(row));
            piece.Transform.LocalScale = new Vector3(s, s, 0f);
            piece.skillData = row;
            piece.canSplitNum = canSplitNum - 1;
            piece.Transform.Position = ahead;
            var h = PlasmaFanHeading(z, k, row.AttackAngle);
            piece.Transform.EulerAngles = new Vector3(euler.X, euler.Y, h);
            piece.GameObject.SetActive(true);
            var r = h * (MathF.PI / 180f);
            piece.PlayBulletAnim(mission ? time : TutorialPlasmaPieceSeconds, new Vector2(MathF.Cos(r), MathF.Sin(r)) * distance, true, null, null, Ease.Linear);
            piece.isInUse = true;
            data.tempPlayerBulletInUse.Add(piece);
        }
    }

    /// <summary>The heading of burst piece <paramref name="k"/>: z, then z − a, z + a, z − 2a, z + 2a, ...</summary>
    public static float PlasmaFanHeading(float z, int k, float a)
    {
        if (k == 0) return z;
        var m = a * ((k + 1) / 2);
        return k % 2 == 1 ? z - m : z + m;
    }
}
