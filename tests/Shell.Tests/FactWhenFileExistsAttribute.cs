namespace Shell.Tests;

/// <summary>A fact that needs a file of the machine (a device, say): skipped, saying why, where it is missing.</summary>
public sealed class FactWhenFileExistsAttribute : FactAttribute
{
    public FactWhenFileExistsAttribute(string path)
    {
        if (!File.Exists(path)) Skip = path + " is not on this machine";
    }
}
