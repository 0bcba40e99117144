using System.Numerics;
using Engine;

namespace Game.Weapons;

/// <summary>
/// Ends the display of a lightning line that its user leaves shown: the line switches itself off once its scale
/// has stayed the same for <see cref="holdSeconds"/> of game time, so a bolt that grows toward its target stays
/// while it grows and a little after.
/// </summary>
public class ZaplineDisplay : Behaviour
{
    public float holdSeconds = 0.3f;

    private Vector3 lastScale;
    private float still;

    protected override void OnEnable()
    {
        lastScale = Transform.LocalScale;
        still = 0f;
    }

    protected override void Update()
    {
        var s = Transform.LocalScale;
        if (s != lastScale)
        {
            lastScale = s;
            still = 0f;
            return;
        }
        still += Time.DeltaTime;
        if (still >= holdSeconds) GameObject.SetActive(false);
    }
}
