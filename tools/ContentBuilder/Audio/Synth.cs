namespace Tintaloo.ContentBuilder.Audio;

/// <summary>One tone of an effect: a wave whose pitch slides from one frequency to another under an envelope.</summary>
public sealed class ToneRecipe
{
    public string wave { get; set; } = "sine";   // sine, triangle, square, saw, noise
    public double from { get; set; } = 440;
    public double to { get; set; } = 0;          // 0 keeps the pitch of "from"
    public double start { get; set; }
    public double length { get; set; } = 0.1;
    public double volume { get; set; } = 0.5;
    public double attack { get; set; } = 0.005;
    public double vibrato { get; set; }          // depth in semitones, at 6 Hz
}

/// <summary>Renders tones into a buffer. Pure arithmetic with a fixed noise seed: same recipe, same samples.</summary>
public static class Synth
{
    public static float[] Render(IEnumerable<ToneRecipe> tones, int sampleRate, double? totalSeconds = null)
    {
        var list = tones.ToList();
        var end = totalSeconds ?? (list.Count == 0 ? 0.05 : list.Max(t => t.start + t.length) + 0.01);
        var buffer = new float[(int)Math.Ceiling(end * sampleRate)];
        foreach (var t in list) AddTone(buffer, t, sampleRate, wrap: false);
        return buffer;
    }

    /// <summary>Adds a tone; with wrap, the part past the end comes back at the start (seamless loops).</summary>
    public static void AddTone(float[] buffer, ToneRecipe t, int sampleRate, bool wrap)
    {
        var first = (int)Math.Round(t.start * sampleRate);
        var count = (int)Math.Round(t.length * sampleRate);
        var to = t.to > 0 ? t.to : t.from;
        var phase = 0.0;
        uint noise = 0x9E3779B9u ^ (uint)(t.from * 1000);
        var attack = Math.Max(1, (int)(t.attack * sampleRate));
        for (var i = 0; i < count; i++)
        {
            var u = (double)i / count;
            var freq = t.from * Math.Pow(to / t.from, u);
            if (t.vibrato > 0) freq *= Math.Pow(2, t.vibrato / 12 * Math.Sin(2 * Math.PI * 6 * i / sampleRate));
            phase += freq / sampleRate;
            phase -= Math.Floor(phase);
            double v = t.wave switch
            {
                "square" => phase < 0.5 ? 0.6 : -0.6,
                "saw" => (2 * phase - 1) * 0.6,
                "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                "noise" => NextNoise(ref noise),
                _ => Math.Sin(2 * Math.PI * phase),
            };
            // Quick attack, then an exponential fall that reaches silence at the tone's end.
            var env = i < attack ? (double)i / attack : Math.Exp(-4.0 * (i - attack) / Math.Max(1, count - attack)) * (1 - u);
            var index = first + i;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                index %= buffer.Length;
            }
            buffer[index] += (float)(v * env * t.volume);
        }
    }

    private static double NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }

    /// <summary>Frequency of a note name such as "C4", "F#5" or "Bb3" (A4 = 440 Hz).</summary>
    public static double NoteFrequency(string note)
    {
        var names = new Dictionary<char, int> { ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11 };
        if (note.Length < 2 || !names.TryGetValue(char.ToUpperInvariant(note[0]), out var semitone))
            throw new FormatException($"'{note}' is not a note (like C4, F#5, Bb3)");
        var rest = note[1..];
        if (rest.StartsWith('#')) { semitone++; rest = rest[1..]; }
        else if (rest.StartsWith('b')) { semitone--; rest = rest[1..]; }
        if (!int.TryParse(rest, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"'{note}' has no octave number");
        var midi = (octave + 1) * 12 + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
