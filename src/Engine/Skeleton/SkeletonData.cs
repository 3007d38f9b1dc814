namespace Engine;

/// <summary>A bone of the setup pose: parent (-1 for the root), position, rotation in degrees and scale.</summary>
public sealed record BoneData(string Name, int Index, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);

/// <summary>A slot: a draw place on a bone, with its setup attachment (none when null) and colour.</summary>
public sealed record SlotData(string Name, int Index, int Bone, string? Attachment, Color Color);

/// <summary>A picture on a slot: an atlas region placed in bone space (centre, rotation, size).</summary>
public sealed record RegionAttachment(string Name, string Region, float X, float Y, float Rotation, float Width, float Height);

/// <summary>One key of a skeleton clip's channel: time and up to four values.</summary>
public readonly record struct SkeletonKey(float Time, float A, float B = 0, float C = 0, float D = 0, string? Name = null);

public enum SkeletonChannelKind
{
    /// <summary>Degrees added to the bone's setup rotation.</summary>
    Rotate,
    /// <summary>An offset added to the bone's setup position.</summary>
    Translate,
    /// <summary>Factors of the bone's setup scale.</summary>
    Scale,
    /// <summary>The slot's colour.</summary>
    Color,
    /// <summary>The slot's attachment by name (none for an empty name).</summary>
    Attachment,
}

/// <summary>Keys for one bone or slot, linear between keys, held before the first and after the last.</summary>
public sealed record SkeletonChannel(SkeletonChannelKind Kind, int Target, SkeletonKey[] Keys)
{
    public (float a, float b, float c, float d) Sample(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return (k[0].A, k[0].B, k[0].C, k[0].D);
        if (t >= k[^1].Time) return (k[^1].A, k[^1].B, k[^1].C, k[^1].D);
        int i = 1;
        while (k[i].Time < t) i++;
        var p = k[i - 1];
        var n = k[i];
        float f = (t - p.Time) / (n.Time - p.Time);
        return (p.A + (n.A - p.A) * f, p.B + (n.B - p.B) * f, p.C + (n.C - p.C) * f, p.D + (n.D - p.D) * f);
    }

    public string? NameAt(float t)
    {
        string? name = Keys[0].Name;
        foreach (var key in Keys)
        {
            if (key.Time > t) break;
            name = key.Name;
        }
        return string.IsNullOrEmpty(name) ? null : name;
    }
}

/// <summary>A named animation of a skeleton: channels over bones and slots, and its length.</summary>
public sealed record SkeletonClip(string Name, float Duration, SkeletonChannel[] Channels);

/// <summary>
/// The setup pose of a skeleton (bones in parent-first order, slots in draw order), its attachments
/// by slot and name, its animations, and the atlas whose regions its attachments show.
/// </summary>
public sealed class SkeletonData : BundleAsset
{
    readonly Dictionary<(int slot, string name), RegionAttachment> attachments = new();
    readonly Dictionary<string, SkeletonClip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<(string from, string to), float> mixes = new();

    public SkeletonData(string name, string atlasName, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots,
        IEnumerable<(int slot, RegionAttachment attachment)> regions, IEnumerable<SkeletonClip> animations)
    {
        Name = name;
        AtlasName = atlasName;
        Bones = bones;
        Slots = slots;
        foreach (var (slot, a) in regions) attachments[(slot, a.Name)] = a;
        foreach (var c in animations) clips[c.Name] = c;
        Animations = clips.Values.ToArray();
    }

    public string AtlasName { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<SkeletonClip> Animations { get; }
    /// <summary>Mix duration between two animations that have none set of their own.</summary>
    public float DefaultMix { get; set; }

    /// <summary>The atlas the attachments are cut from; set when the bundle resolves it, or by hand.</summary>
    public SpriteAtlas? Atlas { get; set; }

    public SkeletonClip? FindAnimation(string name) => clips.GetValueOrDefault(name);
    public RegionAttachment? GetAttachment(int slot, string name) => attachments.GetValueOrDefault((slot, name));
    public int FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name)?.Index ?? -1;
    public int FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name)?.Index ?? -1;

    public void SetMix(string from, string to, float duration) => mixes[(from, to)] = duration;
    public float GetMix(string from, string to) => mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;
}
