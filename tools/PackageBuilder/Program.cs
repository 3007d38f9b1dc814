namespace PackageBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "bundles")
        {
            try
            {
                var report = BundleBuilder.BuildFolder(args[1], args[2]);
                foreach (var (bundle, dep) in report.MissingDependencies)
                    Console.Error.WriteLine($"warning: {bundle} depends on {dep}, which is not built here");
                Console.WriteLine($"{report.Files.Count} files written to {args[2]}");
                return 0;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        }
        Console.Error.WriteLine("usage: PackageBuilder bundles <asset folder> <output folder>");
        return 2;
    }
}
