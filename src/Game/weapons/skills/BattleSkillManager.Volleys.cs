using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;

namespace Game.Weapons;

// The volley skills: the reflect ring and its top-level delayed volley, the boomerang throw and the multi-cannon burst.
public sealed partial class BattleSkillManager
{
    /// <summary>Lua sounds: the reflect ring, the volley's start and its throw, the boomerang throw.</summary>
    public const int ReflectRingSound = 6029;
    public const int VolleyStartSound = 6027;
    public const int VolleyThrowSound = 6028;
    public const float VolleyThrowSoundDelay = 1f;
    public const int BoomerangThrowSound = 6012;

    /// <summary>The reflect ring's bullets are this much larger than the row's scale.</summary>
    public const float ReflectRingScale = 1.3f;

    /// <summary>The volley's bullets start within this box around the player (world units), and grow to this factor of the row's scale.</summary>
    public const float VolleySpreadX = 6f;
    public const float VolleySpreadY = 10f;
    public const float VolleyScale = 1.7f;

    /// <summary>The volley's throw starts this much sooner than the row's flight time (seconds).</summary>
    public const float VolleyTimeShortening = 2f;

    /// <summary>The child of a boomerang that shows the skill's sprite.</summary>
    public const string BoomerangSpriteChild = "biao1";

    /// <summary>The multi-cannon: its sound, copies per line, the copies' growth, the spread move and the swing.</summary>
    public const string MultiCanonSound = "warMachine";
    public const int MultiCanonCopies = 10;
    public const float MultiCanonCopyScale = 1.3f;
    public const float MultiCanonSpreadSeconds = 0.4f;
    public const float MultiCanonSwingDegrees = 180f;
    public const float MultiCanonSwingSeconds = 4f;

    /// <summary>The multi-cannon's areas: radius (world units) and strike interval (0: the areas' default).</summary>
    public const float MultiCanonAreaRadius = 2f;
    public const float MultiCanonAreaInterval = 0f;

    /// <summary>A short-lived burst (below this many seconds) keeps its pivot 1 s after the swing, a longer one L − 3 s.</summary>
    public const int MultiCanonLongLife = 5;
    public const float MultiCanonShortHold = 1f;
    public const float MultiCanonHoldShortening = 3f;

    // The reflect ring: bulletNum bullets around the facing, 360 div n degrees apart, bouncing inside the screen.
    private void ReflectRing(CatSkill.Types.Item row, int bulletNum, PlayerController player)
    {
        HostSound(ReflectRingSound);
        if (bulletNum < 1) return;
        var step = 360 / bulletNum;
        var facing = Facing;
        var sprite = SkillSprites.Get(row);
        var scale = row.BulletScale * ReflectRingScale / 10000f;
        for (var j = 0; j < bulletNum; j++)
        {
            var b = PrepareBullet(DefaultObjectType.Bullet, row, Bullet.BulletType.ReflectButtle, defaultDamege = SkillDamage(row, player),
                sprite, true, scale, PlayerPosition(player), facing + j * step, player);
            if (b == null) return;
            b.SetReflectBulletParam(row.AttackTime / 10000f, realSkillSpeed / 10000f);
            b.SetRefectRota(true);
            PutInUse(b);
        }
    }

    /// <summary>The heading (0 or 180) and search side of the top-level volley for a facing.</summary>
    public static (float Rot, bool IsRight) VolleyHeading(float facing) => facing > 90f && facing < 270f ? (180f, false) : (0f, true);

    // The top-level volley: bullets scattered around the player, each thrown after the last at the nearest enemy
    // ahead (or straight ahead). The bullets put themselves in use when they fly.
    private void ReflectVolley(CatSkill.Types.Item row, int bulletNum, PlayerController player)
    {
        var (rot, isRight) = VolleyHeading(Facing);
        var target = FindRightOrLeftNearestAliveEnemy(isRight);
        Tween.Sequence().AppendInterval(VolleyThrowSoundDelay).AppendCallback(static () => HostSound(VolleyThrowSound)).SetId(SkillTweenId);
        HostSound(VolleyStartSound);
        var distance = realSkillSpeed / 10000f * (row.AttackTime / 10000f);
        var sprite = SkillSprites.Get(row);
        var random = RandomSource.Shared;
        for (var j = 0; j < bulletNum; j++)
        {
            if (InMission) defaultDamege = SkillDamage(row, player);
            var p = PlayerPosition(player);
            var at = new Vector3(p.X - VolleySpreadX / 2f + VolleySpreadX * random.Value, p.Y - VolleySpreadY / 2f + VolleySpreadY * random.Value, 0f);
            // A neutral type, so a bullet the pool hands over does not keep an old flight mode.
            var b = PrepareBullet(DefaultObjectType.Bullet, row, Bullet.BulletType.FrontMachineGun, defaultDamege, sprite, true, 0f, at, rot, player);
            if (b == null) return;
            b.SetBoomerangParamMax(target, rot, distance, row.AttackTime / 10000f - VolleyTimeShortening, (float)j / bulletNum,
                row.BulletScale / 10000f * VolleyScale);
            b.SetRefectRota(false);
        }
    }

    /// <summary>The heading in degrees (0..360) from a point to another; 0 when they coincide.</summary>
    public static float HeadingTo(Vector2 from, Vector2 to)
    {
        var d = to - from;
        if (d.X == 0f && d.Y == 0f) return 0f;
        var a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        return a < 0f ? a + 360f : a;
    }

    /// <summary>The z angle of throw k of n toward heading E: E + (k − 1) × (360 div n).</summary>
    public static float BoomerangAngle(float e, int k, int n) => e + (k - 1) * (360 / n);

    // The boomerang throw: AttackCount boomerangs, the last throw's list emptied first, each out toward the nearest
    // enemy's point and on along the heading its spin reached.
    private void BoomerangThrow(CatSkill.Types.Item row, PlayerController player)
    {
        allBoomerangBullet ??= new List<Bullet>();
        allBoomerangBullet.Clear();
        var n = row.AttackCount;
        var distance = realSkillSpeed / 10000f * (row.AttackTime / 10000f);
        var p = PlayerPosition(player);
        var e = HeadingTo(new Vector2(p.X, p.Y), Globals.nearestAliveEnemy);
        var r = e * (MathF.PI / 180f);
        var offset = new Vector2(distance * MathF.Cos(r), distance * MathF.Sin(r));
        var kind = row.NextLv == 0 ? DefaultObjectType.BoomerangMax : DefaultObjectType.Boomerang;
        var s = row.BulletScale / 10000f;
        var sprite = SkillSprites.Get(row);
        for (var k = 0; k < n; k++)
        {
            HostSound(BoomerangThrowSound);
            var b = PrepareBullet(kind, row, Bullet.BulletType.Boomerang, defaultDamege = SkillDamage(row, player), null, false, s,
                PlayerPosition(player), BoomerangAngle(e, k, n), player);
            if (b == null) return;
            b.SetBoomerangParam(row.AttackTime / 10000f, offset, new Vector3(s, s, s), row.Level, distance);
            PutInUse(b);
            allBoomerangBullet.Add(b);
            var child = ChildNamed(b.Transform, BoomerangSpriteChild);
            var picture = child != null ? child.GetComponent<SpriteRenderer>() : null;
            if (picture != null) picture.Sprite = sprite;
        }
    }

    // The first child of that name, as a find of a one-part path gives it, without splitting the path.
    private static Transform? ChildNamed(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name == name) return c;
        }
        return null;
    }

    /// <summary>The multi-cannon's area life L (whole seconds) of a DamageTime.</summary>
    public static int MultiCanonLife(int damageTime) => damageTime / 10000;

    /// <summary>Seconds the multi-cannon's pivot waits after its swing before it goes.</summary>
    public static float MultiCanonHold(int life) => life < MultiCanonLongLife ? MultiCanonShortHold : life - MultiCanonHoldShortening;

    // The multi-cannon burst: bulletNum lines of ten copies of the pooled bullet on pivots, spreading out and swinging half round,
    // each copy carrying a damage area; the damage comes from the areas alone.
    private void MultiCanonBurst(CatSkill.Types.Item row, int bulletNum, PlayerController player)
    {
        PlaySound(MultiCanonSound, 1f);
        var areaDamage = player.Stats.attack * bulletMultiplierFromPlist + bulletDamageFromPlist;
        var life = MultiCanonLife(row.DamageTime);
        var data = GameSharedData.Instance;
        if (data == null || bulletNum < 1) return;
        var step = 360 / bulletNum;
        var facing = Facing;
        var sprite = bulletSprites.Length > 0 ? bulletSprites[0] : null;
        for (var j = 0; j < bulletNum; j++)
        {
            var line = TakeMultiCanonLine();
            var pivot = line.Pivot;
            pivot.Transform.Position = playerSkeleton!.Position;
            var a = facing + j * step;
            var r = a * (MathF.PI / 180f);
            for (var k = 0; k < MultiCanonCopies; k++)
            {
                var pooled = data.GetBulletTemplate(DefaultObjectType.Bullet, true);
                if (pooled == null) break;
                var copy = MultiCanonCopy(pooled, pivot.Transform);
                var b = copy.GetComponent<Bullet>();
                if (b == null) continue;
                b.SetBulletType(Bullet.BulletType.FrontMultiCanon);
                b.setDamage(0);
                b.skillData = row;
                b.isRemovable = false;
                b.SetSpriteFrame(sprite);
                b.Transform.LocalScale *= MultiCanonCopyScale;
                var e = playerSkeleton.EulerAngles;
                b.Transform.Position = PlayerPosition(player);
                b.Transform.EulerAngles = new Vector3(e.X, e.Y, a);
                b.setRadiusEffectSquared(Globals.DesignToWorld(SkillBulletRadius));
                copy.SetActive(true);
                b.PushBack = 0f;
                b.Transform.TweenMoveBy(new Vector3(k * MathF.Cos(r), k * MathF.Sin(r), 0f), MultiCanonSpreadSeconds).SetEase(Ease.InCubic);
                b.isInUse = true;
                data.skyFireBoomPool.Add(MultiCanonArea(b, areaDamage, life));
            }
            line.Hold = MultiCanonHold(life);
            Tween.Sequence()
                .AppendInterval(MultiCanonSpreadSeconds)
                .Append(pivot.Transform.TweenRotateZBy(MultiCanonSwingDegrees, MultiCanonSwingSeconds))
                .AppendCallback(line.SwingDone);
        }
    }
}
