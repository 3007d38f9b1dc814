using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;

namespace Tarn.Util;

/// <summary>
/// Many small files in one store file: data in 512-byte pages, an encrypted index after the pages
/// and a 4-byte trailer holding the index offset. While the store is changed a backup of its last
/// complete index lies beside it ("pkg_i_bak"); a store whose change was interrupted opens with
/// that index. Pages that the backed-up index's live records use are never overwritten, and the
/// change becomes the store's state only when its new index is complete and the backup is removed.
/// Pages of files deleted or replaced in an earlier, completed change are reused.
/// </summary>
public sealed class TarnFileSystem
{
    public const int m_pageSize = 512;
    const int CopyChunk = 2048;
    internal const string BackupName = "pkg_i_bak";

    public static TarnFileSystem Instance { get; } = new();

    string m_fileFullName = "";
    readonly Dictionary<string, IndexInfo> m_fileIndexes = new(StringComparer.Ordinal);
    readonly List<IndexInfo> m_deletedIndexes = new();
    FileStream? m_fileStream;
    readonly PackageInfo m_packageInfo = new();
    readonly BitCryto m_bitCryto;
    readonly bool m_encodeData = true;
    readonly object m_locker = new();
    readonly byte[] m_key;

    // The record being written between BeginSaveFile and EndSaveFile (one writer at a time).
    IndexInfo? m_writing;
    // Index offset of the backed-up (last complete) index while a backup exists; the live pages
    // below it are named by that index and are never rewritten.
    long m_committedEnd = -1;
    // Pages the current series may reuse; none until the series has its backup.
    FreePages? m_free;
    // Whether the record being written lies in reused pages (it then leaves the index offset alone).
    bool m_writingReused;
    // Records written in the current series: only their pages may be rewritten in place.
    readonly HashSet<IndexInfo> m_writtenInSeries = new(ReferenceEqualityComparer.Instance);
    // Page bytes the current series wrote: as many may be moved to close gaps.
    long m_seriesWritten;
    // Set by a delete not yet saved: the records in memory then differ from the index on disk.
    bool m_deletedSinceSaved;
    // The store whose records are in memory: they are newer than its file (deletes not yet saved),
    // so opening that store again keeps them.
    string? m_recordsOf;

    /// <summary>
    /// Test hook, called before every change of a file on disk with the step's name and the number
    /// of bytes about to be written; a result smaller than that number writes only that many bytes
    /// and then fails as a crash would. The hook may also throw by itself.
    /// </summary>
    internal Func<string, int, int>? FaultHook;

    public TarnFileSystem() : this(TarnUtils.GetIndexNumber()) { }

    internal TarnFileSystem(byte[] key)
    {
        m_key = (byte[])key.Clone();
        m_bitCryto = new BitCryto(m_key);
    }

    public string StoreFilePath => m_fileFullName;

    public PackageInfo Package => m_packageInfo;

    string BackupPath => Path.Combine(Path.GetDirectoryName(m_fileFullName) ?? "", BackupName).Replace('\\', '/');

    /// <summary>Live records by normalised name (a copy).</summary>
    public IReadOnlyDictionary<string, IndexInfo> Records
    {
        get { lock (m_locker) return new Dictionary<string, IndexInfo>(m_fileIndexes); }
    }

    public IReadOnlyList<IndexInfo> DeletedRecords
    {
        get { lock (m_locker) return m_deletedIndexes.ToArray(); }
    }

    public void Init(string fileFullName)
    {
        lock (m_locker)
        {
            var sw = Stopwatch.StartNew();
            Close();
            m_recordsOf = null;
            m_fileFullName = fileFullName;
            OpenFile(fileFullName);
            Logger.Log("file count: " + m_fileIndexes.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " init time: " + sw.ElapsedMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Close();
        }
    }

    public void OpenFile(string fileName)
    {
        lock (m_locker)
        {
            if (m_fileStream != null) return;
            bool recordsInMemory = m_recordsOf == fileName;
            m_fileFullName = fileName;
            if (File.Exists(fileName))
            {
                m_fileStream = new FileStream(fileName, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
                if (recordsInMemory) return;
                try { ReadRecords(); }
                catch
                {
                    Close();
                    throw;
                }
                m_recordsOf = fileName;
            }
            else
            {
                string? dir = Path.GetDirectoryName(fileName);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // A backup beside a missing store belongs to a store that is gone.
                if (File.Exists(BackupPath)) File.Delete(BackupPath);
                m_fileStream = new FileStream(fileName, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
                m_fileIndexes.Clear();
                m_deletedIndexes.Clear();
                m_packageInfo.IndexOffset = 0;
                m_committedEnd = -1;
                StartSeries();
                m_recordsOf = fileName;
            }
        }
    }

    public void Close()
    {
        lock (m_locker)
        {
            m_fileStream?.Dispose();
            m_fileStream = null;
            m_writing = null;
            m_writingReused = false;
        }
    }

    // Reads the records: from the backup when one exists (the store's own index may be half
    // written then), else from the store's trailer and index.
    void ReadRecords()
    {
        var fs = m_fileStream!;
        uint indexOffset;
        byte[] index;
        if (ReadBackup() is { } backup)
        {
            (indexOffset, index) = backup;
            m_committedEnd = indexOffset;
        }
        else
        {
            (indexOffset, index) = ReadOwnIndex(fs);
            m_committedEnd = -1;
        }
        DecodeIndex(index);
        // A change that ended in free pages cuts the store below the backed-up index's offset, and
        // a stop before the backup is removed leaves that offset past the end; the backed-up files
        // themselves always lie inside the store.
        if (m_fileIndexes.Values.Any(r => r.Offset + (long)r.Length > fs.Length))
            throw new InvalidDataException("store index names bytes past the end of the store " + m_fileFullName);
        m_packageInfo.IndexOffset = indexOffset;
        StartSeries();
    }

    // The backed-up index and its offset; none when there is no backup, or when it is too short to
    // name an offset (it was never completed: the store's own index still holds).
    (uint offset, byte[] index)? ReadBackup()
    {
        if (!File.Exists(BackupPath)) return null;
        byte[] bak = File.ReadAllBytes(BackupPath);
        if (bak.Length < PackageInfo.GetPackageSize())
        {
            Logger.Warning("store backup index too short, ignored: " + BackupPath);
            return null;
        }
        return (BinaryPrimitives.ReadUInt32LittleEndian(bak.AsSpan(bak.Length - 4)), bak[..^4]);
    }

    bool HasBackup()
    {
        var file = new FileInfo(BackupPath);
        return file.Exists && file.Length >= PackageInfo.GetPackageSize();
    }

    // What a new write series starts from: no reusable pages until its backup is taken, and no
    // record written in it yet.
    void StartSeries()
    {
        m_free = null;
        m_writtenInSeries.Clear();
        m_seriesWritten = 0;
    }

    static (uint offset, byte[] index) ReadOwnIndex(FileStream fs)
    {
        long size = fs.Length;
        if (size < 4) return (0, Array.Empty<byte>());
        Span<byte> trailer = stackalloc byte[4];
        ReadExactly(fs, trailer, size - 4);
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(trailer);
        if (offset > size - 4) throw new InvalidDataException("store trailer points past the end of the store " + fs.Name);
        // An index offset of 0 still has an index when every stored file is empty.
        var index = new byte[size - 4 - offset];
        ReadExactly(fs, index, offset);
        return (offset, index);
    }

    static void ReadExactly(FileStream fs, Span<byte> buffer, long offset)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int n = RandomAccess.Read(fs.SafeFileHandle, buffer[done..], offset + done);
            if (n <= 0) throw new EndOfStreamException("store file " + fs.Name + " ends early");
            done += n;
        }
    }

    void DecodeIndex(byte[] index)
    {
        m_fileIndexes.Clear();
        m_deletedIndexes.Clear();
        m_deletedSinceSaved = false;
        foreach (var info in DecodeRecords(index))
        {
            if (info.Deleted) m_deletedIndexes.Add(info);
            else m_fileIndexes[TarnUtils.PathNormalize(info.Id)] = info;
        }
    }

    List<IndexInfo> DecodeRecords(byte[] index)
    {
        var records = new List<IndexInfo>();
        if (index.Length == 0) return records;
        var r = new EncodeDecoder(DESCrypto.Decrypt(index, m_key));
        while (!r.AtEnd) records.Add(IndexInfo.Decode(r));
        return records;
    }

    byte[] EncodeIndex()
    {
        var w = new EncodeDecoder();
        foreach (var info in m_fileIndexes.Values) info.Encode(w);
        foreach (var info in m_deletedIndexes) info.Encode(w);
        byte[] plain = w.ToArray();
        return plain.Length == 0 ? plain : DESCrypto.Encrypt(plain, m_key);
    }

    /// <summary>Reads one file; none when the store does not hold it.</summary>
    public byte[]? LoadFile(string fileFullName)
    {
        string name = fileFullName.Replace('\\', '/');
        lock (m_locker)
        {
            if (m_fileStream == null && m_fileFullName.Length > 0) OpenFile(m_fileFullName);
            if (m_fileStream != null && m_fileIndexes.TryGetValue(TarnUtils.PathNormalize(name), out var info))
            {
                var data = new byte[info.Length];
                ReadExactly(m_fileStream, data, info.Offset);
                if (m_encodeData) m_bitCryto.Apply(data, 0, encode: false);
                return data;
            }
            Logger.Log("fileNotFind:" + name + ",m_fileStream:" + (m_fileStream?.ToString() ?? ""));
            return null;
        }
    }

    /// <summary>Stores a local file under its own path as name. The caller ends a series with SaveIndexInfo.</summary>
    public void SaveFile(string fileFullName)
    {
        if (!File.Exists(fileFullName)) return;
        using var input = new FileStream(fileFullName, FileMode.Open, FileAccess.Read, FileShare.Read);
        var info = BeginSaveFile(fileFullName, input.Length);
        var buffer = new byte[CopyChunk];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) WriteFile(info, buffer, 0, n);
        EndSaveFile(info);
    }

    public IndexInfo BeginSaveFile(string fileFullName, long fileSize)
    {
        lock (m_locker)
        {
            if (m_fileStream == null) OpenFile(m_fileFullName);
            if (m_writing != null) throw new InvalidOperationException("the store is already writing " + m_writing.Id);
            EnsureBackupIndex();
            string name = TarnUtils.PathNormalize(fileFullName);
            IndexInfo info;
            if (m_fileIndexes.TryGetValue(name, out var old))
            {
                // Pages of the last complete index are never rewritten: an interrupted rewrite
                // would leave that index pointing at half-new bytes. Only pages written since
                // then may be reused in place.
                bool inPlace = old.PageLength >= fileSize && m_writtenInSeries.Contains(old);
                info = new IndexInfo
                {
                    Id = name,
                    FileName = old.FileName,
                    Path = old.Path,
                    Offset = old.Offset,
                    FileState = inPlace ? FileState.Modify : FileState.New,
                    Capacity = inPlace ? old.PageLength : long.MaxValue,
                    Replaces = old,
                };
            }
            else
            {
                int slash = name.LastIndexOf('/');
                info = new IndexInfo
                {
                    Id = name,
                    FileName = slash >= 0 ? name[(slash + 1)..] : name,
                    Path = slash >= 0 ? name[..slash] : "",
                    FileState = FileState.New,
                };
            }
            if (info.FileState == FileState.New) Place(info, fileSize);
            m_writing = info;
            return info;
        }
    }

    // A new record goes to free pages of an earlier series that hold its announced size; in them it
    // may not write past what it announced, as the pages after them may be in use. Otherwise it goes
    // to the end of the page area, starting in the free pages that end it when there are any.
    void Place(IndexInfo info, long fileSize)
    {
        long pages = (fileSize + m_pageSize - 1) / m_pageSize * m_pageSize;
        long at = -1;
        info.Capacity = long.MaxValue;
        if (fileSize > 0 && m_free != null)
        {
            at = m_free.Find(pages);
            if (at >= 0) info.Capacity = pages;
            else at = m_free.RunEndingAt(m_packageInfo.IndexOffset);
        }
        m_writingReused = at >= 0;
        info.Offset = m_writingReused ? (uint)at : m_packageInfo.IndexOffset;
    }

    public void WriteFile(IndexInfo info, byte[] buffer, int offset, int count)
    {
        if (count <= 0) return;
        if (!ReferenceEquals(info, m_writing)) throw new InvalidOperationException("no save of " + info.Id + " is in progress");
        if (info.Length + (long)count > info.Capacity) throw new InvalidOperationException("more bytes than announced for " + info.Id);
        if (info.Offset + (long)info.Length + count > uint.MaxValue) throw new IOException("store file would pass 4 GiB");
        byte[] tmp = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            var span = tmp.AsSpan(0, count);
            buffer.AsSpan(offset, count).CopyTo(span);
            if (m_encodeData) m_bitCryto.Apply(span, info.Length, encode: true);
            // Written at the record's own position, never at a shared file position, so reads
            // during the save cannot move it.
            Write(span, info.Offset + (long)info.Length, "page");
            info.Length += (uint)count;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(tmp);
        }
    }

    public void EndSaveFile(IndexInfo info)
    {
        lock (m_locker)
        {
            if (!ReferenceEquals(info, m_writing)) throw new InvalidOperationException("no save of " + info.Id + " is in progress");
            uint r = info.Length % m_pageSize;
            if (r != 0)
            {
                Span<byte> zeros = stackalloc byte[m_pageSize];
                zeros.Clear();
                Write(zeros[..(int)(m_pageSize - r)], info.Offset + (long)info.Length, "pad");
                info.PageLength = info.Length - r + m_pageSize;
            }
            else
            {
                info.PageLength = info.Length;
            }
            m_fileStream!.Flush();
            if (m_writingReused) m_free!.Take(info.Offset, info.PageLength, m_deletedIndexes);
            if (info.FileState == FileState.New) m_packageInfo.IndexOffset = Math.Max(m_packageInfo.IndexOffset, info.Offset + info.PageLength);
            m_writingReused = false;
            m_writtenInSeries.Add(info);
            m_seriesWritten += info.PageLength;
            if (info.Replaces is { } old && info.FileState == FileState.New)
            {
                old.Deleted = true;
                old.Id = "";
                m_deletedIndexes.Add(old);
            }
            info.Replaces = null;
            info.Capacity = long.MaxValue;
            info.FileState = FileState.Default;
            m_fileIndexes[info.Id] = info;
            m_writing = null;
        }
    }

    public void DeleteFile(string fileFullName)
    {
        lock (m_locker)
        {
            string name = TarnUtils.PathNormalize(fileFullName);
            if (!m_fileIndexes.Remove(name, out var info)) return;
            info.Deleted = true;
            info.Id = "";
            m_deletedIndexes.Add(info);
            m_deletedSinceSaved = true;
        }
    }

    /// <summary>
    /// Writes the index and the trailer after the pages, cuts the old tail and then removes the
    /// backup: from then on the new index is the store's state.
    /// </summary>
    public void SaveIndexInfo()
    {
        lock (m_locker)
        {
            if (m_fileStream == null) OpenFile(m_fileFullName);
            if (m_writing != null) throw new InvalidOperationException("the store is still writing " + m_writing.Id);
            EnsureBackupIndex();
            MoveDown();
            // Free pages that end the page area go: the index is written where they begin.
            long tail = m_free!.RunEndingAt(m_packageInfo.IndexOffset);
            if (tail >= 0)
            {
                m_free.Take(tail, m_packageInfo.IndexOffset - tail, m_deletedIndexes);
                m_packageInfo.IndexOffset = (uint)tail;
            }
            var fs = m_fileStream!;
            byte[] index = EncodeIndex();
            long at = m_packageInfo.IndexOffset;
            Write(index, at, "index");
            Span<byte> trailer = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32LittleEndian(trailer, m_packageInfo.IndexOffset);
            Write(trailer, at + index.Length, "trailer");
            Step("truncate", 0);
            fs.SetLength(at + index.Length + 4);
            fs.Flush(flushToDisk: true);
            m_deletedSinceSaved = false;
            CleanBackUpIndex();
        }
    }

    // Moves live files from the top of the page area into free pages below them while the page area
    // is more than a quarter larger than the live pages, so that a store whose files shrank does not
    // keep its largest size: the pages left behind are free from the next series on, and free pages
    // that end the page area are cut off. It moves no more bytes than the series wrote.
    void MoveDown()
    {
        if (m_free == null || m_seriesWritten == 0) return;
        long live = 0, top = 0;
        foreach (var r in m_fileIndexes.Values)
        {
            live += r.PageLength;
            top = Math.Max(top, r.Offset + (long)r.PageLength);
        }
        if (top * 4 <= live * 5) return;
        long budget = m_seriesWritten;
        foreach (var (name, rec) in m_fileIndexes.Where(e => e.Value.PageLength > 0).OrderByDescending(e => e.Value.Offset).ToList())
        {
            if (budget <= 0 || (rec.Offset + (long)rec.PageLength) * 4 <= live * 5) break;
            long at = m_free.Find(rec.PageLength, rec.Offset);
            if (at < 0) continue;
            CopyPages(rec.Offset, at, rec.PageLength);
            m_free.Take(at, rec.PageLength, m_deletedIndexes);
            var moved = new IndexInfo
            {
                Id = rec.Id,
                FileName = rec.FileName,
                Path = rec.Path,
                Offset = (uint)at,
                Length = rec.Length,
                PageLength = rec.PageLength,
            };
            m_fileIndexes[name] = moved;
            m_writtenInSeries.Add(moved);
            rec.Deleted = true;
            rec.Id = "";
            m_deletedIndexes.Add(rec);
            budget -= rec.PageLength;
        }
    }

    // Copies stored bytes as they are: the scrambling depends on the position within the file only.
    void CopyPages(long from, long to, long count)
    {
        var buffer = new byte[CopyChunk];
        for (long done = 0; done < count; done += CopyChunk)
        {
            var chunk = buffer.AsSpan(0, (int)Math.Min(CopyChunk, count - done));
            ReadExactly(m_fileStream!, chunk, from + done);
            Write(chunk, to + done, "move");
        }
    }

    /// <summary>Reads the records from the store file again and writes the backup index from them.</summary>
    public void GetAndBackUpIndexInfo()
    {
        lock (m_locker)
        {
            if (m_fileStream == null) OpenFile(m_fileFullName);
            if (HasBackup())
            {
                // The backup holds the last complete index; the store's own may be half written.
                ReadRecords();
                return;
            }
            var (offset, index) = ReadOwnIndex(m_fileStream!);
            DecodeIndex(index);
            m_packageInfo.IndexOffset = offset;
            StartSeries();
            WriteBackup(index, offset);
            m_free = FreePagesOf(index, offset);
        }
    }

    /// <summary>Makes sure the last complete index is backed up before pages or index are written.</summary>
    internal void EnsureBackupIndex()
    {
        lock (m_locker)
        {
            if (m_fileStream == null) OpenFile(m_fileFullName);
            if (m_free != null && HasBackup()) return; // the series is under way
            uint offset;
            byte[] index;
            if (ReadBackup() is { } backup)
            {
                (offset, index) = backup;
                m_committedEnd = offset;
            }
            else
            {
                (offset, index) = ReadOwnIndex(m_fileStream!);
                WriteBackup(index, offset);
            }
            m_free = FreePagesOf(index, offset);
        }
    }

    // Free pages are judged against the index just backed up, not only the records in memory: a
    // file deleted in memory but still live in that index keeps its pages until the next series.
    // Without such a delete the records in memory are that index's.
    FreePages FreePagesOf(byte[] backedUpIndex, uint backedUpOffset)
    {
        var live = m_fileIndexes.Values.AsEnumerable();
        if (m_deletedSinceSaved) live = live.Concat(DecodeRecords(backedUpIndex).Where(r => !r.Deleted));
        return FreePages.Of(m_deletedIndexes, live, backedUpOffset);
    }

    void WriteBackup(byte[] index, uint offset)
    {
        var bytes = new byte[index.Length + 4];
        index.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(index.Length), offset);
        string tmp = BackupPath + ".tmp";
        int allowed = Step("backup", bytes.Length);
        if (allowed < bytes.Length)
        {
            File.WriteAllBytes(tmp, bytes[..Math.Max(0, allowed)]);
            throw new IOException("injected crash at backup");
        }
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        Step("backup-move", 0);
        File.Move(tmp, BackupPath, overwrite: true);
        m_committedEnd = offset;
    }

    public void CleanBackUpIndex()
    {
        lock (m_locker)
        {
            if (!File.Exists(BackupPath)) return;
            Step("backup-delete", 0);
            File.Delete(BackupPath);
            m_committedEnd = -1;
            StartSeries();
        }
    }

    int Step(string step, int count) => FaultHook?.Invoke(step, count) ?? count;

    void Write(ReadOnlySpan<byte> data, long offset, string step)
    {
        int allowed = Step(step, data.Length);
        if (allowed < data.Length)
        {
            if (allowed > 0) RandomAccess.Write(m_fileStream!.SafeFileHandle, data[..allowed], offset);
            throw new IOException("injected crash at " + step);
        }
        RandomAccess.Write(m_fileStream!.SafeFileHandle, data, offset);
    }
}
