namespace Shell.Presentation;

/// <summary>While enabled, the UI graphics of its object and below are drawn with one shared gray material.</summary>
public class GrayGraphicCtrl : Behaviour
{
    public const string GrayShaderName = "UI/Gray";

    static Material? _grayMaterial;
    readonly Dictionary<Graphic, Material?> _saved = new(ReferenceEqualityComparer.Instance);

    public static Material GrayMaterial => _grayMaterial ??= new Material(Shader.Find(GrayShaderName) ?? Shader.Default) { Name = "UI Gray" };

    /// <summary>The component of <paramref name="go"/>, added when missing.</summary>
    public static GrayGraphicCtrl Get(SceneObject go)
    {
        var c = go.GetComponent<GrayGraphicCtrl>();
        return c != null && IsAlive(c) ? c : go.AddComponent<GrayGraphicCtrl>();
    }

    public override void OnEnable()
    {
        foreach (var g in GetComponentsInChildren<Graphic>(true))
        {
            if (_saved.ContainsKey(g)) continue;
            _saved[g] = ReferenceEquals(g.Material, Graphic.DefaultMaterial) ? null : g.Material;
            g.Material = GrayMaterial;
        }
    }

    public override void OnDisable()
    {
        foreach (var (g, m) in _saved)
            if (IsAlive(g) && ReferenceEquals(g.Material, GrayMaterial)) g.Material = m!;
        _saved.Clear();
    }
}
