namespace Shell.Foundation;

/// <summary>A developer's aid: at start it loads one bundle of the package folder and keeps it for inspection.</summary>
public class AssetBundleViewer : Behaviour
{
    /// <summary>The bundle file below the package folder, with a leading slash.</summary>
    public string fileName = "/timeline/date_girl01_date01_3.u";

    /// <summary>The loaded bundle; kept until the component goes away, never unloaded by it.</summary>
    public AssetBundle? target;

    public override void Start()
    {
        string path = AppUrls.streamingAssetsPath + fileName;
        Logger.Log(path);
        target = AssetBundle.LoadFromFile(path);
    }
}
