using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Weapons;

// The volleys of the machine gun and the multi-cannon, and the set-up every gun bullet shares.
public partial class Weapon
{
    /// <summary>Sounds of the volleys.</summary>
    public const string MachineGunSound = "warMachine";
    public const string MultiCanonSound = "looseCannon";
    public const string PlasmaSound = "deatomizerSound";
    public const string RocketSound = "rocketeerShoot";

    /// <summary>Hit radius of a gun bullet, in design units.</summary>
    public const float BulletRadius = 85f;

    /// <summary>Shots from an aircraft below this height (design units) do not splash into the water.</summary>
    public const float WaterShotHeight = -200f;

    /// <summary>The machine gun: seconds between waves, flashes per wave, the flash scale and the base push-back (design units).</summary>
    public const float WavePause = 0.01f;
    public const int FlashesPerWave = 4;
    public const float FlashScale = 3f;
    public const float MachineGunPushBack = 7.5f;

    /// <summary>Push-back of a cannon ball or flame jet (design units), and the aircraft's own push-back after a volley.</summary>
    public const float CanonPushBack = 9f;
    public const float RecoilIntensity = 0.2f;

    /// <summary>From this bullet of a volley on, the bullets are drawn at order 0.</summary>
    public const int FlatOrderFrom = 4;

    /// <summary>The mission-0 multi-cannon: range (design units) = base + per level × level, flight seconds, angle offsets.</summary>
    public const float TutorialCanonRange = 550f;
    public const float TutorialCanonRangePerLevel = 100f;
    public const float TutorialCanonSeconds = 0.3f;
    public static readonly float[] TutorialCanonOffsets = [0f, -15f, 15f, -30f, 30f];

    /// <summary>The scale of the top-level mission-0 cannon's first ball.</summary>
    public const float TutorialCanonTopScale = 3f;

    // ---------------- the machine gun ----------------

    /// <summary>
    /// The machine gun (type 1 in a mission): for the energy of one volley, "AttackCount" bullets along the heading in
    /// each of addBulletNum + 1 waves, 0.01 s apart, the first four of a wave each with a muzzle flash.
    /// </summary>
    public IEnumerator IEShoot()
    {
        if (VolleysHeld || player == null || csvRow_CatSkill == null) yield break;
        if (!player.ConsumeEnergy(energyCostFromPlist)) yield break;
        var row = csvRow_CatSkill;
        var n = row.AttackCount;
        PlaySound(AudioType.Player, MachineGunSound);
        var waves = player.Stats.addBulletNum + 1;
        var wait = waves >= 2 ? new WaitSeconds(WavePause) : null;
        for (var wave = 0; wave < waves; wave++)
        {
            var node = Muzzle();
            if (node == null) yield break;
            for (var i = 0; i < n; i++)
            {
                var b = TakeGunBullet(Bullet.BulletType.FrontMachineGun);
                if (b == null) break;
                b.isDestroyAfterCollision = true;
                b.Transform.LocalScale *= row.BulletScale / 10000f;
                var duration = row.AttackTime / 10000f;
                b.setReactToWater(!BelowWaterShotHeight(player));
                b.Transform.Position = node.Position;
                b.Transform.Rotation = node.Rotation;
                b.setRadiusEffectSquared(Globals.DesignToWorld(BulletRadius));
                if (i < FlashesPerWave) ShowFlash(node, i);
                if (i == FlatOrderFrom) b.SetSortingLayer(b.layerName, 0);
                b.PushBack = Globals.DesignToWorld(MachineGunPushBack - row.Level / 2);
                SetGunDamage(b);
                Launch(b, duration, Heading(Range(row)));
            }
            if (wait != null && wave < waves - 1) yield return wait;
        }
        player.PushBack(RecoilIntensity);
    }

    // The first switched-off flash at the muzzle, in front of the aircraft for the third and fourth.
    private void ShowFlash(Transform node, int i)
    {
        for (var f = 0; f < bulletFlash.Length; f++)
        {
            var flash = bulletFlash[f];
            if (flash == null || flash.ActiveSelf) continue;
            flash.Transform.Position = node.Position;
            flash.SetActive(true);
            var sprite = flash.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.SortingOrder = i >= 2 ? 1 : -1;
            flash.Transform.LocalScale = new Vector3(FlashScale, FlashScale, 0f);
            return;
        }
    }

    // ---------------- the multi-cannon ----------------

    /// <summary>
    /// The multi-cannon (type 2 and every type without a pattern of its own; type 1 too in mission 0): one fan of
    /// cannon balls at once. In mission 0 it costs nothing and uses fixed ranges, angles and sizes.
    /// </summary>
    public void Shoot()
    {
        if (VolleysHeld || player == null || csvRow_CatSkill == null) return;
        if (IsMission) ShootMultiCanon();
        else ShootTutorialCanon();
    }

    private void ShootMultiCanon()
    {
        var row = csvRow_CatSkill!;
        var p = player!;
        if (!p.isWhiteCatType && !p.ConsumeEnergy(energyCostFromPlist)) return;
        PlaySound(AudioType.Player, MultiCanonSound);
        var node = Muzzle();
        if (node == null) return;
        var n = row.AttackCount + p.Stats.addBulletNum;
        var heading = p.RotationInDegrees;
        var passThrough = BattlePlayer is { } battlePlayer ? battlePlayer.Stats.mainWeaponUltimateSkills != -1 : false;
        for (var i = 0; i < n; i++)
        {
            var b = TakeGunBullet(Bullet.BulletType.FrontMultiCanon);
            if (b == null) break;
            b.PushBack = Globals.DesignToWorld(CanonPushBack);
            b.isDestroyAfterCollision = true;
            b.Transform.Position = node.Position;
            var duration = row.AttackTime / 10000f;
            var a = FanAngle(heading, i, _bulletAngle);
            var euler = b.Transform.EulerAngles;
            b.Transform.EulerAngles = new Vector3(euler.X, euler.Y, a);
            if (i >= FlatOrderFrom) b.SetSortingLayer(b.layerName, 0);
            SetGunDamage(b);
            Launch(b, duration, Direction(a) * Range(row));
            // While the player has a main-weapon ultimate skill the balls pass through enemies.
            b.isDestroyAfterCollision = !passThrough;
        }
        if (!p.isWhiteCatType) p.PushBack(RecoilIntensity);
    }

    /// <summary>
    /// The fan of a volley: heading, then one step below, one above, two below, two above, ... (degrees, 0..360).
    /// </summary>
    public static float FanAngle(float heading, int i, float step)
    {
        var s = (i + 1) / 2;
        var a = heading + s * (i % 2 == 1 ? -step : step);
        return a < 0f ? a + 360f : a;
    }

    private void ShootTutorialCanon()
    {
        var row = csvRow_CatSkill!;
        var p = player!;
        PlaySound(AudioType.Player, MultiCanonSound);
        var node = Muzzle();
        if (node == null) return;
        var n = row.Level == 1 ? 3 : 5;
        var distance = Globals.DesignToWorld(TutorialCanonRange + TutorialCanonRangePerLevel * row.Level);
        var heading = p.RotationInDegrees;
        var data = GameSharedData.Instance;
        for (var i = 0; i < n; i++)
        {
            var go = data != null ? data.GetBulletTemplate(DefaultObjectType.Bullet, true) : null;
            var b = go != null ? go.GetComponent<Bullet>() : null;
            if (b == null) break;
            bullet = b;
            b.SetBulletType(Bullet.BulletType.FrontMultiCanon);
            b.SetSpriteFrame(SkillSprites.Get(row));
            b.PushBack = Globals.DesignToWorld(CanonPushBack);
            b.setDamage(defaultDamege = TutorialDamage());
            b.Transform.Position = node.Position;
            var a = TutorialCanonAngle(heading, i);
            if (TutorialCanonScale(i, row.Level, row.IsTopLevel) is { } s) b.Transform.LocalScale = new Vector3(s, s, 0f);
            if (i >= FlatOrderFrom) b.SetSortingLayer(b.layerName, 0);
            b.GameObject.SetActive(true);
            b.PlayBulletAnim(TutorialCanonSeconds, Direction(a) * distance, true, null, null, Ease.Linear);
            MarkInUse(b);
        }
        p.PushBack(RecoilIntensity);
    }

    /// <summary>The mission-0 cannon's angle of ball <paramref name="i"/>: the offsets mirror while the heading points left.</summary>
    public static float TutorialCanonAngle(float heading, int i)
    {
        var o = TutorialCanonOffsets[i];
        var a = heading > 90f && heading < 270f ? heading - o : heading + o;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>
    /// The mission-0 cannon's scale of ball <paramref name="i"/> at a level; none keeps the ball's own scale. The top
    /// level makes the first ball 3 whatever the level.
    /// </summary>
    public static float? TutorialCanonScale(int i, int level, bool topLevel)
    {
        if (i == 0 && topLevel) return TutorialCanonTopScale;
        return (i, level) switch
        {
            (0, >= 3) => 1.5f,
            (1 or 2, <= 2) => 0.5f,
            (1 or 2, >= 4) => 1.5f,
            (3 or 4, 2 or 3) => 0.3f,
            (3, 4) => 1.3f,
            (4, 4) => 0.65f,
            (3 or 4, 5) => 1.5f,
            _ => null,
        };
    }

    // ---------------- the shared set-up ----------------

    // The patterns fire nothing while the controls are held or the battle is paused.
    private static bool VolleysHeld => Globals.resetControls || Time.TimeScale == 0f;

    // A pooled player bullet with the row, the type and the row's sprite; it becomes the gun's current bullet.
    private Bullet? TakeGunBullet(Bullet.BulletType type, bool current = true)
    {
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetBulletTemplate(DefaultObjectType.Bullet, true) : null;
        var b = go != null ? go.GetComponent<Bullet>() : null;
        if (b == null) return null;
        if (current) bullet = b;
        b.skillData = csvRow_CatSkill;
        b.SetBulletType(type);
        b.SetSpriteFrame(SkillSprites.Get(csvRow_CatSkill));
        return b;
    }

    // The damage of a gun bullet (the row's formula in a mission, the shop's in mission 0), and the critical roll.
    private void SetGunDamage(Bullet b)
    {
        var row = csvRow_CatSkill!;
        defaultDamege = IsMission ? Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f) : TutorialDamage();
        b.setDamage(defaultDamege);
        b.canCheckIsCriticalHit = !IsWhiteCat;
    }

    // Mission 0: the aircraft's attack × the shop multiplier + the shop damage.
    private double TutorialDamage() => (player != null ? player.Stats.attack : 0) * bulletMultiplierFromPlist + bulletDamageFromPlist;

    // Shows the bullet and moves it by the offset over the time, scaling down at the end; then it is in flight.
    private void Launch(Bullet b, float time, Vector2 offset)
    {
        b.GameObject.SetActive(true);
        b.PlayBulletAnim(time, offset, true, null, null, Ease.Linear);
        MarkInUse(b);
    }

    private void MarkInUse(Bullet b)
    {
        ShotsFired++;
        b.isInUse = true;
        var data = GameSharedData.Instance;
        if (data != null) data.playerBulletInUse.Add(b);
    }

    // A gun bullet's range in a mission: its speed × its flight time, in world units.
    private float Range(CatSkill.Types.Item row) => realSkillSpeed / 10000f * (row.AttackTime / 10000f);

    // The offset of a distance along the aircraft's heading.
    private Vector2 Heading(float distance) => Direction(player != null ? player.RotationInDegrees : 0f) * distance;

    private static Vector2 Direction(float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    // The muzzle node; a gun without one fires nothing (said once).
    private Transform? Muzzle()
    {
        if (playerSkeletonTran != null) return playerSkeletonTran;
        Log.WarningOnce("Weapon.nomuzzle." + GetInstanceID(), $"Weapon on {Name}: the aircraft has no skeleton node; the gun does not fire");
        return null;
    }

    private static bool BelowWaterShotHeight(Engine.Component aircraft) =>
        aircraft.Transform.Position.Y < Globals.DesignToWorld(WaterShotHeight);

    private static void PlaySound(AudioType type, string name)
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(type, name, 1f);
    }
}
