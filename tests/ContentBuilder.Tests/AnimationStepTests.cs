/*
 * Runs the animation build step by itself over small content trees and checks what it packages and
 * what it reports. Each test owns a temporary folder and hands its files to Build, which writes
 * them under content/animations, runs the step once and returns the context. The assertions then
 * read that context's error list and resources folder, so the temporary folder has to outlive
 * them.
 */
using Tintaloo.ContentBuilder.Animations;

namespace Tintaloo.ContentBuilder.Tests;

public class AnimationStepTests
{
    private const string Clip = """{ "loop": true, "length": 1, "curves": [ { "path": "Hand", "property": "ScaleX", "keys": [[0, 1], [1, 0.8]] } ] }""";

    private static BuildContext Build(TempFolder dir, params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files) dir.Write("content/animations/" + path, text);
        var ctx = new BuildContext(Path.Combine(dir.Path, "content"), Path.Combine(dir.Path, "out"));
        new AnimationStep().Run(ctx);
        return ctx;
    }

    [Fact]
    public void Clips_and_controllers_are_packaged_as_written()
    {
        using var dir = new TempFolder();
        // The controller names its clip without the ".json" of the file: "A/Tap.anim" stands for
        // A/Tap.anim.json.
        var controller = """{ "defaultState": "Tap", "states": [ { "name": "Tap", "clip": "A/Tap.anim" } ] }""";
        var ctx = Build(dir, ("A/Tap.anim.json", Clip), ("A/Hand.controller.json", controller));
        Assert.Empty(ctx.Errors);
        Assert.Equal(controller, File.ReadAllText(Path.Combine(ctx.ResourcesFolder, "A/Hand.controller.json")));
        Assert.True(ctx.WasWritten("Resources/A/Tap.anim.json"));
    }

    [Fact]
    public void A_controller_naming_a_clip_that_is_not_there_is_named()
    {
        using var dir = new TempFolder();
        var ctx = Build(dir, ("A/Hand.controller.json", """{ "states": [ { "name": "Tap", "clip": "A/Gone.anim" } ] }"""));
        // Assert.Single both proves that nothing else was reported and returns the one message for
        // an exact comparison.
        Assert.Equal("content/animations/A/Hand.controller.json: clip 'A/Gone.anim' is not among content/animations", Assert.Single(ctx.Errors));
    }

    /// <summary>
    /// Each row breaks one thing. The last holds valid JSON, so only its file name can be at fault.
    /// </summary>
    [Theory]
    [InlineData("A/Hand.controller.json", """{ "defaultState": "Nowhere", "states": [] }""", "default state 'Nowhere' is not one of the states")]
    [InlineData("A/Broken.anim.json", """{ "curves": [ { "property": "Wobble", "keys": [] } ] }""", "Wobble")]
    [InlineData("A/Notes.json", "{}", "an animation file's name ends in")]
    public void A_broken_file_is_named_and_not_packaged(string path, string text, string problem)
    {
        using var dir = new TempFolder();
        var ctx = Build(dir, (path, text));
        var error = Assert.Single(ctx.Errors);
        Assert.StartsWith("content/animations/" + path + ": ", error);
        Assert.Contains(problem, error);
        Assert.False(File.Exists(Path.Combine(ctx.ResourcesFolder, path)));
    }
}
