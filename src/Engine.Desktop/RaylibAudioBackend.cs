/*
 * Plays audio clips through Raylib. TryOpen is the only way to get a backend, so one exists only
 * after the device has opened. CreateVoice picks the route: a streaming clip that has encoded
 * bytes gets a MusicVoice, and other clips go through SoundFor, which keeps the loaded sound in
 * the clip's NativeHandle for later voices to share. A voice stays in the backend's list until it
 * is disposed, and Update walks that list to feed streams, restart loops and notice ends.
 * Disposing the backend releases the remaining voices first, then closes the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through Raylib's audio device. A clip is decoded once into a sound and each voice plays an
/// alias of it (own volume and pitch); streamed clips get a music stream per voice, fed every frame.
/// Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Voices that are not yet disposed: CreateVoice adds to it and Voice.Dispose takes the voice
    /// out again.
    /// </summary>
    private readonly List<Voice> _voices = new();
    private float _master = 1f;
    private bool _disposed;

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null when there is none (the caller then stays silent).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            EngineLog.Warning("audio: no audio device, sound is off");
            return null;
        }
        return new RaylibAudioBackend();
    }

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); Raylib.SetMasterVolume(_master); }
    }

    public IReadOnlyList<IAudioVoice> Voices => _voices;

    /// <summary>
    /// The voice joins the list only once it is fully built, so a clip that fails to decode throws
    /// from here and leaves the list unchanged. A streaming clip without encoded bytes falls back
    /// to the sound route.
    /// </summary>
    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDisposed) throw new ObjectDisposedException(clip.Name);
        Voice v = clip.Streaming && clip.EncodedData != null ? new MusicVoice(this, clip) : new SoundVoice(this, clip, SoundFor(clip));
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaTime)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Update(deltaTime);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Runs backwards because each voice removes itself from the list as it is disposed; a
        // forward loop would skip every second one. The device closes last, since releasing a
        // voice still calls into it.
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Returns the clip's loaded sound, creating it on first use from raw samples if there are
    /// some, otherwise by decoding the encoded bytes. The result is cached only after the checks
    /// pass, so a failed clip is tried again next time.
    /// </summary>
    private static unsafe GpuSound SoundFor(AudioClip clip)
    {
        if (clip.NativeHandle is GpuSound s) return s;
        Sound sound;
        if (clip.Samples is { } samples)
        {
            // The array is pinned only for the load, because Raylib converts the samples into a
            // buffer of its own. SampleSize 32 matches the float samples, and SampleCount takes
            // frames, not single values: one second of stereo at 44100 Hz is 44100, not 88200.
            fixed (float* p = samples)
            {
                var wave = new Wave { SampleCount = (uint)clip.SampleFrames, SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        else
        {
            var wave = Raylib.LoadWaveFromMemory(Extension(clip.Format), clip.EncodedData!);
            if (wave.Data == null || wave.SampleCount == 0)
            {
                Raylib.UnloadWave(wave);
                throw new InvalidDataException($"audio clip '{clip.Name}': cannot decode {clip.Format} data");
            }
            // The length in frames is known only after decoding, so it is reported to the clip
            // here, before the wave is unloaded.
            clip.SetDecodedLength((int)wave.SampleCount);
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        if (sound.FrameCount == 0) throw new InvalidDataException($"audio clip '{clip.Name}': no sound after decoding");
        var handle = new GpuSound(sound);
        clip.NativeHandle = handle;
        return handle;
    }

    private static string Extension(AudioFormat f) => f switch
    {
        AudioFormat.Wav => ".wav",
        AudioFormat.Ogg => ".ogg",
        AudioFormat.Mp3 => ".mp3",
        _ => throw new ArgumentException($"{f} is not an encoded format"),
    };

    /// <summary>
    /// Shared state of both voice kinds. Volume is kept within 0 to 1 and pitch at 0.01 or more,
    /// and each setter passes the limited value straight on to the native object. IsPlaying and
    /// IsPaused are never both true.
    /// </summary>
    private abstract class Voice : IAudioVoice
    {
        protected readonly RaylibAudioBackend Owner;
        private float _volume = 1f, _pitch = 1f;

        protected Voice(RaylibAudioBackend owner, AudioClip clip) { Owner = owner; Clip = clip; }

        public AudioClip Clip { get; }
        public bool IsPlaying { get; protected set; }
        public bool IsPaused { get; protected set; }
        public virtual bool Loop { get; set; }
        public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); SetVolume(_volume); } }
        public float Pitch { get => _pitch; set { _pitch = Math.Max(0.01f, value); SetPitch(_pitch); } }
        public abstract float Time { get; set; }
        protected bool Disposed;

        protected abstract void SetVolume(float v);
        protected abstract void SetPitch(float p);
        public abstract void Play();
        public abstract void Stop();
        public abstract void Pause();
        public abstract void Resume();
        public abstract void Update(float dt);
        protected abstract void Release();

        public void Dispose()
        {
            if (Disposed) return;
            // Set before Release so that a second Dispose does nothing and the native object is
            // not unloaded twice.
            Disposed = true;
            Release();
            Owner._voices.Remove(this);
        }
    }

    private sealed class SoundVoice : Voice
    {
        /// <summary>
        /// Has its own playback state but shares the sample data of the clip's GpuSound, which
        /// therefore has to outlive it.
        /// </summary>
        private readonly Sound _alias;
        private float _time;

        public SoundVoice(RaylibAudioBackend owner, AudioClip clip, GpuSound sound) : base(owner, clip)
        {
            _alias = Raylib.LoadSoundAlias(sound.Sound);
        }

        // Raylib sounds cannot seek: the position is kept here and only a restart from 0 is possible.
        public override float Time { get => _time; set { if (value <= 0f && IsPlaying) Play(); } }

        protected override void SetVolume(float v) => Raylib.SetSoundVolume(_alias, v);
        protected override void SetPitch(float p) => Raylib.SetSoundPitch(_alias, p);

        public override void Play() { Raylib.PlaySound(_alias); IsPlaying = true; IsPaused = false; _time = 0; }
        public override void Stop() { Raylib.StopSound(_alias); IsPlaying = false; IsPaused = false; _time = 0; }
        public override void Pause() { if (!IsPlaying) return; Raylib.PauseSound(_alias); IsPlaying = false; IsPaused = true; }
        public override void Resume() { if (!IsPaused) return; Raylib.ResumeSound(_alias); IsPlaying = true; IsPaused = false; }

        /// <summary>
        /// Advances the position in clip time: 0.5 s at pitch 2 adds 1 s. The end is found by
        /// polling, so a loop restarts at the next Update after the sound ran out. A paused voice
        /// returns early and is not mistaken for a finished one.
        /// </summary>
        public override void Update(float dt)
        {
            if (!IsPlaying) return;
            _time += dt * Pitch;
            if (Raylib.IsSoundPlaying(_alias)) return;
            if (Loop) { Raylib.PlaySound(_alias); _time = 0; }
            else { IsPlaying = false; _time = 0; }
        }

        protected override void Release()
        {
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
        }
    }

    private sealed class MusicVoice : Voice
    {
        private readonly Music _music;
        private readonly GCHandle _data;
        /// <summary>
        /// Working copy of the struct, referring to the same native stream. It is a separate,
        /// writable field because Loop changes its Looping member, which Raylib reads from the
        /// struct passed to each update.
        /// </summary>
        private Music _m;

        public MusicVoice(RaylibAudioBackend owner, AudioClip clip) : base(owner, clip)
        {
            // The stream decodes from these bytes while it plays: keep them pinned until unloaded.
            _data = GCHandle.Alloc(clip.EncodedData!, GCHandleType.Pinned);
            unsafe
            {
                using var ext = Extension(clip.Format).ToAnsiBuffer();
                _music = Raylib.LoadMusicStreamFromMemory(ext.AsPointer(), (byte*)_data.AddrOfPinnedObject(), clip.EncodedData!.Length);
            }
            if (_music.FrameCount == 0)
            {
                // The constructor is about to throw, so no voice will exist whose Release could
                // free the pin.
                _data.Free();
                throw new InvalidDataException($"audio clip '{clip.Name}': cannot stream {clip.Format} data");
            }
            _m = _music;
            // Raylib loads music with looping on; this makes a new voice play once, as a sound
            // voice does.
            _m.Looping = false;
        }

        public override bool Loop { get => _m.Looping; set => _m.Looping = value; }

        public override float Time
        {
            get => IsPlaying || IsPaused ? Raylib.GetMusicTimePlayed(_m) : 0f;
            set => Raylib.SeekMusicStream(_m, Math.Max(0f, value));
        }

        protected override void SetVolume(float v) => Raylib.SetMusicVolume(_m, v);
        protected override void SetPitch(float p) => Raylib.SetMusicPitch(_m, p);

        /// <summary>
        /// Stopping first rewinds the stream, so Play starts from the beginning even when the voice
        /// is playing or paused.
        /// </summary>
        public override void Play() { Raylib.StopMusicStream(_m); Raylib.PlayMusicStream(_m); IsPlaying = true; IsPaused = false; }
        public override void Stop() { Raylib.StopMusicStream(_m); IsPlaying = false; IsPaused = false; }
        public override void Pause() { if (!IsPlaying) return; Raylib.PauseMusicStream(_m); IsPlaying = false; IsPaused = true; }
        public override void Resume() { if (!IsPaused) return; Raylib.ResumeMusicStream(_m); IsPlaying = true; IsPaused = false; }

        public override void Update(float dt)
        {
            if (!IsPlaying) return;
            // Refills the stream's buffers from the encoded bytes. Without regular calls the music
            // runs dry. When a stream that does not loop reaches its end, Raylib stops it and the
            // next line clears the flag.
            Raylib.UpdateMusicStream(_m);
            if (!Raylib.IsMusicStreamPlaying(_m)) IsPlaying = false;
        }

        protected override void Release()
        {
            Raylib.StopMusicStream(_m);
            Raylib.UnloadMusicStream(_m);
            // Freed after the unload, because the stream may read the pinned bytes until then.
            _data.Free();
        }
    }
}

/// <summary>
/// Owns the loaded sample data that the aliases play from. It is held by the clip's NativeHandle,
/// not by a voice, so disposing a voice leaves it loaded.
/// </summary>
internal sealed class GpuSound(Sound sound) : IDisposable
{
    public Sound Sound { get; } = sound;
    public void Dispose() => Raylib.UnloadSound(Sound);
}
