namespace Engine;

/// <summary>
/// The enabled renderers of the engine world, and how one camera draws them merged with its canvases.
/// Main thread only.
/// </summary>
public static class SceneRenderers
{
    private static readonly List<Renderer> All = new();
    private static readonly List<(Renderer r, float depth)> Visible = new();
    private static int _registrations;

    static SceneRenderers()
    {
        EngineLoop.Started += _ => { All.Clear(); Visible.Clear(); _registrations = 0; };
    }

    public static int Count => All.Count;

    internal static void Add(Renderer r)
    {
        if (All.Contains(r)) return;
        r.registration = _registrations++;
        All.Add(r);
        UISystem.EnsureProducer();
    }

    internal static void Remove(Renderer r) => All.Remove(r);

    /// <summary>
    /// The renderers <paramref name="camera"/> draws this frame, in drawing order: sorting layer, sorting
    /// order, farther first, then the order they were enabled in. Only those in front of the camera.
    /// </summary>
    internal static List<(Renderer r, float depth)> Collect(Camera camera)
    {
        Visible.Clear();
        var view = camera.WorldToCameraMatrix;
        foreach (var r in All)
        {
            if (!EngineObject.IsAlive(r) || !r.IsActiveAndEnabled || !camera.Culls(r.SceneObject.Layer)) continue;
            float depth = System.Numerics.Vector3.Transform(r.Transform.Position, view).Z;
            if (depth < camera.NearClipPlane || depth > camera.FarClipPlane) continue;
            Visible.Add((r, depth));
        }
        Visible.Sort(static (a, b) =>
        {
            int k = a.r.SortingLayer.CompareTo(b.r.SortingLayer);
            if (k == 0) k = a.r.SortingOrder.CompareTo(b.r.SortingOrder);
            if (k == 0) k = b.depth.CompareTo(a.depth);
            return k != 0 ? k : a.r.registration.CompareTo(b.r.registration);
        });
        return Visible;
    }
}
