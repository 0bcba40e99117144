using System.Numerics;
using Engine;
using Game.LuaBridge;

namespace Game.Presentation;

/// <summary>
/// The component on every effect of <see cref="FxManager"/>: it follows its parent after every frame, ends by its
/// lifetime (after a time, when its particles are gone, or never) and pauses or resumes its particle systems.
/// </summary>
public class FxComp : Behaviour
{
    /// <summary>Below 0.01 in size the lifetime means "until no particle lives".</summary>
    public const float ParticleLifetimeEpsilon = 0.01f;

    /// <summary>Above 0: seconds until removal; about 0: removal once no particle lives; below 0: never by time.</summary>
    public float lifeTime;

    /// <summary>When the effect was made, restarted at each spawn when it has a lifetime.</summary>
    public float m_fAwakeTime;

    /// <summary>Whether the effect follows its parent's rotation.</summary>
    public bool useRotation = true;

    /// <summary>Every particle system of the effect, found at creation.</summary>
    public ParticleSystem[] ps_ = [];

    /// <summary>Height above the parent while following it.</summary>
    public float offsetY_;

    public int nFxType;
    public string fxName = string.Empty;
    public int nSerialNumber;

    public Transform? parent_;
    public bool bHasParent;

    // The kept-back removal in a scene without the boot object is logged once per spawn.
    private bool keptBackLogged;

    /// <summary>The followed parent; with <see cref="useRotation"/> the effect takes the parent's rotation on top of its own.</summary>
    public Transform? Parent
    {
        set
        {
            parent_ = value;
            bHasParent = value != null;
            if (value != null && useRotation) Transform.Rotation = value.Rotation * Transform.Rotation;
        }
    }

    protected override void Awake()
    {
        m_fAwakeTime = Time.Elapsed;
        ps_ = GameObject.GetComponentsInChildren<ParticleSystem>(true);
    }

    /// <summary>A new life: the clock restarts (with a lifetime) and every particle system plays from time 0.</summary>
    public void OnSpawned()
    {
        if (lifeTime > 0f) m_fAwakeTime = Time.Elapsed;
        if (!useRotation) Transform.LocalRotation = Quaternion.Identity;
        keptBackLogged = false;
        foreach (var ps in ps_)
            if (ps != null) ps.Restart(false);
    }

    public void OnDespawned()
    {
        parent_ = null;
        bHasParent = false;
    }

    protected override void LateUpdate()
    {
        var parentAlive = parent_ != null && parent_.GameObject.ActiveInHierarchy;
        if (bHasParent && !parentAlive)
        {
            DoDestroy();
            return;
        }
        if (parentAlive)
        {
            Transform.Position = parent_!.Position + new Vector3(0f, offsetY_, 0f);
            if (useRotation) Transform.Rotation = parent_.Rotation;
        }
        if (MathF.Abs(lifeTime) < ParticleLifetimeEpsilon)
        {
            if (!AnyParticleAlive()) DoDestroy();
        }
        else if (lifeTime > 0f && Time.Elapsed - m_fAwakeTime > lifeTime)
        {
            DoDestroy();
        }
    }

    private bool AnyParticleAlive()
    {
        foreach (var ps in ps_)
            if (ps != null && ps.IsAlive(false)) return true;
        return false;
    }

    /// <summary>Removes the effect, except in a scene without the boot object (a test scene), where it stays.</summary>
    public void DoDestroy()
    {
        if (Helper.mainLogicObj == null)
        {
            if (!keptBackLogged) Helper.Log("测试场景不删除特效 " + GameObject.Name);
            keptBackLogged = true;
            return;
        }
        OnDespawned();
        FxManager.RemoveFx(this);
    }

    public void Pause()
    {
        foreach (var ps in ps_)
            if (ps != null) ps.Pause(false);
    }

    public void Resume()
    {
        foreach (var ps in ps_)
            if (ps != null) ps.Play(false);
    }
}
