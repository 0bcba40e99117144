namespace Engine.Tests.Core;

/// <summary>The log's subscribers hear each line in the order they came, and leaving takes away the last joining.</summary>
[Collection("Engine")]
public sealed class LogSubscriberTests
{
    private readonly List<string> heard = new();

    private void A(LogLevel level, string text, string stack) => Heard("a", text);

    private void B(LogLevel level, string text, string stack) => Heard("b", text);

    private void Heard(string who, string text)
    {
        if (!text.StartsWith("subscribers:", StringComparison.Ordinal)) return;
        lock (heard) heard.Add(who);
    }

    // Each step joins (+) or leaves (-) with a, b or the pair of both; then one line is written.
    [Theory]
    [InlineData("+a +b", "a b")]
    [InlineData("+a +b +a", "a b a")]
    [InlineData("+a +b +a -a", "a b")]
    [InlineData("+a +b -a", "b")]
    [InlineData("+ab +a -ab", "a")]
    [InlineData("+a +b +a -ab", "a")]
    [InlineData("+b +a +b -ab", "b")]
    [InlineData("+a -b -ab", "a")]
    [InlineData("+ab +ab -ab", "a b")]
    public void Lines_reach_the_subscribers_in_order_and_leaving_drops_the_last_match(string steps, string expected)
    {
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var joined = new List<Action<LogLevel, string, string>>();
        try
        {
            foreach (var step in steps.Split(' '))
            {
                Action<LogLevel, string, string>? handler = null;
                foreach (var who in step[1..]) handler += who == 'a' ? A : B;
                if (step[0] == '+')
                {
                    Log.MessageLogged += handler;
                    joined.Add(handler!);
                }
                else
                {
                    Log.MessageLogged -= handler;
                }
            }
            Log.Info("subscribers: one line");
            lock (heard) Assert.Equal(expected, string.Join(' ', heard));
        }
        finally
        {
            Log.ConsoleEnabled = console;
            // What is left of the joined handlers goes; a handler that is not there is no fault.
            foreach (var h in joined) Log.MessageLogged -= h;
            Log.MessageLogged -= A;
            Log.MessageLogged -= B;
            Log.MessageLogged -= A;
            Log.MessageLogged -= B;
        }
    }
}
