namespace Engine;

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
