namespace Engine;

/// <summary>
/// A skeleton in the world: its data, the animation on track 0 (name and loop, played when set), an idle
/// animation that follows one-shots, a tint, and per-frame stepping by scaled or unscaled time.
/// </summary>
public class SkeletonAnimation : Behaviour, IQuadSource
{
    readonly SkeletonRuntime runtime = new();
    string? animationName;

    public SkeletonData? SkeletonDataAsset
    {
        get => runtime.Data;
        set => runtime.Data = value;
    }

    public Skeleton? Skeleton => runtime.Skeleton;
    public SkeletonAnimationState? AnimationState => runtime.State;
    public bool Valid => runtime.Valid;
    public bool Loop { get; set; } = true;
    public float TimeScale { get; set; } = 1;
    public bool UnscaledTime { get; set; }
    /// <summary>Played in a loop after a one-shot set through <see cref="TrySetAnimation"/>.</summary>
    public string? IdleAnimationName { get; set; }
    /// <summary>Materials drawn instead of the atlas's own, by the atlas material.</summary>
    public Dictionary<Material, Material> CustomMaterialOverride { get; } = new();

    /// <summary>Raised after the skeleton was rebuilt for new data.</summary>
    public event Action<SkeletonAnimation>? OnRebuild;

    /// <summary>The animation on track 0; setting it plays it with <see cref="Loop"/>.</summary>
    public string? AnimationName
    {
        get => runtime.State?.GetCurrent(0)?.Animation.Name ?? animationName;
        set
        {
            animationName = value;
            if (!runtime.Valid) return;
            if (string.IsNullOrEmpty(value)) runtime.State!.ClearTrack(0);
            else runtime.State!.SetAnimation(0, value, Loop);
        }
    }

    public override void Awake() => Initialize(false);

    /// <summary>Builds the skeleton for its data (keeping an existing one unless <paramref name="overwrite"/>) and starts the animation.</summary>
    public void Initialize(bool overwrite)
    {
        if (!runtime.Initialize(overwrite)) return;
        if (runtime.Valid && !string.IsNullOrEmpty(animationName)) runtime.State!.SetAnimation(0, animationName, Loop);
        runtime.Advance(0);
        try { OnRebuild?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    public void ClearState() => runtime.State?.ClearTracks();

    public SkeletonTrackEntry? TrySetAnimation(string name, bool loop) => runtime.TrySet(name, loop, IdleAnimationName);

    public override void Update() => Update((UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * TimeScale);

    /// <summary>Advances by <paramref name="delta"/> seconds and poses the skeleton.</summary>
    public void Update(float delta) => runtime.Advance(delta);

    /// <summary>One quad per slot that shows a region of the atlas, in skeleton units as local units.</summary>
    public void CollectQuads(QuadBuffer quads)
    {
        var sk = runtime.Skeleton;
        var atlas = runtime.Data?.Atlas;
        if (sk == null || atlas == null) return;
        quads.Texture = atlas.Texture;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        foreach (var slot in sk.Slots)
        {
            if (!sk.GetSlotQuad(slot, corners) || atlas.GetSprite(slot.Attachment!.Region) is not { } sprite) continue;
            var uv = sprite.OuterUV;
            var c = slot.Color;
            Color32 color = new Color(sk.R * c.R, sk.G * c.G, sk.B * c.B, sk.A * c.A);
            quads.Add(new(corners[0], 0), color, new(uv.X, uv.W));
            quads.Add(new(corners[1], 0), color, new(uv.X, uv.Y));
            quads.Add(new(corners[2], 0), color, new(uv.Z, uv.Y));
            quads.Add(new(corners[3], 0), color, new(uv.Z, uv.W));
        }
    }
}
