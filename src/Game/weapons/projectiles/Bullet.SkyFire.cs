using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

// The sky-fire shell: an arc from the player to its landing point, where it leaves a burning area.
public partial class Bullet
{
    /// <summary>The arc's control point stands this many world units above the middle of its chord.</summary>
    public const float SkyFireArcHeight = 10f;

    /// <summary>Seconds between the strikes of a landing area.</summary>
    public const float SkyFireStrikeInterval = 1f;

    public Vector3 _skyFireMoveStart;
    public Vector3 _skyFireMoveCenter;
    public Vector3 _skyFireMoveEnd;
    public float _skyFireMoveTotalTime;
    public float _skyFireMoveCurrentTime;

    /// <summary>The shell's position in the previous frame.</summary>
    public Vector3 preBulletPosition;

    /// <summary>The landing area's art, the holder of the areas' objects, and the area's damage, radius and life.</summary>
    public GameObject? _boomTemplate;
    public GameObject? _skyBoomParent;
    public double _skyFireDamage;
    public float _skyFireRadius;
    public float _skyFireTime;

    /// <summary>
    /// Sets the shell flying: from the battle player's position to <paramref name="moveEnd"/> in <paramref name="t"/>
    /// seconds along an arc whose control point is 10 world units above the middle of the chord; it pierces, and
    /// where it lands it leaves an area of the damage, radius and life given. The index and total are not used.
    /// </summary>
    public void SetSkyfireParam(float t, int index, int total, GameObject? boom, double boomDamage, float boomRadius, float skyTime, Vector3 moveEnd, GameObject? skyBoomParent)
    {
        var gm = GameManager.instance;
        _skyFireMoveStart = gm != null && gm.player != null ? gm.player.Transform.Position : Transform.Position;
        _skyFireMoveEnd = moveEnd;
        _skyFireMoveTotalTime = t;
        _skyFireMoveCurrentTime = 0f;
        _skyFireMoveCenter = (_skyFireMoveStart + _skyFireMoveEnd) / 2f + new Vector3(0f, SkyFireArcHeight, 0f);
        isDestroyAfterCollision = false;
        _boomTemplate = boom;
        _skyFireDamage = boomDamage;
        _skyFireRadius = boomRadius;
        _skyFireTime = skyTime;
        _skyBoomParent = skyBoomParent;
        preBulletPosition = Transform.Position;
    }

    // One frame of the arc (a quadratic Bezier curve); the art faces back along the path. At the end of its time the
    // shell leaves its area and goes back to its pool, without a move in that frame.
    partial void SkyFireMove()
    {
        _skyFireMoveCurrentTime += Time.DeltaTime;
        if (_skyFireMoveTotalTime <= _skyFireMoveCurrentTime)
        {
            CreateSkyBoom();
            ResetBullet();
            return;
        }
        var u = _skyFireMoveCurrentTime / _skyFireMoveTotalTime;
        var v = 1f - u;
        var b = v * v * _skyFireMoveStart + 2f * u * v * _skyFireMoveCenter + u * u * _skyFireMoveEnd;
        var step = b - preBulletPosition;
        var direction = step.Length() > 1e-5f ? Vector3.Normalize(step) : Vector3.Zero;
        Transform.Right = -direction;
        preBulletPosition = b;
        Transform.Position = b;
    }

    /// <summary>
    /// Makes the landing area at the shell: a new object from the boom art under the areas' holder, and a timed damage
    /// area on it in the battle's sky-fire list (one strike a second).
    /// </summary>
    public void CreateSkyBoom()
    {
        GameObject go;
        if (_boomTemplate != null) go = Instantiate(_boomTemplate);
        else
        {
            Log.WarningOnce("Bullet.skyboom", "Bullet.CreateSkyBoom: the shell has no area art; the area burns unseen");
            go = new GameObject("SkyBoom");
        }
        if (_skyBoomParent != null) go.Transform.SetParent(_skyBoomParent.Transform, true);
        go.Transform.Position = Transform.Position;
        go.SetActive(true);
        var data = GameSharedData.Instance;
        if (data != null) data.skyFireBoomPool.Add(new SkyFireStruct(go, _skyFireDamage, _skyFireTime, _skyFireRadius, SkyFireStrikeInterval));
    }
}
