/*
 * Subscribes to the static log for the life of each test and gathers every message as
 * "text|stack", so one string shows redaction in both parts. Dispose undoes the subscription and
 * clears the secrets, because the log is shared with other tests.
 */
namespace Engine.Tests.Core;

/// <summary>Secrets given to the log never reach a subscriber or the console.</summary>
[Collection("Engine")]
public sealed class LogSecretTests : IDisposable
{
    private readonly List<string> lines = new();

    public LogSecretTests() => Log.MessageLogged += OnLog;

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Log.ForgetSecrets();
    }

    private void OnLog(LogLevel level, string text, string stack)
    {
        // The lock covers lines logged from another thread while the test reads the list.
        lock (lines) lines.Add(text + "|" + stack);
    }

    [Fact]
    public void EverySecretIsReplacedLongestFirstAndShortValuesAreNotTaken()
    {
        Log.AddSecret("token-123");
        // If the shorter secret were replaced first, this one would come out as "***-long".
        Log.AddSecret("token-123-long");
        Log.AddSecret("abc");
        Log.AddSecret(null);
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            Log.Info("a token-123-long and a token-123, abc");
            Log.Write(LogLevel.Error, "x", "at token-123");
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
        // The prefix filter drops lines that other code may have logged meanwhile.
        lock (lines) Assert.Equal(["a *** and a ***, abc|", "x|at ***"], lines.Where(l => l.StartsWith("a ", StringComparison.Ordinal) || l.StartsWith("x|", StringComparison.Ordinal)));
        Assert.Equal("plain", Log.Redact("plain"));

        // Past the limit the oldest goes, but not one kept for the run.
        Log.AddSecret("app-key-kept", keep: true);
        // MaxSecrets further values push out both tokens, while later-secret-0 stays, so the kept
        // key uses up none of that limit.
        for (var i = 0; i < Log.MaxSecrets; i++) Log.AddSecret("later-secret-" + i);
        Assert.Equal("*** token-123 ***", Log.Redact("app-key-kept token-123 later-secret-0"));
        Log.ForgetSecrets();
        Assert.Equal("token-123", Log.Redact("token-123"));
    }
}
