using Engine;

namespace Game.Foundation;

/// <summary>
/// A looping sound owned by what started it (a beam, a tower): it plays on a loop source of the sound player while
/// at least one holder holds it and stops when the last one lets go, so one beam's end never silences another's and
/// no loop is left that nothing stops. A structure with several beams gives them one loop, so they share one voice.
/// Holding and letting go allocate nothing once the holders' list has its size.
/// </summary>
public sealed class SoundLoop
{
    private readonly List<object> holders = new(4);

    public SoundLoop(string name) => Name = name;

    /// <summary>The name of the sound in the sound table.</summary>
    public string Name { get; }

    /// <summary>The loop source it plays on; the player clears it when the source is given to another sound.</summary>
    public AudioSource? Source { get; internal set; }

    /// <summary>How many hold it.</summary>
    public int Holders => holders.Count;

    /// <summary>Whether its sound plays.</summary>
    public bool IsPlaying => Source != null && Source.IsPlaying;

    /// <summary>Adds a holder (once); the loop starts when it does not play yet.</summary>
    public void Hold(object holder)
    {
        if (IndexOf(holder) < 0) holders.Add(holder);
        if (!IsPlaying) Sounds.Player?.StartLoop(this);
    }

    /// <summary>Lets a holder go; the last one to go stops the loop. A holder that does not hold it changes nothing.</summary>
    public void Release(object holder)
    {
        var i = IndexOf(holder);
        if (i < 0) return;
        holders.RemoveAt(i);
        if (holders.Count == 0) Sounds.Player?.StopLoop(this);
    }

    /// <summary>Whether <paramref name="holder"/> holds it.</summary>
    public bool IsHeldBy(object holder) => IndexOf(holder) >= 0;

    private int IndexOf(object holder)
    {
        for (var i = 0; i < holders.Count; i++)
            if (ReferenceEquals(holders[i], holder)) return i;
        return -1;
    }

    public override string ToString() => $"{Name} loop ({holders.Count} holders{(IsPlaying ? ", playing" : string.Empty)})";
}
