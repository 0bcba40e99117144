using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Weapons;

// The ice ball: it hangs where it was fired for 3 s and fires ice bullets in a turning fan.
public partial class Bullet
{
    /// <summary>Seconds the ice ball lives (its move takes that long), and the period of its own timed volley.</summary>
    public const float IceBallSeconds = 3f;
    public const float IceBallShootPeriod = 0.5f;

    /// <summary>Degrees a second the ball turns in its own timed volley.</summary>
    public const float IceBallTurnSpeed = 15f;

    /// <summary>The ice bullets: their scale before the row's factor and their hit radius (design units).</summary>
    public const float IceBulletBaseScale = 0.5f;
    public const float IceBulletRadius = 85f;

    /// <summary>The Lua sound of an ice volley.</summary>
    public const int IceBallSound = 6020;

    /// <summary>Speed of the ice bullets (world units per second); the reflect ring's speed too.</summary>
    public float _speed;

    public float _iceBulletTime;
    public int _iceBulletNum;
    public float _iceBulletBulletAngle;
    public float _iceBulletScale;
    public double _iceBulletDameage;

    /// <summary>Countdown of the ball's own timed volley.</summary>
    public float _iceBallShootInterval;

    private Action? iceBallMoved;
    private Action? iceBulletMoved;

    /// <summary>
    /// Sets the ice ball up: it moves by <paramref name="offset"/> over 3 s and then goes back to its pool (a zero
    /// offset keeps it where it was fired); it pierces; it fires <paramref name="bulletNum"/> ice bullets, one step
    /// of the fan every <paramref name="intervalTime"/> milliseconds.
    /// </summary>
    public void SetIceBallParam(float duration, Vector2 offset, float speed, int bulletNum, float angle, float scale, double damage, float intervalTime)
    {
        _speed = speed;
        _iceBulletTime = duration;
        iceBallMoved ??= ResetBullet;
        Transform.TweenMoveBy(new Vector3(offset, 0f), IceBallSeconds).SetEase(Ease.Linear).OnComplete(iceBallMoved);
        _iceBulletNum = bulletNum;
        _iceBulletBulletAngle = angle;
        _iceBulletScale = scale;
        _iceBulletDameage = damage;
        isDestroyAfterCollision = false;
        _iceBallShootInterval = IceBallShootPeriod;
        _intervalTime = intervalTime / 1000f;
        StopRoutine(nameof(ShootIceBullet2));
        StartPooledRoutine(nameof(ShootIceBullet2), ShootIceBullet2());
    }

    /// <summary>
    /// The ball's fan: one ice bullet at the ball's rotation + angle × i for each i, one pause apart; at the top level
    /// each step fires a twin the opposite way. The ball's reset ends it. The fan's object is the ball's own, set up
    /// anew by each start (a start stops the fan before it).
    /// </summary>
    public IEnumerator ShootIceBullet2()
    {
        iceFan ??= new IceFan(this);
        iceFan.Begin();
        return iceFan;
    }

    private IceFan? iceFan;

    private sealed class IceFan(Bullet ball) : IEnumerator
    {
        private readonly WaitSeconds pause = new(0f);
        private int next = -1;
        private bool top;

        public object? Current { get; private set; }

        public void Begin()
        {
            next = -1;
            Current = null;
        }

        public bool MoveNext()
        {
            if (next < 0)
            {
                PlayLuaSound(IceBallSound);
                top = ball.skillData != null && ball.skillData.NextLv == 0;
                pause.Seconds = ball._intervalTime;
                next = 0;
            }
            if (next >= ball._iceBulletNum)
            {
                Current = null;
                return false;
            }
            var h = ball.Transform.ZRotation + ball._iceBulletBulletAngle * next;
            ball.FireIceBullet(h, true);
            if (top) ball.FireIceBullet(h + 180f, true);
            next++;
            Current = pause;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Launches this ice bullet by <paramref name="offset"/> over <paramref name="duration"/> s; then it goes back to its pool.</summary>
    public void SetIceBulletParam(float duration, Vector2 offset)
    {
        iceBulletMoved ??= ResetBullet;
        Transform.TweenMoveBy(new Vector3(offset, 0f), duration).SetEase(Ease.Linear).OnComplete(iceBulletMoved);
    }

    /// <summary>The ball's own timed volley (not used by the ice skill): it turns, and every 0.5 s fires its whole fan at once.</summary>
    public void IceBallUpdate()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + IceBallTurnSpeed * Time.DeltaTime);
        _iceBallShootInterval -= Time.DeltaTime;
        if (_iceBallShootInterval > 0f) return;
        ShootIceBullet();
        _iceBallShootInterval = IceBallShootPeriod;
    }

    /// <summary>The whole fan at once, keeping the ice bullets' own sprite, without twins.</summary>
    public void ShootIceBullet()
    {
        PlayLuaSound(IceBallSound);
        var z = Transform.ZRotation;
        for (var i = 0; i < _iceBulletNum; i++) FireIceBullet(z + _iceBulletBulletAngle * i, false);
    }

    // One ice bullet from the ball at heading h.
    private void FireIceBullet(float h, bool withSprite)
    {
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetBulletTemplate(DefaultObjectType.IceBullet, true) : null;
        var b = go != null ? go.GetComponent<Bullet>() : null;
        if (b == null) return;
        b.skillData = skillData;
        b.SetBulletType(BulletType.IceBullet);
        if (withSprite) b.SetSpriteFrame(SkillSprites.Get(skillData));
        b.setDamage(_iceBulletDameage);
        b.isRemovable = true;
        b.isDestroyAfterCollision = true;
        var s = IceBulletBaseScale * _iceBulletScale;
        b.Transform.LocalScale = new Vector3(s, s, s);
        b.setReactToWater(true);
        b.Transform.Position = Transform.Position;
        var e = Transform.EulerAngles;
        b.Transform.EulerAngles = new Vector3(e.X, e.Y, h);
        b.setRadiusEffectSquared(Globals.DesignToWorld(IceBulletRadius));
        b.GameObject.SetActive(true);
        var r = h * (MathF.PI / 180f);
        b.SetIceBulletParam(_iceBulletTime, new Vector2(MathF.Cos(r), MathF.Sin(r)) * (_speed * _iceBulletTime));
        b.isInUse = true;
        data!.playerBulletInUse.Add(b);
    }

    /// <summary>A random point of the visible world: x between the left and right edges, y between the bottom and top, z 0.</summary>
    public Vector3 GetRandomPosFormScreen()
    {
        var border = Globals.GetScreenBorder();
        var random = RandomSource.Shared;
        return new Vector3(random.Range(border[2], border[3]), random.Range(border[1], border[0]), 0f);
    }

    /// <summary>Point <paramref name="i"/> of <paramref name="count"/> spaced evenly on a circle around the centre, the first straight above it (z 0).</summary>
    public Vector3 GetCirclePos(Vector3 center, int i, int count, float radius)
    {
        var a = (360f / count * i + 90f) * (MathF.PI / 180f);
        return new Vector3(center.X + radius * MathF.Cos(a), center.Y + radius * MathF.Sin(a), 0f);
    }

    // A sound of the Lua layer's sound table.
    private static void PlayLuaSound(int soundId)
    {
        try
        {
            LuaManager.Instance.RunLuaFunction(Helper.HostPlaySoundFunction, soundId);
        }
        catch (LuaCallException e)
        {
            Log.Error($"Bullet: {Helper.HostPlaySoundFunction}({soundId}) failed: {e.Message}");
        }
    }
}
