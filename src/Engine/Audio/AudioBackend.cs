namespace Engine;

/// <summary>One playing instance of a clip, made by an <see cref="IAudioBackend"/>.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    bool IsPlaying { get; }
    bool IsPaused { get; }
    bool Loop { get; set; }
    /// <summary>0..1.</summary>
    float Volume { get; set; }
    /// <summary>Playback speed; 1 is normal.</summary>
    float Pitch { get; set; }
    /// <summary>Position in seconds.</summary>
    float Time { get; set; }
    void Play();
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>Where sound goes: Raylib's audio on the desktop, nothing headless.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A voice for the clip, stopped. Throws <see cref="InvalidDataException"/> when the clip cannot be decoded.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Once per frame on the main thread: feeds streams, notices voices that finished.</summary>
    void Update(float deltaTime);

    float MasterVolume { get; set; }
}

/// <summary>
/// The headless backend: plays nothing, but voices keep time (advanced by <see cref="Update"/>), end
/// after their clip's length and loop, so code that waits for a sound to finish behaves as it would.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public float MasterVolume { get; set; } = 1f;

    public IReadOnlyList<IAudioVoice> Voices => _voices;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new SilentVoice(this, clip);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaTime)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(deltaTime);
    }

    public void Dispose() => _voices.Clear();

    private sealed class SilentVoice : IAudioVoice
    {
        private readonly SilentAudioBackend _owner;
        private float _time;

        public SilentVoice(SilentAudioBackend owner, AudioClip clip) { _owner = owner; Clip = clip; }

        public AudioClip Clip { get; }
        public bool IsPlaying { get; private set; }
        public bool IsPaused { get; private set; }
        public bool Loop { get; set; }
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public float Time { get => _time; set => _time = Math.Clamp(value, 0f, Math.Max(0f, Clip.Length)); }

        public void Play() { IsPlaying = true; IsPaused = false; _time = 0; }
        public void Stop() { IsPlaying = false; IsPaused = false; _time = 0; }
        public void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
        public void Resume() { if (IsPaused) { IsPaused = false; IsPlaying = true; } }
        public void Dispose() { IsPlaying = false; _owner._voices.Remove(this); }

        public void Advance(float dt)
        {
            if (!IsPlaying) return;
            float len = Clip.Length;
            _time += dt * Math.Abs(Pitch);
            // A clip of unknown length (ogg or mp3 headless) plays until stopped.
            if (len <= 0 || _time < len) return;
            if (Loop) _time %= len;
            else { IsPlaying = false; _time = 0; }
        }
    }
}

/// <summary>The audio backend in use and the per-frame step of sound.</summary>
public static class AudioSystem
{
    private static IAudioBackend _backend = new SilentAudioBackend();

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new SilentAudioBackend();
    }

    /// <summary>Called by the frame loop once per frame with the unscaled frame time.</summary>
    public static void Update(float unscaledDeltaTime)
    {
        try { _backend.Update(unscaledDeltaTime); }
        catch (Exception e) { EngineLog.Exception(e); }
        GpuResources.FreePending();
    }
}
