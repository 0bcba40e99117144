using Game.BattleUI;

namespace Game.Enemies;

/// <summary>What the boost planes, the patrol ship, the bee and the bomber share: the red screen marker and the shot roll.</summary>
public static class PatrolKinds
{
    /// <summary>The template of the screen marker.</summary>
    public const string PING_TEMPLATE = ChaserEnemy.PING_TEMPLATE;

    /// <summary>A red screen marker bound to the target; none (logged once per kind) without a "PlayerPing" template.</summary>
    public static void AddRedMarker(Transform target, string kind)
    {
        var marker = GameManager.InstantiateTemplate(PING_TEMPLATE);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping != null) ping.Init(target, true, PlayerPing.Type.Red);
        else Log.WarningOnce("Enemy.noping." + kind, $"{kind}: there is no \"{PING_TEMPLATE}\" template; it has no screen marker");
    }

    /// <summary>An integer roll in 0..9999 kept as the enemy's last roll; true when the shot chance is not below it.</summary>
    public static bool RollShot(Enemy enemy)
    {
        enemy.shootRandom = RandomSource.Shared.Range(0, 10000);
        return !(enemy.skillShootProbability < enemy.shootRandom);
    }
}
