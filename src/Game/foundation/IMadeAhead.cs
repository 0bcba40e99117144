namespace Game.Foundation;

/// <summary>
/// A part of a copy made at the battle's start for later play (see <see cref="GameManager.MakeCopiesAhead"/>): it
/// makes then what its start would otherwise make in play.
/// </summary>
public interface IMadeAhead
{
    void MadeAhead();
}
