namespace Shell.Foundation;

public static partial class Utils
{
    /// <summary>The text resource of that name that the package carries, or "" when it has none. Main thread.</summary>
    public static string LoadResource(string fileName)
    {
        var asset = PackageResources.Load(fileName);
        if (asset == null) return "";
        string text = asset.Text;
        PackageResources.Unload(asset);
        return text;
    }

    /// <summary>The bytes of the package's resource of that name, or null when it has none. Main thread.</summary>
    public static byte[]? LoadByteResource(string fileName)
    {
        var asset = PackageResources.Load(fileName);
        if (asset == null) return null;
        byte[] bytes = asset.Bytes;
        PackageResources.Unload(asset);
        return bytes;
    }
}
