using Game.Data;
using Game.LuaBridge;

namespace Game.Enemies;

/// <summary>
/// The numbers a kind starts with. A number left out keeps a fresh record's value; the maximum health is the
/// health unless given.
/// </summary>
public readonly record struct KindStats(
    double Health = 0, double? MaxHealth = null, float Speed = 0, float TurnSpeed = 0, double BulletDamage = 0,
    double MissileDamage = 0, float BulletSpeed = 0, float AttackSpeed = 0, double Regen = 0, double Xp = 0, int Coins = 0);

// Stats, level, difficulty and buffs: the level set-up from the brush row or the property-list entry, the
// difficulty scaling of the play mode, the buffs with their timers, and the after-frame step that counts them
// down and burns.
public partial class Enemy
{
    /// <summary>The enemy's own Easy and Hard difficulty coefficients (the stage's replace them outside mission 0).</summary>
    public const float DIFFICULTY_EASY = 0.275f;
    public const float DIFFICULTY_HARD = 2f;

    /// <summary>The mission whose enemies are scaled a second time, with this Easy coefficient.</summary>
    public const int DOUBLE_SCALED_MISSION = 25;
    public const float DOUBLE_SCALED_EASY = 0.075f;

    /// <summary>Levels a survival wave level adds to the set-up level.</summary>
    public const int SURVIVAL_LEVELS_PER_WAVE = 30;

    /// <summary>The shooting distance of the property-list data path, in design units.</summary>
    public const float LEGACY_SHOOTING_DISTANCE = 9500f;

    /// <summary>The missile damage grows by (level + 1) × this; the attack speed by this per level.</summary>
    public const double MISSILE_DAMAGE_PER_LEVEL = 0.5;
    public const float ATTACK_SPEED_PER_LEVEL = 0.05f;

    /// <summary>The warning of a buff end whose effect row is missing.</summary>
    public const string RemoveBuffWarning = "移除buff的时候有问题，effectID：";

    /// <summary>A fresh stats record holding a kind's starting numbers.</summary>
    public static Attributes NewStats(in KindStats k)
    {
        var a = new Attributes
        {
            health = k.Health,
            speed = k.Speed,
            turnSpeed = k.TurnSpeed,
            bulletDamage = k.BulletDamage,
            missileDamage = k.MissileDamage,
            bulletSpeed = k.BulletSpeed,
            attackSpeed = k.AttackSpeed,
            regen = k.Regen,
            xp = k.Xp,
            coinAwarded = k.Coins,
        };
        a.maxHealth.Value = k.MaxHealth ?? k.Health;
        return a;
    }

    // ---------------- level ----------------

    /// <summary>
    /// Fills the stats for a level: from the brush row <paramref name="newID"/> when the Lua layer sent an
    /// equipment id, else from the property-list entry of <paramref name="enemyType"/>; then the level's missile
    /// damage and attack speed, the subclass's hook and the difficulty scaling (twice in mission 25). A brush id
    /// the table lacks ends the set-up (logged) and the enemy keeps the stats it had.
    /// </summary>
    public void SetEnemyLevel(int level, string enemyType, int newID)
    {
        if (level < 0) return;
        if (Globals.gameType == GameType.Survival) level += Globals.survivalModeEnemyLevel * SURVIVAL_LEVELS_PER_WAVE;
        if (stats == null) return;
        var l = (float)level;
        if (LuaBattleBridge.Instance.EquipmentID != 0)
        {
            if (!LevelFromBrush(newID)) return;
        }
        else LevelFromGameData(enemyType, l);
        var missile = stats.missileDamage * (l + 1) * MISSILE_DAMAGE_PER_LEVEL;
        var attackSpeed = stats.attackSpeed + ATTACK_SPEED_PER_LEVEL * l;
        stats.missileDamage = missile;
        stats.attackSpeed = attackSpeed;
        stats.maxHealth.Value = stats.health;
        if (baseStats != null)
        {
            baseStats.missileDamage = missile;
            baseStats.attackSpeed = attackSpeed;
            baseStats.maxHealth.Value = stats.health;
        }
        SetEnemySpecialAttributes();
        SetEnemyDifficulty(DIFFICULTY_EASY, DIFFICULTY_HARD);
        if (CurrentMission == DOUBLE_SCALED_MISSION) SetEnemyDifficulty(DOUBLE_SCALED_EASY, DIFFICULTY_HARD);
    }

    private bool LevelFromBrush(int newID)
    {
        if (!BattleBrushEnemyScheme.Instance.TryGetItem(newID, out var row, out var problem))
        {
            Log.Warning($"Enemy {Name}: brush {newID} cannot set its level ({problem}); the enemy keeps its stats");
            return false;
        }
        monsterData = row;
        var s = row.RollEnemyStats(RandomSource.Shared);
        prizeID = s.PrizeId;
        stats.health = s.Health;
        stats.bulletDamage = s.BulletDamage;
        stats.speed = s.Speed;
        stats.turnSpeed = s.TurnSpeed;
        if (baseStats != null)
        {
            baseStats.health = s.Health;
            baseStats.bulletDamage = s.BulletDamage;
            baseStats.speed = s.Speed;
            baseStats.turnSpeed = s.TurnSpeed;
        }
        stats.distanceToShoot = s.ShootingRange;
        stats.missileDamage = s.MissileDamage;
        skillShootProbability = s.ShootingChance;
        checkStateTime = s.ShootingInterval;
        return true;
    }

    // value + multiplier × level + a roll × random (the random part of the speeds scaled by the battle's multipliers).
    private void LevelFromGameData(string enemyType, float level)
    {
        var entry = GameData.instance?.GetEnemy(enemyType)?.GetDict("Stats");
        if (entry == null) Log.Warning($"Enemy {Name}: the game data has no \"Stats\" for enemy \"{enemyType}\"; the enemy keeps its stats");
        else
        {
            if (TryLegacyStat(entry, enemyType, "health", level, 1f, out var health))
            {
                stats.health = health;
                if (baseStats != null) baseStats.health = health;
            }
            if (TryLegacyStat(entry, enemyType, "attack", level, 1f, out var attack))
            {
                stats.bulletDamage = attack;
                if (baseStats != null) baseStats.bulletDamage = attack;
            }
            if (TryLegacyStat(entry, enemyType, "speed", level, Globals.enemySpeedMultiplier, out var speed))
            {
                stats.speed = (float)speed;
                if (baseStats != null) baseStats.speed = (float)speed;
            }
            if (TryLegacyStat(entry, enemyType, "turnSpeed", level, Globals.enemyTurnSpeedMultiplier, out var turn))
            {
                stats.turnSpeed = (float)turn;
                if (baseStats != null) baseStats.turnSpeed = (float)turn;
            }
        }
        stats.distanceToShoot = Globals.DesignToWorld(LEGACY_SHOOTING_DISTANCE);
    }

    private bool TryLegacyStat(PList entry, string enemyType, string key, float level, float randomScale, out double value)
    {
        value = 0;
        var stat = entry.GetDict(key);
        if (stat == null || !stat.TryGetFloat("value", out var v))
        {
            Log.Warning($"Enemy {Name}: enemy \"{enemyType}\" has no stat \"{key}\" in the game data; it keeps its value");
            return false;
        }
        stat.TryGetFloat("multiplier", out var m);
        stat.TryGetFloat("random", out var r);
        value = v + (double)m * level + RandomSource.Shared.Value * (double)r * randomScale;
        return true;
    }

    protected static int CurrentMission => GameData.instance?.fileHandler?.currentMission ?? 0;

    // ---------------- difficulty ----------------

    /// <summary>
    /// Scales bullet damage, missile damage and health (and sets the maximum to the new health) by the play mode's
    /// factor: Easy <paramref name="easy"/> (times the player's level on a level-scaled stage), Hard
    /// <paramref name="hard"/>, Medium none; outside mission 0 the stage's factors replace both. Every call scales
    /// again; each ends with the Lua-set buff (<c>ApplyBuff(0)</c>).
    /// </summary>
    public void SetEnemyDifficulty(float easy, float hard)
    {
        var mission = CurrentMission;
        var stage = Globals.g_currentStageData;
        if (mission != 0 && stage == null)
            Log.WarningOnce("Enemy.difficulty.nostage", $"Enemy: mission {mission} has no current stage row; the enemies' own difficulty factors apply");
        var mode = Globals.gameModeType;
        if (mode is GamePlayMode.Easy or GamePlayMode.Hard && stats != null)
        {
            var level = player != null ? player.baseStats.level : 1;
            var factor = StageRules.DifficultyCoefficient(stage, mission, mode, easy, hard, level);
            stats.bulletDamage *= factor;
            stats.missileDamage *= factor;
            stats.health *= factor;
            stats.maxHealth.Value = stats.health;
        }
        ApplyBuff(0);
    }

    // ---------------- buffs ----------------

    private void ApplyBuffEffect(int buffID)
    {
        Buff.Types.Item? buff = null;
        BuffEffect.Types.Item? effect;
        float time;
        if (buffID != 0)
        {
            if (!BuffScheme.Instance.TryGetItem(buffID, out buff))
            {
                Log.Warning($"Enemy {Name}: buff {buffID} is not applied ({BuffScheme.MissingKey})");
                return;
            }
            effect = buff.GetEnemyEffect();
            if (effect == null && buff.EffectID1 > 0)
                Log.Warning($"Enemy {Name}: buff {buffID} names effect {buff.EffectID1}, which is missing ({BuffEffectScheme.MissingKey}); it is not applied");
            time = buff.SlowSeconds;
        }
        else
        {
            effect = LuaBattleBridge.Instance.curEnemyBuffEffect;
            time = 0f;
        }
        _buffTime ??= new Dictionary<int, float>();
        if (effect == null) return;
        var factor = 1.0 + Globals.PerTenThousand((double)effect.Param3);
        switch (effect.Code)
        {
            case BuffEffectCode.MaxHealth:
                if (stats == null) return;
                stats.maxHealth.Value *= factor;
                stats.health = stats.maxHealth.Value;
                return;
            case BuffEffectCode.Attack:
                if (stats != null) stats.bulletDamage *= factor;
                return;
            case BuffEffectCode.Speed:
                if (effect.Param3 < 0)
                {
                    // A slow restarts its time when it comes again; the speed comes from the base, so it does not compound.
                    _buffTime[effect.Id] = time;
                    Runtime.ResumeLateUpdates(this);
                    TintSprite(Color.Blue);
                    if (stats != null && baseStats != null) stats.speed = baseStats.speed * (float)factor;
                }
                else if (stats != null) stats.speed *= (float)factor;
                return;
            case BuffEffectCode.Burn:
                // A burning handed over by the Lua layer has no buff row; like its slow it lasts to the next step.
                StartBurning(effect, buff != null ? buff.BurnSeconds : 0f);
                return;
            case BuffEffectCode.HealOrBulletSpeed:
                if (stats != null) stats.bulletSpeed *= (float)factor;
                return;
            case BuffEffectCode.AttackDistance:
                if (stats != null) stats.attackDistance *= (float)factor;
                return;
        }
    }

    private void StartBurning(BuffEffect.Types.Item effect, float totalSeconds)
    {
        _combustionTotalTime = totalSeconds;
        _combustionEveryTime = _combustionTempTime = effect.BurnIntervalSeconds;
        _combustionDamage = effect.Param3;
        _buffTime![effect.Id] = _combustionTotalTime;
        Runtime.ResumeLateUpdates(this);
        _combustionBuffID = effect.Id;
        ShowFlame();
    }

    private void ShowFlame()
    {
        if (_flameObject == null)
        {
            var template = FlameTemplate();
            if (template == null)
            {
                Log.WarningOnce("Enemy.noflame", $"Enemy {Name}: the battle's template list has no flame at entry {(int)DefaultObjectType.FlameTemplate}; burning shows no flame");
                return;
            }
            _flameObject = Instantiate(template, Transform, false);
            _flameObject.Transform.LocalPosition = new Vector3(offset, 0f);
        }
        _flameObject.SetActive(true);
    }

    private static GameObject? FlameTemplate()
    {
        var data = GameSharedData.Instance;
        var config = data != null ? data.templateConfig : null;
        var index = (int)DefaultObjectType.FlameTemplate;
        return config != null && index < config.Length && config[index] != null ? config[index].template : null;
    }

    // Counts every timed buff down by the frame time over a copy of the timers, ticks the burning, and ends
    // the buffs whose time ran out. A burning tick that kills goes through the kill step once.
    private void StepBuffs(float dt)
    {
        if (_buffTime == null || _buffTime.Count == 0) return;
        _buffTimeTemp ??= new Dictionary<int, float>();
        _buffTimeTemp.Clear();
        foreach (var pair in _buffTime) _buffTimeTemp.Add(pair.Key, pair.Value);
        foreach (var (id, t) in _buffTimeTemp)
        {
            var left = t - dt;
            _buffTime[id] = left;
            if (left <= 0f) (_needRemoveBuff ??= new List<int>()).Add(id);
            if (id == _combustionBuffID) BurnTick(dt);
        }
        CheckRemoveBuff();
    }

    private void BurnTick(float dt)
    {
        _combustionTempTime -= dt;
        if (_combustionTempTime > 0f) return;
        if (!TakeHit(_combustionDamage))
        {
            _combustionTempTime = _combustionEveryTime;
            return;
        }
        if (isDestroyed) return;
        isDestroyed = true;
        Kill();
    }

    /// <summary>Ends every buff whose time ran out in this step.</summary>
    public void CheckRemoveBuff()
    {
        if (_needRemoveBuff == null || _needRemoveBuff.Count == 0) return;
        for (var i = 0; i < _needRemoveBuff.Count; i++)
        {
            var id = _needRemoveBuff[i];
            RemoveBuff(id);
            _buffTime?.Remove(id);
        }
        _needRemoveBuff.Clear();
    }

    /// <summary>
    /// Undoes the lasting look and speed of one effect: a slow gives back the base speed and the white sprite, a
    /// burning hides its flame; nothing once the enemy has been removed. Other codes are never undone.
    /// </summary>
    public void RemoveBuff(int effectId)
    {
        if (_hadDestroy) return;
        if (!BuffEffectScheme.Instance.TryGetItem(effectId, out var effect))
        {
            Log.Warning(RemoveBuffWarning + effectId);
            return;
        }
        switch (effect.Code)
        {
            case BuffEffectCode.Speed:
                if (stats != null && baseStats != null) stats.speed = baseStats.speed;
                if (enemySprite != null && enemySprite.GameObject.ActiveInHierarchy) TintSprite(Color.White);
                return;
            case BuffEffectCode.Burn:
                if (_flameObject != null) _flameObject.SetActive(false);
                return;
        }
    }

    /// <summary>Counts the frame's time toward the next shooting check: true, with the count started over, once <see cref="checkStateTime"/> has passed.</summary>
    protected bool ShootCheckDue()
    {
        curCheckStateTime += Time.DeltaTime;
        if (!(curCheckStateTime > checkStateTime)) return false;
        curCheckStateTime = 0f;
        return true;
    }

    /// <summary>The sprite plays <paramref name="once"/> on its first track, then loops <paramref name="loop"/>; nothing without a sprite.</summary>
    protected void PlayThenLoop(string once, string loop)
    {
        if (enemySprite == null) return;
        enemySprite.SetAnimation(0, once, false);
        enemySprite.AddAnimation(0, loop, true);
    }

    // ---------------- the sprite's material ----------------

    // The sprite's renderer as last looked up, and the sprite it belongs to. Components join an object after the
    // ones it has and leave it only once destroyed, so the first renderer found stays the first while it lives.
    private Renderer? keptSpriteRenderer;
    private AnimatedSkeleton? keptRendererOf;

    /// <summary>The material of the sprite's renderer, or none.</summary>
    protected Material? SpriteMaterial()
    {
        var sprite = enemySprite;
        if (sprite == null) return null;
        var renderer = keptSpriteRenderer;
        if (renderer is null || renderer.IsDestroyed || !ReferenceEquals(keptRendererOf, sprite))
        {
            renderer = sprite.GetComponent<Renderer>();
            keptSpriteRenderer = renderer;
            keptRendererOf = sprite;
        }
        return renderer != null ? renderer.Material : null;
    }

    /// <summary>The material red at once and back to white over <see cref="HIT_FLASH_SECONDS"/>, its other colour tweens stopped; nothing without a material.</summary>
    protected static void BlinkRed(Material? material)
    {
        if (material == null) return;
        Tween.KillTarget(material);
        material.Color = Color.Red;
        Tween.ToColor(material, static m => m.Color, static (m, c) => m.Color = c, Color.White, HIT_FLASH_SECONDS);
    }

    // Stops the material's colour tweens and sets the colour.
    private void TintSprite(Color color)
    {
        var material = SpriteMaterial();
        if (material == null) return;
        Tween.KillTarget(material);
        material.Color = color;
    }
}
