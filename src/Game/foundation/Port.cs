using Engine;

namespace Game.Foundation;

/// <summary>
/// A slot through which a lower floor of the game calls a part of a higher one without naming it: the higher floor
/// fills it when the game library loads, the lower one takes what is in it. An empty slot is a fill missing from the
/// program, never a state of play: taking from it logs an error line and gives null, so the call is skipped, loudly.
/// </summary>
public abstract class Port
{
    protected Port(string name) => Name = name;

    /// <summary>What the slot is called in the error line.</summary>
    public string Name { get; }

    public abstract bool IsFilled { get; }

    protected void ReportEmpty() => Log.Error($"{Name}: nothing fills this port; the call is skipped");

    public override string ToString() => $"{Name} ({(IsFilled ? "filled" : "empty")})";
}

/// <summary>A <see cref="Port"/> holding a <typeparamref name="T"/> (an interface or a delegate).</summary>
public sealed class Port<T> : Port where T : class
{
    private T? filled;

    public Port(string name) : base(name)
    {
    }

    public override bool IsFilled => filled != null;

    /// <summary>Fills the slot; a later fill replaces the earlier one.</summary>
    public void Fill(T value) => filled = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>What fills the slot; null, with an error line, when nothing does.</summary>
    public T? Get()
    {
        var value = filled;
        if (value == null) ReportEmpty();
        return value;
    }
}
