/*
 * Checks how a failed download becomes a Kind and then a message box. NetworkErrorHandle.Classify
 * maps an exception to a Kind; Handle and the ShowMsg methods queue their work on the GameStart
 * action queue, so a test sees the effect only after GameStart.DrainActions. The boxes land in a
 * RecordingBox, whose Press1 and Press2 run the callbacks of the last box shown. The box, the quit
 * and settings hooks and the queue are static, so the constructor prepares them and Dispose resets
 * them for later tests.
 */
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using TestSupport;

namespace Shell.Tests.Resources;

[Collection(EngineWorldCollection.Name)]
public class DownloadErrorDialogTests : IDisposable
{
    readonly RecordingBox _box = new();
    readonly List<string> _events = new();

    public DownloadErrorDialogTests()
    {
        // Actions left by an earlier test would otherwise run at this test's first drain and add
        // boxes or events to its records.
        GameStart.DrainActions();
        PluginMsgAction.Box = _box;
        NetworkErrorHandle.QuitApplication = () => _events.Add("quit");
        NetworkErrorHandle.OpenNetworkSetting = () => _events.Add("settings");
    }

    public void Dispose()
    {
        // The queue is emptied while the recording box and the recording quit hook are still in
        // place, so a leftover action does not reach Application.Quit.
        GameStart.DrainActions();
        PluginMsgAction.Box = null;
        NetworkErrorHandle.QuitApplication = Application.Quit;
        NetworkErrorHandle.OpenNetworkSetting = () => PlatformSDK.Instance.OpenNetworkSetting();
    }

    /// <summary>
    /// Rows pair an exception with the name of the expected Kind. The first group offers a type,
    /// status code, socket error or HResult to decide by; the second has only plain Exceptions,
    /// where the message text decides.
    /// </summary>
    public static IEnumerable<object[]> Exceptions()
    {
        object[] Row(Exception e, string kind) => new object[] { e, kind };
        yield return Row(new HttpRequestException(HttpRequestError.NameResolutionError, "No such host is known. (cdn.example:80)"), "NetworkDisconnect");
        yield return Row(new HttpRequestException("Connection refused (127.0.0.1:1)", new SocketException((int)SocketError.ConnectionRefused)), "NetworkDisconnect");
        yield return Row(new HttpRequestException("Response status code does not indicate success: 404 (Not Found).", null, HttpStatusCode.NotFound), "ServerMaintenance");
        yield return Row(new HttpRequestException("Response status code does not indicate success: 403 (Forbidden).", null, HttpStatusCode.Forbidden), "ServerMaintenance");
        // A 403 inside a URL is no status code: the status decides, not the text.
        yield return Row(new HttpRequestException("Response status code does not indicate success: 500 (Internal Server Error) for http://h:4030/", null, HttpStatusCode.InternalServerError), "Unknown");
        yield return Row(new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout of 60 seconds elapsing."), "Timeout");
        // The HResult of a full disk differs between Windows and other systems, so the row picks
        // the one for the system the test runs on.
        yield return Row(new IOException("No space left on device : '/data/x.u'", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28), "DiskFull");
        yield return Row(new IOException("The process cannot access the file because it is being used by another process.", unchecked((int)0x80070020)), "SharingViolation");
        yield return Row(new InvalidOperationException("something else"), "Unknown");
        // The runtime-independent texts stay as the fallback.
        yield return Row(new Exception("Error: ConnectFailure (Connection refused)"), "NetworkDisconnect");
        yield return Row(new Exception("NameResolutionFailure"), "NetworkDisconnect");
        yield return Row(new Exception("No route to host"), "NetworkDisconnect");
        yield return Row(new Exception("The remote server returned an error: (404) Not Found."), "ServerMaintenance");
        // Two patterns match in this text and in the next: 403 wins over the time-out, and a full
        // disk wins over the broken response stream.
        yield return Row(new Exception("403 and then The operation has timed out"), "ServerMaintenance");
        yield return Row(new Exception("Disk full and Error getting response stream"), "DiskFull");
        yield return Row(new Exception("The operation has timed out."), "Timeout");
        yield return Row(new Exception("Error getting response stream (ReadDone2)"), "Timeout");
        yield return Row(new Exception("Sharing violation on path /x"), "SharingViolation");
    }

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void ClassifiesByTypeThenByText(Exception e, string kind)
    {
        var expected = Enum.Parse<NetworkErrorHandle.Kind>(kind);
        Assert.Equal(expected, NetworkErrorHandle.Classify(e));
    }

    /// <summary>
    /// Only the WWW row shows the detail text, the others a fixed message, and only the disconnect
    /// box offers the network settings as its second button.
    /// </summary>
    [Theory]
    [InlineData("WWW", "下载失败:detail", "退出")]
    [InlineData("Disconnect", "网络异常", "设置网络")]
    [InlineData("Maintenance", "服务器维护中,请稍后再试", "退出")]
    [InlineData("Timeout", "网络异常", "退出")]
    [InlineData("Unknown", "网络异常", "退出")]
    public void BoxesAreShownAtTheNextDrainWithTheirTexts(string which, string text, string button2)
    {
        int again = 0;
        Action retry = () => again++;
        using var log = new LogCapture();
        switch (which)
        {
            case "WWW": NetworkErrorHandle.ShowMsgBoxForWWWError(retry, "detail"); break;
            case "Disconnect": NetworkErrorHandle.ShowMsgBoxForNetworkDisconnect(retry, "detail"); break;
            case "Maintenance": NetworkErrorHandle.ShowMsgForServerMaintenance(retry, "detail"); break;
            case "Timeout": NetworkErrorHandle.ShowMsgForTimeout(retry, "detail"); break;
            default: NetworkErrorHandle.ShowMsgForUnknown(retry, "detail"); break;
        }
        // The call has only queued the box; nothing may be visible before the drain.
        Assert.Empty(_box.Shown);
        GameStart.DrainActions();
        Assert.Equal((text, "重试", button2), Assert.Single(_box.Shown));

        _box.Press2();
        Assert.True(_box.Showing); // neither quitting nor the settings hide the box
        Assert.Equal(button2 == "退出" ? "quit" : "settings", Assert.Single(_events));
        Assert.Equal(0, again);

        // Retry hides first, then runs the action: a retry that fails again can show a new box at once.
        _box.Press1();
        Assert.False(_box.Showing);
        Assert.Equal(1, again);
        Assert.Contains(log.Lines, l => l.text.StartsWith("ShowMsg", StringComparison.Ordinal));
    }

    /// <summary>
    /// The message matches both the disk and the stream pattern and is handled as DiskFull. Handle
    /// gets the path of the half-written file and deletes it in the same drain that shows the box.
    /// </summary>
    [Fact]
    public void DiskFullDeletesThePartialFileBeforeTheBox()
    {
        using var dir = new TempDir();
        string file = dir.File("partial.u");
        File.WriteAllText(file, "half");
        using var log = new LogCapture();
        NetworkErrorHandle.Handle(file, new Exception("Disk full and Error getting response stream"), null, () => { }, null);
        Assert.True(File.Exists(file)); // classification runs at the drain
        GameStart.DrainActions();
        Assert.False(File.Exists(file));
        Assert.Equal("SD卡空间不足", Assert.Single(_box.Shown).content);
        Assert.True(log.Has(LogKind.Log, "Delete:" + file));
        Assert.True(log.Has(LogKind.Error, "-----------------WebClient Disk full-------------"));
    }

    [Fact]
    public void SharingViolationsRetryAtOnceButOnlyAFewTimes()
    {
        int again = 0;
        var e = new IOException("The process cannot access the file", unchecked((int)0x80070020));
        Action retry = null!;
        // Each retry fails the same way, as a file locked by another process would.
        retry = () =>
        {
            again++;
            NetworkErrorHandle.Handle("locked.u", e, null, retry, null);
        };
        // The first failure plus MAX_SHARING_RETRIES failing retries make one more Handle call
        // than there are retries; that last call shows the box instead of retrying. It all happens
        // inside one drain, since actions queued by a running action are drained too.
        NetworkErrorHandle.Handle("locked.u", e, null, retry, null);
        GameStart.DrainActions(); // would never end without the bound
        Assert.Equal(NetworkErrorHandle.MAX_SHARING_RETRIES, again);
        Assert.Equal("网络异常", Assert.Single(_box.Shown).content);
    }

    [Fact]
    public void ASharingViolationRetriesWithoutABoxAndLogsOnlyItsTwoLines()
    {
        int again = 0;
        var e = new Exception("Sharing violation on path /hot/only-two-lines.u");
        using var log = new LogCapture();
        NetworkErrorHandle.Handle("only-two-lines.u", e, null, () => again++, null);
        Assert.Equal(0, again); // decided at the next drain
        GameStart.DrainActions();
        Assert.Equal(1, again);
        Assert.Empty(_box.Shown);
        // The exception was never thrown, so it has no stack trace and the first line ends at
        // [Track]. Comparing the complete list also rules out further log lines.
        Assert.Equal(new[] { (LogKind.Error, e.Message + "\n[Track]"), (LogKind.Error, "-----------------WebClient Sharing violation on path-------------") },
            log.Lines.ToArray());
    }

    [Fact]
    public void HandlePostsTheMatchingBox()
    {
        // Two failures are queued before the single drain: the 404 must give the first box and the
        // connection error the second, which is checked after the first is dismissed.
        NetworkErrorHandle.Handle("f", new HttpRequestException("x", null, HttpStatusCode.NotFound), null, () => { }, null);
        NetworkErrorHandle.Handle("f", new HttpRequestException(HttpRequestError.ConnectionError, "refused"), null, () => { }, null);
        GameStart.DrainActions();
        Assert.Equal("服务器维护中,请稍后再试", _box.Shown[0].content);
        _box.Press1();
        Assert.Equal(("网络异常", "重试", "设置网络"), _box.Shown[1]);
    }
}
