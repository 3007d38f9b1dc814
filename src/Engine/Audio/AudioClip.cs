using System.Buffers.Binary;

namespace Engine;

public enum AudioFormat
{
    /// <summary>Samples given as floats (<see cref="AudioClip.Samples"/>).</summary>
    Pcm,
    Wav,
    Ogg,
    Mp3,
}

/// <summary>
/// A sound: either float PCM samples (interleaved, -1..1) or encoded bytes with their format. Encoded
/// clips are decoded by the audio backend; WAV headers are read here so length, channels and frequency
/// are known headless too. Streamed clips (music) are decoded while playing instead of at load.
/// </summary>
public sealed class AudioClip : EngineObject, IDisposable
{
    private AudioClip(string name, AudioFormat format, int channels, int frequency, int sampleFrames, float[]? samples, byte[]? encoded)
    {
        Name = name;
        Format = format;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = sampleFrames;
        Samples = samples;
        EncodedData = encoded;
    }

    public AudioFormat Format { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each); 0 when not known headless (ogg, mp3).</summary>
    public int SampleFrames { get; private set; }

    /// <summary>Length in seconds; 0 when not known.</summary>
    public float Length => Frequency > 0 ? (float)SampleFrames / Frequency : 0f;

    /// <summary>Interleaved float samples for <see cref="AudioFormat.Pcm"/> clips.</summary>
    public float[]? Samples { get; }

    /// <summary>The file bytes of an encoded clip.</summary>
    public byte[]? EncodedData { get; }

    /// <summary>Play by streaming (long music) rather than decoding it all up front.</summary>
    public bool Streaming { get; set; }

    /// <summary>True once destroyed or disposed (the same as not <see cref="EngineObject.IsAlive"/>).</summary>
    public bool IsDisposed => !IsAlive(this);

    /// <summary>The backend's decoded sound, made on first play on the main thread.</summary>
    public IDisposable? NativeHandle { get; set; }

    /// <summary>A clip from float samples, interleaved by channel.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"channels {channels}");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), $"frequency {frequency}");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels", nameof(samples));
        return new AudioClip(name, AudioFormat.Pcm, channels, frequency, samples.Length / channels, samples, null);
    }

    /// <summary>A clip from the bytes of a sound file. WAV headers are checked here; others when the backend decodes.</summary>
    public static AudioClip FromEncoded(string name, byte[] data, AudioFormat format)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new InvalidDataException($"audio clip '{name}': no data");
        switch (format)
        {
            case AudioFormat.Wav:
                var (ch, freq, frames) = ReadWavHeader(name, data);
                return new AudioClip(name, format, ch, freq, frames, null, data);
            case AudioFormat.Ogg:
                if (data.Length < 4 || data[0] != 'O' || data[1] != 'g' || data[2] != 'g' || data[3] != 'S')
                    throw new InvalidDataException($"audio clip '{name}': not an ogg file");
                return new AudioClip(name, format, 0, 0, 0, null, data);
            case AudioFormat.Mp3:
                return new AudioClip(name, format, 0, 0, 0, null, data);
            default:
                throw new ArgumentException($"audio clip '{name}': {format} is not an encoded format", nameof(format));
        }
    }

    /// <summary>The format of a file name's extension (".wav", ".ogg", ".mp3"); null for anything else.</summary>
    public static AudioFormat? FormatOfExtension(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => AudioFormat.Wav,
        ".ogg" => AudioFormat.Ogg,
        ".mp3" => AudioFormat.Mp3,
        _ => null,
    };

    /// <summary>Called by a backend that decoded an encoded clip, to fill in what the header did not tell.</summary>
    public void SetDecodedLength(int sampleFrames)
    {
        if (SampleFrames == 0 && sampleFrames > 0) SampleFrames = sampleFrames;
    }

    /// <summary>Destroys the clip now; the backend frees its decoded sound on the main thread.</summary>
    public void Dispose() => DestroyImmediate(this);

    protected override void ReleaseResources()
    {
        var h = NativeHandle;
        NativeHandle = null;
        if (h != null) GpuResources.Release(h);
    }

    private static (int channels, int frequency, int frames) ReadWavHeader(string name, byte[] d)
    {
        if (d.Length < 12 || d[0] != 'R' || d[1] != 'I' || d[2] != 'F' || d[3] != 'F' || d[8] != 'W' || d[9] != 'A' || d[10] != 'V' || d[11] != 'E')
            throw new InvalidDataException($"audio clip '{name}': not a RIFF/WAVE file");
        int channels = 0, freq = 0, bits = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 4));
            bool isFmt = d[pos] == 'f' && d[pos + 1] == 'm' && d[pos + 2] == 't' && d[pos + 3] == ' ';
            bool isData = d[pos] == 'd' && d[pos + 1] == 'a' && d[pos + 2] == 't' && d[pos + 3] == 'a';
            int body = pos + 8;
            if (isFmt)
            {
                if (size < 16 || body + 16 > d.Length) break;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 2));
                freq = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(body + 14));
            }
            else if (isData)
            {
                if (channels <= 0 || bits <= 0 || freq <= 0) break;
                // A truncated file keeps what it has.
                long avail = Math.Min(size, (long)d.Length - body);
                int frames = (int)(avail / (channels * ((bits + 7) / 8)));
                return (channels, freq, frames);
            }
            long next = (long)body + size + (size & 1);
            if (next > d.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException($"audio clip '{name}': broken WAV header");
    }

    public override string ToString() => $"AudioClip '{Name}' {Format} {Channels}ch {Frequency}Hz {Length:0.###}s";
}
