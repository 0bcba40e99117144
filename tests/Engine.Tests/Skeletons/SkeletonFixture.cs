/*
 * Supplies the skeleton tests with one small rig, written as JSON and parsed afresh by each Load,
 * and with a recorder for log lines. Positions, colours and frame numbers expected in the tests
 * are worked out from the numbers in this JSON, so changing a key time or a bone length here
 * breaks them. LogCapture hooks the static Log while it lives and therefore belongs in a using
 * statement.
 */
namespace Engine.Tests.Skeletons;

/// <summary>A small skeleton: an arm turned 90° off the root with a hand, a hit box on the arm, a path bar.</summary>
internal static class SkeletonFixture
{
    public const string Json = """
    {
      "name": "rig",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1, "rotation": 90 },
        { "name": "hand", "parent": "arm", "x": 2 },
        { "name": "fill", "parent": "root" }
      ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "body", "color": "#FF000080" },
        { "name": "hit", "bone": "arm", "attachment": "box1" },
        { "name": "bar", "bone": "root", "attachment": "barPath" }
      ],
      "skins": {
        "default": {
          "body": { "body": { "look": "rig_body", "x": 0.5, "width": 2, "height": 1 } },
          "hit": { "box1": { "type": "box", "vertices": [ -0.5, -0.5, 0.5, -0.5, 0.5, 0.5, -0.5, 0.5 ] } },
          "bar": { "barPath": { "type": "path", "vertices": [ 0, 0, 4, 0 ] } }
        },
        "blue": { "body": { "body": { "look": "rig_body_blue" } } }
      },
      "paths": [ { "name": "healthBarPath", "slot": "bar", "bones": [ "fill" ] } ],
      "events": { "fire": { "string": "default" } },
      "animations": {
        "walk": {
          "duration": 1.013,
          "bones": { "arm": { "rotate": [ [0, 90], [1.013, 90] ] } },
          "events": [ { "time": 0.263, "name": "step", "int": 1 }, { "time": 0.763, "name": "step", "int": 2, "float": 0.5, "string": "right" } ]
        },
        "shoot": {
          "duration": 0.51,
          "bones": { "arm": { "rotate": [ [0, 0] ] } },
          "events": [ { "time": 0.1, "name": "fire" } ]
        },
        "aimUp": { "duration": 1, "bones": { "hand": { "rotate": [ [0, 0] ] } } },
        "aimSide": { "duration": 1, "bones": { "hand": { "rotate": [ [0, 90] ] } } },
        "hide": { "duration": 2, "slots": { "hit": { "attachment": [ [0, "box1"], [1, null] ] } } }
      }
    }
    """;

    /// <summary>
    /// The null-forgiving mark holds only while the JSON above parses; FromJson may give null
    /// otherwise, and the tests would then fail later, away from the cause.
    /// </summary>
    public static SkeletonData Load() => SkeletonData.FromJson(Json, "rig.json")!;

    /// <summary>Collects warning and error lines while alive.</summary>
    public sealed class LogCapture : IDisposable
    {
        public readonly List<string> Lines = new();

        public LogCapture()
        {
            Log.ConsoleEnabled = false;
            Log.MessageLogged += OnLine;
        }

        private void OnLine(LogLevel level, string message, string stack)
        {
            // Levels are compared by rank, so Warning and whatever stands above it are kept. The
            // stack is dropped, as the tests look only at the message.
            if (level >= LogLevel.Warning) Lines.Add(message);
        }

        /// <summary>
        /// Unsubscribing matters because the event is static: a capture left hooked would go on
        /// collecting lines from later tests. Console output ends up on, whatever it was before.
        /// </summary>
        public void Dispose()
        {
            Log.MessageLogged -= OnLine;
            Log.ConsoleEnabled = true;
        }
    }
}
