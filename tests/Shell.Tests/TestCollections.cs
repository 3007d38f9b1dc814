namespace Shell.Tests;

/// <summary>The tests that set the start-up component's class-wide configuration run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class StartupStateCollection
{
    public const string Name = "HotUpdateStartupState";
}

/// <summary>
/// The engine world, the action queue and the message box are process-wide, and so are the UI, camera and
/// tween registries that every new world resets: these tests run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineWorldCollection
{
    public const string Name = "HotUpdateEngineWorld";
}
