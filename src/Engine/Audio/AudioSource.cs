namespace Engine;

/// <summary>
/// Plays clips on its scene object through <see cref="AudioSystem.Backend"/>: one main voice
/// (<see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/>, loop, time) plus fire-and-forget
/// one-shots. Volume changes take effect at once; fades are done by the caller. A clip that cannot be
/// decoded is reported through the engine log and does not play.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(IAudioVoice Voice, float Scale)> _oneShots = new();
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private bool _loop, _mute;
    private float _volume = 1f, _pitch = 1f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DropVoice();
            _clip = value;
        }
    }

    public bool Loop { get => _loop; set { _loop = value; if (_voice != null) _voice.Loop = value; } }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); } }

    public float Pitch { get => _pitch; set { _pitch = value; if (_voice != null) _voice.Pitch = value; } }

    public bool Mute { get => _mute; set { _mute = value; ApplyVolume(); } }

    /// <summary>Kept for callers that set it; every voice is played regardless.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>Plays the clip when the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the main voice plays (not paused).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    public bool IsPaused => _voice is { IsPaused: true };

    /// <summary>Position of the main voice in seconds.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0f;
        set { if (_voice != null) _voice.Time = value; }
    }

    public void Play()
    {
        if (!IsActiveAndEnabled || !IsAlive(_clip)) return;
        var v = EnsureVoice();
        if (v == null) return;
        v.Loop = _loop;
        v.Pitch = _pitch;
        v.Volume = EffectiveVolume(1f);
        v.Play();
    }

    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    /// <summary>Plays <paramref name="clip"/> once on its own voice, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || !IsAlive(clip)) return;
        var v = CreateVoice(clip!);
        if (v == null) return;
        v.Loop = false;
        v.Pitch = _pitch;
        v.Volume = EffectiveVolume(volumeScale);
        v.Play();
        _oneShots.Add((v, volumeScale));
    }

    public override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public override void Update()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i].Voice;
            if (v.IsPlaying || v.IsPaused) continue;
            v.Dispose();
            _oneShots.RemoveAt(i);
        }
        if (_voice != null && !IsAlive(_voice.Clip)) DropVoice();
    }

    public override void OnDisable()
    {
        _voice?.Stop();
        foreach (var (v, _) in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    public override void OnDestroy() => DropVoice();

    protected override void ReleaseResources()
    {
        DropVoice();
        foreach (var (v, _) in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : Math.Clamp(_volume * scale, 0f, 1f);

    private void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = EffectiveVolume(1f);
        foreach (var (v, s) in _oneShots) v.Volume = EffectiveVolume(s);
    }

    private IAudioVoice? EnsureVoice()
    {
        if (_voice != null && ReferenceEquals(_voice.Clip, _clip)) return _voice;
        DropVoice();
        _voice = CreateVoice(_clip!);
        return _voice;
    }

    private IAudioVoice? CreateVoice(AudioClip clip)
    {
        try { return AudioSystem.Backend.CreateVoice(clip); }
        catch (Exception e) when (e is InvalidDataException or ObjectDisposedException or ArgumentException)
        {
            EngineLog.Error($"audio: cannot play '{clip.Name}' on '{Name}': {e.Message}");
            return null;
        }
    }

    private void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }
}

/// <summary>The one listener: the overall volume of everything played.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => AudioSystem.Backend.MasterVolume;
        set => AudioSystem.Backend.MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
