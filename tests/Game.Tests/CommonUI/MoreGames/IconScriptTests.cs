/*
 * Tests the icon that cross-fades through pictures handed out by a provider function. SetAction
 * shows the default picture at once; later frames ask the provider and set the fade through the
 * material's _MainTex (from), _ToTex (to) and _Progress. Frames are stepped at 0.1 seconds each,
 * so frame counts translate directly into seconds.
 */
using System.Numerics;
using Tintaloo.CommonUI.MoreGames;
using Tintaloo.Engine;
using Tintaloo.Services.Promote;

namespace Tintaloo.Game.Tests.CommonUI.MoreGames;

public class IconScriptTests : IDisposable
{
    private readonly MoreGamesFixture _f = new(online: false);

    public void Dispose() => _f.Dispose();

    private IconScript Icon()
    {
        var o = MoreGamesFixture.Rect("Icon", _f.Root, new Vector2(160, 160));
        var image = o.AddComponent<RawImage>();
        image.Material = new Material(Shader.Find("UI/Default")!);
        return o.AddComponent<IconScript>();
    }

    private static Texture2D Named(string name)
    {
        var texture = MoreGamesFixture.Picture(96, 96, Color.Green);
        texture.Name = name;
        return texture;
    }

    [Fact]
    public void The_first_frame_fades_from_the_default_icon_to_the_providers_and_the_progress_counts_seconds()
    {
        var icon = Icon();
        var fallback = Named("default");
        var first = Named("first");
        var second = Named("second");
        // Once both pictures are handed out the provider returns a model with a null icon.
        var served = new Queue<Texture2D>(new[] { first, second });
        icon.SetAction(() => new DisplayModel { icon = served.Count > 0 ? served.Dequeue() : null }, fallback);
        Assert.Same(fallback, icon.rawImage!.Texture);

        _f.Host.Step(0.1f);
        var material = icon.material!;
        Assert.NotSame(material, null);
        Assert.Same(fallback, material.GetTexture("_MainTex"));
        Assert.Same(first, material.GetTexture("_ToTex"));
        _f.Host.RunFrames(10, 0.1f);
        // Ten more frames of 0.1 seconds bring the progress to about 1; the range leaves room for
        // the first frame.
        Assert.InRange(material.GetFloat("_Progress"), 0.9f, 1.1f);

        // Three seconds on, the next icon: the fade starts again from the one reached.
        _f.Host.RunFrames(25, 0.1f);
        Assert.Same(first, material.GetTexture("_MainTex"));
        Assert.Same(second, material.GetTexture("_ToTex"));
        // 36 frames make 3.6 seconds in all, so a progress that had not restarted would be far
        // above 0.5.
        Assert.True(material.GetFloat("_Progress") < 0.5f);
    }

    [Fact]
    public void Without_a_provider_the_default_icon_stays()
    {
        var icon = Icon();
        var fallback = Named("default");
        icon.SetAction(null, fallback);
        // Six seconds, twice the three-second interval, without a change of picture or a fade
        // material.
        _f.Host.RunFrames(60, 0.1f);
        Assert.Same(fallback, icon.rawImage!.Texture);
        Assert.Null(icon.material);
    }
}
