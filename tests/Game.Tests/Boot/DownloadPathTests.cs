using System.Xml.Linq;
using ContentBuilder;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>A listed name is fetched as that one file below the download base, whatever escapes it holds.</summary>
[Collection("Game")]
public sealed class DownloadPathTests : BootTestBase
{
    private static readonly string[] Hostile =
    [
        "%2e%2e/%2e%2e/secret",
        "..%2f..%2fsecret",
        "%2E%2E%5C%2E%2E%5Csecret",
        "a/%2e%2e/%2e%2e/%2e%2e/secret",
        "x?y=%2e%2e%2fz",
        "x#z",
        "%252e%252e/z",
        "新 文件",
    ];

    [Fact]
    public void ListedNamesWithEscapesAreRequestedAsPlainFilesBelowTheBase()
    {
        var list = BuiltPackages.SignedList(BuiltPackages.V2, root =>
        {
            foreach (var name in Hostile)
                root.Add(new XElement("file", new XAttribute("type", "bundle"), new XAttribute("name", name), new XAttribute("ver", 1),
                    new XAttribute("pack", 0), new XAttribute("zip", 0), new XAttribute("md5", "0"), new XAttribute("size", 1)));
        });
        Serve(BuiltPackages.V2).Intercept = r => BuiltPackages.ServeList(r, list);

        var boot = Boot(BuiltPackages.V1, untilHandOver: false);
        StepUntil(() => Screen(boot).IsMsgBoxShowing);

        var bases = new[] { HostPath(string.Empty), MirrorPath(string.Empty) };
        var paths = Server.Requests.Select(r => r.Path).ToList();
        // Each name reached the host as that very name below each base (the host undoes the escapes once).
        foreach (var name in Hostile)
            foreach (var b in bases) Assert.Contains(b + name, paths);
        // No request left the folder of the bases once its dot segments are resolved.
        Assert.All(paths, p => Assert.StartsWith(HostPath(string.Empty), Resolved(p)));
        Assert.Equal(Bootstrap.DownloadFailedText, Screen(boot).MsgBoxText);
    }

    private static string Resolved(string path)
    {
        var segments = new List<string>();
        foreach (var s in path.Replace('\\', '/').Split('/'))
        {
            if (s == "..")
            {
                if (segments.Count > 0) segments.RemoveAt(segments.Count - 1);
            }
            else if (s is not ("." or "")) segments.Add(s);
        }
        return "/" + string.Join('/', segments) + (path.EndsWith('/') ? "/" : string.Empty);
    }
}
