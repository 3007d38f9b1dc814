namespace Shell.Net;

/// <summary>What the RPC layer reads of the start-up state: the hot-update folder and the examination mode.</summary>
internal static class NetEnvironment
{
    /// <summary>Set by tests to force the examination mode without touching the process-wide flag.</summary>
    internal static Func<bool>? ExamineOverride;

    internal static string HotUpdateFolder() => AppUrls.hotUpdateFilePath ?? "";
    internal static bool IsInExamine() => ExamineOverride?.Invoke() ?? GameStart.IS_IN_EXAMINE;
}
