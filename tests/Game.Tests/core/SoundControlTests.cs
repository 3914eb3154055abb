/*
 * Checks SoundControl and the clip loading beneath it without a sound device: a silent backend
 * records the names of the clips played, and a small settings object stands for the player's
 * switches. Start puts both into static slots and then reads SoundControl.Instance. A CoreHost is
 * created first in each test, so that it captures log lines and drives game time. Assertions then
 * compare the recorded plays, Audio.CurrentMusic and the logged warnings.
 */
using Engine;
using Game.Core;
using Game.Platform;
using Tessra.Scripts.Framework.Event;

namespace Game.Tests.Core;

public class SoundControlTests
{
    /// <summary>
    /// Both switches begin on; tests keep the instance and flip it while SoundControl is using it.
    /// </summary>
    sealed class Switches : ISoundSettings
    {
        public bool SettingsIsPlaySound { get; set; } = true;
        public bool SettingsIsPlayBGM { get; set; } = true;
    }

    static (SoundControl sound, SilentAudioBackend backend, Switches settings) Start()
    {
        var backend = new SilentAudioBackend();
        Audio.Backend = backend;
        var settings = new Switches();
        SoundControl.Settings = settings;
        // Instance is read last because its first use already does work, so the silent backend and
        // the switches have to be in place by then.
        return (SoundControl.Instance, backend, settings);
    }

    [Fact]
    public void Every_named_clip_ships_and_loads_without_a_logged_fault()
    {
        using var host = new CoreHost();
        var (sound, _, _) = Start();
        Assert.DoesNotContain(host.Logs, l => l.Level >= LogLevel.Warning && !l.Text.Contains("音频设备"));
        // The comparison is ordered, so the loaded effects must follow the order of EffectNames; a
        // missing clip would also shorten the list.
        Assert.Equal(SoundTemplate.EffectNames, sound.sounds.Select(c => c.Name));
        Assert.Equal(new[] { "bgm1", "bgm2" }, sound.bgms.Select(c => c.Name));
        Assert.NotEmpty(sound.fighting);
        Assert.All(sound.sounds.Concat(sound.fighting), c => Assert.InRange(c.Length, 0.05f, 2f));
        Assert.All(sound.bgms, c => Assert.InRange(c.Length, 5f, 30f));
    }

    [Fact]
    public void One_shots_play_through_the_engine_only_while_effects_are_on()
    {
        using var host = new CoreHost();
        var (sound, backend, settings) = Start();
        sound.PlayOneShot("Hit");
        sound.PlayOneShot("胜利");
        Assert.Equal(new[] { "Hit", "胜利" }, backend.Played);

        settings.SettingsIsPlaySound = false;
        sound.PlayOneShot("Hit");
        // With effects off, even an unknown name gives no warning, so the switch is tested before
        // the name is looked up.
        sound.PlayOneShot("没有这个");
        sound.PlayOneShot(sound.sounds[0]);
        Assert.Equal(2, backend.Played.Count);
        Assert.Empty(host.LogTexts(LogLevel.Warning));

        settings.SettingsIsPlaySound = true;
        sound.PlayOneShot("没有这个");
        // The cast selects the clip overload over the string one. A null clip is ignored silently,
        // so the unknown name accounts for the single warning.
        sound.PlayOneShot((AudioClip?)null);
        Assert.Equal(new[] { "没有找到音效:没有这个" }, host.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void Music_follows_the_setting_and_turning_it_on_plays_the_first_track()
    {
        using var host = new CoreHost();
        var (sound, _, settings) = Start();
        settings.SettingsIsPlayBGM = false;
        sound.PlayBGM("bgm2");
        Assert.Null(Audio.CurrentMusic);

        settings.SettingsIsPlayBGM = true;
        sound.SettinsChangeBGM();
        // Turning music on starts the first track, not the "bgm2" that was requested while music
        // was off.
        Assert.Equal("bgm1", Audio.CurrentMusic?.Name);
        Assert.True(Audio.MusicLoop);

        sound.PlayBGM("bgm2");
        Assert.Equal("bgm2", Audio.CurrentMusic?.Name);
        sound.PauseBGM();
        Assert.Null(Audio.CurrentMusic);
        // Pausing empties CurrentMusic, but the source keeps its clip, so the chosen track is
        // still known.
        Assert.Equal("bgm2", sound.AudioSourceBGM.clip?.Name);

        sound.PlayBGM("bgm9");
        Assert.Equal(new[] { "没有找到背景音乐:bgm9" }, host.LogTexts(LogLevel.Warning));

        // Music has to be playing again here, or the null check at the end would pass without
        // proving that switching off stops it.
        sound.PlayBGM("bgm1");
        settings.SettingsIsPlayBGM = false;
        sound.SettinsChangeBGM();
        Assert.Null(Audio.CurrentMusic);
    }

    [Fact]
    public void The_stored_settings_are_inverted_ints_where_a_missing_key_means_on()
    {
        using var host = new CoreHost();
        var stored = new StoredSoundSettings();
        // Nothing is stored yet, so both read as on; a stored 1 means off, the reverse of what the
        // property names suggest.
        Assert.True(stored.SettingsIsPlaySound && stored.SettingsIsPlayBGM);
        PrefStore.Current.SetInt("ppk.st.snd", 1);
        PrefStore.Current.SetInt("ppk.st.bgm", 1);
        Assert.False(stored.SettingsIsPlaySound || stored.SettingsIsPlayBGM);
    }

    [Fact]
    public void Damage_events_start_one_fighting_sound_at_a_time()
    {
        using var host = new CoreHost();
        var (sound, backend, _) = Start();
        Game.Tessra.TessraSounds.Install();
        host.Host.Step();
        var clip = sound.fighting[0];
        // Leaves one clip to choose from, so the length used in the timing below is that of the
        // clip really played.
        sound.fighting = new List<AudioClip> { clip };

        TessraEvents.event_PersonTakeDamage.Broadcast(null!, null!, 10L);
        TessraEvents.event_PersonTakeDamage.Broadcast(null!, null!, 20L);
        Assert.Single(backend.Played);

        // A new fighting sound is allowed once the clip's length less 0.2 s has passed. For a 1 s
        // clip the limit is 0.8 s: the event at 0.75 s is dropped, and the one 0.1 s later, at
        // 0.85 s, plays.
        host.Host.Run(clip.Length - 0.2f - 0.05f);
        TessraEvents.event_PersonTakeDamage.Broadcast(null!, null!, 5L);
        Assert.Single(backend.Played);

        host.Host.Run(0.1);
        TessraEvents.event_PersonTakeDamage.Broadcast(null!, null!, 5L);
        Assert.Equal(2, backend.Played.Count);
    }

    [Fact]
    public void First_use_sets_sixty_frames_and_keeps_the_screen_awake()
    {
        using var host = new CoreHost();
        // Starts from values that differ from the expected ones, so the final check cannot pass
        // unless first use sets them.
        DisplaySettings.TargetFrameRate = -1;
        DisplaySettings.SleepTimeout = 0;
        Start();
        Assert.Equal((60, DisplaySettings.NeverSleep), (DisplaySettings.TargetFrameRate, DisplaySettings.SleepTimeout));
    }

    [Fact]
    public void A_registered_sound_loader_is_used_and_its_clips_go_by_their_short_names()
    {
        using var host = new CoreHost();
        var asked = new List<string>();
        Resources.RegisterLoader(n => { asked.Add(n); return SoundClips.ReadWav(n); });
        // The loader is registered statically, so the finally block restores WavReader.Load even
        // after a failed assertion; otherwise later tests would load through this one.
        try
        {
            var clip = SoundClips.Load("Hit");
            Assert.Equal(new[] { "Sounds/Hit" }, asked);
            Assert.Equal("Hit", clip?.Name);
        }
        finally { Resources.RegisterLoader(WavReader.Load); }
    }

    [Fact]
    public void A_missing_or_broken_clip_file_is_a_logged_fault()
    {
        using var expected = LogExpect.Errors("音频", "缺少音效文件");
        using var host = new CoreHost();
        // A missing file yields null plus an error naming the full relative path, not an
        // exception.
        Assert.Null(SoundClips.Load("不存在的音效"));
        Assert.Contains("缺少音效文件: Sounds/不存在的音效.wav", host.LogTexts(LogLevel.Error));
    }
}
