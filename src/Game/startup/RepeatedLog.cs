namespace Game.Startup;

/// <summary>
/// Error lines of one batch of work (a version list, a download queue): the first failure of each kind is
/// written at once, later ones of the same kind are only counted, and <see cref="Flush"/> writes one line
/// with the count for each kind that repeated. A list of many thousand bad entries so gives two lines, not
/// many thousand.
/// </summary>
public sealed class RepeatedLog(Action<string> write, string what)
{
    private readonly Dictionary<string, (string First, int More)> seen = new(StringComparer.Ordinal);

    /// <summary>Writes <paramref name="line"/> when it is the first of <paramref name="kind"/> since the last flush, else counts it.</summary>
    public void Report(string kind, string line)
    {
        if (seen.TryGetValue(kind, out var entry))
        {
            seen[kind] = (entry.First, entry.More + 1);
            return;
        }
        seen[kind] = (line, 0);
        write(line);
    }

    /// <summary>Writes the count of every kind that repeated and starts a new batch.</summary>
    public void Flush()
    {
        foreach (var (first, more) in seen.Values)
            if (more > 0) write($"{more} more {what} failed the same way as: {first}");
        seen.Clear();
    }
}
