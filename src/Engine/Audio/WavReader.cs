/*
 * Turns WAV bytes into 16-bit clips and back. Load finds the file and hands its bytes to Parse,
 * logging a failed read or a malformed file and returning null. Parse walks the chunks after the
 * 12-byte header, keeps what the format chunk says, and returns at the first data chunk, so the
 * format must come first. Write produces a fixed 44-byte header followed by the samples, a layout
 * Parse accepts.
 */
namespace Engine;

/// <summary>Reads RIFF WAVE files (PCM 8 or 16 bit, mono or stereo) into 16-bit clips.</summary>
public static class WavReader
{
    /// <summary>The clip for a resource name ("Sounds/click" → Sounds/click.wav); null with a logged error when missing or unreadable.</summary>
    public static AudioClip? Load(string name)
    {
        var path = Resources.FindFile(name, ".wav");
        if (path == null)
        {
            Log.Error($"找不到音频资源: {name}");
            return null;
        }
        // Both catches are needed because InvalidDataException does not derive from IOException;
        // other exception types pass through to the caller.
        try { return Parse(File.ReadAllBytes(path), name); }
        catch (InvalidDataException e)
        {
            Log.Error($"音频文件 {path} 无法读取: {e.Message}");
            return null;
        }
        catch (IOException e)
        {
            Log.Error($"读取音频 {path} 失败: {e.Message}");
            return null;
        }
    }

    /// <summary>Parses WAV bytes; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Parse(byte[] data, string name)
    {
        if (data.Length < 12 || Tag(data, 0) != "RIFF" || Tag(data, 8) != "WAVE")
            throw new InvalidDataException("不是 WAV 文件");
        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            string id = Tag(data, pos);
            // Held as a long so that an unsigned size above int.MaxValue neither turns negative
            // nor overflows the sums below.
            long size = BitConverter.ToUInt32(data, pos + 4);
            int body = pos + 8;
            long available = Math.Min(size, data.Length - body);
            if (id == "fmt ")
            {
                // The bit depth is the last field read, at offsets 14 and 15, hence at least 16
                // bytes.
                if (available < 16) throw new InvalidDataException("格式块太短");
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToUInt16(data, body + 14);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID.
                if (format == 0xFFFE && available >= 26) format = BitConverter.ToUInt16(data, body + 24);
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("数据块在格式块之前");
                if (format != 1) throw new InvalidDataException($"只支持 PCM 格式 (此文件为 {format})");
                if (channels is < 1 or > 2) throw new InvalidDataException($"不支持的声道数 {channels}");
                if (bits != 8 && bits != 16) throw new InvalidDataException($"不支持的位深 {bits}");
                if (rate is < 1000 or > 384000) throw new InvalidDataException($"采样率不合理 {rate}");
                // A truncated file keeps the whole frames it has.
                int frameBytes = channels * bits / 8;
                // Rounds down, dropping a partial frame: 10 bytes of 16-bit stereo at 4 bytes a
                // frame give 2 frames.
                int frames = (int)(available / frameBytes);
                var pcm = new byte[frames * channels * 2];
                if (bits == 16) Buffer.BlockCopy(data, body, pcm, 0, pcm.Length);
                else
                    for (int i = 0; i < frames * channels; i++)
                    {
                        // 8-bit samples are unsigned around 128, so 0 becomes -32768, 128 becomes
                        // 0 and 255 becomes 32512.
                        short v = (short)((data[body + i] - 128) << 8);
                        pcm[i * 2] = (byte)v; pcm[i * 2 + 1] = (byte)(v >> 8);
                    }
                return new AudioClip(name, pcm, rate, channels);
            }
            long next = body + size + (size & 1); // chunks are word-aligned
            // Stopping here also keeps the cast to int below in range.
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "缺少数据块" : "缺少格式块");
    }

    /// <summary>
    /// Gives an empty string when four bytes do not fit, which matches no chunk name.
    /// </summary>
    static string Tag(byte[] d, int at) =>
        at + 4 > d.Length ? "" : new string(new[] { (char)d[at], (char)d[at + 1], (char)d[at + 2], (char)d[at + 3] });

    /// <summary>Writes a clip as a 16-bit PCM WAV (for exporting generated sounds and tests).</summary>
    public static byte[] Write(AudioClip clip)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36.
        w.Write("RIFF"u8); w.Write(36 + clip.Pcm16.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.SampleRate);
        // Bytes per second, bytes per frame, then bits per sample: 44100 Hz stereo gives 176400, 4
        // and 16.
        w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(clip.Pcm16.Length); w.Write(clip.Pcm16);
        w.Flush();
        return ms.ToArray();
    }
}
