using System.Collections;
using System.Security.Cryptography;
using Engine;
using Game.Content;
using Game.Foundation;

namespace Game.Startup;

/// <summary>
/// The unpacker of the program's packed files (whole files in the layout of <see cref="LzmaAlone"/>). Files are unpacked on the calling thread or by one background
/// worker that takes jobs from a queue under one lock and reports each finished output path in a done set
/// under a second lock; the two locks are never held together and no lock is held while unpacking.
/// A job that fails (a corrupt or short stream, a write error) is reported in the done set with its failure
/// text and the worker goes on with the next job. An output file is only ever replaced by a whole, checked
/// one: the data are written to a side file, checked against the expected MD5 of the unpacked bytes when one
/// is given, and moved over the old file in one step; a failed job leaves the old file as it was.
/// </summary>
public static class ZIPWrapper
{
    static ZIPWrapper() => ResetRegistry.Register(nameof(ZIPWrapper), Reset, ResetRegistry.Phase.StopWork);

    /// <summary>One queued job: the whole packed file, the output path and the expected MD5 of the unpacked bytes (empty: none).</summary>
    public sealed class DecodeData(string name, byte[] bytes, string outFile, string? md5 = null)
    {
        public readonly string name = name;
        public readonly byte[] bytes = bytes;
        public readonly string outFile = outFile;
        public readonly string md5 = md5 ?? string.Empty;
    }

    /// <summary>The wait of <see cref="AsyncDecode"/>: yielded by a routine, it ends when the worker has finished the job.</summary>
    public sealed class DecodeWait : IEnumerator
    {
        private readonly string? outFile;
        private bool finished;

        internal DecodeWait(string outFile) => this.outFile = outFile;

        internal DecodeWait(string failure, bool _)
        {
            finished = true;
            Error = failure;
        }

        /// <summary>True once the output file was written whole.</summary>
        public bool Succeeded { get; private set; }

        /// <summary>Why the job was not done; null while waiting and after success.</summary>
        public string? Error { get; private set; }

        public bool IsDone => finished;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (finished) return false;
            if (Current != null && TakeDone(outFile!, out var error))
            {
                finished = true;
                Current = null;
                Succeeded = error == null;
                Error = error;
                if (error != null) Log.Error($"AsyncDecode {outFile} failed: {error}");
                if (++nDecodeCount > 30)
                {
                    nDecodeCount = 0;
                    GC.Collect();
                }
                return false;
            }
            Current = waitYield;
            return true;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private sealed class Worker
    {
        public readonly ManualResetEventSlim Wake = new(false);
        public readonly CancellationTokenSource Stop = new();
        public Thread Thread = null!;
    }

    public const int DefaultSleepInterval = 500;

    private static Thread? decode_thread_;
    private static readonly Queue<DecodeData> m_decodeQueue = new();
    private static readonly object m_decodeQueue_lock = new();
    // Output path to null when written whole, else the failure text.
    private static readonly Dictionary<string, string?> m_decodeDone = new(StringComparer.Ordinal);
    private static readonly object m_decodeDone_lock = new();
    private static volatile bool isDecoding;
    private static readonly HashSet<string> decodeHistory = new(StringComparer.Ordinal);
    // Real time, so that a paused game (time scale 0) does not stall unpacking.
    private static readonly WaitRealSeconds waitYield = new(0.1f);
    private static int nDecodeCount;
    private static int nSleepInterval = DefaultSleepInterval;
    private static int nLastDecodeCount;
    private static Worker? worker;

    /// <summary>Whether the worker thread exists.</summary>
    public static bool HasWorker => decode_thread_ != null;

    /// <summary>Current idle sleep of the worker in milliseconds.</summary>
    public static int SleepInterval => Volatile.Read(ref nSleepInterval);

    // ---------------- synchronous ----------------

    /// <summary>
    /// Unpacks a packed file held in memory into <paramref name="outFile"/>, checked against
    /// <paramref name="md5"/> (the unpacked bytes' digest) when one is given; false (logged) when it cannot.
    /// The old <paramref name="outFile"/> is replaced only by a whole, checked copy and stays otherwise.
    /// </summary>
    public static bool DecompressFileLZMABytes(byte[]? bytes, string outFile, string? md5 = null)
    {
        if (bytes == null || string.IsNullOrEmpty(outFile))
        {
            Log.Error("DecompressFileLZMABytes: no data or no output path");
            return false;
        }
        var error = Decompress(bytes, outFile, md5, CancellationToken.None);
        if (error == null) return true;
        Log.Error($"DecompressFileLZMABytes {outFile} failed: {error}");
        return false;
    }

    /// <summary>Unpacks a packed file into another file; false (logged) when it cannot.</summary>
    public static bool DecompressFileLZMA(string inFile, string outFile)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(inFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"DecompressFileLZMA cannot read {inFile}: {e.Message}");
            return false;
        }
        var error = Decompress(bytes, outFile, null, CancellationToken.None);
        if (error == null) return true;
        Log.Error($"DecompressFileLZMA {inFile} failed: {error}");
        return false;
    }

    /// <summary>Packs a file with the encoder's defaults: 5 property bytes, the length as 8 little-endian bytes, the stream.</summary>
    public static bool CompressFileLZMA(string inFile, string outFile)
    {
        try
        {
            var packed = LzmaAlone.Pack(File.ReadAllBytes(inFile));
            var part = outFile + ".part";
            File.WriteAllBytes(part, packed);
            File.Move(part, outFile, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"CompressFileLZMA {inFile} failed: {e.Message}");
            return false;
        }
    }

    // ---------------- background ----------------

    /// <summary>
    /// Queues a job for the worker and gives the wait to yield from a routine; the wait ends when the worker
    /// has finished the job (see <see cref="DecodeWait.Succeeded"/>). A name queued before in this run is not
    /// decoded again: its wait ends at once, not succeeded. <paramref name="md5"/>, when given, is the digest
    /// the unpacked bytes must have.
    /// </summary>
    public static DecodeWait AsyncDecode(string? name, byte[]? bytes, string? outFile, string? md5 = null)
    {
        if (string.IsNullOrEmpty(name) || bytes == null || string.IsNullOrEmpty(outFile))
        {
            Log.Error("AsyncDecode sth==null");
            return new DecodeWait("no name, data or output path", true);
        }
        if (!Queue(name, bytes, outFile, md5))
        {
            Log.Warning($"AsyncDecode {name} was queued before in this run; not decoded again");
            return new DecodeWait("queued before in this run", true);
        }
        return new DecodeWait(outFile);
    }

    /// <summary>Queues a job and returns at once; true when queued.</summary>
    public static bool AsyncDecodeNoCoroutine(string? name, byte[]? bytes, string? outFile, string? md5 = null)
    {
        if (string.IsNullOrEmpty(name) || bytes == null || string.IsNullOrEmpty(outFile) || !Queue(name, bytes, outFile, md5))
        {
            Log.Error("AsyncDecodeNoCoroutine failed");
            return false;
        }
        return true;
    }

    // The old output file stays until the worker moves a whole, checked copy over it.
    private static bool Queue(string name, byte[] bytes, string outFile, string? md5)
    {
        StartWorker();
        if (!decodeHistory.Add(name)) return false;
        // Each job counts as background work until its answer is in the done set.
        BackgroundWork.Started();
        lock (m_decodeQueue_lock) m_decodeQueue.Enqueue(new DecodeData(name, bytes, outFile, md5));
        return true;
    }

    /// <summary>A job is waiting in the queue or the worker is busy with one.</summary>
    public static bool HasQueuedDecode() => m_decodeQueue.Count > 0 || isDecoding;

    /// <summary>Whether the worker has finished <paramref name="file"/> (written or failed); the entry stays.</summary>
    public static bool TestDecodeDone(string file)
    {
        lock (m_decodeDone_lock) return m_decodeDone.ContainsKey(file);
    }

    /// <summary>Whether the worker has written <paramref name="file"/> whole; the entry stays.</summary>
    public static bool TestDecodeSucceeded(string file)
    {
        lock (m_decodeDone_lock) return m_decodeDone.TryGetValue(file, out var error) && error == null;
    }

    /// <summary>Removes <paramref name="file"/> from the done set; true when it was there.</summary>
    public static bool RemoveDecodeDone(string file) => TakeDone(file, out _);

    /// <summary>Removes <paramref name="file"/> from the done set; true when it was there, with its failure text (null when written).</summary>
    public static bool RemoveDecodeDone(string file, out string? error) => TakeDone(file, out error);

    private static bool TakeDone(string file, out string? error)
    {
        lock (m_decodeDone_lock)
        {
            if (!m_decodeDone.Remove(file, out error)) return false;
        }
        return true;
    }

    /// <summary>Sets the worker's idle sleep in milliseconds.</summary>
    public static void SetSleepInterval(int nInterval) => Interlocked.Exchange(ref nSleepInterval, Math.Max(1, nInterval));

    /// <summary>
    /// Stops the worker and forgets it; a later job starts a new one. A job it was unpacking and the jobs
    /// still queued are reported as failed, so nothing waits for them; their output files are not written.
    /// </summary>
    public static void Close()
    {
        var w = worker;
        worker = null;
        decode_thread_ = null;
        if (w != null)
        {
            w.Stop.Cancel();
            w.Wake.Set();
            if (w.Thread != Thread.CurrentThread) w.Thread.Join(2000);
        }
        List<DecodeData> dropped;
        lock (m_decodeQueue_lock)
        {
            dropped = new List<DecodeData>(m_decodeQueue);
            m_decodeQueue.Clear();
        }
        lock (m_decodeDone_lock)
        {
            foreach (var job in dropped) m_decodeDone[job.outFile] = "the unpacker was stopped before the job ran";
        }
        foreach (var _ in dropped) BackgroundWork.Finished();
        isDecoding = false;
        nLastDecodeCount = 0;
    }

    /// <summary>Stops the worker and forgets every job, result and name of the run (tests).</summary>
    public static void Reset()
    {
        Close();
        lock (m_decodeDone_lock) m_decodeDone.Clear();
        decodeHistory.Clear();
        nDecodeCount = 0;
        Interlocked.Exchange(ref nSleepInterval, DefaultSleepInterval);
    }

    private static void StartWorker()
    {
        if (decode_thread_ != null) return;
        var w = new Worker();
        w.Thread = new Thread(() => WorkerLoop(w)) { IsBackground = true, Name = "LZMA unpacker" };
        worker = w;
        decode_thread_ = w.Thread;
        w.Thread.Start();
    }

    private static void WorkerLoop(Worker w)
    {
        var token = w.Stop.Token;
        while (!token.IsCancellationRequested)
        {
            if (m_decodeQueue.Count == 0)
            {
                if (nLastDecodeCount > 0)
                {
                    nLastDecodeCount--;
                    Sleep(w, 10);
                }
                else Sleep(w, Volatile.Read(ref nSleepInterval));
                continue;
            }
            DecodeData job;
            lock (m_decodeQueue_lock)
            {
                if (token.IsCancellationRequested || m_decodeQueue.Count == 0) continue;
                isDecoding = true;
                job = m_decodeQueue.Dequeue();
            }
            string? error;
            try
            {
                error = Decompress(job.bytes, job.outFile, job.md5, token);
            }
            catch (Exception e)
            {
                // Nothing may end the worker: every job gets an answer.
                error = e.Message;
            }
            lock (m_decodeDone_lock) m_decodeDone[job.outFile] = error;
            BackgroundWork.Finished();
            Sleep(w, 10);
            if (ReferenceEquals(worker, w) || worker == null) isDecoding = false;
            nLastDecodeCount = 30;
        }
    }

    private static void Sleep(Worker w, int milliseconds)
    {
        try
        {
            w.Wake.Wait(milliseconds, w.Stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Unpacks into a side file, checks its digest when <paramref name="md5"/> is given, and moves it over
    /// <paramref name="outFile"/>; null on success, else why not (and <paramref name="outFile"/> is untouched).
    /// </summary>
    private static string? Decompress(byte[] data, string outFile, string? md5, CancellationToken token)
    {
        if (data.Length < LzmaAlone.HeaderSize) return $"the file has {data.Length} bytes, fewer than its {LzmaAlone.HeaderSize}-byte header";
        var size = LzmaAlone.StatedSize(data);
        if (size < -1) return $"the stated size {size} is negative";
        var part = outFile + ".part";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(outFile));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                using var lzma = LzmaAlone.OpenUnpacking(data);
                var buffer = new byte[1 << 16];
                long written = 0;
                while (size < 0 || written < size)
                {
                    token.ThrowIfCancellationRequested();
                    var want = size < 0 ? buffer.Length : (int)Math.Min(buffer.Length, size - written);
                    var n = lzma.Read(buffer, 0, want);
                    if (n == 0)
                    {
                        if (size < 0) break;
                        throw new InvalidDataException($"the stream ends after {written} of {size} bytes");
                    }
                    output.Write(buffer, 0, n);
                    digest.AppendData(buffer, 0, n);
                    written += n;
                }
                output.Flush(true);
            }
            if (!string.IsNullOrEmpty(md5))
            {
                var got = Convert.ToHexStringLower(digest.GetHashAndReset());
                if (!string.Equals(got, md5, StringComparison.Ordinal))
                {
                    TryDeleteQuietly(part);
                    return $"the unpacked bytes do not match their digest (md5 = {got}, expected {md5})";
                }
            }
            File.Move(part, outFile, true);
            return null;
        }
        catch (Exception e)
        {
            TryDeleteQuietly(part);
            return e switch
            {
                OperationCanceledException => "the unpacker was stopped during the job",
                EndOfStreamException => "the stream is truncated",
                _ when e.GetType().Namespace?.StartsWith("SharpCompress", StringComparison.Ordinal) == true => "the stream is corrupt (" + e.Message + ")",
                _ => e.Message,
            };
        }
    }

    private static void TryDeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}
