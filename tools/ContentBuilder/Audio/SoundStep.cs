using System.Text.Json;

namespace Tintaloo.ContentBuilder.Audio;

/// <summary>An effect (a few tones) or a music loop (note rows on an eighth-note grid) from content/audio/.</summary>
public sealed class ClipRecipe
{
    public List<ToneRecipe>? tones { get; set; }
    public double bpm { get; set; } = 100;
    /// <summary>Music: each row is one voice, notes or "-" (rest) separated by spaces, "|" between bars for reading.</summary>
    public List<VoiceRecipe>? voices { get; set; }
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
                    var samples = Render(recipe, book.sampleRate);
                    context.WriteResource($"Audio/{name}.wav", WavFile.Write(samples, book.sampleRate));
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

    public static float[] Render(ClipRecipe recipe, int sampleRate)
    {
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

    private static float[] Normalize(float[] samples, float peak)
    {
        var max = samples.Length == 0 ? 0 : samples.Max(MathF.Abs);
        if (max > 0) for (var i = 0; i < samples.Length; i++) samples[i] *= peak / max;
        return samples;
    }
}
