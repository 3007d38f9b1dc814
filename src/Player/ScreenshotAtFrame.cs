using System.Collections;
using Engine;

namespace Player;

/// <summary>
/// For automated runs: at the end of the given frame, after everything is drawn, writes the screen as
/// PNG (and the render check's render texture beside it), then ends the run.
/// </summary>
public sealed class ScreenshotAtFrame : Behaviour
{
    public int Frame { get; set; }
    public string? Path { get; set; }

    /// <summary>Set once the capture was written.</summary>
    public bool Done { get; private set; }

    public override void Update()
    {
        if (Time.FrameCount == Frame) StartTask(CaptureAtEndOfFrame());
    }

    private IEnumerator CaptureAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        if (Path != null)
        {
            WriteAtomically(Path, ScreenCapture.CaptureScreenshotAsPng());
            if (RenderCheckView.Last is { } check && IsAlive(check))
            {
                using var rt = check.ReadTarget();
                WriteAtomically(Path + ".target.png", rt.EncodeToPng());
                Console.WriteLine("render check drew shaders: " + string.Join(", ", check.ShippedShaders));
                // The system clipboard is wired in: a round trip through it, Chinese included.
                Application.Clipboard = "剪贴板 clipboard";
                Console.WriteLine($"render check clipboard: {Application.ClipboardProvider.GetType().Name} '{Application.Clipboard}'");
            }
        }
        Done = true;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }
}
