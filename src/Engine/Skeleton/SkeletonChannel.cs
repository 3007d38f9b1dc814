namespace Engine;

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
