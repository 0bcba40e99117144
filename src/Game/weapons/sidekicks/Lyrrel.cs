using Game.Foundation;

namespace Game.Weapons;

/// <summary>The music sidekick: it has no attack and only animates.</summary>
public class Lyrrel : Sidekick
{
    protected override void Start()
    {
        SetUp();
        if (player != null) player.SetMusicParticle(true);
    }

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        SetAnimation(MenuIdleAnimation, true);
        SetStartingPosition();
        ApplyScale();
    }

    public override void StartSidekick() => SetAnimation(IdleAnimationName, true);

    protected override void Update() => SidekicksUpdate();

    /// <summary>
    /// With a monster row: the player's health grows by its health × the row's <c>Hp</c> per ten thousand, its
    /// maximum becomes the new health, and the row's attack is added to the player's. The battle set-up does not call it.
    /// </summary>
    public void SetMonsterData()
    {
        if (monsterNew == null || player == null) return;
        var stats = player.Stats;
        stats.health += stats.health * Globals.PerTenThousand(monsterNew.Hp);
        stats.maxHealth.Value = stats.health;
        stats.attack += monsterNew.PhysicsAttack;
    }
}
