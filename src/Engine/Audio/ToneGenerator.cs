/*
 * Builds short mono sounds as float samples and turns them into 16-bit PCM clips. Tone, Sweep,
 * Noise and Notes each describe their parameters in a text key and pass Cached a function that
 * renders the samples. That function runs only when the key is new, so equal parameters return the
 * same AudioClip object. Envelope.Gain shapes the loudness of each sample, and ToPcm16 converts
 * the finished buffer. The named sounds at the end are fixed calls to these methods.
 */
namespace Engine;

/// <summary>
/// Noise ignores pitch, and Render's fallback arm handles it, so a new member without its own arm
/// would also sound as noise.
/// </summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay, sustain level and release of a generated sound, in seconds (sustain 0..1).</summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0.05f, float Sustain = 0.7f, float Release = 0.05f)
{
    // Without this, `new Envelope()` on a record struct would be all zeros: a silent sound.
    public Envelope() : this(0.005f, 0.05f, 0.7f, 0.05f) { }

    public static readonly Envelope Default = new();
    public static readonly Envelope Pluck = new(0.002f, 0.08f, 0.3f, 0.06f);
    public static readonly Envelope Soft = new(0.03f, 0.1f, 0.8f, 0.12f);

    /// <summary>Gain at <paramref name="t"/> seconds into a sound lasting <paramref name="length"/>.</summary>
    public float Gain(float t, float length)
    {
        // Release takes at most half the sound: with 0.05 s of release, a 0.05 s sound starts
        // fading at 0.025 s.
        float release = MathF.Min(Release, length * 0.5f);
        float held = length - release;
        float g;
        if (t < Attack) g = Attack <= 0 ? 1 : t / Attack;
        else if (t < Attack + Decay) g = 1 - (1 - Sustain) * ((t - Attack) / MathF.Max(Decay, 1e-6f));
        else g = Sustain;
        // Release scales whatever gain the earlier stages gave, so it can begin while attack or
        // decay is still under way and still reach zero at the end.
        if (t > held) g *= MathF.Max(0, 1 - (t - held) / MathF.Max(release, 1e-6f));
        return g;
    }
}

/// <summary>Synthesises short sounds (beeps, sweeps, noise bursts, jingles) so the game has sound without files.</summary>
public static class ToneGenerator
{
    public const int SampleRate = 44100;
    static readonly Dictionary<string, AudioClip> Cache = new();

    /// <summary>
    /// The key must hold every value that affects the samples, or two different sounds would share
    /// one clip.
    /// </summary>
    static AudioClip Cached(string key, Func<float[]> render)
    {
        if (Cache.TryGetValue(key, out var c)) return c;
        c = new AudioClip(key, ToPcm16(render()), SampleRate, 1);
        Cache[key] = c;
        return c;
    }

    /// <summary>A tone of one pitch.</summary>
    public static AudioClip Tone(Waveform wave, float frequency, float duration, float volume = 0.5f, Envelope? envelope = null) =>
        Sweep(wave, frequency, frequency, duration, volume, envelope);

    /// <summary>A tone whose pitch glides from <paramref name="from"/> to <paramref name="to"/> Hz (exponentially, as the ear hears it).</summary>
    public static AudioClip Sweep(Waveform wave, float from, float to, float duration, float volume = 0.5f, Envelope? envelope = null)
    {
        var env = envelope ?? Envelope.Default;
        // Clamped before the key is built, so requests for 10 s and 20 s share one entry.
        duration = Math.Clamp(duration, 0.001f, 10f);
        return Cached($"tone:{wave}:{from}:{to}:{duration}:{volume}:{env}", () =>
        {
            var buf = new float[(int)(duration * SampleRate)];
            Render(buf, 0, wave, from, to, duration, volume, env, seed: 1);
            return buf;
        });
    }

    /// <summary>A burst of noise, darker with a lower <paramref name="brightness"/> (0..1).</summary>
    public static AudioClip Noise(float duration, float volume = 0.4f, float brightness = 1f, Envelope? envelope = null)
    {
        var env = envelope ?? new Envelope(0.001f, 0.03f, 0.4f, 0.08f);
        duration = Math.Clamp(duration, 0.001f, 10f);
        // At 1 the filter passes the noise unchanged; at 0 it would stay at zero and give silence,
        // hence the lower limit.
        brightness = Math.Clamp(brightness, 0.01f, 1f);
        return Cached($"noise:{duration}:{volume}:{brightness}:{env}", () =>
        {
            var buf = new float[(int)(duration * SampleRate)];
            var rng = new Core.SeededRandom(7);
            float low = 0;
            for (int i = 0; i < buf.Length; i++)
            {
                float n = (float)(rng.NextDouble() * 2 - 1);
                low += (n - low) * brightness; // one-pole low-pass
                buf[i] = low * volume * env.Gain(i / (float)SampleRate, duration);
            }
            return buf;
        });
    }

    /// <summary>Notes one after another (frequency in Hz, 0 for a rest; seconds each).</summary>
    public static AudioClip Notes(Waveform wave, IReadOnlyList<(float frequency, float seconds)> notes, float volume = 0.4f, Envelope? envelope = null)
    {
        var env = envelope ?? Envelope.Pluck;
        string key = $"notes:{wave}:{volume}:{env}:" + string.Join(",", notes.Select(n => $"{n.frequency}/{n.seconds}"));
        return Cached(key, () =>
        {
            float total = notes.Sum(n => Math.Clamp(n.seconds, 0, 10));
            // The extra sample keeps the buffer non-empty when there are no notes.
            var buf = new float[(int)(total * SampleRate) + 1];
            int at = 0;
            foreach (var (f, s) in notes)
            {
                float d = Math.Clamp(s, 0, 10);
                // A rest writes nothing but still moves the position on. Noise notes also need a
                // frequency above 0 to be heard.
                if (f > 0) Render(buf, at, wave, f, f, d, volume, env, seed: at + 1);
                at += (int)(d * SampleRate);
            }
            return buf;
        });
    }

    static void Render(float[] buf, int offset, Waveform wave, float from, float to, float duration, float volume, Envelope env, int seed)
    {
        int n = Math.Min((int)(duration * SampleRate), buf.Length - offset);
        var rng = new Core.SeededRandom(seed);
        double phase = 0;
        // An exponential glide needs both ends above zero; otherwise the pitch moves linearly.
        // From 300 to 180 Hz the ratio is 0.6, so halfway the pitch is about 232 Hz, not 240.
        float ratio = from > 0 && to > 0 ? to / from : 1;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = from > 0 && to > 0 ? from * MathF.Pow(ratio, t / duration) : from + (to - from) * t / duration;
            // Phase counts cycles and is summed sample by sample, so the wave stays continuous
            // while the pitch changes.
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 0.6f : -0.6f, // squares sound louder; keep them level with sines
                Waveform.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
                Waveform.Saw => (2 * p - 1) * 0.7f,
                _ => (float)(rng.NextDouble() * 2 - 1),
            };
            buf[offset + i] += s * volume * env.Gain(t, duration);
        }
    }

    static byte[] ToPcm16(float[] samples)
    {
        var pcm = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes first because 1.2 would scale to 39320, beyond what a short can hold.
            short v = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767);
            // Low byte first, as AudioClip expects: 0.5 becomes 16383, stored as FF 3F.
            pcm[i * 2] = (byte)v; pcm[i * 2 + 1] = (byte)(v >> 8);
        }
        return pcm;
    }

    // Ready-made sounds for the interface and the battle.
    public static AudioClip Click() => Tone(Waveform.Sine, 1200, 0.05f, 0.4f, new Envelope(0.001f, 0.02f, 0.2f, 0.02f));
    public static AudioClip Coin() => Notes(Waveform.Square, new[] { (988f, 0.07f), (1319f, 0.18f) }, 0.25f);
    public static AudioClip Error() => Sweep(Waveform.Square, 300, 180, 0.22f, 0.25f);
    /// <summary>
    /// The fade starts at 0.15 s, before the decay ends at 0.17 s, so the sound swells and falls
    /// without a steady middle.
    /// </summary>
    public static AudioClip Whoosh() => Noise(0.3f, 0.35f, 0.15f, new Envelope(0.12f, 0.05f, 0.6f, 0.15f));
    /// <summary>
    /// The default noise release of 0.08 s is cut to 0.06 s here, half the length.
    /// </summary>
    public static AudioClip Hit() => Noise(0.12f, 0.5f, 0.5f);
    public static AudioClip Victory() => Notes(Waveform.Triangle, new[] { (523f, 0.12f), (659f, 0.12f), (784f, 0.12f), (1047f, 0.4f) }, 0.45f);
    public static AudioClip Defeat() => Notes(Waveform.Triangle, new[] { (392f, 0.18f), (330f, 0.18f), (262f, 0.5f) }, 0.45f);
}
