namespace Game.Foundation;

// The words the battle's floors share: sound kinds and tracks, explosion kinds, the controls tutorial's steps.
// They sit here so that a part that names one needs nothing of the folder that acts on it.

/// <summary>The kind of a sound, which picks the source it plays on.</summary>
public enum AudioType
{
    Player = 0,
    Enemy = 1,
    Explosion = 2,
    Menu = 3,
    Loop = 4,
    ThreeD = 5,
}

/// <summary>The built-in music tracks.</summary>
public enum Track
{
    arenaMusic = 0,
    BarkMeow = 1,
    berserk_mode_1 = 2,
    berserk_mode_2 = 3,
    bossLoose = 4,
    creditLoop = 5,
    Korvath = 6,
    endMusic = 7,
    gamePlayMusic = 8,
    mainMenuMusic = 9,
    menuBg = 10,
    menuIntro = 11,
    shopMusic = 12,
    SugarPuff = 13,
    trainingMusic = 14,
}

/// <summary>The explosion kinds that enemies, missiles and bosses carry.</summary>
public enum ExplosionType
{
    ExplosionTypeAboveWater = 0,
    ExplosionTypeAir1 = 1,
    ExplosionTypeAir2 = 2,
    ExplosionTypePlayer = 3,
    ExplosionTypeUnderWater = 4,
    ExplosionTypeBuildingWithoutWater = 5,
    ExplosionTypeBuilding = 6,
    ExplosionTypeBuildingMission = 7,
    ExplosionTypeBoss = 8,
    ExplosionTypeEnemyFall = 9,
    ExplosionTypeShip = 10,
    ExplosionTypeAoe = 11,
    ExplosionTypeRandom = 12,
    ExplosionTypeZulEnemy1 = 13,
    ExplosionTypeZulEnemy2 = 14,
    ExplosionTypeZulEnemy3 = 15,
    ZulExplosionAttack = 16,
}

/// <summary>Steps of the first battle's controls tutorial.</summary>
public enum TutorialState
{
    None = 0,
    Movement = 1,
    Movement_Start = 2,
    LockPlayerMovement = 3,
    Shooting = 4,
    Aim_Assist_Rotation = 5,
    Aim_Assist_Settings = 6,
    Health_Regen = 7,
    Health_Regen_Complete = 8,
    SpawnSidekicks = 9,
    Start_Fight = 10,
    Enter_Special_Ability_Mode = 11,
    Activate_Special_Ability_Mode = 12,
    Exit_Special_Ability_Mode = 13,
    Pre_Berserk_Mode = 14,
    Enter_Berserk_Mode = 15,
    Exit_Berserk_Mode = 16,
    Spawn_Mafia_Kitty = 17,
    Spawn_Spider_Kat = 18,
    EndTutorial = 19,
    SkipTutorial = 20,
}
