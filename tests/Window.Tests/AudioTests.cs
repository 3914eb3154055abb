/*
 * Drives the sound backend through its public calls and checks what each leaves behind: the handle
 * cached on the clip, the music-playing flag and the logged warnings. The static constructor
 * chooses the OpenAL driver before a test opens a device. Each test then takes a backend from
 * Device and feeds it generated tones or deliberately malformed clips.
 */
using Engine;
using Engine.MonoGame.Audio;

namespace Window.Tests;

/// <summary>The sound backend on OpenAL's null device (ALSOFT_DRIVERS=null), so every call really runs.</summary>
public class AudioTests
{
    // OpenAL reads the C environment, which Environment.SetEnvironmentVariable does not change.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Runs before the first test body, so the variable is in place when a device is opened.
    /// Overwrite 0 keeps a driver already chosen in the environment.
    /// </summary>
    static AudioTests()
    {
        if (OperatingSystem.IsLinux()) SetEnv("ALSOFT_DRIVERS", "null", 0);
    }

    /// <summary>
    /// Builds interleaved 16-bit PCM, the same value in each channel. The defaults give 4410 /
    /// 44100 = 0.1 s; in stereo, sample 3 of channel 1 lands at byte (3 * 2 + 1) * 2 = 14.
    /// </summary>
    static AudioClip Tone(string name, int samples = 4410, int channels = 1, int rate = 44100)
    {
        var pcm = new byte[samples * 2 * channels];
        for (int i = 0; i < samples; i++)
        {
            short v = (short)(Math.Sin(i * 0.1) * 8000);
            for (int c = 0; c < channels; c++) BitConverter.TryWriteBytes(pcm.AsSpan((i * channels + c) * 2), v);
        }
        return new AudioClip(name, pcm, rate, channels);
    }

    /// <summary>
    /// IsType demands the exact class, so a test stops here if Create hands back anything else.
    /// </summary>
    static MonoGameAudioBackend Device()
    {
        var b = MonoGameAudioBackend.Create();
        return Assert.IsType<MonoGameAudioBackend>(b);
    }

    [Fact]
    public void One_shots_overlap_and_reuse_the_clip_sound()
    {
        var audio = Device();
        var clip = Tone("click");
        audio.PlayOneShot(clip, 1);
        var handle = clip.BackendHandle;
        Assert.NotNull(handle);
        audio.PlayOneShot(clip, 0.5f);
        audio.PlayOneShot(Tone("stereo", channels: 2), 1);
        Assert.Same(handle, clip.BackendHandle);
    }

    [Fact]
    public void Music_loops_on_one_channel_and_stops()
    {
        var audio = Device();
        audio.PlayMusic(Tone("bgm1"), loop: true, volume: 0.8f);
        Assert.True(audio.MusicPlaying);
        audio.PlayMusic(Tone("bgm2"), loop: true, volume: 0.8f); // replaces, does not stack
        audio.SetMusicVolume(0.2f);
        audio.SetMasterVolume(0);
        Assert.True(audio.MusicPlaying);
        audio.StopMusic();
        Assert.False(audio.MusicPlaying);
        audio.SetMasterVolume(1);
    }

    public static TheoryData<string, AudioClip> BadClips => new()
    {
        { "no samples", new AudioClip("empty", Array.Empty<byte>()) },
        { "five channels", new AudioClip("surround", new byte[100], 44100, 5) },
        { "sample rate out of range", new AudioClip("slow", new byte[100], 100, 1) },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_clip_that_cannot_play_is_skipped_with_one_warning(string why, AudioClip clip)
    {
        var audio = Device();
        var warnings = new List<string>();
        // The log event is shared, so only warnings naming this clip count, and the handler is
        // removed even when a play throws.
        void Capture(LogLevel level, string message) { if (level == LogLevel.Warning && message.Contains(clip.Name)) warnings.Add(message); }
        Log.Written += Capture;
        try
        {
            audio.PlayOneShot(clip, 1);
            audio.PlayOneShot(clip, 1);
            audio.PlayMusic(clip, true, 1);
        }
        finally { Log.Written -= Capture; }
        Assert.True(warnings.Count == 1, why);
        Assert.False(audio.MusicPlaying);
    }

    [Fact]
    public void Odd_trailing_bytes_are_dropped_rather_than_refused()
    {
        var audio = Device();
        // 8823 bytes: 4411 whole 16-bit samples and one byte left over.
        var clip = new AudioClip("odd", new byte[4411 * 2 + 1]);
        audio.PlayOneShot(clip, 1);
        Assert.IsType<Microsoft.Xna.Framework.Audio.SoundEffect>(clip.BackendHandle);
    }
}
