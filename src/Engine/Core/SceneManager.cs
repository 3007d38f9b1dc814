namespace Engine;

/// <summary>A scene: its name and its index in the order scenes were registered.</summary>
public readonly record struct Scene(string Name, int BuildIndex);

/// <summary>
/// Scenes by name. A scene is built by a callback that fills its root object. Loading happens at the start
/// of the next frame: every root object not kept across scenes is destroyed (with its callbacks), the new
/// scene's root is built, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public static class SceneManager
{
    static readonly List<(string name, Action<SceneObject> build)> registered = new();

    /// <summary>Raised after a scene was built.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => EngineLoop.Current.scenes.Active;

    /// <summary>Registers a scene (or replaces its builder); returns its build index.</summary>
    public static int AddScene(string name, Action<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (registered)
        {
            int i = registered.FindIndex(s => s.name == name);
            if (i >= 0) { registered[i] = (name, build); return i; }
            registered.Add((name, build));
            return registered.Count - 1;
        }
    }

    public static int SceneCount { get { lock (registered) return registered.Count; } }

    /// <summary>Loads the scene at the start of the next frame, registering <paramref name="build"/> for it.</summary>
    public static void LoadScene(string name, Action<SceneObject> build)
    {
        int index = AddScene(name, build);
        EngineLoop.Current.scenes.Pending = (name, index, build);
    }

    /// <summary>Loads a registered scene by name at the start of the next frame.</summary>
    public static void LoadScene(string name)
    {
        lock (registered)
        {
            int i = registered.FindIndex(s => s.name == name);
            if (i < 0) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
            EngineLoop.Current.scenes.Pending = (name, i, registered[i].build);
        }
    }

    public static void LoadScene(int buildIndex)
    {
        lock (registered)
        {
            if ((uint)buildIndex >= (uint)registered.Count)
                throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"{registered.Count} scenes are registered.");
            var (name, build) = registered[buildIndex];
            EngineLoop.Current.scenes.Pending = (name, buildIndex, build);
        }
    }

    internal sealed class State
    {
        public Scene Active { get; private set; } = new("", -1);
        public (string name, int index, Action<SceneObject> build)? Pending;

        public void ProcessPending(EngineLoop loop)
        {
            if (Pending is not { } p) return;
            Pending = null;
            foreach (var r in loop.roots.ToArray())
            {
                if (r.keepAcrossScenes || r.destroyed) continue;
                try { r.DestroyNow(); } catch (Exception e) { EngineLog.Exception(e); }
            }
            Active = new Scene(p.name, p.index);
            var root = new SceneObject(p.name);
            try { p.build(root); }
            catch (Exception e) { EngineLog.Exception(e); }
            var h = SceneLoaded;
            if (h == null) return;
            foreach (Action<Scene> d in h.GetInvocationList())
            {
                try { d(Active); } catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }
}
