namespace Player;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("player: not built yet");
        return 0;
    }
}
