namespace Shell.Resources;

/// <summary>
/// Brings an item's asset bundle into memory: sets <c>item.bundle</c> and later calls exactly one of
/// the two callbacks with the item (none when the item was released while its file was downloaded).
/// </summary>
public abstract class ResLoader
{
    public enum Type
    {
        EDITOR = 0,
        STANDARD = 1,
        WEBPLAYER = 2,
    }

    static readonly ResLoader _editorLoader = new ResEditorLoader();
    static readonly ResLoader _standardLoader = new ResStandardLoader();

    /// <summary>The loader in use; whatever kind is asked for, the standard one answers.</summary>
    public static ResLoader Get(Type type) => _standardLoader;

    /// <summary>The development loader; kept for completeness, never handed out by <see cref="Get"/>.</summary>
    internal static ResLoader editorLoader => _editorLoader;

    public abstract Type type { get; }
    public abstract bool IsResExist(string path, string resExtName);
    public abstract void Load(ResItem item, Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority);
    public virtual bool Cancel(ResItem item) => false;
    public virtual void TryChangePriority(ResItem item, int priority) { }
}

/// <summary>The file-load task of an item, as far as the item's progress needs it.</summary>
public interface IBundleLoadTask
{
    /// <summary>The engine's load operation once started, else null.</summary>
    AssetAsyncOperation? request { get; }
}
