using Engine;

namespace Game.Tests;

/// <summary>
/// Room in the tweens' free sequences: whichever free sequence a measured one is handed, it already holds room for
/// its steps, so the measure shows only what the code under test makes.
/// </summary>
public static class SequenceRoom
{
    private const int Sequences = 1000;

    /// <summary>Gives every free sequence room for <paramref name="steps"/> callbacks.</summary>
    public static void Make(int steps)
    {
        Action nothing = static () => { };
        var held = new List<TweenSequence>(Sequences);
        for (var n = 0; n < Sequences; n++)
        {
            var seq = Tween.Sequence();
            for (var i = 0; i < steps; i++) seq.AppendCallback(nothing);
            held.Add(seq);
        }
        foreach (var seq in held) seq.Kill();
    }
}
