/*
 * Builds small WAV files in memory, parses them with WavReader and compares the rate, channels and
 * 16-bit samples, or the reason given for refusing a file. The Good and Bad tables supply the
 * cases, Wav assembles the bytes and Samples turns a clip's byte buffer back into numbers. Two
 * more tests go past the parser: one loads sounds by name through Resources from a sandbox, the
 * other checks clips made by ToneGenerator.
 */
using System.Text;

namespace Engine.Tests;

public class AudioAssetTests
{
    /// <summary>Builds a WAV: a fmt chunk, optional extra chunks before the data, then the data.</summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, byte[]? extraChunk = null, bool fmtFirst = true,
        int? declaredDataSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Writes id, size, body and, after an odd body, a zero byte that the size leaves out:
        // three bytes are declared as 3 but take up 4. Passing a size declares a length other than
        // the real one.
        void Chunk(string id, byte[] body, int? size = null)
        {
            w.Write(Encoding.ASCII.GetBytes(id)); w.Write(size ?? body.Length); w.Write(body);
            if ((body.Length & 1) == 1) w.Write((byte)0);
        }
        var fmt = new MemoryStream();
        var fw = new BinaryWriter(fmt);
        fw.Write((short)format); fw.Write((short)channels); fw.Write(rate);
        // Bytes per second, then bytes per frame: 44100 Hz, 2 channels and 16 bits give 176400 and
        // 4.
        fw.Write(rate * channels * bits / 8); fw.Write((short)(channels * bits / 8)); fw.Write((short)bits);
        // The extension is 2 + 4 + 2 + 14 = 22 bytes long, as its own first field says. The 1
        // written before the last 14 bytes marks the samples as PCM.
        if (format == 0xFFFE) { fw.Write((short)22); fw.Write((short)bits); fw.Write(0); fw.Write((short)1); fw.Write(new byte[14]); }
        fw.Flush();
        // The RIFF size stays 0, so these files parse only if the reader does not rely on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (fmtFirst) Chunk("fmt ", fmt.ToArray());
        if (extraChunk != null) Chunk("LIST", extraChunk);
        Chunk("data", data, declaredDataSize);
        if (!fmtFirst) Chunk("fmt ", fmt.ToArray());
        w.Flush();
        return ms.ToArray();
    }

    static short[] Samples(AudioClip c)
    {
        var s = new short[c.Pcm16.Length / 2];
        Buffer.BlockCopy(c.Pcm16, 0, s, 0, c.Pcm16.Length);
        return s;
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 becomes (255 - 128) * 256 = 32512 and 0
    /// becomes -32768. In the short file 6 of 400 declared bytes exist; a stereo frame takes 4, so
    /// one frame is kept and the half frame dropped.
    /// </summary>
    public static TheoryData<string, byte[], int, int, short[]> Good => new()
    {
        { "8-bit mono", Wav(1, 1, 8000, 8, new byte[] { 128, 255, 0 }), 8000, 1, new short[] { 0, 32512, -32768 } },
        { "16-bit stereo", Wav(1, 2, 44100, 16, new byte[] { 1, 0, 255, 255, 0, 128, 255, 127 }), 44100, 2, new short[] { 1, -1, -32768, 32767 } },
        { "odd chunk before data", Wav(1, 1, 22050, 16, new byte[] { 10, 0 }, extraChunk: new byte[] { 1, 2, 3 }), 22050, 1, new short[] { 10 } },
        { "extensible header", Wav(0xFFFE, 1, 48000, 16, new byte[] { 5, 0 }), 48000, 1, new short[] { 5 } },
        { "data cut short", Wav(1, 2, 44100, 16, new byte[] { 1, 0, 2, 0, 3, 0 }, declaredDataSize: 400), 44100, 2, new short[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void ParsesPcmVariants(string label, byte[] file, int rate, int channels, short[] samples)
    {
        var clip = WavReader.Parse(file, label);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(samples, Samples(clip));
    }

    /// <summary>
    /// The third value is a piece of the expected message, so rewording an error in the reader can
    /// break a case.
    /// </summary>
    public static TheoryData<string, byte[], string> Bad => new()
    {
        { "not riff", "hello world, not a wave"u8.ToArray(), "不是 WAV" },
        { "float samples", Wav(3, 1, 44100, 32, new byte[4]), "PCM" },
        { "24-bit", Wav(1, 1, 44100, 24, new byte[3]), "位深" },
        { "six channels", Wav(1, 6, 44100, 16, new byte[12]), "声道" },
        { "data before fmt", Wav(1, 1, 44100, 16, new byte[2], fmtFirst: false), "格式块之前" },
        { "no data", Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVE"), "缺少格式块" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void RejectsWhatItCannotPlayWithAReason(string label, byte[] file, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Parse(file, label));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void LoadsSoundsByNameAndLogsMissingOnes()
    {
        using var expected = LogExpect.Errors("找不到音频资源", "无法读取");
        using var box = new AssetSandbox();
        var tone = ToneGenerator.Click();
        box.Write("Sounds/click.wav", WavReader.Write(tone));
        box.Write("Sounds/broken.wav", new byte[] { 1, 2, 3 });
        var clip = Resources.Load<AudioClip>("Sounds/click");
        Assert.NotNull(clip);
        Assert.Equal(tone.Pcm16, clip!.Pcm16);
        Assert.Equal("Sounds/click", clip.Name);
        Assert.Null(Resources.Load<AudioClip>("Sounds/none"));
        Assert.Null(Resources.Load<AudioClip>("Sounds/broken"));
        Assert.Contains(box.Errors, e => e.Contains("Sounds/none"));
        Assert.Contains(box.Errors, e => e.Contains("broken"));
    }

    [Fact]
    public void GeneratedSoundsHaveTheirLengthStayInRangeAndFadeOut()
    {
        var clips = new[]
        {
            ToneGenerator.Tone(Waveform.Sine, 440, 0.25f, 1f),
            ToneGenerator.Sweep(Waveform.Square, 200, 800, 0.3f),
            ToneGenerator.Noise(0.2f),
            ToneGenerator.Victory(),
        };
        Assert.Equal(0.25f, clips[0].Length, 2);
        Assert.Equal(0.3f, clips[1].Length, 2);
        foreach (var c in clips)
        {
            var s = Samples(c);
            Assert.Contains(s, x => Math.Abs((int)x) > 3000);                // audible
            // 600 is under 2% of full scale, low enough that the cut at the end is not heard.
            Assert.True(Math.Abs((int)s[^1]) < 600, $"{c.Name} ends with a click"); // released to silence
        }
        // Equal arguments give back the same instance, so changing a generated clip's samples
        // would change them for its other users.
        Assert.Same(clips[0], ToneGenerator.Tone(Waveform.Sine, 440, 0.25f, 1f));
        var loud = Samples(ToneGenerator.Tone(Waveform.Sine, 440, 0.1f, 5f));
        Assert.Contains(loud, x => x == 32767); // clipped, not wrapped round
        // Wrapping would show as a jump of about 65535 between neighbouring samples.
        Assert.DoesNotContain(loud.Zip(loud.Skip(1)), p => Math.Abs(p.First - p.Second) > 20000);
    }
}
