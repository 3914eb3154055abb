namespace Engine;

/// <summary>A sound: decoded 16-bit PCM, loaded from a WAV file in assets or generated.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Interleaved little-endian 16-bit samples.</summary>
    public byte[] Pcm16 { get; }
    public float Length => Pcm16.Length / 2f / Channels / SampleRate;
    /// <summary>Backend-specific handle (the sound effect object of the window host).</summary>
    public object? BackendHandle { get; set; }

    public AudioClip(string name, byte[] pcm16, int sampleRate = 44100, int channels = 1)
    {
        Name = name; Pcm16 = pcm16; SampleRate = sampleRate; Channels = channels;
    }
}

/// <summary>What the host's sound device can do.</summary>
public interface IAudioBackend
{
    bool Available { get; }
    void PlayOneShot(AudioClip clip, float volume);
    void PlayMusic(AudioClip clip, bool loop, float volume);
    void SetMusicVolume(float volume);
    void StopMusic();
    void SetMasterVolume(float volume);
}

/// <summary>The backend used when there is no sound device: remembers what was asked, plays nothing.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool Available => false;
    public readonly List<string> Played = new();
    public void PlayOneShot(AudioClip clip, float volume) => Played.Add(clip.Name);
    public void PlayMusic(AudioClip clip, bool loop, float volume) { }
    public void SetMusicVolume(float volume) { }
    public void StopMusic() { }
    public void SetMasterVolume(float volume) { }
}

/// <summary>Overlapping one-shot effects and one music channel.</summary>
public static class Audio
{
    static IAudioBackend _backend = new SilentAudioBackend();
    static float _master = 1f;
    static float _musicVolume = 1f;

    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? new SilentAudioBackend();
            if (!_backend.Available) Log.Info("没有可用的音频设备，游戏将静音运行");
            _backend.SetMasterVolume(_master);
        }
    }

    /// <summary>
    /// A sound device that came up after the game had started (a window's, after its first frame): the music asked for
    /// meanwhile, which the silent backend dropped, starts on it.
    /// </summary>
    public static void Attach(IAudioBackend backend)
    {
        Backend = backend;
        if (CurrentMusic is { } music) PlayMusic(music, MusicLoop, _musicVolume);
    }

    /// <summary>The global volume (0 mutes everything, as during a rewarded ad).</summary>
    public static float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0, 1); _backend.SetMasterVolume(_master); }
    }

    public static AudioClip? CurrentMusic { get; private set; }
    public static bool MusicLoop { get; private set; }

    public static float MusicVolume
    {
        get => _musicVolume;
        set { _musicVolume = Math.Clamp(value, 0, 1); _backend.SetMusicVolume(_musicVolume); }
    }

    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        try { _backend.PlayOneShot(clip, Math.Clamp(volume, 0, 1)); }
        catch (Exception e) { Log.Warning($"播放音效 {clip.Name} 失败: {e.Message}"); }
    }

    public static void PlayMusic(AudioClip? clip, bool loop = true, float volume = 1f)
    {
        if (clip == null) { StopMusic(); return; }
        CurrentMusic = clip; MusicLoop = loop; _musicVolume = Math.Clamp(volume, 0, 1);
        try { _backend.PlayMusic(clip, loop, _musicVolume); }
        catch (Exception e) { Log.Warning($"播放音乐 {clip.Name} 失败: {e.Message}"); }
    }

    public static void StopMusic()
    {
        CurrentMusic = null;
        try { _backend.StopMusic(); } catch (Exception e) { Log.Warning($"停止音乐失败: {e.Message}"); }
    }

    public static void ResetForTests()
    {
        _backend = new SilentAudioBackend(); _master = 1; _musicVolume = 1; CurrentMusic = null;
    }
}
