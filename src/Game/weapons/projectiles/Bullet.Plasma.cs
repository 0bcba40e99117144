using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Weapons;

// The end of a plasma bullet that hit.
public partial class Bullet
{
    /// <summary>Pieces a plasma bullet bursts into, and the degrees between them.</summary>
    public const int PlasmaSplitCount = 2;
    public const float PlasmaSplitAngle = 30f;

    /// <summary>
    /// Ends a plasma bullet: tweens stop, the sprite and the children hide; while it has split generations left it
    /// plays "deatomizerSound" and sends out its pieces (one generation fewer each); it resets one frame later.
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
        var data = GameSharedData.Instance;
        if (data == null) return;
        var audio = AudioManager.TryGetInstance;
        if (audio != null) audio.PlaySound(AudioType.Menu, "deatomizerSound", 1f);
        var at = Transform.Position;
        for (var i = 0; i < PlasmaSplitCount; i++)
        {
            var go = data.GetBulletTemplate(DefaultObjectType.Bullet);
            var piece = go != null ? go.GetComponent<Bullet>() : null;
            if (piece == null) return;
            piece.bulletType = BulletType.FrontPlasma;
            piece.canSplitNum = canSplitNum - 1;
            piece._damage = _damage / PlasmaSplitCount;
            piece.isInUse = true;
            go!.Transform.Position = at;
            go.Transform.ZRotation = Transform.ZRotation + (i - (PlasmaSplitCount - 1) / 2f) * PlasmaSplitAngle;
            go.SetActive(true);
            data.tempPlayerBulletInUse.Add(piece);
        }
    }
}
