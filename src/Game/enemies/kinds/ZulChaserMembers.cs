using Game.Presentation;

namespace Game.Enemies;

/// <summary>The alternate-art chasing plane: the family's values, small bullets along their up axis with hit radius 1.</summary>
public class Zul_Dozer : ZulFullChaser
{
    public static readonly ZulChaserKind Values = new(false, 4f, 2f, 100, 250, 5f, 2, 100f, false, 1f, false);

    public override ZulChaserKind Kind => Values;

    /// <summary>Formation spawns are not made this way; always none.</summary>
    public static Zul_Dozer? createWithInfo(WaveStructure? info) => null;
}

/// <summary>The alternate-art bomber: marks itself a boss, announces itself, heavy bullets along their right axis.</summary>
public class Zul_BomberKitty : ZulFullChaser
{
    public static readonly ZulChaserKind Values = new(true, 4f, 2f, 100, 250, 5f, 2, 500f, true, 3f, true);

    public override ZulChaserKind Kind => Values;

    public static Zul_BomberKitty? createWithInfo(WaveStructure? info) => null;
}

/// <summary>The alternate-art patchwork boss: as the bomber, but its bullets point up the shot and it always explodes as the first Zul_ kind.</summary>
public class Zul_Patches : ZulFullChaser
{
    public static readonly ZulChaserKind Values = new(true, 4f, 2f, 100, 250, 5f, 2, 500f, false, 3f, true, ExplosionType.ExplosionTypeZulEnemy1);

    public override ZulChaserKind Kind => Values;

    public static Zul_Patches? createWithInfo(WaveStructure? info) => null;
}

/// <summary>The alternate-art hammerhead: a reduced member, faster and lighter, small bullets.</summary>
public class Zul_HammerHead : ZulReducedChaser
{
    public static readonly ZulChaserKind Values = new(false, 5f, 0.85f, 100, 100, 7f, 1, 100f, false, 1f, false);

    public override ZulChaserKind Kind => Values;

    public static Zul_HammerHead? createWithInfo(WaveStructure? info) => null;
}

/// <summary>The alternate-art caged sidekick (a chasing enemy, not a rescue cage): reduced, heavy bullets along their right axis.</summary>
public class Zul_CagedSideKick : ZulReducedChaser
{
    public static readonly ZulChaserKind Values = new(false, 5f, 0.85f, 100, 100, 7f, 1, 500f, true, 3f, false);

    public override ZulChaserKind Kind => Values;

    public static Zul_CagedSideKick? createWithInfo(WaveStructure? info) => null;
}

/// <summary>The alternate-art death wing: reduced, marks itself a boss, announces itself, heavy bullets along their right axis.</summary>
public class Zul_DeathWing : ZulReducedChaser
{
    public static readonly ZulChaserKind Values = new(true, 5f, 0.85f, 100, 100, 7f, 1, 500f, true, 3f, true);

    public override ZulChaserKind Kind => Values;

    public static Zul_DeathWing? createWithInfo(WaveStructure? info) => null;
}
