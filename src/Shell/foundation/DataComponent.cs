using LuaBinding;

namespace Shell.Foundation;

/// <summary>
/// A free-form key-value table on a scene object, stored with the object as JSON text: rebuilt from
/// the text when the object is restored, written back before it is stored.
/// </summary>
[LuaExport]
public class DataComponent : Behaviour, ITemplateCallbacks
{
    /// <summary>The table as JSON text, the stored form.</summary>
    public string? _strContent;

    OrderedDictionary<string, object?> _dataDict = new(StringComparer.Ordinal);

    [LuaHide] public void OnAfterRestore() => UpdateDataDictionary();

    [LuaHide] public void OnBeforeStore() => UpdateStrContent();

    /// <summary>Rebuilds the table from the text; a text that is not a JSON object keeps the table and is logged.</summary>
    public void UpdateDataDictionary()
    {
        if (string.IsNullOrEmpty(_strContent))
        {
            _dataDict.Clear();
            return;
        }
        object? parsed;
        try { parsed = Json.Deserialize(_strContent); }
        catch (FormatException) { parsed = null; }
        if (parsed is OrderedDictionary<string, object?> dict) _dataDict = dict;
        else Logger.Error("DataComponent deserialize error, str={0}", _strContent);
    }

    public void UpdateStrContent() => _strContent = Json.Serialize(_dataDict);

    public string? GetStrContent() => _strContent;

    public void ClearDataDictionary() => _dataDict.Clear();

    public void SetData(string key, object? value)
    {
        if (value == null) _dataDict.Remove(key);
        else _dataDict[key] = value;
    }

    public object? GetData(string key) => _dataDict.GetValueOrDefault(key);

    /// <summary>A 32-bit int, or a restored whole number within the int range.</summary>
    public int GetInt(string key, int defValue) => GetData(key) switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        _ => defValue,
    };

    /// <summary>A 32-bit float, or a restored real narrowed to a float.</summary>
    public float GetFloat(string key, float defValue) => GetData(key) switch
    {
        float f => f,
        double d => (float)d,
        _ => defValue,
    };

    public bool GetBool(string key, bool defValue) => GetData(key) is bool b ? b : defValue;

    public string? GetString(string key, string? defValue) => GetData(key) is string s ? s : defValue;

    public IDictionary<string, object?>? GetDictionary(string key, IDictionary<string, object?>? defValue) =>
        GetData(key) is IDictionary<string, object?> d ? d : defValue;

    // A copy gets a table of its own; sharing one would let an edit of the copy change the original.
    protected override void OnCloned(Component source, CloneContext context) =>
        _dataDict = new OrderedDictionary<string, object?>(((DataComponent)source)._dataDict, StringComparer.Ordinal);
}
