using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Vell;

namespace Game.Weapons.ViewModel;

/// <summary>
/// One stream of the missile skill: its launcher (the ejecter, whose x axis points at the target as it stood at the
/// start), the target, the skill row, the speed and the missiles in flight, and the random shape that every missile
/// of the stream flies: a point behind the launcher, a middle point above it and a front point short of the target,
/// each drawn once and kept for the stream's life.
/// </summary>
public sealed class Missile
{
    /// <summary>The random pick's resolution.</summary>
    public const int DrawSteps = int.MaxValue;

    /// <summary>Milliseconds before the first launch: a whole number in [100, 150).</summary>
    public const int EjectDelayMin = 100;
    public const int EjectDelayMax = 150;

    private Vector3? m_PositionBackFar;
    private Vector3? m_PositionMiddle;
    private float? m_FrontY;

    public GameObject? MissileEjecter { get; set; }
    public Enemy? Enemy { get; set; }
    public Vector3 EndPosition { get; set; }
    public float EnemyRadius { get; set; }
    public CatSkill.Types.Item? csvRow_CatSkill { get; set; }
    public float Speed { get; set; }
    public int EjectNum { get; set; }
    public int EjectDelay { get; set; }
    public float AngleBackMin { get; set; }
    public float AngleBackMax { get; set; }
    public float DistanceBackFarMin { get; set; }
    public float DistanceBackFarMax { get; set; }
    public float PositionMiddleYMin { get; set; }
    public float PositionMiddleYMax { get; set; }
    public float PositionMiddleX { get; set; }
    public float PctFrontX { get; set; }
    public float FrontYMin { get; set; }
    public float FrontYMax { get; set; }

    /// <summary>A stream before its set-up: the defaults below and a freshly drawn delay.</summary>
    public Missile() => Renew();

    /// <summary>
    /// Stands the stream as a new one would be before its set-up, for a stream kept to be used again: its delay drawn
    /// anew, its path's points to be drawn again, nothing launched, no launcher, target or row.
    /// </summary>
    public void Renew()
    {
        m_PositionBackFar = null;
        m_PositionMiddle = null;
        m_FrontY = null;
        MissileEjecter = null;
        Enemy = null;
        EndPosition = default;
        EnemyRadius = 0f;
        csvRow_CatSkill = null;
        Speed = 0f;
        EjectNum = 0;
        EjectDelay = RandomNum.RandomInt(EjectDelayMin, EjectDelayMax);
        AngleBackMin = 95f;
        AngleBackMax = 175f;
        DistanceBackFarMin = 1f;
        DistanceBackFarMax = 2f;
        PositionMiddleYMin = 2f;
        PositionMiddleYMax = 4f;
        PositionMiddleX = 0f;
        PctFrontX = 0.3f;
        FrontYMin = 0.2f;
        FrontYMax = 0.4f;
        Launching = false;
    }

    /// <summary>True while the stream still has launches to make; its last arrival then leaves the launcher standing.</summary>
    public bool Launching { get; set; }

    /// <summary>The point behind the launcher: distance 1..2 at 95..175 degrees from its x axis (the angle drawn first).</summary>
    public Vector3 PositionBackFar
    {
        get
        {
            if (m_PositionBackFar is { } cached) return cached;
            var a = RandomNum.RandomFloat(AngleBackMin, AngleBackMax, DrawSteps) * (MathF.PI / 180f);
            var d = RandomNum.RandomFloat(DistanceBackFarMin, DistanceBackFarMax, DrawSteps);
            var p = new Vector3(d * MathF.Cos(a), d * MathF.Sin(a), 0f);
            m_PositionBackFar = p;
            return p;
        }
    }

    /// <summary>The middle point: 2..4 above the launcher.</summary>
    public Vector3 PositionMiddle
    {
        get
        {
            if (m_PositionMiddle is { } cached) return cached;
            var p = new Vector3(PositionMiddleX, RandomNum.RandomFloat(PositionMiddleYMin, PositionMiddleYMax, DrawSteps), 0f);
            m_PositionMiddle = p;
            return p;
        }
    }

    /// <summary>The front point's height: 0.2..0.4.</summary>
    public float FrontY
    {
        get
        {
            if (m_FrontY is { } cached) return cached;
            var y = RandomNum.RandomFloat(FrontYMin, FrontYMax, DrawSteps);
            m_FrontY = y;
            return y;
        }
    }

    /// <summary>The number of key points of a missile's path.</summary>
    public const int KeyPointCount = 5;

    /// <summary>
    /// The five key points of the path in the launcher's frame, into <paramref name="into"/> (at least
    /// <see cref="KeyPointCount"/> long): the launcher, the back point, the middle point, the front point (30 % of the
    /// distance short of the target) and the target's distance along the x axis.
    /// </summary>
    public void CalcKeyPositions(Span<Vector3> into)
    {
        var from = MissileEjecter != null ? MissileEjecter.Transform.Position : Vector3.Zero;
        var d = Vector3.Distance(from, EndPosition);
        into[0] = Vector3.Zero;
        into[1] = PositionBackFar;
        into[2] = PositionMiddle;
        into[3] = new Vector3(d * (1f - PctFrontX), FrontY, 0f);
        into[4] = new Vector3(d, 0f, 0f);
    }
}
