namespace Engine;

/// <summary>A bone of the setup pose: parent (-1 for the root), position, rotation in degrees and scale.</summary>
public sealed record BoneData(string Name, int Index, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot: a draw place on a bone, with its setup attachment (none when null) and colour.</summary>
public sealed record SlotData(string Name, int Index, int Bone, string? Attachment, Color Color);

/// <summary>A picture on a slot: an atlas region placed in bone space (centre, rotation, size).</summary>
public sealed record RegionAttachment(string Name, string Region, float X, float Y, float Rotation, float Width, float Height);
