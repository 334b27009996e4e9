/*
 * Checks ScreenRecordConfig in two ways: which defaults remain when it is loaded from JSON that
 * sets only a few fields, and how its properties treat engine objects that have been destroyed. A
 * headless host is created for each test and disposed after it.
 */
using Tintaloo.Engine;
using ZORVA.CommonUI;

namespace Tintaloo.Game.Tests.CommonUI.Panels;

public class ScreenRecordConfigTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_new_asset_allows_15_rewards_in_all_and_5_a_day_with_its_Chinese_labels()
    {
        // Only the title and topics are given, so the other values asserted below are the type's
        // own defaults.
        Resources.Store.AddMemory("ScreenRecordConfig.json", """{ "shareTitle": "我的娃娃", "shareTopics": ["涂色"] }""");
        var config = SettingsAssets.Load<ScreenRecordConfig>("ScreenRecordConfig")!;

        Assert.Equal((15, 5), (config.totalRewardTimes, config.perDayRewardTimes));
        Assert.Equal("我的娃娃", config.shareTitle);
        Assert.Equal(["涂色"], config.shareTopics);
        Assert.Equal("发布成功", config.SuccessRichTextInfo.text);
        Assert.Equal("发布失败", config.FailedRichTextInfo.text);
        Assert.Equal("今日还可以领取{0}次", config.RemainBonusRichTextInfo.text);
        Assert.Equal(Color.FromBytes(192, 106, 11), config.PublishBtnRichTextInfo.color);
        Assert.Equal(Color.FromBytes(17, 112, 70), config.GetBonusBtnRichTextInfo.color);
        Assert.Equal(Color.Clear, config.SuccessRichTextInfo.color);
        Assert.NotNull(config.SuccessParticleInfo);
        Assert.Null(config.SuccessParticlePrefab);
    }

    [Fact]
    public void Engine_objects_read_as_none_once_destroyed()
    {
        var clip = AudioClip.Create("open", new float[16], 1, 8000);
        var sprite = Sprite.Create(new Texture2D(2, 2));
        var config = new ScreenRecordConfig { openAudio = clip, successSprite = sprite };
        Assert.Same(clip, config.OpenAudio);
        Assert.Same(sprite, config.SuccessSprite);

        EngineObject.DestroyImmediate(clip);
        EngineObject.DestroyImmediate(sprite);
        // The fields still refer to the destroyed objects; it is the properties that turn them
        // into a real null, which Assert.Null requires. CloseAudio was never set and reads the
        // same.
        Assert.Null(config.OpenAudio);
        Assert.Null(config.SuccessSprite);
        Assert.Null(config.CloseAudio);
    }
}
