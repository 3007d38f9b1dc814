namespace Engine;

/// <summary>
/// Walks the components of one object that are a T without making an array: the UI update looks at
/// every object each frame, so it must not allocate per object.
/// </summary>
internal struct ComponentScan<T> where T : class
{
    private readonly List<Component> _list;
    private int _i;

    public ComponentScan(SceneObject o) { _list = o.components; _i = -1; Current = null!; }

    public T Current { get; private set; }

    public bool MoveNext()
    {
        while (++_i < _list.Count)
        {
            if (_list[_i] is T t && EngineObject.IsAlive(_list[_i])) { Current = t; return true; }
        }
        return false;
    }

    public readonly ComponentScan<T> GetEnumerator() => this;
}

internal static class ComponentScan
{
    public static ComponentScan<T> Of<T>(SceneObject o) where T : class => new(o);

    /// <summary>The first enabled Behaviour of type T on the object, or null.</summary>
    public static T? FirstEnabled<T>(SceneObject o) where T : Behaviour
    {
        foreach (var c in Of<T>(o)) if (c.Enabled) return c;
        return null;
    }
}
