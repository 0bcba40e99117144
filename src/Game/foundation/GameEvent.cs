using Engine;

namespace Game.Foundation;

/// <summary>
/// Typed messages between battle parts, through the engine's message broker. A message that carries a table row
/// is declared with the tables (data/GameEvent.SkillUp.cs).
/// </summary>
public partial class GameEvent
{
    /// <summary>Publishes messages to the broker's subscribers.</summary>
    public class Publisher : Singleton<Publisher>
    {
        /// <summary>Subscription handles (nothing adds to it).</summary>
        public List<IDisposable> Disposables = new();

        /// <summary>Bit 0 of <paramref name="flag"/> publishes to the synchronous subscribers before returning.</summary>
        public void PublishMessage<T>(T msg, int flag)
        {
            if ((flag & 1) != 0) MessageBroker.Default.Publish(msg);
        }
    }
}
