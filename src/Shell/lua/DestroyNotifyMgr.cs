namespace Shell.Lua;

/// <summary>
/// Watches components that have not run their creation handler; once per frame, after the ordinary
/// updates, the ones whose object is gone get their destroy handler run for them (a fake destroy).
/// </summary>
public sealed class DestroyNotifyMgr : Behaviour
{
    public const string ObjectName = "_DestroyNotifyMgr";

    public readonly record struct NotifyData(SceneObject go, IDestroyNotifyListener listener);

    static DestroyNotifyMgr? _instance;

    readonly List<NotifyData> _dataList = new();
    readonly Dictionary<IDestroyNotifyListener, int> _indexDict = new(ReferenceEqualityComparer.Instance);

    /// <summary>The current manager, created on first use and again after the previous one was destroyed.</summary>
    public static DestroyNotifyMgr instance
    {
        get
        {
            if (_instance == null || !IsAlive(_instance))
            {
                var go = new SceneObject(ObjectName);
                // The registrations are the point of the manager: they must outlive a scene change.
                EngineObject.KeepAcrossScenes(go);
                _instance = go.AddComponent<DestroyNotifyMgr>();
            }
            return _instance;
        }
    }

    public static void Init() { }

    public int Count => _dataList.Count;

    public static void AddDestroyNotify(SceneObject go, IDestroyNotifyListener listener)
    {
        if (ApplicationQuitDetector.CheckHasQuited()) return;
        instance.AddListener(go, listener);
    }

    public static void RemoveDestroyNotify(IDestroyNotifyListener listener)
    {
        if (ApplicationQuitDetector.CheckHasQuited()) return;
        // Nothing is registered without a manager; none is made just to remove nothing.
        if (_instance == null || !IsAlive(_instance)) return;
        _instance.RemoveListener(listener);
    }

    public void AddListener(SceneObject go, IDestroyNotifyListener listener)
    {
        if (_indexDict.ContainsKey(listener)) return;
        _indexDict.Add(listener, _dataList.Count);
        _dataList.Add(new NotifyData(go, listener));
    }

    public bool RemoveListener(IDestroyNotifyListener listener)
    {
        if (!_indexDict.Remove(listener, out int i)) return false;
        int last = _dataList.Count - 1;
        if (i != last)
        {
            var moved = _dataList[last];
            _dataList[i] = moved;
            _indexDict[moved.listener] = i;
        }
        _dataList.RemoveAt(last);
        return true;
    }

    public bool IsRegistered(IDestroyNotifyListener listener) => _indexDict.ContainsKey(listener);

    /// <summary>
    /// Returns the <typeparamref name="T"/> on <paramref name="go"/>, or adds one; a new one that has not
    /// run its creation handler (its object is inactive) is watched.
    /// </summary>
    public static T GetBehaviour<T>(SceneObject go) where T : Component, IDestroyNotifyListener, new()
    {
        var existing = go.GetComponent<T>();
        if (existing != null && IsAlive(existing)) return existing;
        var added = go.AddComponent<T>();
        if (!added.HasAwaked()) AddDestroyNotify(go, added);
        return added;
    }

    public override void LateUpdate()
    {
        int index = 0;
        while (index < _dataList.Count)
        {
            var data = _dataList[index];
            if (IsAlive(data.go)) { index++; continue; }
            // Removed before the call: a destroy handler that fails must not run again every frame.
            bool removed = RemoveListener(data.listener);
            try { data.listener.FakeDestroy(); }
            catch (Exception e) { LuaErrors.Log("DestroyNotifyMgr.FakeDestroy", e); }
            if (!removed) index++;
        }
    }

    public override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;
}
