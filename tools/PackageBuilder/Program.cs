using System.Globalization;

namespace PackageBuilder;

public static class Program
{
    const string Usage =
        "usage: PackageBuilder bundles <asset folder> <output folder>\n" +
        "       PackageBuilder package <game folder> <package folder>\n" +
        "       PackageBuilder content <game folder> <content folder> --version N";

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
                case ["package", var game, var output]:
                {
                    var report = PackageBuild.Build(game, output);
                    WarnMissing(report.MissingDependencies);
                    foreach (var w in report.Warnings) Console.Error.WriteLine("warning: " + w);
                    Console.WriteLine($"package {report.Folder}: {report.Files.Count} files, MD5 list version {report.MD5Version}" +
                        (report.ListChanged ? "" : " (list unchanged)"));
                    return 0;
                }
                case ["content", var game, var output, "--version", var number]:
                {
                    if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    {
                        Console.Error.WriteLine("error: --version takes a whole number, not " + number);
                        return 2;
                    }
                    var report = ContentBuild.Build(game, output, version);
                    Console.WriteLine($"content {report.Folder}: version {report.Version}, {report.Written.Count} files written");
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

    static void WarnMissing(IEnumerable<(string bundle, string dependency)> missing)
    {
        foreach (var (bundle, dep) in missing)
            Console.Error.WriteLine($"warning: {bundle} depends on {dep}, which is not built here");
    }
}
