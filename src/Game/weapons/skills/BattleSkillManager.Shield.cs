using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;

namespace Game.Weapons;

// The fire-wheel shield, the ice ball, the hammers and the top-level hammers' lightning storm.
public sealed partial class BattleSkillManager
{
    /// <summary>The shield: wheels at the top level, their sound, their distance from the player (design units) and drawing order.</summary>
    public const int TopLevelWheels = 5;
    public const string FireWheelSound = "magicFire";
    public const float WheelRadius = 100f;
    public const string WheelSpriteLayer = "Player";
    public const int WheelSpriteOrder = -19;
    public const string WheelMeshLayer = "PlayerBullet";

    /// <summary>The wheel's picture child and its trail.</summary>
    public const string WheelMeshChild = "fenghuolun1";
    public const string WheelTrailChild = "fenghuolun1/Trail";

    /// <summary>The ice ball: its Lua sound and its scale.</summary>
    public const int IceBallCastSound = 6019;
    public const float IceBallCastScale = 2f;

    /// <summary>The hammers: their Lua sound, the pause between hammers, their scale factor, the two fall angles and their layer.</summary>
    public const int HammerSound = 6018;
    public const float HammerPause = 0.2f;
    public const float HammerScale = 0.5f;
    public const float HammerAngleFacingRight = 315f;
    public const float HammerAngleFacingLeft = 225f;
    public const string HammerLayer = "Player";

    /// <summary>The storm's darkening: its wait after the hammers' flight, fade, depth, hold and end opacity.</summary>
    public const float DarkenDelay = 0.5f;
    public const float DarkenFade = 0.5f;
    public const float DarkenOpacity = 0.4f;
    public const float DarkenHold = 3.6f;
    public const float DarkenEndOpacity = 0.01f;

    /// <summary>The storm: strikes, and the spread of their starts after the run time (seconds, in steps of 3 / 10000).</summary>
    public const int StormStrikes = 30;
    public const float StormSpread = 3f;
    public const int StormSpreadSteps = 10000;

    /// <summary>The wheel angles of a ring of <paramref name="count"/> wheels: (360 div count) × k.</summary>
    public static float WheelAngle(int count, int k) => 360 / count * k;

    // The fire-wheel shield: a ring of wheels around the player driven by its last wheel. A ring of the same count
    // (or one without slots) stays as it runs; another count replaces it.
    private void FireWheelShield(CatSkill.Types.Item row, int bulletNum, PlayerController player)
    {
        var top = row.NextLv == 0;
        var count = top ? TopLevelWheels : bulletNum;
        if (protonBulletSlots != null)
        {
            if (protonBulletSlots.Length == 0 || protonBulletSlots.Length == count) return;
            for (var i = 0; i < protonBulletSlots.Length; i++)
                if (protonBulletSlots[i].bullet is { } old && old != null) old.ResetBullet();
            protonBulletSlots = null;
        }
        if (count < 1) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var slots = new ProtonBulletSlot[count];
        protonBulletSlots = slots;
        var texture = WheelTexture(row);
        var r = Globals.DesignToWorld(WheelRadius);
        Bullet? last = null;
        for (var k = 0; k < count; k++)
        {
            slots[k].isOccupied = false;
            slots[k].angle = WheelAngle(count, k);
            PlaySound(FireWheelSound, 1f);
            var go = data.GetBulletTemplate(DefaultObjectType.FireWell, true);
            var b = go != null ? go.GetComponent<Bullet>() : null;
            if (b == null) break;
            bullet = b;
            b.skillData = row;
            var trailChild = b.Transform.Find(WheelTrailChild);
            var trail = trailChild != null ? trailChild.GetComponent<TrailRenderer>() : null;
            if (trail != null) trail.Clear();
            b.GameObject.SetActive(true);
            b.SetBulletType(Bullet.BulletType.ProtectiveShield);
            b.setDamage(defaultDamege = SkillDamage(row, player));
            b.isRemovable = true;
            b.isInUse = true;
            var p = PlayerPosition(player);
            var a = slots[k].angle * (MathF.PI / 180f);
            b.Transform.Position = new Vector3(p.X + r * MathF.Cos(a), p.Y + r * MathF.Sin(a), 0f);
            var s = row.BulletScale / 10000f;
            b.Transform.LocalScale = new Vector3(s, s, s);
            b.canCollionWithNormalEnemyBullet = true;
            data.playerBulletInUse.Add(b);
            slots[k].bullet = b;
            slots[k].isOccupied = true;
            b.SetSortingLayer(WheelSpriteLayer, WheelSpriteOrder);
            var meshChild = b.Transform.Find(WheelMeshChild);
            var mesh = meshChild != null ? meshChild.GetComponent<MeshRenderer>() : null;
            if (mesh != null)
            {
                mesh.SortingLayerName = WheelMeshLayer;
                if (texture != null) mesh.Material.MainTexture = texture;
            }
            last = b;
        }
        if (last != null) last.SetProtectiveShield(slots, top, row.AttackRadius / 10000f, realSkillSpeed / 10000f);
    }

    // The texture of the row's skill sprite for the wheel's mesh; a sprite drawn from a look has none to give.
    private static Texture2D? WheelTexture(CatSkill.Types.Item row)
    {
        var sprite = SkillSprites.Get(row);
        return sprite != null && sprite.Texture != null ? Helper.GetTextureFromSprite(sprite) : null;
    }

    // The ice ball: one slow ball from the player that sprays ice bullets.
    private void IceBall(CatSkill.Types.Item row, int bulletNum, PlayerController player, uint serverTime)
    {
        iceBallTime = serverTime;
        HostSound(IceBallCastSound);
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetBulletTemplate(DefaultObjectType.IceBall, true) : null;
        var b = go != null ? go.GetComponent<Bullet>() : null;
        if (b == null) return;
        bullet = b;
        b.skillData = row;
        b.SetSpriteFrame(null);
        var damage = defaultDamege = SkillDamage(row, player);
        b.setDamage(damage);
        b.isRemovable = true;
        b.Transform.LocalScale = new Vector3(IceBallCastScale);
        ApplyWaterRule(b, player);
        b.Transform.Position = PlayerPosition(player);
        b.Transform.Rotation = playerSkeleton != null ? playerSkeleton.Rotation : Quaternion.Identity;
        b.setRadiusEffectSquared(Globals.DesignToWorld(SkillBulletRadius));
        b.GameObject.SetActive(true);
        b.PushBack = 0f;
        b.SetIceBallParam(row.AttackTime / 10000f, Vector2.Zero, realSkillSpeed / 10000f, bulletNum, row.AttackAngle, row.BulletScale / 10000f,
            damage, row.DamageTime);
        PutInUse(b);
    }

    /// <summary>
    /// The hammers' fall line through the target for a heading: facing right (below 90 or above 270) slope −1 at
    /// 315°, else slope +1 at 225°; the start on the upper boundary and the end on the lower.
    /// </summary>
    public static (float Angle, Vector2 From, Vector2 To) HammerLine(float heading, Vector2 target)
    {
        var right = heading < 90f || heading > 270f;
        var b = right ? -1f : 1f;
        var c = target.Y - b * target.X;
        return (right ? HammerAngleFacingRight : HammerAngleFacingLeft,
            new Vector2((Globals.UPPERBOUNDARY - c) / b, Globals.UPPERBOUNDARY),
            new Vector2((Globals.LOWERBOUNDARY - c) / b, Globals.LOWERBOUNDARY));
    }

    // The hammers: one every 0.2 s falling through the nearest enemy (or the player); at the top level the battle
    // darkens and the lightning storm follows. The volley's object is kept and serves the next volley once ended.
    private IEnumerator Hammers(CatSkill.Types.Item row, int bulletNum, PlayerController player)
    {
        if (!freeHammerVolleys.TryPop(out var volley)) volley = new HammerVolley(this);
        volley.Begin(row, bulletNum, player);
        return volley;
    }

    // Hammer volleys that have ended, ready for the next.
    private readonly Stack<HammerVolley> freeHammerVolleys = new();

    private sealed class HammerVolley(BattleSkillManager skills) : IEnumerator
    {
        // The wait between two hammers; the routine reads its seconds when it is yielded.
        private readonly WaitSeconds pause = new(HammerPause);
        private CatSkill.Types.Item? row;
        private int bulletNum;
        private PlayerController? player;
        private Vector3 targetPosition;
        private bool top;
        private DefaultObjectType kind;
        private float scale;
        // The next hammer; −1 before the first step, and past the last once ended.
        private int next = -1;
        private bool ended = true;

        public object? Current { get; private set; }

        public void Begin(CatSkill.Types.Item r, int n, PlayerController p)
        {
            (row, bulletNum, player) = (r, n, p);
            next = -1;
            ended = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (ended) return false;
            var m = skills;
            var r = row!;
            var p = player!;
            if (next < 0)
            {
                HostSound(HammerSound);
                var enemy = Globals.nearestEnemy;
                var at = PlayerPosition(p);
                targetPosition = enemy != null ? new Vector3(enemy.Transform.Position.X, enemy.Transform.Position.Y, 0f) : at;
                m.defaultDamege = Helper.GetPlayerBulletRealDamage(r.AttackValue, r.DamageCoe / 10000f);
                top = r.NextLv == 0;
                kind = top ? DefaultObjectType.HammerMax : DefaultObjectType.Hammer;
                scale = r.BulletScale / 10000f * HammerScale;
                next = 0;
            }
            if (next < bulletNum)
            {
                var (angle, from, to) = HammerLine(p.RotationInDegrees, new Vector2(targetPosition.X, targetPosition.Y));
                var b = m.PrepareBullet(kind, r, Bullet.BulletType.HammerBullet, m.defaultDamege, null, false, 0f, new Vector3(from, 0f), angle, p);
                if (b != null)
                {
                    b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
                    b.layerName = HammerLayer;
                    b.SetHammerParam(r.AttackTime / 10000f, to, new Vector3(scale, scale, scale), r.Level);
                    PutInUse(b);
                }
                next++;
                pause.Seconds = HammerPause;
                Current = pause;
                return true;
            }
            if (top)
            {
                DarkenBattle(r.AttackTime / 10000f + DarkenDelay);
                m.LightningAttack(m.defaultDamege, r.AttackTime / 10000f);
            }
            ended = true;
            Current = null;
            row = null;
            player = null;
            m.freeHammerVolleys.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private static void DarkenBattle(float after)
    {
        var gm = GameManager.instance;
        var layer = gm != null ? gm.backgroundFadeLayer : null;
        if (layer == null) return;
        Tween.Sequence()
            .AppendInterval(after)
            .Append(Tween.Fade(layer, static l => l.Color, static (l, c) => l.Color = c, DarkenOpacity, DarkenFade))
            .AppendInterval(DarkenHold)
            .Append(Tween.Fade(layer, static l => l.Color, static (l, c) => l.Color = c, DarkenEndOpacity, DarkenFade))
            .SetId(SkillTweenId);
    }

    /// <summary>The storm: 30 strikes, each at runTime plus its own 0..3 s, dealing <paramref name="damage"/> per frame under the bolt.</summary>
    public void LightningAttack(double damage, float runTime)
    {
        for (var m = 0; m < StormStrikes; m++)
        {
            var wait = runTime + Vell.RandomNum.RandomFloat(0f, StormSpread, StormSpreadSteps);
            Tween.Sequence().AppendInterval(wait).AppendCallback(() => Strike(damage)).SetId(SkillTweenId);
        }
    }

    // One strike of the storm from the pooled strikes.
    private static void Strike(double damage)
    {
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetTemplateByType(DefaultObjectType.LighthningTemplate) : null;
        var strike = go != null ? go.GetComponent<LightningAttackEnemy>() : null;
        if (strike == null) return;
        strike.damageValue = damage;
        strike.PlayLightningAnim();
    }
}
