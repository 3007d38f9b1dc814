namespace DevServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("dev server: not built yet");
        return 0;
    }
}
