using Engine;
using Game.Platform;

namespace Game.Core;

/// <summary>The two audio settings as the sound player reads them (on each call, never cached).</summary>
public interface ISoundSettings
{
    bool SettingsIsPlaySound { get; }
    bool SettingsIsPlayBGM { get; }
}

/// <summary>
/// Reads the settings from the save store: "ppk.st.snd" and "ppk.st.bgm", stored inverted (0 or missing means on).
/// </summary>
public sealed class StoredSoundSettings : ISoundSettings
{
    public bool SettingsIsPlaySound => PrefStore.Current.GetInt("ppk.st.snd", 0) == 0;
    public bool SettingsIsPlayBGM => PrefStore.Current.GetInt("ppk.st.bgm", 0) == 0;
}

/// <summary>An engine audio channel as a source: one clip at a time for music, overlapping for effects.</summary>
public sealed class SoundSource
{
    public AudioClip? clip { get; set; }
    public bool IsPlaying { get; private set; }
    public bool loop { get; set; }

    public void PlayOneShot(AudioClip clip) => Audio.PlayOneShot(clip);

    public void Play()
    {
        if (clip == null) return;
        Audio.PlayMusic(clip, loop);
        IsPlaying = true;
    }

    /// <summary>Stops the sound; the clip stays set.</summary>
    public void Pause()
    {
        if (IsPlaying) Audio.StopMusic();
        IsPlaying = false;
    }

    public void Stop() => Pause();
}

/// <summary>The game's audio service: named effects, the background music and the fighting sounds.</summary>
public class SoundControl : Behaviour
{
    static SoundControl() => Engine.StaticState.OnReset(ResetForTests);
    public const string TemplateName = "SoundControl";

    public List<AudioClip> sounds = new();
    public List<AudioClip> bgms = new();
    public List<AudioClip> fighting = new();
    public SoundSource AudioSourceSound = new();
    public SoundSource AudioSourceBGM = new() { loop = true };

    Dictionary<string, AudioClip> soundsDict = new();
    Dictionary<string, AudioClip> bgmsDict = new();
    bool _isFightingEffect;
    static SoundControl? _Instance;

    /// <summary>Where the two settings come from; the progress store replaces it once it exists.</summary>
    public static ISoundSettings Settings { get; set; } = new StoredSoundSettings();

    public static SoundControl Instance
    {
        get
        {
            if (_Instance != null && Alive(_Instance)) return _Instance;
            if (!Resources.HasTemplate(TemplateName)) SoundTemplate.Register();
            var go = Resources.Instantiate(TemplateName)
                     ?? throw new InvalidOperationException($"找不到资源模板: {TemplateName}");
            var control = go.GetComponent<SoundControl>()
                          ?? throw new InvalidOperationException($"模板 {TemplateName} 上没有 SoundControl");
            DisplaySettings.TargetFrameRate = 60;
            DisplaySettings.SleepTimeout = DisplaySettings.NeverSleep;
            control.soundsDict = control.sounds.ToDictionary(c => c.Name);
            control.bgmsDict = control.bgms.ToDictionary(c => c.Name);
            return _Instance = control;
        }
    }

    internal static void ResetForTests() { _Instance = null; _unavailableTold = false; }

    static bool _unavailableTold;

    /// <summary>
    /// A one-shot from gameplay (battle hits, skills): a missing sound player must not stop the battle, so the
    /// failure is logged once as a warning and the sound is dropped.
    /// </summary>
    public static void TryPlayOneShot(string name)
    {
        try { Instance.PlayOneShot(name); }
        catch (InvalidOperationException e)
        {
            if (_unavailableTold) return;
            _unavailableTold = true;
            Log.Warning("音效不可用，已跳过: " + e.Message);
        }
    }

    protected override void Start() => GameObject.DontDestroyOnLoad(GameObject);

    /// <summary>A fighting sound, one at a time, when the player exists and runs (combat hits call it).</summary>
    public static void PlayFightingEffect()
    {
        var s = _Instance;
        if (s != null && Alive(s) && s.IsActiveAndEnabled) s.StartCoroutine(s.FightingSoundEffect());
    }

    public void PlayOneShot(string name)
    {
        if (!Settings.SettingsIsPlaySound) return;
        if (!soundsDict.TryGetValue(name, out var clip))
        {
            Log.Warning("没有找到音效:" + name);
            return;
        }
        AudioSourceSound.PlayOneShot(clip);
    }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip != null && Settings.SettingsIsPlaySound) AudioSourceSound.PlayOneShot(clip);
    }

    public void PlayBGM(string name)
    {
        if (!Settings.SettingsIsPlayBGM) return;
        if (!bgmsDict.TryGetValue(name, out var clip))
        {
            Log.Warning("没有找到背景音乐:" + name);
            return;
        }
        AudioSourceBGM.clip = clip;
        AudioSourceBGM.Play();
    }

    public void PauseBGM() => AudioSourceBGM.Pause();

    public void SettinsChangeBGM()
    {
        if (!Settings.SettingsIsPlayBGM)
        {
            AudioSourceBGM.Stop();
            return;
        }
        if (bgms.Count == 0) return;
        AudioSourceBGM.clip = bgms[0];
        AudioSourceBGM.Play();
    }

    public System.Collections.IEnumerator FightingSoundEffect()
    {
        if (_isFightingEffect || fighting.Count == 0) yield break;
        _isFightingEffect = true;
        var clip = fighting[Engine.Core.RandomSource.Next(fighting.Count)];
        PlayOneShot(clip);
        yield return new WaitForSeconds(clip.Length - 0.2f);
        _isFightingEffect = false;
    }
}
