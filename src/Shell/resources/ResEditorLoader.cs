namespace Shell.Resources;

/// <summary>
/// The development loader: every bundle from the package folder, nothing downloaded. The system
/// loads through <see cref="ResStandardLoader"/>, which takes the same branch in the development build.
/// </summary>
public sealed class ResEditorLoader : ResLoader
{
    public override Type type => Type.EDITOR;

    public override bool IsResExist(string path, string resExtName) =>
        MD5File.IsSafeItemPath(path) && File.Exists(ResStandardLoader.PackageCopy(path).url);

    public override void Load(ResItem item, Action<ResItem> succeedCB, Action<ResItem> failedCB, int priority)
    {
        string itemPath = item.path + ResStandardLoader.ASSET_EXTENSION;
        if (!MD5File.IsSafeItemPath(itemPath))
        {
            Logger.Error("ResEditorLoader refused a path outside the package: " + itemPath);
            failedCB(item);
            return;
        }
        var (url, offset) = ResStandardLoader.PackageCopy(itemPath);
        ResStandardLoader.LoadFile(WWWManager.instance, item, url, offset, -1, succeedCB, failedCB, priority);
    }

    public override bool Cancel(ResItem item)
    {
        WWWManager.instance.Cancel(item.path, true);
        return true;
    }

    public override void TryChangePriority(ResItem item, int priority) => WWWManager.instance.TryChangeTaskPriority(item.path, priority);
}
