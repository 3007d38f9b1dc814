/*
 * Builds a small package directory for each test and reads it through Utils, by names relative to
 * package/resources. xUnit makes a new instance per test case, so the constructor and Dispose set
 * and reset the static package path around each one. Text that is not found comes back as an empty
 * string, missing bytes as null.
 */
using TestSupport;

namespace Shell.Tests.Foundation;

/// <summary>Text resources that the application package carries, by name.</summary>
public sealed class PackageResourceTests : IDisposable
{
    readonly TempDir _dir = new("package-resources");

    public PackageResourceTests()
    {
        Application.StreamingPackagePath = _dir.File("package");
        Directory.CreateDirectory(_dir.File("package/resources/text"));
        File.WriteAllText(_dir.File("package/resources/Dump.txt"), "3,3,3\n");
        File.WriteAllBytes(_dir.File("package/resources/text/raw.bytes"), [0, 1, 255]);
        // Lies one level above resources, so "../secret" would reach it if names were simply
        // joined to that folder.
        File.WriteAllText(_dir.File("package/secret.txt"), "outside");
    }

    public void Dispose()
    {
        Application.ResetPaths();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("Dump", "3,3,3\n")]
    [InlineData("Dump.txt", "3,3,3\n")]
    [InlineData("missing", "")]
    [InlineData("../secret", "")]
    [InlineData("/etc/hostname", "")]
    public void AResourceIsFoundByItsNameInsideThePackageResourcesOnly(string name, string expected)
    {
        Assert.Equal(expected, Utils.LoadResource(name));
    }

    [Fact]
    public void BytesComeBackWholeAndAMissingResourceIsNull()
    {
        Assert.Equal(new byte[] { 0, 1, 255 }, Utils.LoadByteResource("text/raw"));
        Assert.Null(Utils.LoadByteResource("text/none"));
    }
}
