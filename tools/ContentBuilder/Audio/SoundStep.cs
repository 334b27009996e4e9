using System.Text.Json;

namespace Tintaloo.ContentBuilder.Audio;

/// <summary>An effect (a few tones) or a music loop (note rows on an eighth-note grid) from content/audio/.</summary>
public sealed class ClipRecipe
{
    public List<ToneRecipe>? tones { get; set; }
    public double bpm { get; set; } = 100;
    /// <summary>Music: each row is one voice, notes or "-" (rest) separated by spaces, "|" between bars for reading.</summary>
    public List<VoiceRecipe>? voices { get; set; }
    /// <summary>Another clip of the book to take, optionally at another pitch (1 = same).</summary>
    public string? like { get; set; }
    public double pitch { get; set; } = 1;
    /// <summary>A babbled voice line: a few sung syllables, different for each language.</summary>
    public BabbleRecipe? babble { get; set; }
    /// <summary>Languages to write the clip for ("Audio/&lt;Language&gt;/&lt;clip&gt;", the first also as "Audio/&lt;clip&gt;").</summary>
    public List<string>? languages { get; set; }
}

public sealed class BabbleRecipe
{
    public int syllables { get; set; } = 5;
    /// <summary>Base pitch in Hz.</summary>
    public double voice { get; set; } = 330;
    public int seed { get; set; } = 1;
}

public sealed class VoiceRecipe
{
    public string wave { get; set; } = "triangle";
    public double volume { get; set; } = 0.25;
    public double hold { get; set; } = 1.6;      // note length in grid steps
    public string notes { get; set; } = "";
}

public sealed class SoundBook
{
    public int sampleRate { get; set; } = 22050;
    /// <summary>Clip path under "Audio/" (e.g. "button", "English/welcome") -> its recipe.</summary>
    public Dictionary<string, ClipRecipe> clips { get; set; } = new();
}

/// <summary>
/// content/audio/*.json -> "Audio/&lt;clip&gt;.wav" (and "Audio/&lt;Language&gt;/&lt;clip&gt;.wav" for a clip named so).
/// Music loops wrap their tails round to the start so they loop without a click.
/// </summary>
public sealed class SoundStep : IBuildStep
{
    public const string SourceFolder = "audio";

    public string Name => "sounds";
    public int Order => 100;

    public void Run(BuildContext context)
    {
        foreach (var file in context.SourceFiles(SourceFolder, "*.json"))
        {
            SoundBook? book;
            try { book = JsonSerializer.Deserialize<SoundBook>(File.ReadAllBytes(file), JsonOptions); }
            catch (JsonException e) { context.Error(file, $"not a valid sound book: {e.Message}"); continue; }
            if (book == null) continue;
            foreach (var (name, recipe) in book.clips.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                try
                {
                    if (recipe.languages is not { Count: > 0 })
                        context.WriteResource($"Audio/{name}.wav", WavFile.Write(Render(book, recipe, book.sampleRate, ""), book.sampleRate));
                    else
                    {
                        foreach (var language in recipe.languages)
                            context.WriteResource($"Audio/{language}/{name}.wav", WavFile.Write(Render(book, recipe, book.sampleRate, language), book.sampleRate));
                        // The plain path too, for a language without its own version.
                        context.WriteResource($"Audio/{name}.wav", WavFile.Write(Render(book, recipe, book.sampleRate, recipe.languages[0]), book.sampleRate));
                    }
                }
                catch (FormatException e) { context.Error(file, $"clip '{name}': {e.Message}"); }
            }
        }
    }

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public static float[] Render(SoundBook book, ClipRecipe recipe, int sampleRate, string language, int depth = 0)
    {
        if (recipe.like != null)
        {
            if (depth > 4 || !book.clips.TryGetValue(recipe.like, out var original)) throw new FormatException($"\"like\": no clip '{recipe.like}' to take");
            var samples = Render(book, original, sampleRate, language, depth + 1);
            return recipe.pitch == 1 ? samples : Resample(samples, recipe.pitch);
        }
        if (recipe.babble != null) return Normalize(Synth.Render(Babble(recipe.babble, language), sampleRate), 0.75f);
        if (recipe.voices is { Count: > 0 }) return RenderLoop(recipe, sampleRate);
        if (recipe.tones is not { Count: > 0 }) throw new FormatException("needs \"tones\" or \"voices\"");
        return Normalize(Synth.Render(recipe.tones, sampleRate), 0.8f);
    }

    private static float[] RenderLoop(ClipRecipe recipe, int sampleRate)
    {
        var step = 60.0 / recipe.bpm / 2; // eighth notes
        var rows = recipe.voices!.Select(v => v.notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(n => n != "|").ToList()).ToList();
        var steps = rows.Max(r => r.Count);
        var buffer = new float[(int)Math.Round(steps * step * sampleRate)];
        for (var v = 0; v < rows.Count; v++)
        {
            var voice = recipe.voices![v];
            for (var i = 0; i < rows[v].Count; i++)
            {
                var note = rows[v][i];
                if (note == "-") continue;
                var tone = new ToneRecipe
                {
                    wave = voice.wave, from = Synth.NoteFrequency(note), start = i * step, length = voice.hold * step,
                    volume = voice.volume, attack = 0.01,
                };
                Synth.AddTone(buffer, tone, sampleRate, wrap: true);
            }
        }
        return Normalize(buffer, 0.7f);
    }

    /// <summary>Plays the samples faster (higher) or slower (lower) by the factor.</summary>
    private static float[] Resample(float[] samples, double factor)
    {
        if (factor <= 0) throw new FormatException("\"pitch\" must be above 0");
        var result = new float[(int)(samples.Length / factor)];
        for (var i = 0; i < result.Length; i++)
        {
            var pos = i * factor;
            var j = (int)pos;
            var t = (float)(pos - j);
            result[i] = j + 1 < samples.Length ? samples[j] * (1 - t) + samples[j + 1] * t : samples[^1];
        }
        return result;
    }

    /// <summary>
    /// Sung syllables: a vowel-like pair of tones per syllable. Chinese lines glide within each syllable (tones),
    /// English ones step between syllables; the seed and language make every line its own tune.
    /// </summary>
    internal static List<ToneRecipe> Babble(BabbleRecipe b, string language)
    {
        var state = (uint)(b.seed * 2654435761u) ^ (uint)language.Length * 40503u ^ 0x5bd1e995u;
        double Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return state / (double)uint.MaxValue; }
        var tones = new List<ToneRecipe>();
        var t = 0.0;
        var chinese = language == "Chinese";
        for (var i = 0; i < Math.Clamp(b.syllables, 1, 40); i++)
        {
            var length = 0.11 + Next() * 0.08;
            var from = b.voice * Math.Pow(2, (Next() * 7 - 2) / 12);
            var to = chinese ? from * Math.Pow(2, (Next() * 10 - 5) / 12) : from;
            tones.Add(new ToneRecipe { wave = "triangle", from = from, to = to, start = t, length = length, volume = 0.5, attack = 0.02, vibrato = 0.3 });
            tones.Add(new ToneRecipe { wave = "sine", from = from * 2.01, to = to * 2.01, start = t, length = length, volume = 0.2, attack = 0.02 });
            t += length + (i % 3 == 2 ? 0.09 : 0.03);
        }
        return tones;
    }

    private static float[] Normalize(float[] samples, float peak)
    {
        var max = samples.Length == 0 ? 0 : samples.Max(MathF.Abs);
        if (max > 0) for (var i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }
}
