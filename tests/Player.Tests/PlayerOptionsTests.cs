namespace Player.Tests;

/// <summary>The player's settings from the environment: the package folder and the story editor's host.</summary>
public class PlayerOptionsTests
{
    static PlayerOptions From(params (string Name, string Value)[] vars) =>
        PlayerOptions.FromEnvironment(n => vars.FirstOrDefault(v => v.Name == n).Value);

    [Fact]
    public void ThePackageFolderAndTheStoryEditorAreOffUnlessSet()
    {
        var plain = From();
        Assert.Null(plain.PackageFolder);
        Assert.False(plain.StoryEditor);
        var set = From((PlayerOptions.PackageVar, "some/pkg"), (PlayerOptions.StoryEditorVar, "1"));
        Assert.Equal(Path.GetFullPath("some/pkg"), set.PackageFolder);
        Assert.True(set.StoryEditor);
        Assert.False(From((PlayerOptions.StoryEditorVar, "yes")).StoryEditor);
    }
}
