/*
 * Writes each squeeze settings asset into a minimal one-object template through
 * DollViewFields.Inline, lets the engine parse and instantiate that template, and compares the
 * resulting slimeDataAsset with the one parsed straight from the packaged JSON. Both sides start
 * from the same text, so a difference comes from the inlining or from the template reader. The
 * engine host is opened over the packaged folder and disposed with the test instance.
 */
using System.Text;
using System.Text.Json;
using Tintaloo.ContentBuilder.Dolls;
using Tintaloo.Engine;
using Tintaloo.Game.Squeeze;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>The doll template carries its two squeeze settings inline: read back, they equal the built assets.</summary>
public class DollViewFieldsTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Squeeze_settings_written_inline_read_back_as_the_built_assets()
    {
        foreach (var name in DollViewFields.SqueezeSettings)
        {
            var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "packaged", "Resources", name + ".json"));
            var expected = SettingsAssets.Parse<SlimeDataAsset>(json, name)!;
            using var doc = JsonDocument.Parse(json);
            using var stream = new MemoryStream();
            // The writer buffers its output and flushes it on disposal, so its block must end
            // before the stream is read; otherwise the template text would be cut short.
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("format", "tintaloo-template");
                w.WriteNumber("version", 1);
                w.WriteStartArray("objects");
                w.WriteStartObject();
                w.WriteString("name", "S");
                w.WriteStartArray("components");
                w.WriteStartObject();
                w.WriteString("type", typeof(SlimeRunner).FullName);
                w.WriteStartObject("fields");
                // Inline supplies only the value, so the property name has to be written first.
                w.WritePropertyName("slimeDataAsset");
                DollViewFields.Inline(w, doc.RootElement);
                w.WriteEndObject();
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            var read = Template.Parse(Encoding.UTF8.GetString(stream.ToArray()), name)!.Instantiate()!.GetComponent<SlimeRunner>()!.slimeDataAsset!;
            Assert.Equal(expected.springForce, read.springForce);
            Assert.Equal(expected.recoverSpeed, read.recoverSpeed);
            Assert.Equal(expected.dragForce, read.dragForce);
            Assert.Equal(expected.mAnimCurveArray, read.mAnimCurveArray);
            Assert.Equal(expected.mAnimOffsetArray, read.mAnimOffsetArray);
            // The curves are compared by sampled value, to four decimals, at steps of 0.05 from 0
            // to just under 2.
            for (var t = 0f; t < 2f; t += 0.05f) Assert.Equal(expected.animCurve.Evaluate(t), read.animCurve.Evaluate(t), 4);
        }
    }
}
