using Engine;

namespace Game.Presentation;

/// <summary>Marks an object as a trail; it does nothing of its own.</summary>
public class TrailObject : Behaviour
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
