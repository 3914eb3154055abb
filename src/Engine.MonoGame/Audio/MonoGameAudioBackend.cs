using Microsoft.Xna.Framework.Audio;

namespace Engine.MonoGame.Audio;

/// <summary>Sound through the window's audio device: overlapping one-shots and one looping music channel.</summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    SoundEffectInstance? _music;
    float _musicVolume = 1f;

    MonoGameAudioBackend() { }

    public bool Available => true;

    /// <summary>The device backend, or the silent one when there is no sound device.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            // Creating one tiny effect is what brings the device up; it throws when there is none.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            return new MonoGameAudioBackend();
        }
        catch (Exception e)
        {
            // One line for the player; the framework's own message points at console output nobody sees.
            Log.Warning("没有可用的音频设备, 游戏静音运行 / no sound device: the game runs silent");
            Log.Info($"音频设备初始化失败: {e.GetBaseException().Message}");
            return new SilentAudioBackend();
        }
    }

    /// <summary>The clip's sound effect, made once and kept on the clip; null when the clip cannot be played.</summary>
    internal static SoundEffect? EffectOf(AudioClip clip)
    {
        if (clip.BackendHandle is SoundEffect fx && !fx.IsDisposed) return fx;
        if (clip.BackendHandle is BadClip) return null;
        try
        {
            if (clip.Channels is not (1 or 2)) throw new InvalidDataException($"不支持 {clip.Channels} 声道");
            int block = 2 * clip.Channels;
            int usable = clip.Pcm16.Length - clip.Pcm16.Length % block;
            if (usable == 0) throw new InvalidDataException("没有采样数据");
            fx = new SoundEffect(clip.Pcm16, 0, usable, clip.SampleRate,
                clip.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo, 0, 0);
            clip.BackendHandle = fx;
            return fx;
        }
        catch (Exception e) when (e is not NoAudioHardwareException)
        {
            // Bad data is reported once per clip rather than on every play.
            Log.Warning($"音频 {clip.Name} 无法播放: {e.Message}");
            clip.BackendHandle = BadClip.Instance;
            return null;
        }
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var fx = EffectOf(clip);
        // Play returns false when the device is out of voices; a dropped one-shot is fine.
        fx?.Play(Math.Clamp(volume, 0, 1), 0, 0);
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        StopMusic();
        var fx = EffectOf(clip);
        if (fx == null) return;
        _musicVolume = Math.Clamp(volume, 0, 1);
        _music = fx.CreateInstance();
        _music.IsLooped = loop;
        _music.Volume = _musicVolume;
        _music.Play();
    }

    public bool MusicPlaying => _music is { IsDisposed: false, State: SoundState.Playing };

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0, 1);
        if (_music is { IsDisposed: false }) _music.Volume = _musicVolume;
    }

    public void StopMusic()
    {
        if (_music == null) return;
        if (!_music.IsDisposed) { _music.Stop(); _music.Dispose(); }
        _music = null;
    }

    public void SetMasterVolume(float volume) => SoundEffect.MasterVolume = Math.Clamp(volume, 0, 1);

    public void Dispose() => StopMusic();

    sealed class BadClip
    {
        public static readonly BadClip Instance = new();
    }
}
