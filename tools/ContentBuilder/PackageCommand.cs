/*
 * Turns the command line into a package build or a running update host and reports the outcome as
 * an exit code. Run picks the command; Package and Serve check their arguments in full before any
 * work and answer a bad line with the usage text. Refused content and file errors thrown below
 * them are caught in Run, which prints one line and returns the refused code, while other
 * exceptions pass to the caller.
 */
using Game.Content;

namespace ContentBuilder;

/// <summary>
/// The packaging commands of the content builder:
/// <code>
/// ContentBuilder package &lt;contentDir&gt; &lt;outDir&gt; [--key FILE] [--testbed]   outDir/packaged and outDir/update-host
/// ContentBuilder serve &lt;updateHostDir&gt; [port]                     serve an update-host folder on 127.0.0.1
/// </code>
/// The signing key: --key, else the file in $CONTENT_SIGNING_KEY_FILE, else the PEM text in
/// $CONTENT_SIGNING_KEY, else a development key made in outDir/signing.
/// </summary>
public static class PackageCommand
{
    public const string UsageText =
        "usage: ContentBuilder package <contentDir> <outDir> [--key FILE] [--testbed]\n" +
        "       ContentBuilder serve <updateHostDir> [port]\n" +
        "  package  write the packaged folder and the signed update-host folder; --testbed lays\n" +
        "           <contentDir>/testbed over the content (test builds only, never the shipped package)\n" +
        "  serve    serve an update-host folder on 127.0.0.1 until Enter is pressed";

    /// <summary>Whether <paramref name="command"/> is one of these commands.</summary>
    public static bool Handles(string command) => command is "package" or "serve";

    /// <summary>
    /// The first argument must be present and should have passed Handles, because everything other
    /// than "package" goes to Serve. Without an input reader the console is used; passing one lets
    /// a caller end serving by itself.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, TextReader? input = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            return args[0] switch
            {
                "package" => Package(args, output, error),
                _ => Serve(args, output, error, input ?? Console.In),
            };
        }
        catch (ContentException e)
        {
            error.WriteLine("content refused: " + e.Message);
            return Program.Refused;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("content not written: " + e.Message);
            return Program.Refused;
        }
    }

    private static int Package(string[] args, TextWriter output, TextWriter error)
    {
        string? key = null;
        var testbed = false;
        var ok = args.Length >= 3;
        for (var i = 3; ok && i < args.Length; i++)
        {
            // A key takes two arguments, so the index moves on once more: in "package c o --key k
            // --testbed" the loop visits 3 and 5. A repeated option, or "--key" at the end with no
            // value, falls through to the usage error.
            if (args[i] == "--key" && i + 1 < args.Length && key == null) key = args[++i];
            else if (args[i] == "--testbed" && !testbed) testbed = true;
            else ok = false;
        }
        if (!ok)
        {
            error.WriteLine(UsageText);
            return Program.Usage;
        }
        var result = Packager.Build(new PackageOptions { ContentDir = args[1], OutDir = args[2], SigningKeyFile = key, Testbed = testbed });
        output.WriteLine($"package: {result.Files.Count} files; packaged folder {result.PackagedDir}; update host {result.HostDir}");
        if (testbed) output.WriteLine($"package: with the test bed of {TestbedMerge.DirOf(Path.GetFullPath(args[1]))}");
        output.WriteLine($"package: signed with {result.KeySource}");
        return Program.Built;
    }

    private static int Serve(string[] args, TextWriter output, TextWriter error, TextReader input)
    {
        var port = 0;
        // The length is tested first, so the third argument is parsed only when it exists; without
        // it the port stays 0, which is accepted. "abc" fails the parse and "70000" the range.
        if (args.Length is < 2 or > 3 || (args.Length == 3 && !int.TryParse(args[2], out port)) || port is < 0 or > 65535)
        {
            error.WriteLine(UsageText);
            return Program.Usage;
        }
        using var server = new UpdateHostServer(args[1], port);
        output.WriteLine($"serving {Path.GetFullPath(args[1])} at {server.Origin}/ (Enter stops)");
        // Blocks while the server runs. End of input returns just like Enter, so an empty
        // redirected input stops it at once; leaving the method then disposes the server.
        input.ReadLine();
        return Program.Built;
    }
}
