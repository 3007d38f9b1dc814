namespace Shell.Tests.Platform;

/// <summary>A reflection plug-in with one method of each result the typed calls check.</summary>
public sealed class ScriptedNetPlugin : GamePlugin_Net
{
    public int Sum(int a, int b) => a + b;
    public long Big() => 1L << 40;
    public string? Nothing() => null;
    public static double Half(double x) => x / 2;
    public void Fail() => throw new InvalidOperationException("callee failed");
    public void Twice(int a) { }
    public void Twice(string a) { }
}

/// <summary>An iOS plug-in that has a method of the same name as a native function.</summary>
public sealed class ShadowingIOSPlugin : GamePlugin_IOS
{
    public string _C_GetVersionName() => "own";
}
