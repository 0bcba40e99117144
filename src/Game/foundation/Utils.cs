namespace Game.Foundation;

/// <summary>Cancellation sources registered under generated names ("token1", "token2", ...); they are never removed.</summary>
public class Utils
{
    private static Utils? instance;

    public Dictionary<string, CancellationTokenSource> cancellation = new();
    public int tokenCount;

    public static Utils GetInstance() => instance ??= new Utils();

    /// <summary>Registers a new source and returns its name.</summary>
    public string RegisterCancellationToken()
    {
        tokenCount++;
        var name = "token" + tokenCount;
        cancellation.Add(name, new CancellationTokenSource());
        return name;
    }

    /// <summary>The source of a name; an unknown name throws <see cref="KeyNotFoundException"/>.</summary>
    public CancellationTokenSource GetCancellationToken(string tokenName) => cancellation[tokenName];

    /// <summary>Cancels the source of a name; it stays registered, so a second cancel does nothing more; an unknown name is logged and ignored.</summary>
    public void CancelTask(string tokenName)
    {
        if (!cancellation.TryGetValue(tokenName, out var source))
        {
            Engine.Log.Warning($"CancelTask: no cancellation token is registered as \"{tokenName}\"");
            return;
        }
        source.Cancel();
    }
}
