using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Weapons;

/// <summary>
/// The pooled projectile of the player, the sidekicks, the enemies and the bosses. A bullet is taken from its
/// pool, flies, and is returned by <see cref="ResetBullet"/> at the end of the frame, so the lists it is in are
/// not changed while the frame walks them.
/// </summary>
public class Bullet : Behaviour
{
    public enum BulletType
    {
        FrontMachineGun = 0,
        FrontMultiCanon = 1,
        FrontPlasma = 2,
        FrontRocket = 3,
        RearFlameThrower = 4,
        RearHomingRockets = 5,
        ProtonCanon = 6,
        EnemyBulletFireball = 7,
        EnemyBulletBlueExplosion = 8,
        EnemyBulletFireballTrail = 9,
        ReflectButtle = 10,
        Boomerang = 11,
        Skyfire = 12,
        ProtectiveShield = 13,
        IceBall = 14,
        IceBullet = 15,
        HammerBullet = 16,
        Skyfire_new01 = 17,
    }

    /// <summary>A hit may end the bullet.</summary>
    public bool isRemovable;

    /// <summary>The sorting layer and order the bullet returns to on reset.</summary>
    public string layerName = "PlayerBullet";
    public int orderInLayer;

    /// <summary>The bullet has hit something in this flight.</summary>
    public bool hasHit;

    /// <summary>The bullet is taken from a pool.</summary>
    public bool isInUse;

    public BulletType Type;

    /// <summary>The bullet's base damage.</summary>
    public double damage;

    /// <summary>The bullet's sprite; may be missing.</summary>
    public SpriteRenderer? bulletSprite;

    /// <summary>A plasma bullet that may still split into <see cref="splitCount"/> smaller bullets.</summary>
    public bool canSplit = true;
    public int splitCount = 2;

    /// <summary>What a hit does besides ending the bullet (set by the gun that fired it).</summary>
    public Action? hitAction;

    /// <summary>The pooled pose the bullet returns to.</summary>
    public Vector3 restLocalPosition;
    public Vector3 restLocalScale = Vector3.One;
    public Quaternion restLocalRotation = Quaternion.Identity;

    internal bool resetQueued;

    public double getDamage() => damage;

    /// <summary>Keeps the current local pose as the pose a reset returns to.</summary>
    public void SetRestPose()
    {
        restLocalPosition = Transform.LocalPosition;
        restLocalScale = Transform.LocalScale;
        restLocalRotation = Transform.LocalRotation;
    }

    /// <summary>Ends a removable bullet that hit: its tweens stop, its sprite hides, its hit action runs and it is reset.</summary>
    public void HasHit()
    {
        if (!isRemovable) return;
        Transform.KillTweens();
        HideSprite();
        hitAction?.Invoke();
        if (GameObject.ActiveInHierarchy) ResetBullet();
    }

    /// <summary>Ends the bullet with its splash: tweens stop, sprite and children hide, and the splash ends in the reset.</summary>
    public void RemoveWithSplash()
    {
        Transform.KillTweens();
        HideSprite();
        HideChildren();
        if (GameObject.ActiveInHierarchy) ResetBullet();
    }

    /// <summary>Ends a proton bullet: tweens stop, sprite hides, the hit action runs and its destruction ends in the reset.</summary>
    public void RemoveProtonBullet()
    {
        Transform.KillTweens();
        HideSprite();
        hitAction?.Invoke();
        if (GameObject.ActiveInHierarchy) ResetBullet();
    }

    /// <summary>
    /// Ends a plasma bullet: tweens stop, sprite and children hide; a bullet that may still split plays
    /// "deatomizerSound" and sends out its split bullets (which do not split again); then it is reset.
    /// </summary>
    public void RemovePlasmaBullet()
    {
        Transform.KillTweens();
        HideSprite();
        HideChildren();
        if (canSplit) Split();
        if (GameObject.ActiveInHierarchy) ResetBullet();
    }

    /// <summary>Returns an active bullet to its pool at the end of this frame.</summary>
    public void ResetBullet()
    {
        if (!GameObject.ActiveInHierarchy || resetQueued) return;
        var data = GameSharedData.Instance;
        if (data == null)
        {
            ResetNow();
            return;
        }
        resetQueued = true;
        data.QueueBulletReset(this);
    }

    /// <summary>Restores the bullet, takes it out of the in-use lists and deactivates it.</summary>
    internal void ResetNow()
    {
        resetQueued = false;
        Transform.LocalPosition = restLocalPosition;
        Transform.LocalScale = restLocalScale;
        Transform.LocalRotation = restLocalRotation;
        hasHit = false;
        isInUse = false;
        canSplit = true;
        if (bulletSprite != null)
        {
            bulletSprite.Enabled = true;
            bulletSprite.SortingLayerName = layerName;
            bulletSprite.SortingOrder = orderInLayer;
        }
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(true);
        var data = GameSharedData.Instance;
        if (data != null)
        {
            data.RemoveFromList(this);
            data.tempPlayerBulletInUse.Remove(this);
        }
        GameObject.SetActive(false);
    }

    private void HideSprite()
    {
        if (bulletSprite != null) bulletSprite.Enabled = false;
    }

    private void HideChildren()
    {
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
    }

    private void Split()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        var audio = AudioManager.TryGetInstance;
        if (audio != null) audio.PlaySound(AudioType.Player, "deatomizerSound", 1f);
        var at = Transform.Position;
        for (var i = 0; i < splitCount; i++)
        {
            var go = data.GetBulletTemplate(DefaultObjectType.Bullet);
            var piece = go != null ? go.GetComponent<Bullet>() : null;
            if (piece == null) return;
            piece.Type = BulletType.FrontPlasma;
            piece.canSplit = false;
            piece.damage = damage / Math.Max(1, splitCount);
            piece.isInUse = true;
            go!.Transform.Position = at;
            go.Transform.ZRotation = Transform.ZRotation + (i - (splitCount - 1) / 2f) * 30f;
            go.SetActive(true);
            data.tempPlayerBulletInUse.Add(piece);
        }
    }
}
