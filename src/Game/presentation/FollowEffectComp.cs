using System.Numerics;
using Engine;
using Game.LuaBridge;

namespace Game.Presentation;

/// <summary>
/// Moves an effect toward a target object (mode 0) or a point (mode 1) and ends it on arrival or timeout: the Lua
/// layer hears of the end, an impact effect may show, and the effect may stay a while before it is handed back.
/// </summary>
public class FollowEffectComp : Behaviour
{
    /// <summary>The Lua function told of every end that carries a parameter.</summary>
    public const string ExplodeFunction = "AIModule.OnFollowEffectExplode";

    public const int FollowTransformMode = 0;
    public const int FlyToPointMode = 1;

    // Set by the Lua layer after Init or InitEx.
    public float speed;
    public float yOffset;
    public float minDistance;
    public float maxLifeTime;
    public float endStayTime;
    public bool autoRotate = true;
    public bool isHighPriority;
    public string explodeEffectName = string.Empty;
    public string strParam = string.Empty;
    public int intParam;

    public float m_beginTime;
    public float m_lastTime;
    public float m_endingTime;
    public bool m_active;
    public bool m_isEnding;
    public int m_nMode;
    public Transform? m_target;
    public Vector3 m_targetPos;

    /// <summary>Follows <paramref name="sTarget"/> at <paramref name="fSpeed"/> units a second.</summary>
    public void Init(Transform? sTarget, float fSpeed, float fMinDistance, float fMaxLifeTime)
    {
        m_nMode = FollowTransformMode;
        m_target = sTarget;
        Begin(fSpeed, fMinDistance, fMaxLifeTime);
    }

    /// <summary>Flies to the point (x, y, z) at <paramref name="fSpeed"/> units a second.</summary>
    public void InitEx(float x, float y, float z, float fSpeed, float fMinDistance, float fMaxLifeTime)
    {
        m_nMode = FlyToPointMode;
        m_targetPos = new Vector3(x, y, z);
        Begin(fSpeed, fMinDistance, fMaxLifeTime);
    }

    private void Begin(float fSpeed, float fMinDistance, float fMaxLifeTime)
    {
        speed = fSpeed;
        minDistance = fMinDistance;
        maxLifeTime = fMaxLifeTime;
        endStayTime = 0f;
        autoRotate = true;
        isHighPriority = false;
        explodeEffectName = string.Empty;
        strParam = string.Empty;
        intParam = 0;
        m_beginTime = m_lastTime = Time.Elapsed;
        m_endingTime = 0f;
        m_active = true;
        m_isEnding = false;
    }

    protected override void Update()
    {
        if (m_isEnding)
        {
            m_endingTime += Time.DeltaTime;
            if (m_endingTime >= endStayTime) DestroySelf();
            return;
        }
        if (!m_active) return;
        var now = Time.Elapsed;
        if ((m_nMode == FlyToPointMode || m_target != null) && now <= m_beginTime + maxLifeTime)
        {
            var step = (now - m_lastTime) * speed;
            m_lastTime = now;
            var goal = (m_nMode == FlyToPointMode ? m_targetPos : m_target!.Position) + new Vector3(0f, yOffset, 0f);
            var at = Transform.Position;
            var before = Vector3.DistanceSquared(at, goal);
            Transform.Position = Mathx.MoveTowards(at, goal, step);
            if (autoRotate && goal != at) Transform.LookAt2D(goal);
            if (before <= minDistance * minDistance) EndEffect();
            return;
        }
        EndEffect();
    }

    /// <summary>The end: Lua is told, the impact effect shows, then the stay time (or the finish at once).</summary>
    public void EndEffect()
    {
        m_active = false;
        if (strParam.Length > 1)
        {
            // A missing function is logged once by the lookup; the end goes on without it.
            var function = Helper.GetLuaFunction(ExplodeFunction);
            if (function != null)
            {
                try
                {
                    function.Call(strParam, intParam);
                }
                catch (Exception e)
                {
                    Helper.LogError(ExplodeFunction + " failed: " + e.Message);
                }
            }
        }
        if (explodeEffectName.Length > 1)
        {
            var impact = FxManager.CreateFx(explodeEffectName, 0, Transform.Position, 0f, null, null);
            if (impact != null)
            {
                impact.Transform.Position = Transform.Position;
                impact.Transform.Rotation = Transform.Rotation;
            }
        }
        if (endStayTime <= 0f) DestroySelf();
        else
        {
            m_isEnding = true;
            m_endingTime = 0f;
        }
    }

    /// <summary>Clears the flight and hands the effect back to the factory.</summary>
    public void DestroySelf()
    {
        m_target = null;
        m_targetPos = Vector3.Zero;
        speed = minDistance = maxLifeTime = 0f;
        autoRotate = isHighPriority = false;
        explodeEffectName = strParam = string.Empty;
        intParam = 0;
        m_beginTime = m_lastTime = 0f;
        m_active = m_isEnding = false;
        FxManager.RemoveFx(GameObject);
    }
}
