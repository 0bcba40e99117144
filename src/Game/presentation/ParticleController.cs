using System.Collections;
using System.Globalization;
using Engine;

namespace Game.Presentation;

/// <summary>Shrinks a particle system's start size by the frame time every frame until it reaches 0, logging each size.</summary>
public class ParticleController : Behaviour
{
    public ParticleSystem? p;

    protected override void Start() => StartRoutine(nameof(ChangeSize), ChangeSize());

    public IEnumerator ChangeSize()
    {
        if (p == null) yield break;
        while (p.StartSize.Constant > 0f)
        {
            var size = p.StartSize.Constant;
            Log.Info(size.ToString(CultureInfo.InvariantCulture));
            p.StartSize = size - Time.DeltaTime;
            yield return Wait.EndOfFrame;
        }
    }
}
