namespace Tarn.Util;

/// <summary>
/// The pages a write series of the store may reuse: those of deleted records of the last complete
/// index that no live record of that index (nor of the records in memory) uses. Pages freed during
/// the series itself are still named by the backed-up index and wait for the next series.
/// Adjacent deleted records form one run, so a file may take the pages of several of them.
/// </summary>
internal sealed class FreePages
{
    // Reusable deleted records by offset, none overlapping another.
    readonly List<IndexInfo> _records;

    FreePages(List<IndexInfo> records) => _records = records;

    /// <param name="deleted">The deleted records in memory.</param>
    /// <param name="live">Live records whose pages must stay: those of the backed-up index and those in memory.</param>
    /// <param name="pageAreaEnd">The backed-up index's offset: pages past it were never part of that index.</param>
    public static FreePages Of(IEnumerable<IndexInfo> deleted, IEnumerable<IndexInfo> live, long pageAreaEnd)
    {
        var taken = live.Where(r => r.PageLength > 0)
            .Select(r => (start: (long)r.Offset, end: (long)r.Offset + r.PageLength))
            .OrderBy(e => e.start)
            .ToArray();
        var starts = taken.Select(e => e.start).ToArray();
        // The furthest end among the extents up to each one: an extent overlaps [start, end) when
        // some extent starting before end reaches past start.
        var reach = new long[taken.Length];
        for (int i = 0; i < taken.Length; i++) reach[i] = Math.Max(taken[i].end, i > 0 ? reach[i - 1] : 0);

        var free = new List<IndexInfo>();
        long freeEnd = 0;
        foreach (var r in deleted.Where(r => r.PageLength > 0).OrderBy(r => r.Offset))
        {
            long start = r.Offset, end = start + r.PageLength;
            if (start % TarnFileSystem.m_pageSize != 0 || r.PageLength % TarnFileSystem.m_pageSize != 0) continue;
            if (end > pageAreaEnd || start < freeEnd) continue;
            int last = CountStartingBefore(starts, end) - 1;
            if (last >= 0 && reach[last] > start) continue;
            free.Add(r);
            freeEnd = end;
        }
        return new FreePages(free);
    }

    static int CountStartingBefore(long[] sortedStarts, long end)
    {
        int lo = 0, hi = sortedStarts.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (sortedStarts[mid] < end) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Where a file of <paramref name="bytes"/> page bytes fits, ending at or before
    /// <paramref name="limit"/>: the start of the smallest run that holds it, or -1.
    /// </summary>
    public long Find(long bytes, long limit = long.MaxValue)
    {
        long best = -1, bestLength = long.MaxValue;
        for (int i = 0; i < _records.Count;)
        {
            long start = _records[i].Offset, end = start;
            while (i < _records.Count && _records[i].Offset == end)
            {
                end += _records[i].PageLength;
                i++;
            }
            long length = end - start;
            if (length >= bytes && length < bestLength && start + bytes <= limit)
            {
                best = start;
                bestLength = length;
                if (length == bytes) break;
            }
        }
        return best;
    }

    /// <summary>The start of the run that ends at <paramref name="end"/> (the page area's end), or -1.</summary>
    public long RunEndingAt(long end)
    {
        int i = _records.Count - 1;
        if (i < 0 || _records[i].Offset + (long)_records[i].PageLength != end) return -1;
        while (i > 0 && _records[i - 1].Offset + (long)_records[i - 1].PageLength == _records[i].Offset) i--;
        return _records[i].Offset;
    }

    /// <summary>
    /// Takes <paramref name="bytes"/> page bytes from the run starting at <paramref name="offset"/>:
    /// records wholly used leave the free pages and <paramref name="deletedIndexes"/> (the index no
    /// longer names them); a record used in part keeps its remaining pages.
    /// </summary>
    public void Take(long offset, long bytes, List<IndexInfo> deletedIndexes)
    {
        int i = _records.FindIndex(r => r.Offset == offset);
        if (i < 0) return;
        while (bytes > 0 && i < _records.Count && _records[i].Offset == offset)
        {
            var r = _records[i];
            if (r.PageLength <= bytes)
            {
                bytes -= r.PageLength;
                offset += r.PageLength;
                _records.RemoveAt(i);
                deletedIndexes.Remove(r);
            }
            else
            {
                r.Offset += (uint)bytes;
                r.PageLength -= (uint)bytes;
                r.Length = Math.Min(r.Length, r.PageLength);
                bytes = 0;
            }
        }
    }
}
