/*
 * Checks that preferences survive a trip through their JSON file, that an unreadable file is set
 * aside without stopping the store, and that the application's own store is saved when the player
 * shuts down. Values are read back through a new PreferenceStore, so they must come from the disk
 * and not from memory.
 */
using System.Text;
using Engine;
using TestSupport;

namespace Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void ValuesRoundTripThroughTheFileWithTheirTypes()
    {
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        var s = new PreferenceStore(file);
        s.SetString("Language", "简体中文");
        s.SetInt("Volume", -7);
        s.SetFloat("Scale", 0.1f);
        s.Save();
        // Save may leave no temporary file beside the real one.
        Assert.False(File.Exists(file + ".tmp"));
        var bytes = File.ReadAllBytes(file);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB, "no byte-order mark");

        var r = new PreferenceStore(file);
        Assert.Equal("简体中文", r.GetString("Language"));
        Assert.Equal(-7, r.GetInt("Volume"));
        // Compared without tolerance: the text form must bring back exactly the same float.
        Assert.Equal(0.1f, r.GetFloat("Scale"));
        Assert.True(r.HasKey("Volume"));
        // a key read as another type gives the default
        Assert.Equal(5, r.GetInt("Language", 5));
        Assert.Equal("d", r.GetString("Volume", "d"));
        r.DeleteKey("Volume");
        r.Save();
        Assert.False(new PreferenceStore(file).HasKey("Volume"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"a\": {\"type\": \"weird\", \"value\": \"1\"}}")]
    [InlineData("{\"a\": 5}")]
    public void CorruptFileIsReportedKeptAsideAndTheStoreStartsEmpty(string content)
    {
        // Opened before the store, because the error is logged while the constructor reads the
        // file. The rows cover broken syntax, a wrong root, an unknown type and an entry that is
        // no object.
        using var log = new LogCapture();
        using var dir = new TempDir();
        var file = dir.File("prefs.json");
        File.WriteAllText(file, content, new UTF8Encoding(false));
        var s = new PreferenceStore(file);
        Assert.False(s.HasKey("a"));
        var err = Assert.Single(log.OfKind(LogKind.Error));
        Assert.Contains("prefs.json", err.message);
        // The bad content must be kept word for word, as the Save below writes a new file under
        // the old name.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(1, new PreferenceStore(file).GetInt("a"));
    }

    [Fact]
    public void ApplicationPreferencesLiveInThePersistentFolderAndAreSavedAtShutdown()
    {
        using var dir = new TempDir();
        try
        {
            Application.PersistentDataPath = dir.Path;
            using (new HeadlessPlayer())
            {
                // No Save call follows; leaving the using block shuts the player down, and that
                // has to write the file.
                Preferences.SetString("Name", "player one");
            }
            Assert.True(File.Exists(Path.Combine(dir.Path, Preferences.FileName)));
            Application.PersistentDataPath = dir.Path; // forget the loaded store
            Assert.Equal("player one", Application.Preferences.GetString("Name"));
        }
        finally { Application.ResetPaths(); }
    }
}
