using System.Globalization;

namespace PackageBuilder;

public static class Program
{
    const string Usage =
        "usage: PackageBuilder bundles <asset folder> <output folder>\n" +
        "       PackageBuilder package <game folder> <package folder> [--sign-key <key file>]\n" +
        "       PackageBuilder content <game folder> <content folder> --version N [--sign-key <key file>]\n" +
        "       PackageBuilder keygen <key file>";

    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["bundles", var assets, var output]:
                {
                    var report = BundleBuilder.BuildFolder(assets, output);
                    WarnMissing(report.MissingDependencies);
                    Console.WriteLine($"{report.Files.Count} files written to {output}");
                    return 0;
                }
                case ["keygen", var keyFile]:
                    Console.WriteLine(ContentSigning.MakeKey(keyFile) ? "signing key written to " + keyFile : "signing key " + keyFile + " kept");
                    return 0;
                case ["package", var game, var output, ..] when args.Length is 3 or 5:
                {
                    string? key = SignKey(args, 3);
                    var report = PackageBuild.Build(game, output, key == null ? null : Shell.Startup.ContentSignature.VerificationKeyOf(key));
                    WarnMissing(report.MissingDependencies);
                    foreach (var w in report.Warnings) Console.Error.WriteLine("warning: " + w);
                    Console.WriteLine($"package {report.Folder}: {report.Files.Count} files, MD5 list version {report.MD5Version}" +
                        (report.ListChanged ? "" : " (list unchanged)"));
                    return 0;
                }
                case ["content", var game, var output, "--version", var number, ..] when args.Length is 5 or 7:
                {
                    string? key = SignKey(args, 5);
                    if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    {
                        Console.Error.WriteLine("error: --version takes a whole number, not " + number);
                        return 2;
                    }
                    var report = ContentBuild.Build(game, output, version);
                    Console.WriteLine($"content {report.Folder}: version {report.Version}, {report.Written.Count} files written");
                    if (key != null) Console.WriteLine($"signed: {string.Join(", ", ContentSigning.SignContent(report, key))}");
                    return 0;
                }
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>The signing key of "--sign-key file" at <paramref name="at"/>, none when the option is absent.</summary>
    static string? SignKey(string[] args, int at)
    {
        if (args.Length <= at) return null;
        if (args[at] != "--sign-key") throw new InvalidDataException("unknown option " + args[at]);
        return ContentSigning.ReadKey(args[at + 1]);
    }

    static void WarnMissing(IEnumerable<(string bundle, string dependency)> missing)
    {
        foreach (var (bundle, dep) in missing)
            Console.Error.WriteLine($"warning: {bundle} depends on {dep}, which is not built here");
    }
}
