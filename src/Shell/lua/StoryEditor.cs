namespace Shell.Lua;

/// <summary>The host of the story editor: the game's host, then the editor's own module after Main.</summary>
public class StoryEditor : LuaModule
{
    public const string EditorModule = "Editor.StoryEditor";

    protected override void InitMacros()
    {
        base.InitMacros();
        state!.SetGlobal("STORY_EDITOR", true);
    }

    protected override void StartMain()
    {
        base.StartMain();
        Require(EditorModule);
    }
}
