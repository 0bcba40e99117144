/*
 * Checks what the error log holds after a failed start-up fetch, by having the update host refuse
 * chosen requests while the shipped package boots against it. Each test sets its interception
 * before the boot, then searches the error-level lines for the fixed failure line and expects the
 * reason in the entry right after it.
 */
using System.Text.RegularExpressions;
using Engine;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>The failure lines of the start-up fetches stand as they are; the transport's reason follows on a line of its own.</summary>
[Collection("Game")]
public sealed class FailureTextTests : BootTestBase
{
    private List<string> Errors()
    {
        lock (Logs) return Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
    }

    [Fact]
    public void A_failed_version_list_fetch_logs_its_line_then_the_reason()
    {
        // The counter goes from 1 to 0 on the first list request, which gets 503; later ones take
        // it below zero and are served as usual, so the boot can finish.
        var failures = 1;
        Serve(BuiltPackages.V2).Intercept = r =>
            r.Path.EndsWith(PackageFormat.VersionListName, StringComparison.Ordinal) && Interlocked.Decrement(ref failures) >= 0 ? new HostResponse(503, []) : null;
        Boot(BuiltPackages.V1);

        var errors = Errors();
        var at = errors.FindIndex(e => e.Contains(" 失败 request.responseCode = ", StringComparison.Ordinal));
        Assert.True(at >= 0, string.Join(" | ", errors));
        var match = Regex.Match(errors[at], @"^获取 (\S+) 失败 request\.responseCode = 503$");
        Assert.True(match.Success, errors[at]);
        Assert.StartsWith(match.Groups[1].Value + ": ", errors[at + 1], StringComparison.Ordinal);
        // The address and ": " take up Length + 2 characters, so a longer line proves that a
        // reason follows them.
        Assert.True(errors[at + 1].Length > match.Groups[1].Value.Length + 2);
    }

    [Fact]
    public void A_download_that_fails_on_every_base_logs_its_line_then_the_reason()
    {
        // Both bases must refuse, or the mirror would still deliver the file; the line then names
        // the mirror's address.
        Serve(BuiltPackages.V2).Intercept = r => r.Path == HostPath("lua") || r.Path == MirrorPath("lua") ? new HostResponse(404, []) : null;
        Boot(BuiltPackages.V1);

        var url = GameGlobal.CdnUrlOverride + "mirror/lua";
        var errors = Errors();
        var at = errors.IndexOf($"获取 lua ({url})失败 request.responseCode = 404");
        Assert.True(at >= 0, string.Join(" | ", errors));
        Assert.StartsWith(url + ": ", errors[at + 1], StringComparison.Ordinal);
        Assert.Contains("404", errors[at + 1], StringComparison.Ordinal);
    }
}
