namespace Game.Enemies;

/// <summary>
/// The spider that guards a side of the play field with its vertical laser. Spawned uninitialised by the name
/// "BOUNDARYSPIDERS" and set up through <see cref="CreateWithPosition"/>.
/// </summary>
public class BoundarySpiders : Enemy
{
    /// <summary>The values of <see cref="_isLeft"/>: the left spider, the right one, and a spider that stays at its post.</summary>
    public const int RightSide = 0;
    public const int LeftSide = 1;
    public const int Stopped = 3;

    /// <summary>The world x of the spider's post.</summary>
    public float boundaryPosX;

    /// <summary>1 the left spider, 0 the right spider, 3 stopped.</summary>
    public int _isLeft;

    /// <summary>Stores the post and the side, then initialises the spider.</summary>
    public void CreateWithPosition(float boundaryX, int side)
    {
        boundaryPosX = boundaryX;
        _isLeft = side;
        Init();
    }
}
