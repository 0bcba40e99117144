using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Enemies;

/// <summary>
/// The base of every enemy, boss and structure of a battle. An enemy joins the live enemy list and the list of
/// battle components when it initialises and leaves them when it is destroyed.
/// </summary>
public class Enemy : Behaviour
{
    /// <summary>The enemy's combat numbers.</summary>
    public Attributes stats = new();

    /// <summary>The enemy whose death ends the battle.</summary>
    public bool isBoss;

    /// <summary>Marked when the enemy has been killed; a marked enemy takes no more hits.</summary>
    public bool isDestroyed;

    /// <summary>The enemy takes part in distance tests.</summary>
    public bool canCheckDistance = true;

    /// <summary>Added to the enemy's position by distance tests.</summary>
    public Vector2 offset;

    /// <summary>Radius of the enemy's hit circle, in world units.</summary>
    public float enemyCollisionRadius = 0.5f;

    /// <summary>Enemies without a health bar (decor, invulnerable parts) ignore damage.</summary>
    public bool hasHealthBar = true;

    /// <summary>Seconds the health bar stays shown after a hit.</summary>
    public float healthBarShownFor;

    /// <summary>True once the enemy has initialised.</summary>
    public bool initialized;

    /// <summary>True for the filler enemies of the filler timer.</summary>
    public bool isFiller;

    /// <summary>Initialises a freshly created enemy and registers it in the battle's lists.</summary>
    public virtual void Init()
    {
        initialized = true;
        isDestroyed = false;
        if (stats.health <= 0 && stats.maxHealth.Value > 0) stats.health = stats.maxHealth.Value;
        var data = GameSharedData.Instance;
        if (data == null)
        {
            Log.Warning($"Enemy {Name}: there is no shared battle data; the enemy is not in the battle's lists");
            return;
        }
        if (!data.enemyList.Contains(this)) data.enemyList.Add(this);
        if (!data.allBattleScript.Contains(this)) data.allBattleScript.Add(this);
    }

    /// <summary>As <see cref="Init"/>, at a point of the play field.</summary>
    public virtual void InitWithPosition(Vector2 position)
    {
        Transform.Position = new Vector3(position, Transform.Position.Z);
        Init();
    }

    /// <summary>
    /// Applies a hit. An enemy marked destroyed takes none (false). Damage is taken from the health (not below 0)
    /// and the health bar shows for 3 s; true when the hit killed the enemy, and a boss then ends the boss mode.
    /// </summary>
    public virtual bool TakeHit(double damage)
    {
        if (isDestroyed) return false;
        if (!hasHealthBar) return false;
        if (double.IsFinite(damage) && damage > 0) stats.health = Math.Max(0, stats.health - damage);
        healthBarShownFor = 3f;
        if (stats.health > 0) return false;
        if (isBoss)
        {
            Globals.isBossMode = false;
            Globals.bossPosition = Vector3.Zero;
        }
        return true;
    }

    /// <summary>Marks the enemy as a filler enemy.</summary>
    public void isAFillerEnemy() => isFiller = true;

    /// <summary>Fires the spider enemy's bullet; other enemies have none.</summary>
    public virtual void SpawnSpiderBulletOnButton()
    {
    }

    protected override void Update()
    {
        if (healthBarShownFor > 0f) healthBarShownFor -= Time.DeltaTime;
    }

    protected override void OnDestroy()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        data.enemyList.Remove(this);
        data.allBattleScript.Remove(this);
    }
}
