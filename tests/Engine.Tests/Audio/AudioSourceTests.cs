/*
 * Checks AudioSource playback against a silent backend, with time moved only by stepping the
 * headless player. xUnit builds a new instance for each test, so the constructor gives each one
 * its own player, source and half-second clip. AudioSystem.Backend is static and therefore shared,
 * so the constructor installs this test's backend and Dispose replaces it. The tests read state
 * from the source, and from the backend's voice list to see what has been released.
 */
using Engine;

namespace Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly HeadlessPlayer _player = new();
    private readonly SilentAudioBackend _audio = new();
    private readonly AudioSource _source;
    /// <summary>
    /// 4000 mono samples at 8000 Hz last 0.5 s, the length that the step counts below are chosen
    /// around.
    /// </summary>
    private readonly AudioClip _halfSecond = AudioClip.Create("half", new float[4000], 1, 8000);

    public AudioSourceTests()
    {
        AudioSystem.Backend = _audio;
        _source = new SceneObject("sound").AddComponent<AudioSource>();
        _source.Clip = _halfSecond;
    }

    public void Dispose()
    {
        _player.Dispose();
        AudioSystem.Backend = new SilentAudioBackend();
    }

    [Fact]
    public void ASoundPlaysForItsLengthAndALoopingOneGoesOn()
    {
        _source.Play();
        // Three steps reach 0.3 s, inside the clip; three more reach 0.6 s, past its end.
        _player.StepFrames(3, 0.1);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.3f, _source.Time, 2);
        _player.StepFrames(3, 0.1);
        Assert.False(_source.IsPlaying);

        _source.Loop = true;
        _source.Play();
        // 1.2 s is more than two full passes, so Time must have wrapped to stay within 0.5.
        _player.StepFrames(12, 0.1);
        Assert.True(_source.IsPlaying);
        Assert.InRange(_source.Time, 0f, 0.5f);
    }

    [Fact]
    public void PauseKeepsThePositionAndStopRewinds()
    {
        _source.Play();
        _player.StepFrames(2, 0.1);
        _source.Pause();
        // A full second passes while paused, longer than the clip, so a position that still
        // advanced would show up.
        _player.StepFrames(10, 0.1);
        Assert.True(_source.IsPaused);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0.2f, _source.Time, 2);
        _source.UnPause();
        _player.StepFrames(1, 0.1);
        Assert.Equal(0.3f, _source.Time, 2);
        _source.Stop();
        Assert.Equal(0f, _source.Time);
    }

    [Fact]
    public void OneShotsPlayBesideTheMainVoiceAndAreReleasedWhenDone()
    {
        _source.Volume = 0.5f;
        _source.PlayOneShot(_halfSecond, 0.5f);
        // A one-shot has a voice of its own and does not make the source count as playing.
        Assert.False(_source.IsPlaying);
        var shot = Assert.Single(_audio.Voices);
        // The source volume and the one-shot scale multiply: 0.5 × 0.5 = 0.25. Muting afterwards
        // must reach this voice while it is already playing.
        Assert.Equal(0.25f, shot.Volume);
        _source.Mute = true;
        Assert.Equal(0f, shot.Volume);
        _player.StepFrames(7, 0.1);
        Assert.Empty(_audio.Voices);
    }

    [Fact]
    public void DisableStopsDestroyReleasesAndDeadClipsDoNotPlay()
    {
        _source.Play();
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        _source.Enabled = true;
        // Played again so that the source is sounding when its object is destroyed; the empty
        // voice list then shows that destruction released it.
        _source.Play();
        EngineObject.DestroyImmediate(_source.SceneObject);
        Assert.Empty(_audio.Voices);

        var other = new SceneObject("other").AddComponent<AudioSource>();
        var clip = AudioClip.Create("gone", new float[10], 1, 8000);
        // Disposed before it is assigned, so both Play and PlayOneShot meet a dead clip and must
        // create no voice.
        clip.Dispose();
        other.Clip = clip;
        other.Play();
        other.PlayOneShot(clip);
        Assert.False(other.IsPlaying);
        Assert.Empty(_audio.Voices);
    }

    /// <summary>
    /// Fails at the moment a voice is requested, with the clip's name in the message, which the
    /// test then looks for in the log.
    /// </summary>
    private sealed class FailingBackend : IAudioBackend
    {
        public float MasterVolume { get; set; } = 1;
        public IAudioVoice CreateVoice(AudioClip clip) => throw new InvalidDataException($"audio clip '{clip.Name}': cannot decode Mp3 data");
        public void Update(float deltaTime) { }
        public void Dispose() { }
    }

    [Fact]
    public void AClipTheBackendCannotDecodeIsLoggedAndNothingPlays()
    {
        AudioSystem.Backend = new FailingBackend();
        var errors = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block;
        // otherwise it would stay on the static event after the test.
        EngineLog.MessageHandler h = (m, _, k) => { if (k == LogKind.Error) errors.Add(m); };
        EngineLog.MessageReceived += h;
        try
        {
            _source.Play();
            // Steps one frame before checking, so the failure may be logged either by Play or
            // during the update.
            _player.Step();
            Assert.False(_source.IsPlaying);
            Assert.Contains(errors, e => e.Contains("half") && e.Contains("cannot decode"));
        }
        finally { EngineLog.MessageReceived -= h; }
    }
}
