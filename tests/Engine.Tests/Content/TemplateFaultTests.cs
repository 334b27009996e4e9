/*
 * Feeds template and scene files with wrongly typed JSON values to the loader and checks the
 * logged messages. Faults inside an object are reported, but the template still loads and
 * instantiates. Faults in the file header make the whole load return null. Files go into the
 * in-memory store under one path, and LogCapture collects the failures that the tests then search.
 */
namespace Tintaloo.Engine.Tests.Content;

/// <summary>Template files with values of the wrong JSON kind where the reader expects another: an error naming the file, never a throw.</summary>
public class TemplateFaultTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The extra text is placed straight after the format value, so it must bring its own leading
    /// comma. Inside this class the name hides System.IO.File.
    /// </summary>
    private static string File(string root, string extra = "") =>
        $$"""{"format":"tintaloo-template"{{extra}},"objects":[{{root}}]}""";

    private const string Everything = "Tintaloo.Engine.Tests.Content.Everything";

    /// <summary>A template of one object with an <see cref="Content.Everything"/> component holding these fields.</summary>
    private static string Fields(string fields) =>
        File("{\"name\":\"t\",\"components\":[{\"type\":\"" + Everything + "\",\"fields\":" + fields + "}]}");

    /// <summary>
    /// Each row pairs a file holding one fault with a part of the message it must cause. The number
    /// 1e999 is valid JSON but lies beyond the range of double, about 1.8e308, so those rows test
    /// the conversion and not the parser.
    /// </summary>
    public static TheoryData<string, string> BrokenObjects => new()
    {
        { File("""{"name":"t","layer":"5"}"""), "layer must be 0 to 31" },
        { File("""{"name":"t","layer":true}"""), "layer must be 0 to 31" },
        { File("""{"name":"t","id":"7"}"""), "id must be an integer" },
        { File("""{"name":"t","id":1.5}"""), "id must be an integer" },
        { File($$$"""{"name":"t","components":[{"type":"{{{Everything}}}","id":"c"}]}"""), "id must be an integer" },
        { File("""{"name":"t","transform":5}"""), "'transform' must be an object" },
        { File("""{"name":"t","transform":"RectTransform"}"""), "'transform' must be an object" },
        { File("""{"name":"t","transform":{"type":5}}"""), "transform type must be a type name" },
        { File("""{"name":"t","transform":{"type":["RectTransform"]}}"""), "transform type must be a type name" },
        { File("""{"name":"t","transform":{"position":"up"}}"""), "expected an array of 3 numbers" },
        { File("""{"name":"t","transform":{"scale":[1,"2",3]}}"""), "'2' is not a number" },
        { File("""{"name":5}"""), "'name' has the wrong kind" },
        { File($$"""{"name":"t","components":[{"type":5}]}"""), "unknown component type" },
        { Fields("""{"Partner":{"$ref":"1"}}"""), "$ref must be an integer id" },
        { Fields("""{"Notes":{"$asset":7}}"""), "$asset must be a path" },
        { Fields("""{"Other":{"$external":"0"}}"""), "$external is only valid" },
        { Fields("""{"Big":1e999}"""), "is not a whole number" },
        { Fields("""{"Speed":1e999}"""), "out of range for Single" },
        { Fields("""{"Precise":-1e999}"""), "out of range for Double" },
        { Fields("""[1]"""), "'fields' must be an object" },
        { File("""{"name":"t","children":[{"name":"c","transform":[]}]}"""), "'transform' must be an object" },
    };

    [Theory]
    [MemberData(nameof(BrokenObjects))]
    public void A_value_of_the_wrong_kind_is_an_error_and_the_object_is_still_built(string text, string expected)
    {
        Resources.Store.AddMemory("Prefabs/Odd.template", text);
        var template = Resources.Load<Template>("Prefabs/Odd");
        Assert.NotNull(template);
        // Some faults may show up only when the object is built, so the log is read after both
        // loading and instantiating.
        var made = template!.Instantiate();
        Assert.NotNull(made);
        // Assert.All passes on an empty list, so this check makes sure that there is something to
        // examine.
        Assert.NotEmpty(_log.Failures);
        Assert.All(_log.Failures, m => Assert.Contains("Template 'Prefabs/Odd'", m));
        Assert.Contains(_log.Failures, m => m.Contains(expected));
    }

    /// <summary>
    /// A version is accepted by JSON kind as well as by value: the text "1" is refused and quoted
    /// in the message. The space after it keeps its closing quote apart from the raw string's
    /// delimiter. A format that is not text is reported as if there were none.
    /// </summary>
    public static TheoryData<string, string> BrokenHeaders => new()
    {
        { File("""{"name":"t"}""", ""","version":"1" """), "version \"1\" is not supported" },
        { File("""{"name":"t"}""", ""","version":[1]"""), "version [1] is not supported" },
        { File("""{"name":"t"}""", ""","version":2"""), "version 2 is not supported" },
        { """{"format":"tintaloo-template","objects":{"name":"t"}}""", "'objects' must be an array" },
        { """{"format":7,"objects":[]}""", "format is '(none)'" },
    };

    [Theory]
    [MemberData(nameof(BrokenHeaders))]
    public void A_file_header_of_the_wrong_kind_is_a_logged_error_and_a_null_load(string text, string expected)
    {
        Resources.Store.AddMemory("Prefabs/Odd.template", text);
        Assert.Null(Resources.Load<Template>("Prefabs/Odd"));
        // Exactly one failure is allowed, so reading has to stop at the header and not add
        // follow-on errors.
        Assert.Contains(expected, Assert.Single(_log.Failures));
    }

    [Fact]
    public void A_scene_file_with_wrong_kinds_loads_what_it_can()
    {
        Resources.Store.AddMemory("Scenes/Odd.scene",
            """{"format":"tintaloo-scene","objects":[{"name":"a","layer":"x","id":"y","transform":7},{"name":"b"}]}""");
        _host.Scenes.LoadScene("Odd");
        Assert.NotNull(SceneObject.Find("b"));
        // Object a has three faults, in layer, id and transform, and each is logged once. None of
        // them stops the loader from reaching b.
        Assert.Equal(3, _log.Failures.Count());
    }
}
