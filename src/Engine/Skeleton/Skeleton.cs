using System.Numerics;

namespace Engine;

/// <summary>The posed instance of a <see cref="SkeletonData"/>: bones, slots and a tint over the whole skeleton.</summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data;
        Bones = data.Bones.Select(b => new SkeletonBone(b)).ToArray();
        Slots = data.Slots.Select(s => new SkeletonSlot(s, Bones[s.Bone])).ToArray();
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public SkeletonBone[] Bones { get; }
    public SkeletonSlot[] Slots { get; }
    public float R = 1, G = 1, B = 1, A = 1;
    public float X, Y, ScaleX = 1, ScaleY = 1;

    public SkeletonBone? FindBone(string name) => Array.Find(Bones, b => b.Data.Name == name);
    public SkeletonSlot? FindSlot(string name) => Array.Find(Slots, s => s.Data.Name == name);

    public void SetToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            s.Attachment = s.Data.Attachment == null ? null : Data.GetAttachment(s.Data.Index, s.Data.Attachment);
        }
    }

    /// <summary>Sets the attachment of a slot by name (none for null); false when the slot or attachment is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var s = FindSlot(slotName);
        if (s == null) return false;
        if (attachmentName == null) { s.Attachment = null; return true; }
        var a = Data.GetAttachment(s.Data.Index, attachmentName);
        if (a == null) return false;
        s.Attachment = a;
        return true;
    }

    /// <summary>Bones are parent-first, so one pass composes every world transform.</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in Bones)
        {
            float r = b.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float la = cos * b.ScaleX, lb = -sin * b.ScaleY, lc = sin * b.ScaleX, ld = cos * b.ScaleY;
            if (b.Data.Parent < 0)
            {
                b.A = la * ScaleX; b.B = lb * ScaleX; b.C = lc * ScaleY; b.D = ld * ScaleY;
                b.WorldX = b.X * ScaleX + X;
                b.WorldY = b.Y * ScaleY + Y;
                continue;
            }
            var p = Bones[b.Data.Parent];
            b.A = p.A * la + p.B * lc; b.B = p.A * lb + p.B * ld;
            b.C = p.C * la + p.D * lc; b.D = p.C * lb + p.D * ld;
            b.WorldX = p.A * b.X + p.B * b.Y + p.WorldX;
            b.WorldY = p.C * b.X + p.D * b.Y + p.WorldY;
        }
    }

    /// <summary>
    /// The four corners of a slot's region in skeleton world units (bottom-left, top-left, top-right,
    /// bottom-right); false when the slot shows nothing.
    /// </summary>
    public bool GetSlotQuad(SkeletonSlot slot, Span<Vector2> corners)
    {
        var a = slot.Attachment;
        if (a == null) return false;
        float r = a.Rotation * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
        float hw = a.Width / 2, hh = a.Height / 2;
        Span<Vector2> local = [new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh)];
        for (int i = 0; i < 4; i++)
        {
            var q = local[i];
            var inBone = new Vector2(a.X + q.X * cos - q.Y * sin, a.Y + q.X * sin + q.Y * cos);
            corners[i] = slot.Bone.LocalToWorld(inBone);
        }
        return true;
    }
}
