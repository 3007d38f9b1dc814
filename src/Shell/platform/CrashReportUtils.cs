namespace Shell.Platform;

/// <summary>Sets up crash reporting once at start-up.</summary>
public static class CrashReportUtils
{
    public static bool ENABLE_CRASH_REPORT = true;

    static bool s_installed;

    /// <summary>
    /// No crash-report service exists on the desktop; unhandled exceptions still reach the log
    /// as exceptions so that a crash leaves its trace in log.txt.
    /// </summary>
    public static void Init()
    {
        if (!ENABLE_CRASH_REPORT || s_installed) return;
        s_installed = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) EngineLog.Exception(ex);
        };
    }
}
