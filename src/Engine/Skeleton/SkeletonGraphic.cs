/*
 * Plays a skeleton inside the UI and rebuilds its mesh as it moves. Awake calls Initialize, which
 * builds the runtime, starts the first animation and poses it; each Update then advances the
 * runtime and marks the vertices dirty, and OnPopulateMesh turns the current pose into one quad
 * per visible slot.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A skeleton drawn as a UI graphic: skeleton units are UI units around the rectangle's centre; each slot
/// with a region shows that region of the data's atlas, tinted by the graphic, the skeleton and the slot.
/// </summary>
public class SkeletonGraphic : MaskableGraphic
{
    readonly SkeletonRuntime runtime = new();

    public SkeletonData? SkeletonDataAsset
    {
        get => runtime.Data;
        set
        {
            // Only stores the data. The old skeleton stays until Initialize runs, which rebuilds
            // even without overwrite because it compares the skeleton's data with this one.
            runtime.Data = value;
            SetAllDirty();
        }
    }

    public Skeleton? Skeleton => runtime.Skeleton;
    public SkeletonAnimationState? AnimationState => runtime.State;
    public bool Valid => runtime.Valid;
    public string? StartingAnimation { get; set; }
    public bool StartingLoop { get; set; } = true;
    public float TimeScale { get; set; } = 1;
    public bool UnscaledTime { get; set; }

    public override Texture? MainTexture => runtime.Data?.Atlas?.Texture;

    public override void Awake()
    {
        base.Awake();
        Initialize(false);
    }

    public void Initialize(bool overwrite)
    {
        // False means the existing skeleton was kept, so its animation plays on instead of
        // restarting.
        if (!runtime.Initialize(overwrite)) return;
        if (runtime.Valid && !string.IsNullOrEmpty(StartingAnimation)) runtime.State!.SetAnimation(0, StartingAnimation, StartingLoop);
        // A step of 0 poses the skeleton now, before the first Update.
        runtime.Advance(0);
        SetAllDirty();
    }

    public override void Update() => Update((UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * TimeScale);

    public void Update(float delta)
    {
        if (!runtime.Valid) return;
        runtime.Advance(delta);
        // Playing changes only the quads, so the rest needn't be marked.
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var sk = runtime.Skeleton;
        var atlas = runtime.Data?.Atlas;
        if (sk == null || atlas == null) return;
        var centre = RectTransform.Rect.Center;
        Span<Vector2> corners = stackalloc Vector2[4];
        var tint = Color;
        foreach (var slot in sk.Slots)
        {
            if (!sk.GetSlotQuad(slot, corners)) continue;
            var sprite = atlas.GetSprite(slot.Attachment!.Region);
            if (sprite == null) continue;
            var uv = sprite.OuterUV;
            var c = slot.Color;
            var color = (Color32)new Color(tint.R * sk.R * c.R, tint.G * sk.G * c.G, tint.B * sk.B * c.B, tint.A * sk.A * c.A);
            var q = vh.AppendQuads(1);
            // The order must match the corners from GetSlotQuad; SkeletonAnimation.CollectQuads
            // pairs them the same way.
            Span<Vector2> uvs = [new(uv.X, uv.W), new(uv.X, uv.Y), new(uv.Z, uv.Y), new(uv.Z, uv.W)];
            for (int i = 0; i < 4; i++)
            {
                var v = UIVertex.Simple;
                v.Position = new Vector3(centre + corners[i], 0);
                v.Color = color;
                v.Uv0 = new Vector4(uvs[i], 0, 0);
                q[i] = v;
            }
        }
    }
}
