namespace Shell.Foundation;

/// <summary>
/// One process per log file. A player claims its log by holding an exclusive lock on a companion file
/// ("log.txt.lock") for as long as it runs; a second player started on the same folder finds that lock
/// taken and writes its own numbered log ("log.2.txt", then "log.3.txt" ...) instead of rotating or
/// overwriting the first one's. The lock files stay behind, empty: removing one while another process
/// waits for it would let two processes hold "the" lock.
/// </summary>
static class LogFileClaim
{
    /// <summary>Most players that can log side by side in one folder.</summary>
    internal const int MostSlots = 32;

    /// <summary>
    /// Claims the first free slot of <paramref name="path"/>: the slot number (1 is the path itself) and the
    /// lock to hold while writing, or no lock where the folder cannot hold one (then the path is used as it is).
    /// </summary>
    internal static (int Slot, FileStream? Lock) Claim(string path)
    {
        for (int slot = 1; slot <= MostSlots; slot++)
        {
            try
            {
                return (slot, new FileStream(InSlot(path, slot) + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (IsHeldElsewhere(e)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (1, null); }
        }
        throw new IOException($"{MostSlots} players already write their logs beside {path}");
    }

    /// <summary>The file name of slot <paramref name="slot"/>: ".N" before the extension of the last path part, from 2 on.</summary>
    internal static string InSlot(string path, int slot)
    {
        if (slot == 1) return path;
        int name = path.LastIndexOf('/') + 1;
        int dot = path.LastIndexOf('.');
        string mark = "." + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return dot > name ? string.Concat(path.AsSpan(0, dot), mark, path.AsSpan(dot)) : path + mark;
    }

    /// <summary>The lock is taken by another open file: a sharing or lock violation (Windows) or EWOULDBLOCK (Linux 11, macOS 35).</summary>
    static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) &&
        (e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) ||
         (!OperatingSystem.IsWindows() && e.HResult is 11 or 35));
}
