/*
 * Checks how AudioClip reads encoded data and raw samples: channels, frequency, length, and which
 * input it refuses. Wav builds small wave files in memory, so each case can vary the header, add
 * an extra chunk or cut the data short. The remaining cases cover Ogg and Mp3 data, file
 * extensions, and clips created from float samples.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Builds a PCM wave file of zero bytes. Only the written data shrinks with truncateData; the
    /// data chunk still declares its full size, as in a file cut off during a copy.
    /// </summary>
    internal static byte[] Wav(int channels, int frequency, int bits, int frames, bool extraChunk = false, int truncateData = 0)
    {
        int dataBytes = frames * channels * (bits / 8);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        // The RIFF size stays 0, so these cases pass only if the reader does not depend on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); }   // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(frequency);
        // Byte rate, then bytes per frame: 8000 Hz mono at 16 bits gives 16000 and 2.
        w.Write(frequency * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes - truncateData]);
        return ms.ToArray();
    }

    /// <summary>
    /// Length is whole frames over frequency. In the cut case 1600 bytes are declared but 800 are
    /// present, which is 400 frames at 8000 Hz, or 0.05 s.
    /// </summary>
    [Theory]
    [InlineData(1, 8000, 16, 800, false, 0, 0.1f)]
    [InlineData(2, 44100, 16, 44100, false, 0, 1f)]
    [InlineData(2, 22050, 8, 11025, true, 0, 0.5f)]
    [InlineData(1, 8000, 16, 800, false, 800, 0.05f)]   // truncated: keeps what is there
    public void WavHeadersGiveChannelsFrequencyAndLength(int ch, int freq, int bits, int frames, bool extra, int cut, float seconds)
    {
        var clip = AudioClip.FromEncoded("s", Wav(ch, freq, bits, frames, extra, cut), AudioFormat.Wav);
        Assert.Equal((ch, freq), (clip.Channels, clip.Frequency));
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Theory]
    [InlineData("RIFF????WAVEjunk")]
    [InlineData("not a wave file at all")]
    [InlineData("RIFF")]
    public void BrokenWavIsRefusedWithTheClipName(string text)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromEncoded("click", Encoding.ASCII.GetBytes(text), AudioFormat.Wav));
        Assert.Contains("click", e.Message);
    }

    [Fact]
    public void OtherFormatsAndPcm()
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromEncoded("o", new byte[] { 1, 2, 3, 4, 5 }, AudioFormat.Ogg));
        // An Ogg signature is enough to create the clip; with no readable length it reports 0
        // instead of throwing.
        Assert.Equal(0f, AudioClip.FromEncoded("o", "OggS\0\0"u8.ToArray(), AudioFormat.Ogg).Length);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromEncoded("m", Array.Empty<byte>(), AudioFormat.Mp3));
        Assert.Equal(AudioFormat.Mp3, AudioClip.FormatOfExtension("a/B.MP3"));
        Assert.Null(AudioClip.FormatOfExtension("a.txt"));

        // The array counts samples over both channels: 8000 samples are 4000 frames, or 0.5 s at
        // 8000 Hz.
        var pcm = AudioClip.Create("tone", new float[8000], 2, 8000);
        Assert.Equal(0.5f, pcm.Length);
        // Three samples cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2, 8000));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("f", new float[2], 1, 0));
        pcm.Dispose();
        Assert.True(pcm.IsDisposed);
        Assert.False(EngineObject.IsAlive(pcm));
    }
}
