namespace Engine;

/// <summary>Tweens the volume of the audio source on its object from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class TweenVolume : TweenBehaviour
{
    private AudioSource? _source;

    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    public AudioSource? Source => _source ??= SceneObject.GetComponent<AudioSource>();

    public float Value
    {
        get => Source?.Volume ?? 0;
        set { if (Source is { } s) s.Volume = value; }
    }

    protected override void OnUpdate(float factor, bool isFinished) => Value = From + (To - From) * factor;

    /// <summary>Starts changing the volume of <paramref name="obj"/>'s audio source from its volume now to <paramref name="volume"/>.</summary>
    public static TweenVolume Begin(SceneObject obj, float duration, float volume)
    {
        var t = obj.GetComponent<TweenVolume>() ?? obj.AddComponent<TweenVolume>();
        t.From = t.Value;
        t.To = volume;
        return Begin<TweenVolume>(obj, duration);
    }
}
