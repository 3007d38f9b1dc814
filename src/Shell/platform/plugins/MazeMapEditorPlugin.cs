namespace Shell.Platform;

/// <summary>
/// The maze-map editor's plug-in. Its data folder is kept as the editor's scripts read it, with
/// backslashes; whoever opens files under it turns them into the platform's separators first.
/// </summary>
public class MazeMapEditorPlugin : GamePlugin_Net
{
    public const string MAP_DATA_DIR = @"..\..\server\bin\win\luacode\conf\MazeMap";
}
