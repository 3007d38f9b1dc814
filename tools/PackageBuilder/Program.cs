namespace PackageBuilder;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("package builder: not built yet");
        return 0;
    }
}
