/*
 * Builds one settings resource from each JSON file under the squeeze source folder. Run takes the
 * files one by one; Read goes over the bytes twice, first as a plain document to look for
 * hand-written tables, then into SlimeDataAsset to check the curves. A null from Read means that
 * the error is already reported, so Run skips that file and goes on with the others.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.ContentBuilder.Squeeze;

/// <summary>
/// Squeeze settings: content/squeeze/PATH.json (the settings with their two curves as keys) becomes the settings
/// resource "PATH" with both 500-entry tables sampled from the curves, as the game's solver reads them.
/// </summary>
public sealed class SqueezeSettingsStep : IBuildStep
{
    public const string SourceFolder = "squeeze";

    /// <summary>
    /// A name the class lacks becomes a JsonException here, which Read turns into a build error, so
    /// a misspelt field is not silently dropped.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new(Tintaloo.Engine.SettingsAssets.JsonOptions)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly JsonSerializerOptions WriteOptions = new(Tintaloo.Engine.SettingsAssets.JsonOptions)
    {
        WriteIndented = true,
        IndentSize = 4,
    };

    public string Name => "squeeze settings";
    public int Order => 110;

    public void Run(BuildContext context)
    {
        var root = context.SourcePath(SourceFolder);
        foreach (var file in context.SourceFiles(SourceFolder, "*.json"))
        {
            // The resource name keeps subfolders and the extension, with forward slashes on each
            // platform: 'a\b.json' becomes 'a/b.json'.
            var resource = Path.GetRelativePath(root, file).Replace('\\', '/');
            var asset = Read(context, file);
            if (asset == null) continue;
            // Must come before serialising, since Read refuses files that bring their own tables.
            asset.SampleCurves();
            context.WriteResource(resource, JsonSerializer.SerializeToUtf8Bytes(asset, WriteOptions));
        }
    }

    /// <summary>The settings of a source file, checked; null (with the build error) when they are unusable.</summary>
    private static SlimeDataAsset? Read(BuildContext context, string file)
    {
        var bytes = File.ReadAllBytes(file);
        try
        {
            // The tables are members of the class, so ReadOptions would accept them; only this
            // look at the raw names can refuse them.
            using (var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.NameEquals(nameof(SlimeDataAsset.mAnimCurveArray)) || p.NameEquals(nameof(SlimeDataAsset.mAnimOffsetArray)))
                    {
                        context.Error(file, $"'{p.Name}' is sampled from its curve by the builder; give the curve instead");
                        return null;
                    }
            var asset = JsonSerializer.Deserialize<SlimeDataAsset>(bytes, ReadOptions);
            if (asset == null) { context.Error(file, "holds no squeeze settings"); return null; }
            if (asset.animCurve.Keys.Count == 0 || asset.animOffset.Keys.Count == 0)
            {
                context.Error(file, "both curves, 'animCurve' and 'animOffset', need keys");
                return null;
            }
            // Written as a negation so that NaN fails too. The factor 1.0001 keeps float rounding
            // from rejecting a value right at the limit.
            if (!(asset.curveOffset > 0f) || asset.curveOffset * SlimeDataAsset.curveMaxPart > SlimeDataAsset.curveWidth * 1.0001f)
            {
                context.Error(file, $"'curveOffset' must be above 0 and at most {SlimeDataAsset.curveWidth / SlimeDataAsset.curveMaxPart}");
                return null;
            }
            return asset;
        }
        catch (JsonException e)
        {
            context.Error(file, $"not valid squeeze settings: {e.Message}");
            return null;
        }
    }
}
