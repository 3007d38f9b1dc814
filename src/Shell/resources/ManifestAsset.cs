/*
 * Keeps the dependency lists of bundles in a dictionary and converts them to and from two parallel
 * lists for storage. Saving needs OnBeforeSerialize first, because Write emits only the parallel
 * lists; loading needs Read first, then OnAfterDeserialize, which builds the dictionary that
 * GetDependency looks in. The same step derives the reverse counts that GetBeDepCount returns,
 * which are not stored.
 */
namespace Shell.Resources;

/// <summary>A saved dependency list of one bundle.</summary>
public sealed class DepSlotItem(List<string> pathList)
{
    public List<string> pathList = pathList;
}

/// <summary>
/// The dependency manifest: bundle path to the bundles it needs, in build order. It is the only
/// asset of the bundle "manifest". Saved as two parallel lists; an empty slot means not listed.
/// </summary>
public sealed class ManifestAsset : DataAsset
{
    Dictionary<string, List<string>> _depDict = new(StringComparer.Ordinal);
    Dictionary<string, int> _beDepCountDict = new(StringComparer.Ordinal);
    List<string> _pathList = new();
    List<DepSlotItem> _depPathList = new();

    public override string TypeName => "ManifestAsset";

    public List<string>? GetDependency(string path) => _depDict.TryGetValue(path, out var list) ? list : null;

    public int GetBeDepCount(string path) => _beDepCountDict.TryGetValue(path, out int n) ? n : 0;

    public void SetDependency(string path, List<string> depPathList) => _depDict[path] = depPathList;

    public void Reset()
    {
        _depDict.Clear();
        _pathList = new();
        _depPathList = new();
    }

    public override void OnAfterDeserialize()
    {
        _depDict = new(StringComparer.Ordinal);
        _beDepCountDict = new(StringComparer.Ordinal);
        for (int i = 0; i < _pathList.Count; i++)
        {
            // Slots pair with paths by index; a path beyond the end of the slot list is treated
            // like an empty slot.
            var slot = i < _depPathList.Count ? _depPathList[i] : null;
            // Skipped paths get no entry, so a bundle saved with an empty list answers null from
            // GetDependency after loading.
            if (slot == null || slot.pathList.Count == 0) continue;
            _depDict[_pathList[i]] = slot.pathList;
            // Counts direct users only: if A needs C and B needs C and D, C ends at 2 and D at 1.
            foreach (var d in slot.pathList)
                _beDepCountDict[d] = _beDepCountDict.TryGetValue(d, out int n) ? n + 1 : 1;
        }
    }

    public override void OnBeforeSerialize()
    {
        _pathList = new List<string>(_depDict.Count);
        _depPathList = new List<DepSlotItem>(_depDict.Count);
        foreach (var (path, list) in _depDict)
        {
            _pathList.Add(path);
            _depPathList.Add(new DepSlotItem(list.Count > 0 ? list : new List<string>()));
        }
    }

    public override void Write(DataWriter w)
    {
        w.WriteStringList(_pathList);
        w.WriteInt32(_depPathList.Count);
        foreach (var slot in _depPathList) w.WriteStringList(slot.pathList);
    }

    public override void Read(DataReader r)
    {
        _pathList = r.ReadStringList() ?? new();
        int n = r.ReadInt32();
        if (n < 0) throw new BundleFormatException("manifest slot count is negative");
        // The count comes from the data, so the capacity reserved up front is capped at 65536; the
        // list still grows to n as slots are read.
        _depPathList = new List<DepSlotItem>(Math.Min(n, 1 << 16));
        for (int i = 0; i < n; i++) _depPathList.Add(new DepSlotItem(r.ReadStringList() ?? new()));
    }
}
