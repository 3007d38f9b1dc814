namespace Engine;

/// <summary>The skeleton and animation state that a skeleton component or graphic keeps for its data.</summary>
public sealed class SkeletonRuntime
{
    public SkeletonData? Data { get; set; }
    public Skeleton? Skeleton { get; private set; }
    public SkeletonAnimationState? State { get; private set; }
    public bool Valid => Skeleton != null && State != null;

    /// <summary>Builds skeleton and state for <see cref="Data"/>; keeps existing ones unless <paramref name="overwrite"/>. True when it built.</summary>
    public bool Initialize(bool overwrite)
    {
        if (Valid && !overwrite && ReferenceEquals(Skeleton!.Data, Data)) return false;
        if (Data == null)
        {
            Skeleton = null;
            State = null;
            return true;
        }
        Skeleton = new Skeleton(Data);
        State = new SkeletonAnimationState(Data);
        return true;
    }

    public void Clear()
    {
        Skeleton = null;
        State = null;
    }

    /// <summary>Advances the animations and poses the skeleton (a delta of 0 shows the current pose now).</summary>
    public void Advance(float delta)
    {
        if (!Valid) return;
        State!.Update(delta);
        State.Apply(Skeleton!);
    }

    /// <summary>
    /// Sets <paramref name="name"/> on track 0; a one-shot is followed by <paramref name="idle"/> in a loop when
    /// that animation exists. Null when the animation is unknown or nothing is loaded.
    /// </summary>
    public SkeletonTrackEntry? TrySet(string name, bool loop, string? idle)
    {
        if (!Valid || Data!.FindAnimation(name) == null) return null;
        var entry = State!.SetAnimation(0, name, loop);
        if (!loop && !string.IsNullOrEmpty(idle) && Data.FindAnimation(idle) != null) State.AddAnimation(0, idle, true, 0);
        return entry;
    }
}
