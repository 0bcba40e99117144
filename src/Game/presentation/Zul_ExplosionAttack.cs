using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>A pooled damaging explosion; its idle animation is held still.</summary>
public class Zul_ExplosionAttack : Explosion
{
    /// <summary>The damage it deals to the enemies it touches.</summary>
    public double damage;

    /// <summary>The skill row of the shot that set it off; none for other explosions.</summary>
    public CatSkill.Types.Item? skillData;

    /// <summary>Back to idle: animation time scale 0, default sorting order, inactive, unit scale, no rotation, at the origin, not in use.</summary>
    public override void Reset()
    {
        base.Reset();
        skillData = null;
        if (skeletonAnimation != null) skeletonAnimation.TimeScale = 0f;
        var data = GameSharedData.Instance;
        if (data != null) data.zulExplosionsAttackInUse.Remove(this);
    }
}
