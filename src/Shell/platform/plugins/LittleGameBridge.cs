namespace Shell.Platform;

/// <summary>The small game's hooks: a slot Lua keeps a callback in, and its way into the game.</summary>
public static class LittleGameBridge
{
    /// <summary>Lua's own slot; the shell never calls it.</summary>
    public static Action<string>? DoSomething;

    /// <summary>A player with a stored name goes to the game; a new one creates a role first.</summary>
    public static void EnterGame() => SceneManager.LoadScene(Preferences.HasKey("Name") ? "Main" : "Create");
}
