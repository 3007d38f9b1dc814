namespace Shell.Platform;

/// <summary>The list of an install-time asset pack and the URL prefix its files are read under.</summary>
public sealed class InstallAssetsInfo
{
    public string urlPrefix = "";
    public MD5File? md5Info;
}
