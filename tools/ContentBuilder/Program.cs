namespace ContentBuilder;

/// <summary>
/// Command line of the content builder:
/// <code>
/// ContentBuilder tables &lt;contentDir&gt; &lt;outDir&gt;   tables/*.json  -> outDir/pb/*.pb, outDir/resources/*.pb
/// ContentBuilder plists &lt;contentDir&gt; &lt;outDir&gt;   plist/*.plist  -> outDir/resources/*.plist
/// ContentBuilder data   &lt;contentDir&gt; &lt;outDir&gt;   both of the above
/// </code>
/// and the packaging commands of <see cref="PackageCommand"/> ("package", "serve").
/// Exit code 0 when built, 1 when the content is refused (the reason on standard error), 2 for a wrong command line.
/// </summary>
public static class Program
{
    public const int Built = 0;
    public const int Refused = 1;
    public const int Usage = 2;

    private const string UsageText =
        "usage: ContentBuilder tables|plists|data <contentDir> <outDir>\n" +
        "  tables  write the configuration tables (pb/ and the built-in copies in resources/)\n" +
        "  plists  write the property lists (resources/)\n" +
        "  data    both";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command; see the class summary.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length > 0 && PackageCommand.Handles(args[0])) return PackageCommand.Run(args, output, error);
        if (args.Length != 3 || args[0] is not ("tables" or "plists" or "data"))
        {
            error.WriteLine(UsageText);
            return Usage;
        }
        var (command, contentDir, outDir) = (args[0], args[1], args[2]);
        try
        {
            if (command is "tables" or "data")
            {
                var set = TableBuilder.Build(contentDir, outDir);
                output.WriteLine($"tables: {set.Tables.Count} table files and {set.BuiltIn.Count} built-in copies written to {Path.GetFullPath(outDir)}");
            }
            if (command is "plists" or "data")
            {
                var lists = PListContent.Build(contentDir, outDir);
                output.WriteLine($"plists: {lists.Count} property lists written to {Path.GetFullPath(ContentLayout.ResourcesDir(outDir))}");
            }
            return Built;
        }
        catch (ContentException e)
        {
            error.WriteLine("content refused: " + e.Message);
            return Refused;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("content not written: " + e.Message);
            return Refused;
        }
    }
}
