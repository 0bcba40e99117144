using Game.Enemies;

namespace Game.Bosses;

// SugarPuff's template: the bomber's skeleton as its body and hit point, the blast-direction effect, the flame of
// the defeat routine, the looks of its bombs and burst bullets, and its bar.
public static partial class BossesTemplates
{
    public const string SugarPuffKey = "battle/bosses/SugarPuff";

    public const string SugarPuffSkeleton = "sugarpuff";
    public const string SugarPuffBombLook = "bomb_sugarpuff";
    public const string SugarPuffBulletLook = "bullet_sugarpuff";
    public const string SugarPuffDashLook = "boss_sugarpuff_dash";

    /// <summary>How long the blast-direction effect shows, its size, the flame's place and size and the bar's drop (world units).</summary>
    public const float SugarPuffDashSeconds = 0.4f;
    public const float SugarPuffDashSize = 1.5f;
    public static readonly Vector3 SugarPuffFlamePlace = new(-1.2f, -0.3f, 0f);
    public const float SugarPuffFlameSize = 1.4f;
    public const float SugarPuffBarDrop = 2f;

    public static void RegisterSugarPuff()
    {
        Templates.RegisterFactory(SugarPuffKey, SugarPuffTemplate);
        BattleTemplates.AddEnemy(Globals.SUGARPUFF, SugarPuffKey);
    }

    private static GameObject SugarPuffTemplate()
    {
        var boss = BossRoot<SugarPuff>(Globals.SUGARPUFF, SugarPuffSkeleton);
        var body = boss.enemySprite!.GameObject;
        boss.bombSprite = Looks.GetSprite(SugarPuffBombLook);
        boss.bulletSprite = Looks.GetSprite(SugarPuffBulletLook);
        boss.dash = SpriteChild(boss.GameObject, "Dash", SugarPuffDashLook, Vector3.Zero, SugarPuffDashSize, 3, false);
        boss.dash.AddComponent<EffectLifetime>().seconds = SugarPuffDashSeconds;
        boss.flameObj = SpriteChild(body, "Flame", EnemiesTemplates.FlameLook, SugarPuffFlamePlace, SugarPuffFlameSize, 4, false);
        boss.enemyCollisionRadius = SugarPuff.COLLISION_RADIUS;
        boss.healthBar!.Transform.LocalPosition = new Vector3(0f, -SugarPuffBarDrop, 0f);
        return boss.GameObject;
    }
}
