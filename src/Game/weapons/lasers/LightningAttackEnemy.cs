using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;

namespace Game.Weapons;

/// <summary>
/// One bolt the player's side calls down on the enemies: a random spot within 1000 design units of the aircraft,
/// a short delay, then half a second of bolt that hurts, on every frame, every enemy within 120 design units of it
/// across (at any height). The strike hides its own object at its end, which hands it back to its pool; once
/// started nothing cancels it.
/// </summary>
public class LightningAttackEnemy : Behaviour
{
    /// <summary>The bolt's animation.</summary>
    public const string BoltAnimation = "bolt";

    /// <summary>Where the strike falls: from 1000 design units left of the aircraft over 2000.</summary>
    public const float SpotFromDesign = -1000f;
    public const float SpotSpreadDesign = 2000f;

    /// <summary>How long the bolt stays out (s), and its reach across (design units).</summary>
    public const float BoltSeconds = 0.5f;
    public const float ReachDesign = 120f;

    /// <summary>The bolt's Lua sound and its further arguments.</summary>
    public const int BoltSound = 6025;
    public const int BoltSoundDelay = 0;
    public const bool BoltSoundFlag = true;

    /// <summary>Damage reports of the strike go under this skill type.</summary>
    public const int DamageSkillType = 20;

    public const float DefaultAttackDelay = 1f;

    /// <summary>The bolt (animation "bolt").</summary>
    public AnimatedSkeleton? lightning;

    /// <summary>Seconds from the call to the bolt.</summary>
    public float attackDelay = DefaultAttackDelay;

    /// <summary>Damage dealt to each enemy under the bolt on each frame; the caller sets it before every strike.</summary>
    public double damageValue;

    /// <summary>True only while the bolt is out.</summary>
    public bool allowDmg;

    /// <summary>x of the current strike (world units); 0 when idle.</summary>
    public float mainPosX;

    /// <summary>The per-frame step runs only while set.</summary>
    public bool scheduleUpdate;

    /// <summary>A colour of the template; the strike does not use it.</summary>
    public Color lightningColor = Color.White;

    /// <summary>For owners that keep a list of strikes; the strike never reads it.</summary>
    public bool isInUse;

    private Action? boltOn;
    private Action? boltOff;

    /// <summary>Starts one strike; a second call on a running strike starts a second pair of timers beside the first.</summary>
    public void PlayLightningAnim()
    {
        GameObject.SetActive(true);
        allowDmg = false;
        var gm = GameManager.instance;
        var px = gm != null && gm.player != null ? gm.player.Transform.Position.X : 0f;
        mainPosX = px + Globals.DesignToWorld(SpotFromDesign) + RandomSource.Shared.Value * Globals.DesignToWorld(SpotSpreadDesign);
        if (lightning != null)
        {
            lightning.GameObject.SetActive(false);
            lightning.Transform.SetWorldPositionX(mainPosX);
        }
        boltOn ??= BoltOn;
        boltOff ??= BoltOff;
        Tween.Sequence().AppendInterval(attackDelay).AppendCallback(boltOn);
        Tween.Sequence().AppendInterval(attackDelay + BoltSeconds).AppendCallback(boltOff);
        scheduleUpdate = true;
    }

    // Behind the result screen the battle is over: a strike still on its timers neither sounds nor hurts.
    private static bool BattleOver => LuaBattleBridge.Instance.GameOverMovileIsShow;

    private void BoltOn()
    {
        if (!IsAlive(this) || BattleOver) return;
        BattleSkillManager.HostSound(BoltSound, BoltSoundDelay, BoltSoundFlag);
        if (lightning != null)
        {
            lightning.GameObject.SetActive(true);
            lightning.SetAnimation(0, BoltAnimation, true);
        }
        allowDmg = true;
    }

    private void BoltOff()
    {
        if (!IsAlive(this)) return;
        if (lightning != null) lightning.GameObject.SetActive(false);
        mainPosX = 0f;
        allowDmg = false;
        scheduleUpdate = false;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!scheduleUpdate || !allowDmg || BattleOver) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var x = lightning != null ? lightning.Transform.Position.X : mainPosX;
        var reach = Globals.DesignToWorld(ReachDesign);
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || e.isDestroyed) continue;
            var ex = e.Transform.Position.X;
            if (!(ex > x - reach && ex < x + reach)) continue;
            LuaBattleBridge.Instance.AddSkillDamageCount(DamageSkillType, damageValue);
            if (e.TakeHit(damageValue) && !e.isDestroyed)
            {
                e.isDestroyed = true;
                var physics = LuaBattleBridge.Instance.curPhysicsManager;
                if (physics != null) physics.DestroyEnemy(e);
                else e.Destroy();
            }
        }
    }
}
