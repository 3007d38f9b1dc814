using System.Numerics;

namespace Engine;

/// <summary>A posed bone: local values (set by animations) and its world transform after <see cref="Skeleton.UpdateWorldTransform"/>.</summary>
public sealed class SkeletonBone
{
    internal SkeletonBone(BoneData data) { Data = data; }
    public BoneData Data { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    /// <summary>World matrix: (A B; C D) and translation (WorldX, WorldY), in skeleton units, y up.</summary>
    public float A, B, C, D, WorldX, WorldY;

    public void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    public Vector2 LocalToWorld(Vector2 p) => new(A * p.X + B * p.Y + WorldX, C * p.X + D * p.Y + WorldY);

    /// <summary>The world rotation of the bone's x axis, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * (180f / MathF.PI);
}

/// <summary>A posed slot: its colour and attachment.</summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(SlotData data, SkeletonBone bone) { Data = data; Bone = bone; }
    public SlotData Data { get; }
    public SkeletonBone Bone { get; }
    public Color Color;
    public RegionAttachment? Attachment;
}
