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

    /// <summary>Reads the WAV file of a resource name ("Sounds/Hit") directly, when no loader is registered.</summary>
    internal static AudioClip? ReadWav(string name) =>
        Resources.FindFile(name, ".wav") == null ? null : WavReader.Load(name);
}
