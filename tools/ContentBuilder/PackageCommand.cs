namespace ContentBuilder;

/// <summary>
/// The packaging commands of the content builder:
/// <code>
/// ContentBuilder package &lt;contentDir&gt; &lt;outDir&gt; [--key FILE]   outDir/packaged and outDir/update-host
/// ContentBuilder serve &lt;updateHostDir&gt; [port]                     serve an update-host folder on 127.0.0.1
/// </code>
/// The signing key: --key, else the file in $CONTENT_SIGNING_KEY_FILE, else the PEM text in
/// $CONTENT_SIGNING_KEY, else a development key made in outDir/signing.
/// </summary>
public static class PackageCommand
{
    public const string UsageText =
        "usage: ContentBuilder package <contentDir> <outDir> [--key FILE]\n" +
        "       ContentBuilder serve <updateHostDir> [port]\n" +
        "  package  write the packaged folder and the signed update-host folder\n" +
        "  serve    serve an update-host folder on 127.0.0.1 until Enter is pressed";

    /// <summary>Whether <paramref name="command"/> is one of these commands.</summary>
    public static bool Handles(string command) => command is "package" or "serve";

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
        if (args.Length == 5 && args[3] == "--key") key = args[4];
        else if (args.Length != 3)
        {
            error.WriteLine(UsageText);
            return Program.Usage;
        }
        var result = Packager.Build(new PackageOptions { ContentDir = args[1], OutDir = args[2], SigningKeyFile = key });
        output.WriteLine($"package: {result.Files.Count} files; packaged folder {result.PackagedDir}; update host {result.HostDir}");
        output.WriteLine($"package: signed with {result.KeySource}");
        return Program.Built;
    }

    private static int Serve(string[] args, TextWriter output, TextWriter error, TextReader input)
    {
        var port = 0;
        if (args.Length is < 2 or > 3 || (args.Length == 3 && !int.TryParse(args[2], out port)) || port is < 0 or > 65535)
        {
            error.WriteLine(UsageText);
            return Program.Usage;
        }
        using var server = new UpdateHostServer(args[1], port);
        output.WriteLine($"serving {Path.GetFullPath(args[1])} at {server.Origin}/ (Enter stops)");
        input.ReadLine();
        return Program.Built;
    }
}
