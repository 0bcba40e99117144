/*
 * Checks both directions of the Java bridge. Messages sent towards the game wait in a queue and
 * reach a named object's component during a later Runtime.Step, while calls from the game are
 * answered by desktop handlers or fail with JavaBridgeException. HostReceiver sits on an object
 * called SDKManager and notes what arrives, on which thread and in which frame. The bridge,
 * runtime and desktop host are static, so the engine is reset before and after a test to keep
 * handlers and queued messages from leaking into the next one.
 */
using Engine.Tests.Storage;

namespace Engine.Tests.Platform;

/// <summary>
/// Notes the thread and frame beside the text, so a test can tell delivery on the main loop from
/// delivery inside SendToGame.
/// </summary>
internal sealed class HostReceiver : Behaviour
{
    public readonly List<(string Text, int Thread, int Frame)> Got = new();
    public int Pings;
    public Action<string>? OnText;

    // Private, as a game component's message entry usually is.
    private void recieveMessageFromAndroid(string text)
    {
        // The entry is stored before OnText runs, so a callback that sends another message already
        // finds this one in Got.
        Got.Add((text, Environment.CurrentManagedThreadId, Time.FrameCount));
        OnText?.Invoke(text);
    }

    /// <summary>
    /// Takes no parameter although the bridge is given a text for it, so a rising count shows that
    /// methods without arguments are reachable too.
    /// </summary>
    public void Ping() => Pings++;
}

[Collection("Engine")]
public sealed class JavaBridgeTests : IDisposable
{
    private readonly TempFolder root = new();

    public JavaBridgeTests()
    {
        Runtime.Reset();
        Runtime.Initialize();
    }

    /// <summary>
    /// xUnit runs this after a test even when it failed, so the static engine state is cleared in
    /// that case as well.
    /// </summary>
    public void Dispose()
    {
        Runtime.Reset();
        root.Dispose();
    }

    [Fact]
    public void HostMessages_FromAnotherThread_ArriveOnTheMainLoopInTheNextFrame()
    {
        var receiver = new GameObject("SDKManager").AddComponent<HostReceiver>();
        // Replies from inside a delivery, which puts a new message in the queue while the bridge
        // is working through it.
        receiver.OnText = t =>
        {
            if (t == "first") JavaBridge.SendToGame("SDKManager", "recieveMessageFromAndroid", "second");
        };
        Runtime.Step();
        // This thread calls Runtime.Step, so its id is the one that deliveries must carry.
        var main = Environment.CurrentManagedThreadId;

        var worker = new Thread(() =>
        {
            JavaBridge.SendToGame("SDKManager", "recieveMessageFromAndroid", "first");
            JavaBridge.SendToGame("SDKManager", "Ping", "ignored");
        });
        worker.Start();
        // Join guarantees that both sends are over, so the empty list and the count of 2 below
        // cannot depend on thread timing.
        worker.Join();
        Assert.Empty(receiver.Got);
        Assert.Equal(2, JavaBridge.PendingMessages);

        Runtime.Step();
        Assert.Equal(new[] { "first" }, receiver.Got.Select(g => g.Text));
        Assert.Equal(main, receiver.Got[0].Thread);
        // Ping was queued behind "first", and both come out in the same step: the queue is
        // drained, not served one message a frame.
        Assert.Equal(1, receiver.Pings);

        // A message sent while messages are delivered waits for the following frame.
        Runtime.Step();
        Assert.Equal(new[] { "first", "second" }, receiver.Got.Select(g => g.Text));
        Assert.Equal(receiver.Got[0].Frame + 1, receiver.Got[1].Frame);
    }

    /// <summary>
    /// SendToGame itself does not complain about a wrong target. The name is looked up during the
    /// step, so the capture has to be open before Runtime.Step for the two warnings to be found.
    /// </summary>
    [Fact]
    public void HostMessages_ForAMissingObjectOrMethod_AreDroppedWithAWarning()
    {
        new GameObject("SDKManager").AddComponent<HostReceiver>();
        using var log = new LogCapture();
        JavaBridge.SendToGame("Nobody", "recieveMessageFromAndroid", "x");
        JavaBridge.SendToGame("SDKManager", "NoSuchMethod", "x");
        Runtime.Step();
        Assert.Single(log.Find(LogLevel.Warning, "no active object named Nobody"));
        Assert.Single(log.Find(LogLevel.Warning, "no component of SDKManager has that method"));
    }

    [Fact]
    public void DesktopHandlers_AnswerTheActivitysQueries()
    {
        // Builds a small Linux-style tree in the temp folder, with the trailing newlines and
        // uneven spacing that the readers have to cope with.
        Directory.CreateDirectory(root.File("sys/class/power_supply/BAT0"));
        File.WriteAllText(root.File("sys/class/power_supply/BAT0/type"), "Battery\n");
        File.WriteAllText(root.File("sys/class/power_supply/BAT0/capacity"), "42\n");
        Directory.CreateDirectory(root.File("proc"));
        File.WriteAllText(root.File("proc/meminfo"), "MemTotal: 8000000 kB\nMemAvailable:    2048000 kB\n");
        // Must be set before the queries below, since the battery and memory answers are read from
        // files under this root.
        DeviceInfo.SystemRoot = root.Path;

        var activity = JavaBridge.GetStatic<JavaObject>(DesktopJavaHost.PlayerClass, DesktopJavaHost.ActivityField)!;
        var filter = JavaBridge.New(DesktopJavaHost.IntentFilterClass, DesktopJavaHost.BatteryChangedAction);
        var battery = activity.Call<JavaObject>("registerReceiver", null, filter)!;
        // The level is the capacity file's 42 and the scale is 100, so the pair reads as 42
        // percent. For "health" the caller's own default, -1, comes back.
        Assert.Equal(42, battery.Call<int>("getIntExtra", "level", -1));
        Assert.Equal(100, battery.Call<int>("getIntExtra", "scale", -1));
        Assert.Equal(-1, battery.Call<int>("getIntExtra", "health", -1));

        var manager = activity.Call<JavaObject>("getSystemService", "activity")!;
        var info = JavaBridge.New(DesktopJavaHost.MemoryInfoClass);
        // The call returns nothing; the handler fills in the object passed to it, and the result
        // is then read from its field.
        manager.Call("getMemoryInfo", info);
        // The file gives MemAvailable in kB and the field holds bytes: 2048000 * 1024 =
        // 2097152000. MemTotal must not be picked instead.
        Assert.Equal(2048000L * 1024, info.Get<long>("availMem"));

        JavaBridge.New(DesktopJavaHost.ClipboardHelperClass).Call("copyTextToClipboard", activity, "invite-123");
        Assert.Equal("invite-123", Clipboard.Text);

        var package = root.File("temp12.apk");
        // The same request is refused while the package file does not exist and accepted once it
        // does. Only its presence matters here, as the content is just "pk".
        Assert.False(JavaBridge.CallStatic<bool>(DesktopJavaHost.InstallerClass, "InstallApk", package, "org.catpilot.game"));
        File.WriteAllText(package, "pk");
        Assert.True(JavaBridge.CallStatic<bool>(DesktopJavaHost.InstallerClass, "InstallApk", package, "org.catpilot.game"));
        Assert.Equal((package, "org.catpilot.game"), DesktopJavaHost.LastInstallRequest);

        activity.Call("GetScreenShot", "/data/Screenshot.png");
        Assert.Equal("/data/Screenshot.png", DesktopJavaHost.LastScreenShotPath);

        // Without a channel SDK the message entry drops the message and payments are refused.
        activity.Call("ReceiveMessageFromGame", 2, "");
        // The array is spread over the parameters, so this is a call with thirteen null arguments,
        // the number that recharge takes.
        Assert.False(activity.Call<bool>("recharge", new object?[13]));
    }

    [Fact]
    public void UnknownMembersAndBadArguments_RaiseABridgeError_AndResetRestoresTheDesktopHandlers()
    {
        var activity = DesktopJavaHost.Activity;
        // Covers the ways a call can miss: an unknown class, an unknown method, one argument too
        // few, a text where a number is needed, and a string result requested as a JavaObject.
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic("com.no.Such", "run"));
        Assert.Throws<JavaBridgeException>(() => JavaBridge.New("com.no.Such"));
        Assert.Throws<JavaBridgeException>(() => activity.Call("launchMissiles"));
        Assert.Throws<JavaBridgeException>(() => activity.Call("ReceiveMessageFromGame", 1));
        Assert.Throws<JavaBridgeException>(() => activity.Call("ReceiveMessageFromGame", "two", "x"));
        Assert.Throws<JavaBridgeException>(() => activity.Call<JavaObject>("getPackageName"));

        JavaBridge.DefineStatic("org.test.Maths", "twice", args => (int)args[0]! * 2);
        JavaBridge.DefineStatic("org.test.Maths", "boom", _ => throw new InvalidOperationException("kaput"));
        // The handler returns a boxed int, 21 * 2 = 42, while the caller asks for a long, so the
        // bridge has to convert the result and not merely unbox it.
        Assert.Equal(42L, JavaBridge.CallStatic<long>("org.test.Maths", "twice", 21));
        // An exception thrown inside a handler reaches the caller as a JavaBridgeException that
        // still carries the inner message.
        var error = Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic("org.test.Maths", "boom"));
        Assert.Contains("kaput", error.Message);

        // Reset removes handlers defined by a test but puts the desktop ones back, so the activity
        // is fetched again and still answers.
        Runtime.Reset();
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic("org.test.Maths", "twice", 1));
        Assert.Equal(Application.Identifier, DesktopJavaHost.Activity.Call<string>("getPackageName"));
    }
}
