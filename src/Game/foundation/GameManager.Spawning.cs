using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Stages;
using Game.Weapons;

namespace Game.Foundation;

// Spawning by name and index, the filler and power-up timers, camera shake, water, automatic fire,
// the control buttons and the in-battle level.
public partial class GameManager
{
    /// <summary>The names of the filler enemies.</summary>
    public const string FillerEnemy = Globals.BUG_BOT;
    public const string FillerEnemy2 = Globals.BUG_BOT2;

    /// <summary>The template name of a power-up.</summary>
    public const string PowerupTemplate = "Powerup";

    /// <summary>The power-ups a battle drops on its timer.</summary>
    public const int PowerUpDrops = 3;

    /// <summary>The camera layer the berserk mode hides.</summary>
    public const string BackgroundLayer = "BackgroundLayer";

    // The filler loop and the camera shake of this battle, made on first use.
    private FillerEnemies? filler;
    private BattleCameraShake? shake;

    private FillerEnemies Filler => filler ??= new FillerEnemies(this);

    // ---------------- spawning ----------------

    /// <summary>
    /// A new enemy of a type name (the first <see cref="enemyData"/> entry of that name): uninitialised when
    /// <paramref name="dontInitialize"/>, else initialised at the position or plainly. Nothing for an unknown name.
    /// </summary>
    public Enemy? SpawnEnemy(string enemyType, Vector2? position = null, bool dontInitialize = false) =>
        EnemySpawning.SpawnByName(this, enemyType, position, dontInitialize);

    /// <summary>
    /// A new copy of the named template of the battle controller, under its parent when it has one; nothing for an
    /// unknown name. With <paramref name="madeAhead"/>, a copy made at the battle's start for it is taken when one is
    /// left (see <see cref="MakeCopiesAhead"/>).
    /// </summary>
    public static GameObject? InstantiateTemplate(string name, bool madeAhead = false)
    {
        var gm = instance;
        if (gm == null)
        {
            Log.Error($"GameManager.InstantiateTemplate({name}): there is no battle controller");
            return null;
        }
        var entry = gm.TemplateNamed(name);
        if (entry?.template == null) return null;
        var copy = (madeAhead ? gm.CopyMadeAhead(entry.template) : null) ?? Instantiate(entry.template);
        if (entry.parentTransform != null) copy.Transform.SetParent(entry.parentTransform, true);
        return copy;
    }

    // The first entry of the template list with the name; none for an unknown name.
    private TemplateData? TemplateNamed(string name)
    {
        for (var i = 0; i < templates.Length; i++)
        {
            var entry = templates[i];
            if (entry != null && string.Equals(entry.name, name, StringComparison.Ordinal)) return entry;
        }
        return null;
    }

    // The spare track entries of a skeleton of a copy made ahead.
    private const int SkeletonTracksAhead = 4;

    // Copies of templates made at the battle's start for the drops of its play, by template, taken in turn.
    private readonly Dictionary<GameObject, Stack<GameObject>> copiesAhead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes <paramref name="count"/> copies of the named template now, which later copies of it asked for as made
    /// ahead take in play as new copies made then would be; an unknown name makes none.
    /// </summary>
    public void MakeCopiesAhead(string name, int count)
    {
        var template = TemplateNamed(name)?.template;
        if (template == null) return;
        if (!copiesAhead.TryGetValue(template, out var copies)) copiesAhead[template] = copies = new Stack<GameObject>(count);
        for (var n = 0; n < count; n++)
        {
            var copy = InstantiateAhead(template);
            // Their skeletons are built now too, as waking would build them, with room for a few animations.
            foreach (var skeleton in copy.GetComponentsInChildren<AnimatedSkeleton>(true)) skeleton.ReserveTrackEntries(SkeletonTracksAhead);
            foreach (var part in copy.GetComponentsInChildren<IMadeAhead>(true)) part.MadeAhead();
            copies.Push(copy);
        }
    }

    /// <summary>How many copies of the named template made ahead are left.</summary>
    internal int CopiesAheadLeft(string name)
    {
        var template = TemplateNamed(name)?.template;
        return template != null && copiesAhead.TryGetValue(template, out var copies) ? copies.Count : 0;
    }

    /// <summary>Lets go of the copies made ahead (destroyed), so that later copies are made as they are asked for.</summary>
    internal void ForgetCopiesAhead()
    {
        foreach (var (_, copies) in copiesAhead)
            while (copies.TryPop(out var copy))
                if (IsAlive(copy)) Destroy(copy);
    }

    private GameObject? CopyMadeAhead(GameObject template)
    {
        if (!copiesAhead.TryGetValue(template, out var copies)) return null;
        while (copies.TryPop(out var copy))
            if (TakeCopyAhead(copy)) return copy;
        return null;
    }

    /// <summary>A new, unstarted copy of the sidekick template at <paramref name="type"/>; nothing (logged) for an index out of the list.</summary>
    public Sidekick? SpawnSidekick(int type)
    {
        if (type < 0 || type >= sidekickList.Length || sidekickList[type] == null)
        {
            Log.Error($"GameManager.SpawnSidekick({type}): there is no sidekick template at that index");
            return null;
        }
        return Instantiate(sidekickList[type]);
    }

    /// <summary>
    /// One run of the filler loop: none once the mission is complete; otherwise up to one "BUGBOT2" (above level
    /// 5, with a chance of the level plus 5 in a hundred) or up to two "BUGBOT", and the next run after
    /// <paramref name="time"/> plus up to two seconds.
    /// </summary>
    public void SpawnFillerEnemies(float time) => Filler.Run(time);

    /// <summary>Power-ups dropped in this battle so far.</summary>
    public int PowerUpsDropped { get; private set; }

    /// <summary>A power-up from the template "Powerup"; none in a boss battle.</summary>
    public void GeneratePowerUp()
    {
        if (Globals.gameType == GameType.Arena) return;
        if (InstantiateTemplate(PowerupTemplate, madeAhead: true) != null) PowerUpsDropped++;
    }

    // ---------------- camera and water ----------------

    /// <summary>
    /// Shakes the camera. Outside the first-launch battle a shake happens with the chance of the constant 128 per
    /// ten thousand (read once per battle); the first-launch battle always shakes.
    /// </summary>
    public void ShakeCamera(float intensity, int numberOfShakes) => (shake ??= new BattleCameraShake(this)).Shake(intensity, numberOfShakes);

    /// <summary>Makes every water strip ripple at the point and splashes there.</summary>
    public void HitWater(Vector3 point, float forceFactor)
    {
        for (var i = 0; i < waters.Length; i++)
            if (waters[i] != null) waters[i].HitWater(point, forceFactor);
        SpawnSplash(point, forceFactor);
    }

    /// <summary>
    /// Takes the first free pooled water splash, marks it in use and shows it on the water line below the point,
    /// scaled and partly transparent, for 0.5 s; nothing when every splash is in use.
    /// </summary>
    public void SpawnSplash(Vector3 point, float scaleFactor) => WaterSplashes.Spawn(point, scaleFactor);

    // ---------------- automatic fire ----------------

    private static bool AutoShootAllowed(PlayerController? p) =>
        Globals.autoShootMode && p != null && p.Stats.energy > 0 && !Globals.antoShootRestoredEnergying;

    /// <summary>Starts the automatic fire of the player and of the white-cat companion B.</summary>
    public void StartAutoShoot()
    {
        if (!AutoShootAllowed(player)) return;
        player!.StartShooting();
        var b = CompanionB();
        if (b != null) b.StartShooting();
    }

    /// <summary>Ends the automatic fire of the player and of the white-cat companion B.</summary>
    public void EndAutoShoot()
    {
        if (player != null) player.EndShooting();
        var b = CompanionB();
        if (b != null) b.EndShooting();
    }

    /// <summary>Ends the automatic fire of every white-cat companion.</summary>
    public void EndAutoShootAB()
    {
        var list = WhiteCats();
        if (list == null) return;
        foreach (var cat in list)
            if (cat.player != null) cat.player.EndShooting();
    }

    /// <summary>Starts the automatic fire of every white-cat companion that is not shooting yet.</summary>
    public void StartAutoShootAB()
    {
        if (!AutoShootAllowed(player)) return;
        var list = WhiteCats();
        if (list == null) return;
        foreach (var cat in list)
            if (cat.player != null && !cat.player.IsShooting) cat.player.StartShooting();
    }

    private static PlayerController? CompanionB()
    {
        var skills = BattleSkillManager.TryGetInstance;
        return skills != null && skills.whiteCatB != null ? skills.whiteCatB : null;
    }

    private static List<WhiteCateStruct>? WhiteCats()
    {
        var skills = BattleSkillManager.TryGetInstance;
        var list = skills != null ? skills.whiteCatList : null;
        return list is { Count: > 0 } ? list : null;
    }

    // ---------------- background and buttons ----------------

    /// <summary>Hides the background layer from the main camera (berserk mode).</summary>
    public void HideBackground()
    {
        var cam = Camera.Main;
        if (cam != null) cam.CullingMask &= ~(1 << Layers.GetOrDefine(BackgroundLayer));
    }

    /// <summary>Shows the background layer to the main camera again.</summary>
    public void EnableBackground()
    {
        var cam = Camera.Main;
        if (cam != null) cam.CullingMask |= 1 << Layers.GetOrDefine(BackgroundLayer);
    }

    /// <summary>Has no effect.</summary>
    public void DisableBackground()
    {
    }

    /// <summary>Has no effect.</summary>
    public void ToggleDarkEffect(bool on)
    {
    }

    public void SetSpecialAbilityButton(bool val)
    {
        var input = InputController.instance;
        if (input != null) input.SetSpecialAbility(val);
    }

    public void SetShootButton(bool val)
    {
        var input = InputController.instance;
        if (input != null) input.SetShoot(val);
    }

    public void SetSpecialGlow(bool val)
    {
        var input = InputController.instance;
        if (input != null) input.SetSpecialGlow(val);
    }

    // ---------------- in-battle level ----------------

    /// <summary>
    /// Takes the in-battle level and XP of the Lua layer. A new level reads its row (an unknown level raises the
    /// loader's error before anything but the XP changes), sums the XP up to it and levels the player up once.
    /// </summary>
    public void AddXp(int levelID, int xp)
    {
        _curExp = xp;
        if (levelID == _curPlayerLevelID) return;
        var row = CatsKillLevelUpScheme.Instance.GetItem(levelID);
        _curPlayerLevelID = levelID;
        _curLevelData = row;
        _curMaxExp = CatsKillLevelUpScheme.Instance.SumExpSkill(levelID);
        if (player != null) player.LevelUp();
    }

    /// <summary>Has no effect.</summary>
    public void PlayerLevelUp()
    {
    }

    // ---------------- spawners no part of the game calls ----------------

    /// <summary>Stops the enemy factory and spawns one enemy of the name.</summary>
    public void SpawnRequiredEnemy(string enemyName)
    {
        if (eFactory != null) eFactory.SetEnabled(false);
        SpawnEnemy(enemyName);
    }

    /// <summary>Spawns one enemy of every <see cref="enemyData"/> entry, in order.</summary>
    public void SpawnAllEnemies()
    {
        for (var i = 0; i < enemyData.Length; i++)
            if (enemyData[i] != null) SpawnEnemy(enemyData[i].name);
    }

    /// <summary>One step of the legacy wave spawner.</summary>
    public void SpawnEnemyOld() => EnemySpawning.LegacyWaveStep(this);

    /// <summary>A debugging spawn of the enemy at an index near the player (index 15 fires the spider's bullet).</summary>
    public void SpawnEnemyOnButton(int index) => EnemySpawning.SpawnNearPlayer(this, index);

    /// <summary>A debugging spawn of the spider enemy, which fires its bullet.</summary>
    public void SpawnSpiderBulletOnButton() => EnemySpawning.SpawnSpiderNearPlayer(this);

    /// <summary>A debugging explosion at the origin.</summary>
    public void GenerateParticles() => DebugEffects.Explosion();

    /// <summary>A debugging burst of debris at the origin.</summary>
    public void SpawnDebris() => DebugEffects.Debris();

    /// <summary>Resumes the battle at speed 1 and loads the first scene of the build.</summary>
    public void OnRestart()
    {
        LuaBridge.LuaBattleBridge.Instance.PauseOrResumeBattle(1f);
        SceneManager.LoadScene(SceneIndexes.Splash);
    }
}
