/*
 * Checks what Audio passes on to a backend attached late. Each case makes its calls while no test
 * device is attached, then attaches a recording Device and compares the calls it received: music
 * still wanted is started with its loop flag and volume, while stopped music and one-shots leave
 * no call.
 */
namespace Engine.Tests;

/// <summary>A window's sound device comes up after the game has started; what was asked of the silent one meanwhile.</summary>
public class AudioAttachTests
{
    /// <summary>
    /// Notes calls as text in order. The volume setters record nothing, so volumes set during
    /// Attach do not disturb the comparison.
    /// </summary>
    sealed class Device : IAudioBackend
    {
        public readonly List<string> Calls = new();
        public bool Available => true;
        public void PlayOneShot(AudioClip clip, float volume) => Calls.Add($"shot {clip.Name}");
        public void PlayMusic(AudioClip clip, bool loop, float volume) => Calls.Add($"music {clip.Name} {loop} {volume}");
        public void SetMusicVolume(float volume) { }
        public void StopMusic() => Calls.Add("stop");
        public void SetMasterVolume(float volume) { }
    }

    static AudioClip Clip(string name) => new(name, new byte[4], 22050, 1);

    /// <summary>
    /// The cases hold delegates, so their calls run inside the test, after the reset.
    /// </summary>
    public static TheoryData<string, Action, string[]> Before => new()
    {
        { "nothing", () => { }, new string[0] },
        { "music, looped, at half volume", () => Audio.PlayMusic(Clip("主题"), true, 0.5f), new[] { "music 主题 True 0.5" } },
        { "music, then stopped", () => { Audio.PlayMusic(Clip("主题"), false); Audio.StopMusic(); }, new string[0] },
        // A one-shot is over before the device could play it.
        { "a one-shot", () => Audio.PlayOneShot(Clip("点击")), new string[0] },
    };

    [Theory]
    [MemberData(nameof(Before))]
    public void Music_asked_for_before_the_device_came_up_starts_on_it(string what, Action before, string[] expected)
    {
        // Audio is static, so it is reset both before and after each case.
        Audio.ResetForTests();
        try
        {
            before();
            var device = new Device();
            Audio.Attach(device);
            Assert.True(expected.SequenceEqual(device.Calls), $"{what}: {string.Join(", ", device.Calls)}");
            Assert.Same(device, Audio.Backend);
        }
        finally { Audio.ResetForTests(); }
    }
}
