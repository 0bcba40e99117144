using System.Text;
using Engine;

namespace Game.Net;

/// <summary>
/// The file trace: the HTML page "Log.html" in the persistent folder, a new one at every opening. The main thread
/// only queues entries; a thread of the trace's own writes them in passes of at most <see cref="BatchSize"/>
/// entries and one flush, 1 ms apart: errors red, warnings magenta, information blue, each text HTML-encoded;
/// assert and exception entries are not written. <see cref="Release"/> lets the writer drain the queue, end the
/// page with "&lt;/body&gt;&lt;/html&gt;" and close the file, and waits up to 2 s for it.
/// </summary>
/// <remarks>
/// The file is opened in <see cref="Init"/>, so a folder that cannot take it fails at once. A later write failure
/// (a full disk) stops the trace with one console line. The queue keeps at most <see cref="MaxQueued"/> entries:
/// past that the oldest go, and the page says how many. A new file trace on the path of one still writing starts
/// its page only after the older writer has closed the file. Console lines never come back as log entries.
/// </remarks>
public sealed class LogFileTrace : LogTrace
{
    public const string FileName = "Log.html";

    public const string Header =
        "<html><head><meta http-equiv=\"Content-Type\" content=\"text/html; charset=utf-8\" /><title>Log</title></head><body>";

    public const string Footer = "</body></html>";

    public const int BatchSize = 30;
    public const int MaxQueued = 20000;
    public static readonly TimeSpan ReleaseWait = TimeSpan.FromSeconds(2);

    // The closing of the last trace opened on each path: the next one on that path starts writing after it.
    private static readonly Dictionary<string, Task> Writers = new(StringComparer.Ordinal);

    private readonly object m_guard = new();
    private readonly Queue<LogTraceNode> m_LogList = new();
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_bThreadContinue = 1;
    private StreamWriter? m_Writer;
    private Thread? m_LogThread;
    private string m_szFilePath = string.Empty;
    private FileStream? file;
    private Task previous = Task.CompletedTask;
    private volatile bool failed;
    private long dropped;

    public override LogTraceType Type => LogTraceType.File;

    /// <summary>The page's path ("{folder}//Log.html"); empty before <see cref="Init"/>.</summary>
    public string FilePath { get; private set; } = string.Empty;

    /// <summary>Completes once the writer has closed the file (at once for a trace that never opened one).</summary>
    public Task Closed => closed.Task;

    /// <summary>Entries dropped because the queue was full, in all.</summary>
    public long DroppedTotal { get; private set; }

    public override bool Init()
    {
        try
        {
            m_szFilePath = AppPaths.PersistentFolder;
            FilePath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}//{1}", m_szFilePath, FileName);
            // Not emptied yet: an older writer may still be ending its page in this file.
            file = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"LogFileTrace: cannot create {FilePath}: {e.Message}");
            closed.TrySetResult();
            return false;
        }
        var key = Path.GetFullPath(FilePath);
        lock (Writers)
        {
            previous = Writers.TryGetValue(key, out var last) ? last : Task.CompletedTask;
            Writers[key] = closed.Task;
        }
        m_LogThread = new Thread(Run) { IsBackground = true, Name = "log file" };
        m_LogThread.Start();
        return true;
    }

    public override void AddLog(LogTraceNode node)
    {
        if (failed || Volatile.Read(ref m_bThreadContinue) == 0) return;
        lock (m_guard)
        {
            if (m_LogList.Count >= MaxQueued)
            {
                m_LogList.Dequeue();
                dropped++;
            }
            m_LogList.Enqueue(node);
        }
    }

    public override void Release()
    {
        Interlocked.Exchange(ref m_bThreadContinue, 0);
        var thread = m_LogThread;
        if (thread == null)
        {
            file?.Dispose();
            file = null;
            closed.TrySetResult();
            return;
        }
        if (thread != Thread.CurrentThread) thread.Join(ReleaseWait);
    }

    private void Run()
    {
        try
        {
            // An older writer of this path closes its file first; its page is complete before this one starts.
            previous.Wait();
        }
        catch (AggregateException)
        {
        }
        try
        {
            if (!Start()) return;
            var batch = new List<LogTraceNode>(BatchSize);
            while (!failed)
            {
                var stopping = Volatile.Read(ref m_bThreadContinue) == 0;
                if (!stopping) Thread.Sleep(1);
                long lost;
                int left;
                lock (m_guard)
                {
                    for (var i = 0; i < BatchSize && m_LogList.Count > 0; i++) batch.Add(m_LogList.Dequeue());
                    lost = dropped;
                    dropped = 0;
                    left = m_LogList.Count;
                }
                if (batch.Count > 0 || lost > 0) WriteBatch(batch, lost);
                batch.Clear();
                // Everything queued before the stop is written.
                if (stopping && left == 0) break;
            }
            if (!failed) Finish();
        }
        finally
        {
            m_Writer = null;
            try
            {
                file?.Dispose();
            }
            catch (Exception)
            {
                // A last buffered write that fails changes nothing: the failure was reported.
            }
            file = null;
            closed.TrySetResult();
        }
    }

    private bool Start()
    {
        try
        {
            if (file!.CanSeek) file.SetLength(0);
            m_Writer = new StreamWriter(file, new UTF8Encoding(false), 4096, leaveOpen: true);
            m_Writer.Write(Header);
            m_Writer.Flush();
            return true;
        }
        catch (Exception e)
        {
            // Whatever the file does, the writer thread must not end the program.
            Fail(e);
            return false;
        }
    }

    private void WriteBatch(List<LogTraceNode> batch, long lost)
    {
        var writer = m_Writer!;
        try
        {
            if (lost > 0)
            {
                DroppedTotal += lost;
                writer.Write("<div style=\"color:#FF0000\">LogFileTrace: ");
                writer.Write(lost);
                writer.Write(" entries were dropped, the queue was full</div>");
            }
            foreach (var node in batch)
            {
                var open = node.type switch
                {
                    LogCenter.LevelError => "<div style=\"color:#FF0000\">",
                    LogCenter.LevelWarning => "<div style=\"color:#FF00FF\">",
                    LogCenter.LevelInfo => "<div style=\"color:#0000FF\">",
                    _ => null,
                };
                if (open == null) continue;
                writer.Write(open);
                writer.Write(HtmlText(node.msg));
                writer.Write("</div>");
            }
            writer.Flush();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Finish()
    {
        try
        {
            m_Writer!.Write(Footer);
            m_Writer.Flush();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    // One console line, then nothing more is queued or written.
    private void Fail(Exception e)
    {
        if (failed) return;
        failed = true;
        lock (m_guard) m_LogList.Clear();
        Console.Error.WriteLine($"LogFileTrace: writing {FilePath} failed, the log file ends here: {e.Message}");
    }

    /// <summary>
    /// The text for an HTML page: "&lt;", "&gt;", "&amp;" and both quotes as entities; NUL and other control
    /// characters but tab and line breaks, and halves of broken surrogate pairs, as U+FFFD.
    /// </summary>
    public static string HtmlText(string text)
    {
        StringBuilder? sb = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            string? replacement = c switch
            {
                '<' => "&lt;",
                '>' => "&gt;",
                '&' => "&amp;",
                '"' => "&quot;",
                '\'' => "&#39;",
                _ => null,
            };
            if (replacement == null)
            {
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    sb?.Append(c).Append(text[i + 1]);
                    i++;
                    continue;
                }
                if ((c < ' ' && c is not ('\t' or '\n' or '\r')) || c == '\x7f' || char.IsSurrogate(c)) replacement = "\uFFFD";
            }
            if (replacement == null)
            {
                sb?.Append(c);
                continue;
            }
            if (sb == null)
            {
                sb = new StringBuilder(text.Length + 16);
                sb.Append(text, 0, i);
            }
            sb.Append(replacement);
        }
        return sb?.ToString() ?? text;
    }
}
