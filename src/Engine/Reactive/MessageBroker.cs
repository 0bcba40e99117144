using R3;

namespace Engine;

/// <summary>
/// Typed publish/subscribe: <c>MessageBroker.Default.Receive&lt;T&gt;().Subscribe(...)</c> gets every
/// message of exactly type T published after subscribing; disposing the subscription stops it.
/// Publishing with no subscriber does nothing. Messages are delivered synchronously on the publishing
/// thread; a subscriber that throws is logged and the others still get the message.
/// </summary>
public sealed class MessageBroker
{
    public static MessageBroker Default { get; } = new();

    private readonly object gate = new();
    private readonly Dictionary<Type, object> channels = new();

    public void Publish<T>(T message)
    {
        Subject<T>? channel;
        lock (gate)
        {
            if (!channels.TryGetValue(typeof(T), out var o)) return;
            channel = (Subject<T>)o;
        }
        channel.OnNext(message);
    }

    public Observable<T> Receive<T>()
    {
        lock (gate)
        {
            if (!channels.TryGetValue(typeof(T), out var o))
            {
                o = new Subject<T>();
                channels.Add(typeof(T), o);
            }
            return ((Subject<T>)o).AsObservable();
        }
    }

    /// <summary>Ends every subscription (they complete) and forgets the channels.</summary>
    public void Clear()
    {
        List<IDisposable> old;
        lock (gate)
        {
            old = new List<IDisposable>(channels.Count);
            foreach (var o in channels.Values) old.Add((IDisposable)o);
            channels.Clear();
        }
        foreach (var d in old) d.Dispose();
    }
}
