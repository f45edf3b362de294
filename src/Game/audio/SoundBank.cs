using Colorlace.Engine;

namespace Colorlace.Audio;

/// <summary>
/// The framework's clips, synthesized in code: the button click, the tab change, the window whoosh, the three
/// rising notes of the result stars and the looping music. Each clip is made once per process and kept;
/// the music (about 48 s) is rendered on a worker thread so no frame waits for it.
/// </summary>
public static class SoundBank
{
    public const int SAMPLE_RATE = 44100;
    public const int MUSIC_RATE = 32000;

    public const string BUTTON_CLICK = "ButtonClick";
    public const string TAB_CHANGE = "TabChange";
    public const string WINDOW = "Window";
    public const string RESULT_STAR = "ResultStar";
    public const string MUSIC = "Music";
    public const string PUBLISHER_LOGO = "PublisherLogo";
    public const string REWARD = "Reward";

    static readonly Lazy<AudioClip> click = new(() => Click(BUTTON_CLICK));
    static readonly Lazy<AudioClip> tab = new(() => Swish(TAB_CHANGE, 0.16, 900, 2400, 0.22));
    static readonly Lazy<AudioClip> window = new(() => Swish(WINDOW, 0.3, 350, 1500, 0.3));
    // E5, G5, C6: each star a step higher than the one before.
    static readonly Lazy<AudioClip>[] stars =
        [new(() => Bell(RESULT_STAR + "1", 659.25)), new(() => Bell(RESULT_STAR + "2", 783.99)), new(() => Bell(RESULT_STAR + "3", 1046.50))];
    static readonly Lazy<Task<AudioClip>> music = new(() => Task.Run(() => MusicTrack.Render(MUSIC, MUSIC_RATE)));

    // G4, D5, G5, B5: the publisher's sting rises in fifths and lands on a major third.
    static readonly Lazy<AudioClip> publisherLogo = new(() => Sting(PUBLISHER_LOGO, [392.00, 587.33, 783.99, 987.77], 0.16));

    // G5, C6, E6, quick: something has arrived
    static readonly Lazy<AudioClip> reward = new(() => Sting(REWARD, [783.99, 1046.50, 1318.51], 0.07));

    public static AudioClip ButtonClick => click.Value;
    public static AudioClip Reward => reward.Value;
    public static AudioClip PublisherLogo => publisherLogo.Value;
    public static AudioClip TabChange => tab.Value;
    public static AudioClip Window => window.Value;
    public static int ResultStarCount => stars.Length;
    public static AudioClip ResultStar(int index) => stars[index].Value;

    /// <summary>The music, rendering in the background on first ask; done once <see cref="Task.IsCompleted"/>.</summary>
    public static Task<AudioClip> Music => music.Value;

    /// <summary>Starts rendering the music without waiting for it.</summary>
    public static void Prepare() => _ = music.Value;

    /// <summary>A clip by its name ("ButtonClick", "ResultStar2", "Music"…); null for an unknown name or music not yet rendered.</summary>
    public static AudioClip? Find(string? name)
    {
        switch (name)
        {
            case BUTTON_CLICK: return ButtonClick;
            case TAB_CHANGE: return TabChange;
            case WINDOW: return Window;
            case PUBLISHER_LOGO: return PublisherLogo;
            case REWARD: return Reward;
            case MUSIC: return Music.IsCompletedSuccessfully ? Music.Result : null;
        }
        if (name != null && name.StartsWith(RESULT_STAR, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(RESULT_STAR.Length), out var n) && n >= 1 && n <= stars.Length)
            return ResultStar(n - 1);
        return null;
    }

    static AudioClip Make(string name, double seconds, Func<double, double> wave) =>
        AudioClip.Generate(name, (float)seconds, SAMPLE_RATE, 1, (t, _) =>
        {
            // 3 ms fades at both ends so that nothing clicks by accident
            var edge = Math.Clamp(Math.Min(t / 0.003, (seconds - t) / 0.003), 0, 1);
            return (float)Math.Clamp(wave(t) * edge, -1, 1);
        });

    static double Sine(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    // A soft wooden tick: a short high partial over a lower body, both gone in 60 ms.
    static AudioClip Click(string name) => Make(name, 0.07, t =>
        0.35 * Math.Exp(-t * 90) * Sine(1750, t) + 0.3 * Math.Exp(-t * 60) * Sine(880, t) + 0.1 * Math.Exp(-t * 140) * Sine(3520, t));

    // Filtered air rising in pitch: a deterministic noise through a moving resonance.
    static AudioClip Swish(string name, double seconds, double from, double to, double gain)
    {
        var noise = new System.Random(name.Length * 7919 + (int)from);
        double low = 0, band = 0;
        return AudioClip.Generate(name, (float)seconds, SAMPLE_RATE, 1, (t, _) =>
        {
            var f = from * Math.Pow(to / from, t / seconds);
            var k = 2 * Math.Sin(Math.PI * f / SAMPLE_RATE);
            var input = noise.NextDouble() * 2 - 1;
            // state-variable filter, band-pass output
            low += k * band;
            var high = input - low - 0.35 * band;
            band += k * high;
            var envelope = Math.Sin(Math.PI * t / seconds);
            return (float)Math.Clamp(gain * envelope * envelope * band, -1, 1);
        });
    }

    // Bell notes struck one after another, each ringing on under the next.
    static AudioClip Sting(string name, double[] notes, double step) => Make(name, step * notes.Length + 1.4, t =>
    {
        var sum = 0.0;
        for (var i = 0; i < notes.Length; i++)
        {
            var local = t - i * step;
            if (local < 0) break;
            var f = notes[i];
            sum += Math.Exp(-local * 3.2) * (0.2 * Sine(f, local) + 0.07 * Sine(2 * f, local) * Math.Exp(-local * 5)) * Math.Min(1, local / 0.004);
        }
        return sum;
    });

    static AudioClip Bell(string name, double f) => Make(name, 0.9, t =>
        Math.Exp(-t * 4.5) * (0.28 * Sine(f, t) + 0.1 * Sine(2 * f, t) * Math.Exp(-t * 6) + 0.05 * Sine(3.01 * f, t) * Math.Exp(-t * 10))
        + 0.08 * Math.Exp(-t * 30) * Sine(4 * f, t));
}

/// <summary>
/// A calm loop in C major: soft pads over I–vi–IV–V, a low bass and a quiet arpeggio at 80 beats a minute.
/// Every note that rings past the end of the loop is folded onto its start, so the loop has no seam.
/// </summary>
public static class MusicTrack
{
    public const float BEATS_PER_MINUTE = 80f;
    public const int BEATS_PER_CHORD = 8;
    /// <summary>Overall level: the music sits well below the effects.</summary>
    public const float GAIN = 0.22f;

    // C, Am, F, G, then C, Em, F, G: two rounds with a small change in the second.
    static readonly double[][] Chords =
    [
        [261.63, 329.63, 392.00], [220.00, 261.63, 329.63], [174.61, 220.00, 261.63], [196.00, 246.94, 293.66],
        [261.63, 329.63, 392.00], [164.81, 196.00, 246.94], [174.61, 220.00, 261.63], [196.00, 246.94, 293.66],
    ];

    static readonly int[] ArpeggioPattern = [0, 1, 2, 3, 2, 1, 0, 2];

    public static float Length => Chords.Length * BEATS_PER_CHORD * 60f / BEATS_PER_MINUTE;

    public static AudioClip Render(string name, int sampleRate)
    {
        var beat = 60.0 / BEATS_PER_MINUTE;
        var chordLength = BEATS_PER_CHORD * beat;
        var frames = (int)Math.Round(Length * sampleRate);
        var mix = new float[frames];
        for (var c = 0; c < Chords.Length; c++)
        {
            var start = c * chordLength;
            var chord = Chords[c];
            // pads: two slightly detuned sines per note, slow swell, long release past the next chord's start
            foreach (var f in chord)
            {
                AddNote(mix, sampleRate, start, chordLength + 1.5, t => Pad(t, chordLength, 1.2, 1.5) * 0.16
                    * (Math.Sin(2 * Math.PI * f * t) + Math.Sin(2 * Math.PI * f * 1.003 * t + 1.1) + 0.25 * Math.Sin(4 * Math.PI * f * t)));
            }
            // bass: the root an octave down, on beats 1 and 5
            var root = chord[0] / 2;
            for (var b = 0; b < BEATS_PER_CHORD; b += 4)
                AddNote(mix, sampleRate, start + b * beat, 4 * beat + 0.8, t => 0.2 * Math.Exp(-t * 0.9) * Math.Min(1, t / 0.03)
                    * (Math.Sin(2 * Math.PI * root * t) + 0.2 * Math.Sin(4 * Math.PI * root * t)));
            // arpeggio: eighth notes over the chord an octave up (the fourth step is the octave of the root)
            for (var step = 0; step < BEATS_PER_CHORD * 2; step++)
            {
                var degree = ArpeggioPattern[step % ArpeggioPattern.Length];
                var f = (degree == 3 ? chord[0] * 2 : chord[degree]) * 2;
                var accent = step % 4 == 0 ? 1.0 : 0.7;
                AddNote(mix, sampleRate, start + step * beat / 2, 1.2, t => accent * 0.09 * Math.Exp(-t * 4) * Math.Min(1, t / 0.005)
                    * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t) * Math.Exp(-t * 6)));
            }
        }
        var peak = 0f;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
        var scale = peak > 0 ? GAIN / peak : 0f;
        for (var i = 0; i < mix.Length; i++) mix[i] *= scale;
        return AudioClip.TakeOver(name, mix, 1, sampleRate);
    }

    // Swell in over `attack`, hold for the chord, fade over `release` after it.
    static double Pad(double t, double hold, double attack, double release)
    {
        if (t < attack) return Math.Sin(Math.PI / 2 * t / attack);
        if (t < hold) return 1;
        return Math.Max(0, Math.Cos(Math.PI / 2 * Math.Min(1, (t - hold) / release)));
    }

    // Adds a note starting at `start` seconds; what falls past the end wraps round to the start.
    static void AddNote(float[] mix, int rate, double start, double seconds, Func<double, double> wave)
    {
        var first = (int)Math.Round(start * rate);
        var count = (int)(seconds * rate);
        for (var i = 0; i < count; i++)
        {
            var index = (first + i) % mix.Length;
            mix[index] += (float)wave((double)i / rate);
        }
    }
}
