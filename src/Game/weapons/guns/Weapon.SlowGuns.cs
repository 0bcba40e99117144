using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;

namespace Game.Weapons;

// The plasma gun, the rockets, the flame thrower and the sky fire.
public partial class Weapon
{
    /// <summary>The plasma gun in mission 0: range (design units) and flight seconds; its ball's size by level.</summary>
    public const float TutorialPlasmaRange = 1250f;
    public const float TutorialPlasmaSeconds = 0.6f;
    public const float PlasmaScaleBase = 0.8f;
    public const float PlasmaScalePerLevel = 0.1f;

    /// <summary>From this level on a plasma ball splits on a hit: once, twice at the top level.</summary>
    public const int PlasmaSplitLevel = 2;

    /// <summary>Rockets: their acceleration and the Lua sound of their removal after a hit.</summary>
    public const float RocketAcceleration = 90f;
    public const int RocketRemoveSound = 6024;

    /// <summary>Flame jets leave within this many seconds of each other.</summary>
    public const float FlameDelayMax = 0.2f;

    /// <summary>Sky fire: seconds between shells, their size factor, how far short of the enemy they land (world units).</summary>
    public const float SkyFirePause = 0.1f;
    public const float SkyFireScale = 1.3f;
    public const float SkyFireShortOfEnemy = 2f;

    /// <summary>The entry of <see cref="bulletSprites"/> that is the sky-fire shell, and the name of the areas' holder.</summary>
    public const int SkyFireSpriteIndex = 8;
    public const string SkyBoomParentName = "SkyBoomParent";

    // ---------------- plasma and rockets ----------------

    /// <summary>The plasma gun (type 4) and the rockets (type 5): addBulletNum + 1 shots or tries in one frame, each paid for.</summary>
    public IEnumerator ShootSlowGuns()
    {
        if (VolleysHeld || player == null || csvRow_CatSkill == null) yield break;
        if (csvRow_CatSkill.Type == 5) ShootRockets();
        else ShootPlasma();
    }

    private void ShootPlasma()
    {
        var row = csvRow_CatSkill!;
        var p = player!;
        var mission = IsMission;
        var d = mission ? Range(row) : Globals.DesignToWorld(TutorialPlasmaRange);
        var shots = p.Stats.addBulletNum + 1;
        for (var k = 0; k < shots; k++)
        {
            if (!p.ConsumeEnergy(energyCostFromPlist)) continue;
            PlaySound(AudioType.Menu, PlasmaSound);
            var node = Muzzle();
            if (node == null) return;
            var b = TakeGunBullet(Bullet.BulletType.FrontPlasma);
            if (b == null) return;
            b.isDestroyAfterCollision = true;
            var s = PlasmaScaleBase + PlasmaScalePerLevel * row.Level;
            if (mission) s *= row.BulletScale / 10000f;
            b.Transform.LocalScale = new Vector3(s, s, 0f);
            var duration = mission ? row.AttackTime / 10000f : TutorialPlasmaSeconds;
            b.canSplitNum = PlasmaSplits(row.Level, row.IsTopLevel);
            b.Transform.Position = node.Position;
            b.Transform.Rotation = node.Rotation;
            SetGunDamage(b);
            Launch(b, duration, Heading(d));
            if (plasmaEffectAnim != null) plasmaEffectAnim.Play(EffectState, 0, 0f);
        }
    }

    /// <summary>How many times a plasma ball of a level splits: none below level 2, then once, twice at the top level.</summary>
    public static int PlasmaSplits(int level, bool topLevel) => level < PlasmaSplitLevel ? 0 : topLevel ? 2 : 1;

    // Every try costs energy, also while the rocket cool-down runs; an empty missile pool ends the volley.
    private void ShootRockets()
    {
        var row = csvRow_CatSkill!;
        var p = player!;
        var data = GameSharedData.Instance;
        var tries = p.Stats.addBulletNum + 1;
        for (var k = 0; k < tries; k++)
        {
            if (!p.ConsumeEnergy(energyCostFromPlist)) continue;
            if (rocketSkillCD > 0f) continue;
            rocketSkillCD = row.Cd * 0.0001f;
            PlaySound(AudioType.Menu, RocketSound);
            var missile = FreeMissile(data);
            if (missile == null) return;
            var node = Muzzle();
            if (node == null) return;
            missile.skillData = row;
            var battlePlayer = BattlePlayer;
            missile.curSpeed = (battlePlayer != null ? battlePlayer.Stats.bulletSpeedAddRate : 0f) * row.AttackSpeed / 10000f;
            missile.canCheckIsCriticalHit = !p.isWhiteCatType;
            missile.acceleration = RocketAcceleration;
            missile.Transform.EulerAngles = node.EulerAngles;
            missile.Transform.Position = node.Position;
            missile.SurvivalTime = row.AttackTime / 10000f;
            missile.Init();
            missile.removeSoundID = RocketRemoveSound;
            missile.isInUse = true;
            ShotsFired++;
            missile.damage = 0;
            missile.damageExplosionAttack = Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f);
            var scale = row.BulletScale / 10000f;
            missile.Transform.LocalScale = new Vector3(scale, scale, scale);
            missile.boomRadius = row.DamageRadius / 10000f;
            missile.SetSpriteFrame(SkillSprites.Get(row));
        }
    }

    private static PlayerMissile? FreeMissile(GameSharedData? data)
    {
        if (data == null) return null;
        var pool = data.playerMissilePool;
        for (var i = 0; i < pool.Count; i++)
            if (pool[i] != null && !pool[i].isInUse) return pool[i];
        return null;
    }

    // ---------------- the flame thrower ----------------

    /// <summary>
    /// The flame thrower (type 6): AttackCount + addBulletNum jets in a fan, each leaving after a random delay of up to
    /// 0.2 s (a single jet at once). Jets cost no energy and pass through enemies.
    /// </summary>
    public IEnumerator IEFlameThrower()
    {
        if (VolleysHeld || player == null || csvRow_CatSkill == null) yield break;
        var row = csvRow_CatSkill;
        PlaySound(AudioType.Player, MultiCanonSound);
        var r = Range(row);
        var n = row.AttackCount + player.Stats.addBulletNum;
        _bulletAngle = row.AttackAngle;
        for (var i = 0; i < n; i++)
        {
            var delay = RandomSource.Shared.Range(0f, FlameDelayMax);
            if (n != 1 && delay > 0f)
            {
                var index = i;
                Tween.Sequence().AppendInterval(delay).AppendCallback(() => CreateFlameThrower(index, r));
            }
            else CreateFlameThrower(i, r);
        }
    }

    /// <summary>One flame jet: fan place <paramref name="i"/>, flying <paramref name="rangeDistance"/> world units.</summary>
    public void CreateFlameThrower(int i, float rangeDistance)
    {
        var row = csvRow_CatSkill;
        if (row == null || !IsAlive(this)) return;
        var node = Muzzle();
        if (node == null) return;
        var b = TakeGunBullet(Bullet.BulletType.FrontMultiCanon, current: false);
        if (b == null) return;
        b.PushBack = Globals.DesignToWorld(CanonPushBack);
        b.isDestroyAfterCollision = false;
        b.setDamage(Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f));
        b.canCheckIsCriticalHit = !IsWhiteCat;
        b.Transform.Position = node.Position;
        var o = i == 0 ? 0f : (i + 1) / 2 * (i % 2 == 1 ? -_bulletAngle : _bulletAngle);
        var scale = row.BulletScale / 10000f;
        b.Transform.LocalScale = new Vector3(scale, scale, scale);
        var angle = node.ZRotation + o;
        b.Transform.EulerAngles = new Vector3(0f, 0f, angle);
        Launch(b, row.AttackTime / 10000f, Direction(angle) * rangeDistance);
    }

    // ---------------- the sky fire ----------------

    /// <summary>
    /// The sky fire (type 25): AttackCount shells, 0.1 s apart, each flying an arc from the aircraft to a point 2 world
    /// units short of the nearest enemy (or its range ahead) and leaving a burning area there. Shells cost no energy
    /// and hurt only through their areas.
    /// </summary>
    public IEnumerator IESkyFire()
    {
        if (VolleysHeld || player == null || csvRow_CatSkill == null) yield break;
        var row = csvRow_CatSkill;
        PlaySound(AudioType.Player, MachineGunSound);
        var n = row.AttackCount;
        var wait = new WaitSeconds(SkyFirePause);
        for (var i = 0; i < n; i++)
        {
            if (player == null) yield break;
            FireSkyFireShell(row, i, n);
            yield return wait;
        }
    }

    private void FireSkyFireShell(Data.CatSkill.Types.Item row, int i, int n)
    {
        var b = TakeGunBullet(Bullet.BulletType.Skyfire_new01);
        if (b == null) return;
        var boomDamage = Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f);
        b.setDamage(0);
        b.isRemovable = true;
        b.SetSpriteFrame(SkyFireSprite());
        b.Transform.LocalScale *= SkyFireScale * row.BulletScale / 10000f;
        var battlePlayer = BattlePlayer ?? player!;
        b.setReactToWater(!BelowWaterShotHeight(battlePlayer));
        var from = player!.Transform.Position;
        b.Transform.Position = from;
        b.setRadiusEffectSquared(Globals.DesignToWorld(BulletRadius));
        b.GameObject.SetActive(true);
        b.PushBack = 0f;
        var t = row.AttackTime / 10000f;
        var end = SkyFireEnd(from, player.RotationInDegrees, t * (realSkillSpeed / 10000f));
        if (skyBoomParent == null) skyBoomParent = new GameObject(SkyBoomParentName);
        var template = row.IsTopLevel ? skyBoomMaxTemplate : skyBoomTemplate;
        b.SetSkyfireParam(t, i, n, template, boomDamage, row.DamageRadius / 10000f, row.DamageTime / 10000f, end, skyBoomParent);
        MarkInUse(b);
    }

    /// <summary>
    /// Where a sky-fire shell lands: <see cref="SkyFireShortOfEnemy"/> world units short of the nearest enemy on the
    /// line from the aircraft, or <paramref name="range"/> ahead along the heading when no enemy lives (z 0).
    /// </summary>
    public static Vector3 SkyFireEnd(Vector3 from, float heading, float range)
    {
        var enemy = Globals.nearestEnemy;
        if (enemy != null)
        {
            var at = enemy.Transform.Position;
            var toward = at - from;
            var unit = toward.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(toward);
            return at - unit * SkyFireShortOfEnemy;
        }
        var d = Direction(heading) * range;
        return new Vector3(from.X + d.X, from.Y + d.Y, 0f);
    }

    private Sprite? SkyFireSprite()
    {
        if (SkyFireSpriteIndex < bulletSprites.Length) return bulletSprites[SkyFireSpriteIndex];
        Log.WarningOnce("Weapon.skyfiresprite", $"Weapon on {Name}: the gun has no sky-fire sprite (entry {SkyFireSpriteIndex}); the shells fly without a picture");
        return null;
    }
}
