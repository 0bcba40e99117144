/*
 * Carries out one web request from URL to stored body and publishes its result once. RunAsync
 * checks the URL and the target path, then hands over to ReadHttpAsync or ReadFileAsync; both pass
 * their body stream to StoreBodyAsync, which fills memory or a file through CopyAsync. Endings go
 * through Complete, Fail or Finish, and Finish accepts only the first. The fields for code,
 * headers, expected and received bytes are filled while the transfer runs, so they can change
 * before the result is out. The URL escaping helpers and WindowStream, which cuts a byte range out
 * of a file, stand apart from that state.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

// The transfer on the worker thread: the HTTP and file reads, the answer and stall limits, storing the body.
public sealed partial class WebRequest
{

    /// <summary>
    /// Runs the whole transfer and turns an exception from any step into a result through Fail, so
    /// code waiting for completion gets an answer in these cases too.
    /// </summary>
    private async Task RunAsync()
    {
        var clock = Clock;
        using var timeoutSource = new CancellationTokenSource(Timeout > 0 ? TimeSpan.FromSeconds(Timeout) : System.Threading.Timeout.InfiniteTimeSpan, clock);
        // The answer and stall limits: one timer, set again before every wait.
        using var waitSource = new CancellationTokenSource(System.Threading.Timeout.InfiniteTimeSpan, clock);
        // Abort, the request's own timeout and the wait limits all cancel this one token; the
        // catch block below looks at the separate sources to tell which one it was.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abortSource.Token, timeoutSource.Token, waitSource.Token);
        var token = linked.Token;
        // A request with its own timeout gets no answer or stall limit: a null source turns each
        // WaitLimit call into a no-op, and only the total time counts.
        var waits = new WaitLimit(Timeout > 0 ? null : waitSource, DefaultAnswerTimeout, DefaultStallTimeout);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Finish(WebRequestResult.ConnectionError, 0, $"invalid URL \"{Url}\"");
                return;
            }
            // Checked before anything is sent or read, so a refused target costs no transfer and
            // leaves no file.
            if (filePath != null && !FileRoots.IsWritable(filePath))
            {
                Finish(WebRequestResult.DataProcessingError, 0, $"refused to write {filePath}: only the persistent folder is written");
                return;
            }
            if (uri.IsFile)
            {
                await ReadFileAsync(uri, token).ConfigureAwait(false);
                return;
            }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Finish(WebRequestResult.ConnectionError, 0, $"unsupported URL scheme \"{uri.Scheme}\"");
                return;
            }
            await ReadHttpAsync(uri, waits, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A cancelled transfer can surface as a cancellation or as a broken stream; the cause decides.
            if (aborted) Fail(WebRequestResult.Aborted, responseCode, "Request aborted");
            else if (timeoutSource.IsCancellationRequested) Fail(WebRequestResult.ConnectionError, responseCode, "Request timeout");
            else if (waitSource.IsCancellationRequested) Fail(WebRequestResult.ConnectionError, responseCode, "Request timeout: " + waits.Expired);
            else Fail(WebRequestResult.ConnectionError, responseCode, Describe(e));
        }
        finally
        {
            // The worker owns abortSource and disposes it here, after the result has been
            // published. The Uncount that follows does nothing if Finish has already counted the
            // transfer out.
            abortSource.Dispose();
            Uncount();
        }
    }

    /// <summary>
    /// Joins the messages of the nested exceptions to the outer one, as the outer text often lacks
    /// the cause: "A" wrapping "B" gives "A (B)". A message already contained in the text is not
    /// repeated.
    /// </summary>
    private static string Describe(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !message.Contains(inner.Message, StringComparison.Ordinal)) message += " (" + inner.Message + ")";
        return message;
    }

    /// <summary>The answer and stall limits of one HTTP transfer; without a source (a request with its own timeout) nothing is limited.</summary>
    private sealed class WaitLimit(CancellationTokenSource? source, double answerSeconds, double stallSeconds)
    {
        /// <summary>What the running limit waits for, for the failure text.</summary>
        public string Expired { get; private set; } = string.Empty;

        public void Answer() => Arm(answerSeconds, $"no answer within {answerSeconds:0.###} s");

        public void Body() => Arm(stallSeconds, $"no data for {stallSeconds:0.###} s");

        /// <summary>
        /// Stops the countdown but keeps the source usable, so the next Answer or Body call can arm
        /// it again. A source that has already been cancelled stays cancelled.
        /// </summary>
        public void Off() => source?.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);

        private void Arm(double seconds, string what)
        {
            if (source == null) return;
            if (seconds <= 0)
            {
                // Zero or less means no limit. The earlier countdown must still be stopped, and
                // passing zero to CancelAfter would cancel at once instead.
                Off();
                return;
            }
            // Set before the timer starts, so the failure text is in place even if the limit
            // expires immediately.
            Expired = what;
            source.CancelAfter(TimeSpan.FromSeconds(seconds));
        }
    }

    private async Task ReadHttpAsync(Uri uri, WaitLimit waits, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (body != null)
        {
            message.Content = new ByteArrayContent(body);
            // A body type that does not parse is left out, and the body is then sent without a
            // content type from here.
            if (!string.IsNullOrEmpty(bodyType) && MediaTypeHeaderValue.TryParse(bodyType, out var type)) message.Content.Headers.ContentType = type;
        }
        foreach (var (name, value) in requestHeaders)
        {
            // HttpClient keeps request headers and content headers apart, and the request
            // collection refuses names such as Content-Type. Those are tried on the content next,
            // which exists only when there is a body; without one they are reported and dropped.
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content != null)
            {
                // Removing first lets the caller's header replace a value set above, such as the
                // content type from bodyType, instead of adding a second one.
                message.Content.Headers.Remove(name);
                if (message.Content.Headers.TryAddWithoutValidation(name, value)) continue;
            }
            Log.Warning($"web request {Url}: header {name} cannot be sent; ignored");
        }
        waits.Answer();
        // Returns as soon as the headers are in. Waiting for the whole body here would buffer it
        // in memory and make the answer limit cover the download as well.
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        waits.Off();
        var code = (long)response.StatusCode;
        Volatile.Write(ref responseCode, code);
        // Names are looked up without regard to case, and repeated values become one string: "a"
        // and "b" are stored as "a, b".
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        responseHeaders = headers;
        var ok = code is >= 200 and < 300;
        // An answer to HEAD has no body, and its Content-Length describes what GET would send.
        // Ending here keeps CopyAsync from treating the missing bytes as a broken transfer.
        if (Method == "HEAD")
        {
            Complete(ok, code, response.ReasonPhrase, null);
            return;
        }
        // -1 stands for an unknown length, as with a chunked answer; CopyAsync then skips its
        // completeness check.
        Interlocked.Exchange(ref expected, response.Content.Headers.ContentLength ?? -1);
        waits.Body();
        await using var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await StoreBodyAsync(source, ok, code, response.ReasonPhrase, token, waits).ConfigureAwait(false);
        waits.Off();
    }

    /// <summary>
    /// Answers a file URL as a web server would, with codes 200, 206 and 416 and matching headers,
    /// so callers can treat both kinds of URL alike.
    /// </summary>
    private async Task ReadFileAsync(Uri uri, CancellationToken token)
    {
        if (Method != "GET" && Method != "HEAD")
        {
            Finish(WebRequestResult.ConnectionError, 0, $"file URLs are read with GET or HEAD, not {Method}");
            return;
        }
        var path = uri.LocalPath;
        if (!File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, 0, $"cannot read {path}: no such file");
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        var length = stream.Length;
        // Both bounds are inclusive. An empty file gives end = -1, which makes the count below 0.
        long start = 0, end = length - 1;
        long code = 200;
        var range = GetRequestHeader("Range");
        if (range != null)
        {
            if (!TryParseRange(range, length, out start, out end))
            {
                // The star form tells the caller the real length, so it can ask again with a range
                // that fits.
                responseHeaders = new(StringComparer.OrdinalIgnoreCase) { ["Content-Range"] = $"bytes */{length}" };
                Finish(WebRequestResult.ProtocolError, 416, "HTTP/1.1 416 Range Not Satisfiable");
                return;
            }
            code = 206;
        }
        // Inclusive bounds need the + 1: bytes 2 to 5 are 5 - 2 + 1 = 4 bytes.
        var count = Math.Max(0, end - start + 1);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = count.ToString(CultureInfo.InvariantCulture),
        };
        if (code == 206) headers["Content-Range"] = $"bytes {start}-{end}/{length}";
        responseHeaders = headers;
        Volatile.Write(ref responseCode, code);
        if (Method == "HEAD")
        {
            Complete(true, code, null, null);
            return;
        }
        Interlocked.Exchange(ref expected, count);
        // WindowStream counts from the inner stream's current position, so the seek must come
        // before the first read.
        stream.Seek(start, SeekOrigin.Begin);
        await using var limited = new WindowStream(stream, count);
        // No WaitLimit is passed: a file read has no stall limit, but the token still stops it on
        // abort or on the request's timeout.
        await StoreBodyAsync(limited, true, code, null, token).ConfigureAwait(false);
    }

    /// <summary>Parses "bytes=a-", "bytes=a-b" and "bytes=-n" against a file of the given length.</summary>
    private static bool TryParseRange(string header, long length, out long start, out long end)
    {
        // For a file of 100 bytes, "bytes=90-", "bytes=90-200" and "bytes=-10" all give 90 to 99,
        // and "bytes=-500" gives 0 to 99. A list of ranges, a start at or past the end and
        // reversed bounds return false, and the bounds must then not be used.
        start = 0;
        end = length - 1;
        var value = header.Trim();
        if (!value.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || value.Contains(',')) return false;
        var bounds = value[6..].Trim();
        var dash = bounds.IndexOf('-');
        if (dash < 0) return false;
        var first = bounds[..dash].Trim();
        var last = bounds[(dash + 1)..].Trim();
        // Plain digits only: signs, inner spaces and separators make the parse fail, so no bound
        // can be negative.
        const NumberStyles digits = NumberStyles.None;
        if (first.Length == 0)
        {
            if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0) return false;
            start = Math.Max(0, length - suffix);
            // An empty file has no last bytes to give, so a suffix range on it cannot be
            // satisfied.
            return length > 0;
        }
        if (!long.TryParse(first, digits, CultureInfo.InvariantCulture, out start) || start >= length) return false;
        if (last.Length == 0) return true;
        if (!long.TryParse(last, digits, CultureInfo.InvariantCulture, out var e) || e < start) return false;
        end = Math.Min(e, length - 1);
        return true;
    }

    /// <summary>
    /// Chooses where the body goes. Only a successful answer reaches filePath; an error page is
    /// kept in memory, so it never replaces or extends the caller's file.
    /// </summary>
    private async Task StoreBodyAsync(Stream source, bool ok, long code, string? reason, CancellationToken token, WaitLimit? waits = null)
    {
        var buffer = new byte[BufferSize];
        if (!ok || filePath == null)
        {
            using var memory = new MemoryStream();
            await CopyAsync(source, memory, buffer, token, waits: waits).ConfigureAwait(false);
            Complete(ok, code, reason, memory.ToArray());
            return;
        }
        FileStream file;
        string target;
        try
        {
            var full = Path.GetFullPath(filePath);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Appending writes straight into the target, so bytes added before a failure stay
            // there. Otherwise the data goes to a ".part" file, and the existing target is
            // untouched until the move.
            target = fileAppend ? full : full + ".part";
            file = new FileStream(target, fileAppend ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, BufferSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Finish is enough here, since partialFile is not set yet and there is nothing to
            // delete.
            Finish(WebRequestResult.DataProcessingError, code, $"cannot write {filePath}: {e.Message}");
            return;
        }
        // A replaced file is written beside the target and moved over it only when complete.
        if (!fileAppend) partialFile = target;
        try
        {
            try
            {
                await CopyAsync(source, file, buffer, token, toFile: true, waits: waits).ConfigureAwait(false);
            }
            finally
            {
                try
                {
                    // Closing can still write buffered bytes, so a full disk may show up only
                    // here. The file must also be closed before it is moved, or deleted by Fail.
                    await file.DisposeAsync().ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    throw new WriteFailedException(e);
                }
            }
            if (!fileAppend)
            {
                try
                {
                    File.Move(target, filePath, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new WriteFailedException(e);
                }
                // The partial file no longer exists under its old name; clearing the field keeps a
                // later Fail from trying to delete it.
                partialFile = null;
            }
        }
        catch (WriteFailedException e)
        {
            Fail(WebRequestResult.DataProcessingError, code, $"cannot write {filePath}: {e.Message}");
            return;
        }
        Complete(true, code, reason, null);
    }

    /// <summary>
    /// Marks an error of the target file. A broken connection also surfaces as an IOException, and
    /// without this type StoreBodyAsync could not report DataProcessingError for one and leave the
    /// other to RunAsync as a ConnectionError.
    /// </summary>
    private sealed class WriteFailedException(Exception inner) : Exception(inner.Message, inner);

    private async Task CopyAsync(Stream source, Stream target, byte[] buffer, CancellationToken token, bool toFile = false, WaitLimit? waits = null)
    {
        while (true)
        {
            // The stall limit counts from the last byte that arrived, not from the start.
            waits?.Body();
            var n = await source.ReadAsync(buffer, token).ConfigureAwait(false);
            // Switched off while writing, so a slow disk is not reported as a server that sends no
            // data.
            waits?.Off();
            if (n == 0) break;
            try
            {
                await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            }
            catch (Exception e) when (toFile && e is IOException or UnauthorizedAccessException)
            {
                throw new WriteFailedException(e);
            }
            // Counted after the write, so progress covers only bytes the target has accepted.
            Interlocked.Add(ref received, n);
        }
        var total = ExpectedBytes;
        // A stream can end early without an error. Comparing with the announced length turns a
        // cut-off body into a failure, so a truncated ".part" file is never moved over the target.
        if (total >= 0 && DownloadedBytes < total) throw new IOException($"the answer ended after {DownloadedBytes} of {total} bytes");
    }

    private void Complete(bool ok, long code, string? reason, byte[]? bytes)
    {
        // Must be set before Finish, which lets waiting code read it. An error answer such as 404
        // keeps its body here too.
        data = bytes;
        if (ok) Finish(WebRequestResult.Success, code, null);
        else Finish(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {reason ?? StatusText(code)}".TrimEnd());
    }

    /// <summary>
    /// Used when the answer carries no reason phrase: 404 becomes "Not Found". A code unknown to
    /// HttpStatusCode gives an empty text, and Complete trims the space left behind.
    /// </summary>
    private static string StatusText(long code) =>
        Enum.IsDefined(typeof(HttpStatusCode), (int)code) ? SplitWords(((HttpStatusCode)(int)code).ToString()) : string.Empty;

    private static string SplitWords(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>Ends a failed transfer; a partly written replacement file goes before anyone can see the end.</summary>
    private void Fail(WebRequestResult how, long code, string message)
    {
        if (partialFile != null)
        {
            TryDelete(partialFile);
            partialFile = null;
        }
        Finish(how, code, message);
    }

    private void Finish(WebRequestResult how, long code, string? message)
    {
        // The first result stands. A later call, for instance when disposing a stream throws after
        // Complete, changes nothing.
        if (done) return;
        result = how;
        responseCode = code;
        error = message;
        // Bytes are kept only when the server really answered, with success or with an error code.
        if (how != WebRequestResult.Success && how != WebRequestResult.ProtocolError) data = null;
        // Result, code, error and data are filled in before done is set and the completion is
        // released, so whoever is woken by it finds them final.
        done = true;
        completion.TrySetResult(this);
        Uncount();
    }

    // The transfer stops counting as background work once its result is out (or its worker has ended).
    private void Uncount()
    {
        // Finish and RunAsync both come here; the exchange lets only the first caller report, so
        // BackgroundWork is not told twice about one transfer.
        if (Interlocked.Exchange(ref counted, 0) == 1) BackgroundWork.Finished();
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a warning: a leftover partial file must not hide the failure that Fail is about
            // to report.
            Log.Warning($"cannot delete the partial download {path}: {e.Message}");
        }
    }

    // ---------------- URL escaping ----------------

    /// <summary>
    /// Escapes text for a URL query or form value: letters, digits and "-_.!*()" stay, a space becomes "+",
    /// every other character becomes "%XX" for each byte of its UTF-8 form (upper-case hexadecimal).
    /// </summary>
    public static string EscapeUrl(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        var bytes = Encoding.UTF8.GetBytes(value);
        var sb = new StringBuilder(bytes.Length + 8);
        foreach (var b in bytes)
        {
            // Bytes of 128 and above match none of the ranges, so each is escaped on its own: "é"
            // is C3 A9 in UTF-8 and becomes "%C3%A9".
            var c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' or '!' or '*' or '(' or ')') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }

    /// <summary>Undoes <see cref="EscapeUrl"/>: "+" is a space and "%XX" a byte of UTF-8; a broken escape stays as it is.</summary>
    public static string UnescapeUrl(string? value)
    {
        if (string.IsNullOrEmpty(value)) return string.Empty;
        // Collected as bytes and decoded only at the end, because one character can span several
        // escapes: "%C3%A9" must be joined before it reads as "é".
        var bytes = new List<byte>(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%' && i + 2 < value.Length && Uri.IsHexDigit(value[i + 1]) && Uri.IsHexDigit(value[i + 2]))
            {
                bytes.Add((byte)((Uri.FromHex(value[i + 1]) << 4) | Uri.FromHex(value[i + 2])));
                // Skips the two digits; the loop's own step passes the percent sign.
                i += 2;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }
}

/// <summary>Reads at most a given number of bytes of another stream.</summary>
internal sealed class WindowStream(Stream inner, long length) : Stream
{
    private readonly long size = length;
    /// <summary>
    /// Bytes still to hand out. It drops by what the inner stream really returned, not by what was
    /// asked for, so short reads keep the window exact.
    /// </summary>
    private long left = length;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => size;
    public override long Position { get => size - left; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (left <= 0) return 0;
        // The buffer is cut to the bytes left, so a read cannot run past the window. The cast
        // cannot overflow, as the smaller value is at most the buffer's length.
        var n = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
        left -= n;
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (left <= 0) return 0;
        // Overridden so that CopyAsync reads the file asynchronously under the same cap. The inner
        // stream is not disposed by this class and stays with the caller that opened it.
        var n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, left)], cancellationToken).ConfigureAwait(false);
        left -= n;
        return n;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
