using Tintaloo.Engine;

namespace Tintaloo.ContentBuilder.Tests;

/// <summary>The engine reads what the builder packaged into this test build's output folder.</summary>
public class PackagedContentLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new(HeadlessHost.TempOptions(Path.Combine(AppContext.BaseDirectory, "packaged")));

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Audio/button")]
    [InlineData("Audio/popup")]
    [InlineData("Audio/close")]
    [InlineData("Audio/award")]
    [InlineData("Audio/wrong")]
    [InlineData("Audio/squeeze")]
    [InlineData("Audio/BGM_bg002")]
    [InlineData("Audio/English/welcome")]
    [InlineData("Audio/Chinese/welcome")]
    public void Every_sound_loads_as_a_clip(string path)
    {
        AudioSystem.Install(_host);
        var clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.True(clip!.Length is > 0.03f and < 20f, $"{path} lasts {clip.Length} s");
    }

    [Fact]
    public void The_word_list_has_both_languages()
    {
        var words = Words.WordList.Read(Resources.LoadText("words")!);
        Assert.Equal("LOADING...", words["LOADING"].English);
        Assert.Equal("加载中...", words["LOADING"].Chinese);
        Assert.Contains('\n', words["ENTER_CODE_CLAIM_REWARD"].English);
    }
}
