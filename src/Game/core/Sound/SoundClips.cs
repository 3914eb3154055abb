using Engine;

namespace Game.Core;

/// <summary>Finds sound clips under "Sounds/" of the resources.</summary>
public static class SoundClips
{
    public const string Folder = "Sounds/";

    /// <summary>The named clip, or null with a logged error when it is missing or unreadable.</summary>
    public static AudioClip? Load(string name)
    {
        var clip = Resources.Load<AudioClip>(Folder + name) ?? ReadWavResource(name);
        if (clip == null) Log.Error($"缺少音效文件: {Folder}{name}.wav");
        return clip;
    }

    static AudioClip? ReadWavResource(string name)
    {
        var path = Resources.FindFile(Folder + name, ".wav");
        if (path == null) return null;
        try { return WavReader.Read(name, File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"读取音效 {path} 失败: {e.Message}");
            return null;
        }
    }
}

/// <summary>Reads 16-bit PCM WAV data.</summary>
public static class WavReader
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
