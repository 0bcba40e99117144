/*
 * Tests the background worker that unpacks queued LZMA jobs, and how callers learn of the result.
 * A job goes in either through AsyncDecode, whose wait object a routine yields on, or through
 * AsyncDecodeNoCoroutine, whose outcome is polled by output path. The first kind needs engine
 * frames from StepUntil, while the second needs only time, so those tests spin instead.
 */
using System.Collections;
using System.Text;
using Engine;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Startup;

[Collection("Game")]
public sealed class ZipWorkerTests : StartupTestBase
{
    private static readonly byte[] GoodPlain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("late unpacked bytes ", 500)));

    /// <summary>
    /// The base constructor has run its reset by now, so that reset cannot undo the interval set
    /// here.
    /// </summary>
    public ZipWorkerTests() => ZIPWrapper.SetSleepInterval(1);

    private IEnumerator Await(ZIPWrapper.DecodeWait wait, List<ZIPWrapper.DecodeWait> finished)
    {
        yield return wait;
        // Reached only once the engine has resumed the routine, so the list's count tells how many
        // waits have ended.
        finished.Add(wait);
    }

    [Fact]
    public void ACorruptJobFailsAndTheWorkerGoesOnWithTheNext()
    {
        var host = RoutineHost.Create();
        var packed = LzmaAlone.Pack(GoodPlain);
        var bad = Path.Combine(Persistent, "bad.bin");
        var good = Path.Combine(Persistent, "good.bin");
        var finished = new List<ZIPWrapper.DecodeWait>();

        // The broken job is queued first, so the good one succeeds only if the worker survives the
        // failure.
        var badWait = ZIPWrapper.AsyncDecode("bad", packed[..(packed.Length / 2)], bad);
        var goodWait = ZIPWrapper.AsyncDecode("good", packed, good);
        host.StartRoutine(Await(badWait, finished));
        host.StartRoutine(Await(goodWait, finished));
        StepUntil(() => finished.Count == 2);

        Assert.False(badWait.Succeeded);
        Assert.Equal("the stream is truncated", badWait.Error);
        Assert.False(File.Exists(bad));
        Assert.True(goodWait.Succeeded);
        Assert.Equal(GoodPlain, File.ReadAllBytes(good));
        Assert.Contains(LogTexts(LogLevel.Error), t => t == "AsyncDecode " + bad + " failed: the stream is truncated");
        // Both waits consumed their entries.
        Assert.False(ZIPWrapper.TestDecodeDone(bad));
        Assert.False(ZIPWrapper.TestDecodeDone(good));
        Assert.True(ZIPWrapper.HasWorker);
        // The worker stays busy for its short pause after the last job, then is idle.
        Assert.True(SpinWait.SpinUntil(() => !ZIPWrapper.HasQueuedDecode(), 10_000));
    }

    [Fact]
    public void ANameQueuedBeforeIsNeverReportedAsDecoded()
    {
        var host = RoutineHost.Create();
        var outFile = Path.Combine(Persistent, "once.bin");
        var other = Encoding.UTF8.GetBytes("other content");
        var finished = new List<ZIPWrapper.DecodeWait>();

        var first = ZIPWrapper.AsyncDecode("once", LzmaAlone.Pack(GoodPlain), outFile);
        var again = ZIPWrapper.AsyncDecode("once", LzmaAlone.Pack(other), outFile);
        // The refused wait is done at once, so a routine yielding on it would not hang; the first
        // job's content must still be what reaches the file.
        Assert.True(again.IsDone);
        Assert.False(again.Succeeded);
        Assert.False(ZIPWrapper.AsyncDecodeNoCoroutine("once", LzmaAlone.Pack(other), outFile));
        Assert.Contains("AsyncDecodeNoCoroutine failed", LogTexts(LogLevel.Error));

        host.StartRoutine(Await(first, finished));
        StepUntil(() => finished.Count == 1);
        Assert.True(first.Succeeded);
        Assert.Equal(GoodPlain, File.ReadAllBytes(outFile));

        Assert.False(ZIPWrapper.AsyncDecode(null, [1], outFile).Succeeded);
        Assert.Contains("AsyncDecode sth==null", LogTexts(LogLevel.Error));
    }

    [Fact]
    public void DoneEntriesStayUntilTakenAndCloseStartsAFreshWorkerLater()
    {
        var outFile = Path.Combine(Persistent, "nocoroutine.bin");
        // With a file already at the output path, being done has to come from the worker's record
        // and not from the file's existence.
        File.WriteAllText(outFile, "an old copy from an earlier run");
        Assert.True(ZIPWrapper.AsyncDecodeNoCoroutine("nc", LzmaAlone.Pack(GoodPlain), outFile));
        // The result is not checked here: after ten seconds without an outcome the next assertion
        // fails.
        SpinWait.SpinUntil(() => ZIPWrapper.TestDecodeDone(outFile), 10_000);

        Assert.True(ZIPWrapper.TestDecodeDone(outFile));
        // Asking twice shows that polling does not take the entry. RemoveDecodeDone does, so its
        // second call finds nothing.
        Assert.True(ZIPWrapper.TestDecodeDone(outFile));
        Assert.True(ZIPWrapper.TestDecodeSucceeded(outFile));
        Assert.Equal(GoodPlain, File.ReadAllBytes(outFile));
        Assert.True(ZIPWrapper.RemoveDecodeDone(outFile, out var error));
        Assert.Null(error);
        Assert.False(ZIPWrapper.RemoveDecodeDone(outFile));

        ZIPWrapper.Close();
        Assert.False(ZIPWrapper.HasWorker);
        var second = Path.Combine(Persistent, "after-close.bin");
        // Queueing a job is enough to start a new worker after Close.
        Assert.True(ZIPWrapper.AsyncDecodeNoCoroutine("after", LzmaAlone.Pack([1, 2, 3]), second));
        Assert.True(ZIPWrapper.HasWorker);
        SpinWait.SpinUntil(() => ZIPWrapper.TestDecodeDone(second), 10_000);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(second));
    }
}
