using System.Text.Json;
using System.Text.Json.Serialization;
using Tintaloo.Engine;

namespace Tintaloo.Platform;

/// <summary>
/// What the desktop platform side reports about the app and its sales channel, kept in "PlatformSettings.json"
/// in the writable folder so a tester can change the channel or the language without rebuilding.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "PlatformSettings.json";

    /// <summary>The sales channel (action 126).</summary>
    public string Channel { get; set; } = "GOOGLE_PLAY";

    /// <summary>The channel's language (action 1402): "chinese", "english", or empty to follow the system.</summary>
    public string ChannelLanguage { get; set; } = "";

    /// <summary>The app's package id (action 73).</summary>
    public string PackageName { get; set; } = "com.tintaloo.game";

    /// <summary>The device type reported for analytics (action 107).</summary>
    public string DeviceType { get; set; } = "desktop";

    /// <summary>The rate-for-reward offer (action 148), answered as this JSON text.</summary>
    public string RateForReward { get; set; } = """{"ifButtShow":true,"buttCloseCountdown":3}""";

    /// <summary>Whether the remote services' stand-in runs in process, and where the clients go when it does not.</summary>
    public Services.RemoteServiceSettings RemoteServices { get; set; } = new();

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Read at the very start: metadata made when the platform side is compiled, not by reflection then.
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(
            PlatformSettingsJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// Reads the file in <paramref name="folder"/>; writes one with the defaults when there is none.
    /// A broken file is reported and left untouched for the tester to mend, and the defaults are used.
    /// </summary>
    public static PlatformSettings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path) || IsEmpty(path))
        {
            // An empty file holds no tester's edits: it is what a write cut short by a full disk leaves, and is
            // written again. The write goes to a temporary file first, so it never leaves an empty file behind.
            if (File.Exists(path)) Log.Warning($"Platform settings in '{path}' are empty; writing the defaults again.");
            var made = new PlatformSettings();
            if (!Files.WriteText(path, JsonSerializer.Serialize(made, s_json)))
                Log.Warning($"Platform settings could not be written to '{path}'; using the defaults.");
            return made;
        }
        try
        {
            var read = JsonSerializer.Deserialize<PlatformSettings>(File.ReadAllText(path), s_json)
                ?? throw new JsonException("the file holds null");
            read.Channel ??= "GOOGLE_PLAY";
            read.ChannelLanguage ??= "";
            read.PackageName ??= "";
            read.DeviceType ??= "";
            read.RateForReward ??= "";
            read.RemoteServices ??= new Services.RemoteServiceSettings();
            return read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Platform settings in '{path}' cannot be read ({e.Message}); using the defaults.");
            return new PlatformSettings();
        }
    }

    private static bool IsEmpty(string path)
    {
        try { return string.IsNullOrWhiteSpace(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}

/// <summary>The JSON metadata of the platform settings file, with the options the file is read and written with.</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(PlatformSettings))]
internal sealed partial class PlatformSettingsJson : JsonSerializerContext;
