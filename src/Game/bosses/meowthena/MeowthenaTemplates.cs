using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The lightning goddess's template, spawned under "MEWOTHENA": her skeleton, bar, shield with its material and
/// blue blast, entry banner, the eight beam parts of her star and sweeping beam, the mine, arc and flash objects,
/// and the animation controllers of her balls, orbs and arcs. Built on first use.
/// </summary>
public static class MeowthenaTemplates
{
    public const string Key = "battle/bosses/Meowthena";
    public const string SpawnName = Stages.EnemyFactory.MeowthenaTemplate;

    public const string Skeleton = "meowthena";
    public const string BannerSkeleton = "meowthenaBanner";
    public const string ShieldSkeleton = "meowthenaShield";

    /// <summary>Looks: the balls, the orbs and their arcs, the mines, the arc to a mine, the blast.</summary>
    public const string BallLook = "ElectricityBall";
    public const string OrbLook = "electric_orb";
    public const string OrbArcLook = "thunder_lightning";
    public const string MineLook = "electric_mine";
    public const string MineArcLook = "meowthena_arc";
    public const string BlastLook = "BlueBlastAnim";

    /// <summary>Controller states and their lengths (seconds).</summary>
    public const string BallState = "ElectricBall";
    public const string OrbState = "MeowthenaOrb";
    public const string ArcState = "ElectricArc";
    public const float LoopSeconds = 0.4f;
    public const float BlastSeconds = 0.27f;

    /// <summary>Sizes (world units) and the bar's drop below her.</summary>
    public const float BlastSize = 1.6f;
    public const float MineSize = 0.8f;
    public const float ArcHeight = 0.25f;
    public const float FlashSize = 1.4f;
    public const float BarDrop = 1.6f;
    public const int BeamParts = 8;
    public const int SortingOrder = 4;

    public static void Register()
    {
        Templates.RegisterFactory(Key, Build);
        BattleTemplates.AddEnemy(SpawnName, Key);
    }

    private static GameObject Build()
    {
        var go = Templates.Create(SpawnName);
        var boss = go.AddComponent<Meowthena>();
        boss.explosionType = ExplosionType.ExplosionTypeBoss;
        var body = Templates.CreateChild(go, "Body");
        boss.enemySprite = BossesTemplates.AddSkeleton(body, Skeleton, SortingOrder);
        boss.enemyPoint = body.Transform;
        EnemiesTemplates.AddHealthBar(boss).Transform.LocalPosition = new Vector3(0f, -BarDrop, 0f);

        boss.meowthenaShield = Shield(go);
        var banner = Templates.CreateChild(go, "BossEntry");
        boss.bossEntry = BossesTemplates.AddSkeleton(banner, BannerSkeleton, SortingOrder + 10);
        banner.SetActive(false);

        var beams = Templates.CreateChild(go, "Beams");
        boss.thunderAttack = new ThunderAttack?[BeamParts];
        for (var i = 0; i < BeamParts; i++)
        {
            var part = Templates.Instantiate(EnemiesTemplates.ThunderAttackKey, beams.Transform);
            boss.thunderAttack[i] = part != null ? part.GetComponent<ThunderAttack>() : null;
        }

        var holder = Templates.CreateChild(go, "Templates");
        holder.SetActive(false);
        boss.electricMineNew = Picture(Templates.CreateChild(holder, "ElectricMine"), MineLook, MineSize, true);
        var arc = Templates.CreateChild(holder, "ElectricMineLight");
        var arcPicture = Picture(Templates.CreateChild(arc, "Arc"), MineArcLook, 1f, true);
        // The arc's picture starts at its holder and runs one unit along its x.
        arcPicture.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        arcPicture.Transform.LocalScale = new Vector3(1f, ArcHeight, 1f);
        boss.electricMineLight = arc;
        boss.mineExplosion = Picture(Templates.CreateChild(go, "MineExplosion"), BlastLook, FlashSize, false);

        boss.bulletAnimatorController = EnemiesTemplates.LookController("MeowthenaBall", BallState, BallLook, LoopSeconds, true);
        boss.meowthenaOrbController = EnemiesTemplates.LookController("MeowthenaOrb", OrbState, OrbLook, LoopSeconds, true);
        boss.electricMineNewController = EnemiesTemplates.LookController("MeowthenaOrbArc", ArcState, OrbArcLook, LoopSeconds, true);
        boss.electricBallSprite = Looks.GetSprite(OrbLook);
        boss.electricMineNewSprite = Looks.GetSprite(OrbArcLook);
        return go;
    }

    // The shield: its skeleton faded through its own material, and the blast it shows on the player.
    private static MeowthenaShield Shield(GameObject boss)
    {
        var go = Templates.CreateChild(boss, "Shield");
        var shield = go.AddComponent<MeowthenaShield>();
        var art = Templates.CreateChild(go, "Art");
        shield.shield = BossesTemplates.AddSkeleton(art, ShieldSkeleton, SortingOrder + 1);
        shield.shieldMaterial = new Material(Shader.SpriteDefault) { Name = "MeowthenaShield" };
        var renderer = art.GetComponent<SkeletonRenderer>();
        if (renderer != null) renderer.SharedMaterial = shield.shieldMaterial;
        var blast = Picture(Templates.CreateChild(go, "BlueBlast"), BlastLook, BlastSize, false);
        blast.AddComponent<Animator>().Controller = EnemiesTemplates.LookController("MeowthenaBlueBlast", MeowthenaShield.BLAST_STATE, BlastLook, BlastSeconds, false);
        shield.blueBlast = blast;
        return shield;
    }

    private static GameObject Picture(GameObject go, string look, float size, bool active)
    {
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = EnemiesTemplates.PartsSortingLayer;
        sprite.SortingOrder = SortingOrder + 2;
        go.SetActive(active);
        return go;
    }
}
