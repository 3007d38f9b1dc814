/*
 * Turns skeleton text into SkeletonData in one pass from top to bottom, so a record can refer only
 * to bones and slots declared above it. Parse gathers records into lists, collects channel lines
 * until their animation ends, and builds the data last; a fault stops it with a
 * BundleFormatException. ToSource runs the same parse as a check when a bundle is built. On
 * loading, SkeletonCodec parses in Decode and attaches the atlas in Finish.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The text format of skeleton data, one record a line ('#' starts a comment; numbers are invariant):
/// <code>
/// skeleton &lt;name&gt; &lt;atlas&gt;
/// bone &lt;name&gt; &lt;parent|-&gt; x y rotation scaleX scaleY
/// slot &lt;name&gt; &lt;bone&gt; &lt;attachment|-&gt; r g b a
/// region &lt;slot&gt; &lt;name&gt; &lt;atlas region&gt; x y rotation width height
/// mix &lt;from&gt; &lt;to&gt; seconds          (or: mix * * seconds, the default)
/// animation &lt;name&gt; &lt;duration&gt;
///   rotate &lt;bone&gt; t:degrees ...      translate &lt;bone&gt; t:x,y ...   scale &lt;bone&gt; t:x,y ...
///   color &lt;slot&gt; t:r,g,b,a ...       attach &lt;slot&gt; t:name|- ...
/// </code>
/// Channel lines belong to the animation above them. A fault names its line.
/// </summary>
public static class SkeletonDataFormat
{
    public static SkeletonData Parse(string text, string assetName)
    {
        string name = assetName, atlas = "";
        var bones = new List<BoneData>();
        var slots = new List<SlotData>();
        var regions = new List<(int, RegionAttachment)>();
        var anims = new List<SkeletonClip>();
        var mixes = new List<(string, string, float)>();
        string? animName = null;
        float animDuration = 0;
        var channels = new List<SkeletonChannel>();
        // Closes the open animation, if there is one. It runs at the next animation record and
        // once after the last line; the channels are copied because the list is cleared and used
        // again.
        void EndAnimation()
        {
            if (animName != null) anims.Add(new SkeletonClip(animName, animDuration, channels.ToArray()));
            animName = null;
            channels.Clear();
        }
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            int hash = raw.IndexOf('#');
            // Trimming also removes the '\r' of Windows line ends. A '#' cuts the line wherever it
            // stands, so no name can contain one.
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Fail(string why) => throw new BundleFormatException($"skeleton '{assetName}' line {lineNo.ToString(CultureInfo.InvariantCulture)}: {why}");
            void Need(int n) { if (f.Length != n) Fail($"'{f[0]}' takes {n - 1} fields, not {f.Length - 1}"); }
            // TryParse can accept NaN and infinity, so finiteness is tested separately.
            float N(int i) => float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw new BundleFormatException($"skeleton '{assetName}' line {lineNo.ToString(CultureInfo.InvariantCulture)}: '{f[i]}' is not a number");
            // Searches only the bones read so far, so a parent always gets a lower index than its
            // children and a forward reference fails.
            int Bone(string b) { int i = bones.FindIndex(x => x.Name == b); return i >= 0 ? i : throw new BundleFormatException($"skeleton '{assetName}' line {lineNo.ToString(CultureInfo.InvariantCulture)}: no bone '{b}'"); }
            int Slot(string s) { int i = slots.FindIndex(x => x.Name == s); return i >= 0 ? i : throw new BundleFormatException($"skeleton '{assetName}' line {lineNo.ToString(CultureInfo.InvariantCulture)}: no slot '{s}'"); }
            switch (f[0])
            {
                case "skeleton": Need(3); name = f[1]; atlas = f[2]; break;
                case "bone":
                    Need(8);
                    if (bones.Exists(b => b.Name == f[1])) Fail($"bone '{f[1]}' twice");
                    int parent = f[2] == "-" ? -1 : Bone(f[2]);
                    // The first bone has no earlier bone to name, so it must use "-", and later
                    // ones must not. That leaves exactly one root, at index 0.
                    if (parent < 0 && bones.Count > 0) Fail("only the first bone is a root");
                    bones.Add(new BoneData(f[1], bones.Count, parent, N(3), N(4), N(5), N(6), N(7)));
                    break;
                case "slot":
                    Need(8);
                    if (slots.Exists(s => s.Name == f[1])) Fail($"slot '{f[1]}' twice");
                    slots.Add(new SlotData(f[1], slots.Count, Bone(f[2]), f[3] == "-" ? null : f[3], new Color(N(4), N(5), N(6), N(7))));
                    break;
                case "region":
                    Need(9);
                    regions.Add((Slot(f[1]), new RegionAttachment(f[2], f[3], N(4), N(5), N(6), N(7), N(8))));
                    break;
                // Held back until the data exists. The animation names aren't checked, so a mix
                // may stand above the animations it names.
                case "mix": Need(4); mixes.Add((f[1], f[2], N(3))); break;
                case "animation":
                    Need(3);
                    EndAnimation();
                    animName = f[1];
                    animDuration = N(2);
                    break;
                case "rotate" or "translate" or "scale" or "color" or "attach":
                    if (animName == null) Fail($"'{f[0]}' outside an animation");
                    // At least one key is required because SkeletonChannel reads its first key
                    // without checking for an empty array.
                    if (f.Length < 3) Fail($"'{f[0]}' needs a target and keys");
                    var kind = f[0] switch
                    {
                        "rotate" => SkeletonChannelKind.Rotate,
                        "translate" => SkeletonChannelKind.Translate,
                        "scale" => SkeletonChannelKind.Scale,
                        "color" => SkeletonChannelKind.Color,
                        _ => SkeletonChannelKind.Attachment,
                    };
                    // The index points into the slots for color and attach and into the bones
                    // otherwise, matching how SkeletonAnimationState.ApplyClip looks targets up.
                    int target = kind is SkeletonChannelKind.Color or SkeletonChannelKind.Attachment ? Slot(f[1]) : Bone(f[1]);
                    int arity = kind switch { SkeletonChannelKind.Rotate => 1, SkeletonChannelKind.Color => 4, SkeletonChannelKind.Attachment => 0, _ => 2 };
                    var keys = new SkeletonKey[f.Length - 2];
                    for (int i = 2; i < f.Length; i++)
                    {
                        int colon = f[i].IndexOf(':');
                        // This catches both a missing colon (-1) and an empty time (0). Only the
                        // first colon splits, so an attachment name may contain more.
                        if (colon <= 0) Fail($"key '{f[i]}' is not time:value");
                        if (!float.TryParse(f[i][..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t)) Fail($"key '{f[i]}': bad time");
                        // This key goes to keys[i - 2], so the previous one is keys[i - 3].
                        // Strictly rising times let Sample scan forward and keep it from dividing
                        // by a zero gap between keys.
                        if (i > 2 && t <= keys[i - 3].Time) Fail($"key '{f[i]}': times must rise");
                        string rest = f[i][(colon + 1)..];
                        if (arity == 0) { keys[i - 2] = new SkeletonKey(t, 0, Name: rest == "-" ? null : rest); continue; }
                        var parts = rest.Split(',');
                        if (parts.Length != arity) Fail($"key '{f[i]}' needs {arity} values");
                        // Values beyond the arity stay 0, so a rotate key of 1:90 is stored as 90,
                        // 0, 0, 0.
                        var v = new float[4];
                        for (int j = 0; j < arity; j++)
                        {
                            if (!float.TryParse(parts[j], NumberStyles.Float, CultureInfo.InvariantCulture, out v[j]) || !float.IsFinite(v[j])) Fail($"key '{f[i]}': '{parts[j]}' is not a number");
                        }
                        keys[i - 2] = new SkeletonKey(t, v[0], v[1], v[2], v[3]);
                    }
                    channels.Add(new SkeletonChannel(kind, target, keys));
                    break;
                default: Fail($"unknown record '{f[0]}'"); break;
            }
        }
        EndAnimation();
        if (bones.Count == 0) throw new BundleFormatException($"skeleton '{assetName}': no bones");
        var data = new SkeletonData(name, atlas, bones, slots, regions, anims);
        foreach (var (from, to, d) in mixes)
        {
            // Pairs have a direction: with "mix * * 0.2" and "mix walk run 0.5", walk to run takes
            // 0.5 seconds and run to walk 0.2. The star is special only when both names are stars.
            if (from == "*" && to == "*") data.DefaultMix = d;
            else data.SetMix(from, to, d);
        }
        return data;
    }

    /// <summary>Checks a skeleton file and returns it for a bundle (the builder's step).</summary>
    public static BundleAssetSource ToSource(string name, byte[] text)
    {
        // The result is dropped; the call is there to throw on bad text. The bundle stores the
        // text itself, which Decode parses again.
        Parse(Encoding.UTF8.GetString(text), name);
        return new BundleAssetSource(name, AssetKind.Skeleton, text);
    }
}

/// <summary>Parses off the main thread; the atlas named by the data is taken from the bundle (or its dependencies) on it.</summary>
internal sealed class SkeletonCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => SkeletonDataFormat.Parse(Encoding.UTF8.GetString(p.Span), e.Name);

    public override object? Finish(AssetBundle bundle, BundleEntry e, object? decoded)
    {
        // The name is empty when the text has no skeleton record, and Atlas is then left unset.
        // Without an atlas, SkeletonGraphic and SkeletonAnimation draw nothing.
        if (decoded is SkeletonData d && d.AtlasName.Length > 0) d.Atlas = bundle.ResolveReference(d.AtlasName, typeof(SpriteAtlas)) as SpriteAtlas;
        return decoded;
    }
}
