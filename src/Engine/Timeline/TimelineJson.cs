/*
 * Turns timeline JSON into a TimelineAsset, making tracks and clip assets through factories kept
 * in two tables keyed by type name. Parse walks the tracks, then each track's clips, and throws at
 * the first entry it cannot accept. ToSource runs it as a check before wrapping the bytes for a
 * bundle, and TimelineCodec runs it again when an entry is decoded. The clip asset types a
 * timeline uses therefore have to be registered before either step.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The authoring format of timelines, JSON:
/// <code>
/// { "name": "intro", "tracks": [ { "type": "TrackAsset", "name": "Dialog", "muted": false,
///     "clips": [ { "start": 0, "duration": 2, "displayName": "hello", "asset": { "type": "...", ... } } ] } ] }
/// </code>
/// Track and clip asset types are looked up by name among those registered; a clip asset that reads
/// its own template data gets the whole "asset" object.
/// </summary>
public static class TimelineJson
{
    static readonly Dictionary<string, Func<TrackAsset>> tracks = new(StringComparer.Ordinal) { ["TrackAsset"] = () => new TrackAsset() };
    static readonly Dictionary<string, Func<PlayableAsset>> clipAssets = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards both tables; it is held only for the table access, so factories run outside the lock.
    /// </summary>
    static readonly object gate = new();

    public static void RegisterTrack(string typeName, Func<TrackAsset> make)
    {
        // A later registration under the same name replaces the earlier one, the built-in
        // "TrackAsset" included.
        lock (gate) tracks[typeName] = make;
    }

    public static void RegisterClipAsset(string typeName, Func<PlayableAsset> make)
    {
        lock (gate) clipAssets[typeName] = make;
    }

    /// <summary>Reads a timeline; a format error names the place (track and clip index) and what is wrong.</summary>
    public static TimelineAsset Parse(ReadOnlySpan<byte> json, string name)
    {
        using var doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"timeline '{name}': not a JSON object");
        // A "name" of another kind falls back to the argument here, where Str would throw; error
        // messages use the argument either way.
        var timeline = new TimelineAsset { Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : name };
        if (!root.TryGetProperty("tracks", out var list)) return timeline;
        if (list.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"timeline '{name}': \"tracks\" is not an array");
        int ti = 0;
        foreach (var t in list.EnumerateArray())
        {
            string where = $"timeline '{name}' track {ti.ToString(CultureInfo.InvariantCulture)}";
            string type = Str(t, "type", where, "TrackAsset");
            Func<TrackAsset>? make;
            lock (gate) tracks.TryGetValue(type, out make);
            // A factory that returns null ends in the same error as an unregistered name.
            var track = make?.Invoke() ?? throw new BundleFormatException($"{where}: unknown track type '{type}'");
            track.Name = Str(t, "name", where, type);
            // Only a literal true mutes; a missing or other value leaves the track unmuted.
            track.Muted = t.TryGetProperty("muted", out var m) && m.ValueKind == JsonValueKind.True;
            if (t.TryGetProperty("clips", out var clips))
            {
                if (clips.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"{where}: \"clips\" is not an array");
                int ci = 0;
                foreach (var c in clips.EnumerateArray())
                {
                    string cwhere = $"{where} clip {ci.ToString(CultureInfo.InvariantCulture)}";
                    double start = Num(c, "start", cwhere), duration = Num(c, "duration", cwhere);
                    if (start < 0 || !(duration > 0)) throw new BundleFormatException($"{cwhere}: start must be at least 0 and duration above 0");
                    if (!c.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.Object)
                        throw new BundleFormatException($"{cwhere}: no \"asset\" object");
                    string atype = Str(a, "type", cwhere, "");
                    Func<PlayableAsset>? makeAsset;
                    lock (gate) clipAssets.TryGetValue(atype, out makeAsset);
                    var asset = makeAsset?.Invoke() ?? throw new BundleFormatException($"{cwhere}: unknown clip asset type '{atype}'");
                    asset.Name = Str(a, "name", cwhere, atype);
                    // The name is set first, so ReadJson can see or change it, and the display
                    // name below falls back to whatever it leaves. The element belongs to doc,
                    // which is disposed when Parse returns, so a reader that keeps it must Clone
                    // it.
                    if (asset is ITimelineJsonAsset reads) reads.ReadJson(a);
                    // AddClip re-sorts by start and recomputes blends, so the file may list clips
                    // in any order; ci keeps counting in file order for the messages.
                    track.AddClip(asset, start, duration, Str(c, "displayName", cwhere, asset.Name));
                    ci++;
                }
            }
            timeline.Tracks.Add(track);
            ti++;
        }
        return timeline;
    }

    /// <summary>
    /// A missing key gives the fallback, but a present value that is not a string, null included,
    /// throws.
    /// </summary>
    static string Str(JsonElement e, string key, string where, string fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new BundleFormatException($"{where}: \"{key}\" is not a string");
        return v.GetString()!;
    }

    static double Num(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Number) throw new BundleFormatException($"{where}: \"{key}\" is not a number");
        return v.GetDouble();
    }

    /// <summary>Checks a timeline file and returns its bytes for a bundle (the builder's step): what parses is stored as written.</summary>
    public static BundleAssetSource ToSource(string name, byte[] json)
    {
        // Run only for its exceptions; the result is dropped. Malformed JSON leaves here as a
        // JsonException, which Decode would convert.
        Parse(json, name);
        return new BundleAssetSource(name, AssetKind.Timeline, json);
    }
}

internal sealed class TimelineCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p)
    {
        try { return TimelineJson.Parse(p.Span, e.Name); }
        catch (JsonException j) { throw new BundleFormatException($"timeline '{e.Name}': {j.Message}"); }
    }
}
