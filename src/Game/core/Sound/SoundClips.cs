using Engine;

namespace Game.Core;

/// <summary>Finds sound clips under "Sounds/" of the resources.</summary>
public static class SoundClips
{
    public const string Folder = "Sounds/";

    /// <summary>The named clip, or null with a logged error when it is missing or unreadable.</summary>
    public static AudioClip? Load(string name)
    {
        var clip = Resources.Load<AudioClip>(Folder + name) ?? ReadWav(Folder + name);
        if (clip == null)
        {
            Log.Error($"缺少音效文件: {Folder}{name}.wav");
            return null;
        }
        // Effects are looked up by the asset's own name ("Hit"), not by its resource path.
        return clip.Name == name ? clip : new AudioClip(name, clip.Pcm16, clip.SampleRate, clip.Channels);
    }

    /// <summary>Reads the WAV file of a resource name ("Sounds/Hit") with the game's own reader.</summary>
    internal static AudioClip? ReadWav(string name)
    {
        var path = Resources.FindFile(name, ".wav");
        if (path == null) return null;
        try { return SoundWav.Read(name, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"读取音效 {path} 失败: {e.Message}");
            return null;
        }
    }
}

/// <summary>Reads 16-bit PCM WAV data, for when no sound loader is registered with the resources.</summary>
internal static class SoundWav
{
    public static AudioClip Read(string name, byte[] data)
    {
        if (data.Length < 12 || ReadTag(data, 0) != "RIFF" || ReadTag(data, 8) != "WAVE")
            throw new InvalidDataException("不是 WAV 文件");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            string tag = ReadTag(data, pos);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > data.Length) throw new InvalidDataException($"WAV 块 {tag} 长度错误");
            if (tag == "fmt ")
            {
                if (size < 16 || BitConverter.ToInt16(data, body) != 1) throw new InvalidDataException("只支持 PCM 格式");
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (tag == "data")
            {
                if (bits != 16 || channels < 1 || rate < 1) throw new InvalidDataException("只支持 16 位 PCM");
                return new AudioClip(name, data.AsSpan(body, size).ToArray(), rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV 文件没有数据块");
    }

    static string ReadTag(byte[] data, int at) => System.Text.Encoding.ASCII.GetString(data, at, 4);
}
