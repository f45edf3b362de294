using Colorlace.Engine;

namespace Colorlace.Board;

/// <summary>
/// The puzzle's sound effects, synthesized once per process from a few partials and envelopes: deterministic,
/// small, and in one key (C major pentatonic), so that a run of moves plays like a little melody.
/// </summary>
public sealed class GameSounds
{
    public const int SAMPLE_RATE = 44100;

    static readonly Lazy<GameSounds> shared = new(() => new GameSounds());

    /// <summary>The one set of clips of this process.</summary>
    public static GameSounds Shared => shared.Value;

    public readonly IReadOnlyList<AudioClip> move;
    public readonly IReadOnlyList<AudioClip> singleUndo;
    public readonly AudioClip chainUndo;
    public readonly AudioClip star;
    public readonly AudioClip destination;
    public readonly AudioClip teleport;
    public readonly AudioClip win;
    public readonly AudioClip blocked;

    GameSounds()
    {
        // Move: a soft marimba-like pluck on the notes of the scale.
        move = [Pluck("move-1", 523.25), Pluck("move-2", 587.33), Pluck("move-3", 659.25), Pluck("move-4", 783.99)];
        // Single undo: a short falling blip, quieter than a move.
        singleUndo = [Blip("undo-1", 520, 360), Blip("undo-2", 470, 330)];
        chainUndo = Rewind("chain-undo");
        star = Sparkle("star");
        destination = Chord("destination", [523.25, 659.25, 783.99], 0.55);
        teleport = Warp("teleport");
        win = Fanfare("win");
        // Blocked: a soft, low, muted knock, well under a move, so that a wall is felt more than heard.
        blocked = Knock("blocked");
    }

    public IEnumerable<AudioClip> All => [.. move, .. singleUndo, chainUndo, star, destination, teleport, win, blocked];

    static AudioClip Make(string name, double seconds, Func<double, double> wave) =>
        AudioClip.Generate(name, (float)seconds, SAMPLE_RATE, 1, (t, _) =>
        {
            // 4 ms fades at both ends so that nothing clicks.
            var edge = Math.Clamp(Math.Min(t / 0.004, (seconds - t) / 0.004), 0, 1);
            return (float)Math.Clamp(wave(t) * edge, -1, 1);
        });

    static double Sine(double f, double t) => Math.Sin(2 * Math.PI * f * t);

    static AudioClip Pluck(string name, double f) => Make(name, 0.22, t =>
        0.42 * Math.Exp(-t * 22) * (Sine(f, t) + 0.35 * Sine(2 * f, t) * Math.Exp(-t * 30) + 0.12 * Sine(4.01 * f, t) * Math.Exp(-t * 60)));

    static AudioClip Blip(string name, double from, double to)
    {
        const double length = 0.11;
        return Make(name, length, t =>
        {
            // phase of a linear glide from `from` to `to`
            var phase = from * t + (to - from) * t * t / (2 * length);
            return 0.3 * Math.Exp(-t * 18) * Math.Sin(2 * Math.PI * phase);
        });
    }

    static AudioClip Knock(string name) => Make(name, 0.12, t =>
        0.2 * Math.Exp(-t * 45) * (Sine(196.0 - 60 * t, t) + 0.3 * Sine(392.0, t) * Math.Exp(-t * 80)));

    static AudioClip Rewind(string name)
    {
        double[] notes = [783.99, 659.25, 587.33, 523.25, 440.00];
        const double step = 0.055;
        return Make(name, step * notes.Length + 0.18, t =>
        {
            var sum = 0.0;
            for (var i = 0; i < notes.Length; i++)
            {
                var local = t - i * step;
                if (local < 0) break;
                sum += 0.26 * Math.Exp(-local * 20) * (Sine(notes[i], local) + 0.25 * Sine(2 * notes[i], local));
            }
            return sum;
        });
    }

    static AudioClip Sparkle(string name) => Make(name, 0.5, t =>
    {
        var shimmer = 1 + 0.25 * Math.Sin(2 * Math.PI * 11 * t);
        return shimmer * (0.22 * Math.Exp(-t * 7) * Sine(1567.98, t)
            + 0.16 * Math.Exp(-t * 9) * Sine(2093.0, t + 0.01)
            + 0.08 * Math.Exp(-t * 14) * Sine(3135.96, t));
    });

    static AudioClip Chord(string name, double[] notes, double seconds) => Make(name, seconds, t =>
    {
        var sum = 0.0;
        for (var i = 0; i < notes.Length; i++)
        {
            var local = t - i * 0.03; // a quick strum
            if (local < 0) continue;
            sum += 0.2 * Math.Exp(-local * 6) * (Sine(notes[i], local) + 0.3 * Sine(2 * notes[i], local) * Math.Exp(-local * 10));
        }
        return sum;
    });

    static AudioClip Warp(string name)
    {
        const double length = 0.34;
        return Make(name, length, t =>
        {
            // a rising FM swoop: 300 → 1200 Hz with a wobbling modulator
            var f = 300 * Math.Pow(4, t / length);
            var phase = 300 * length / Math.Log(4) * (Math.Pow(4, t / length) - 1);
            var mod = 0.8 * Math.Sin(2 * Math.PI * f * 1.5 * t);
            var envelope = Math.Sin(Math.PI * t / length);
            return 0.3 * envelope * Math.Sin(2 * Math.PI * phase + mod);
        });
    }

    static AudioClip Fanfare(string name)
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.50, 1318.51];
        const double step = 0.09;
        return Make(name, 1.3, t =>
        {
            var sum = 0.0;
            for (var i = 0; i < notes.Length; i++)
            {
                var local = t - i * step;
                if (local < 0) break;
                var decay = i == notes.Length - 1 ? 3.2 : 7.0;
                sum += 0.17 * Math.Exp(-local * decay) * (Sine(notes[i], local) + 0.4 * Sine(2 * notes[i], local) * Math.Exp(-local * 8)
                    + 0.1 * Sine(3 * notes[i], local) * Math.Exp(-local * 12));
            }
            return sum;
        });
    }
}
