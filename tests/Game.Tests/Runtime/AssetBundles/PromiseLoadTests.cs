/*
 * Checks how LoadPromise settles, both at once and after a fetch that fails. The retry test swaps
 * the static PreloadWithDependencies hook for a coroutine that rejects its first call and restores
 * the bundle on the second. Dispose clears that hook and the retry callback, since both would
 * outlive the test.
 */
using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.AssetBundles;

namespace Tintaloo.Game.Tests.Runtime.AssetBundles;

public class PromiseLoadTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose()
    {
        AssetBundleManager.PreloadWithDependencies = null;
        AssetBundleManager.AssetBundleDelegates.OnClickRetry = null;
        _f.Dispose();
    }

    /// <summary>
    /// Fits promises that settle at once: no frames are run here, so a pending one returns null for
    /// both parts.
    /// </summary>
    private static (string? Value, string? Error) Outcome(Promise<TextAsset> p)
    {
        string? value = null, error = null;
        p.Then(v => { value = v.Text; }, e => { error = e.Message; });
        return (value, error);
    }

    [Fact]
    public void Rejections_say_why()
    {
        _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        _f.Start();
        Assert.Equal("asset path is NullOrEmpty", Outcome(ResourcesManager.LoadPromise<TextAsset>("")).Error);
        Assert.Equal("can NOT find asset's assetbundles:assets/res/nope.txt", Outcome(ResourcesManager.LoadPromise<TextAsset>("nope.txt")).Error);
        Assert.Equal("a", Outcome(ResourcesManager.LoadPromise<TextAsset>("a.txt")).Value);
    }

    [Theory]
    [InlineData(false, null, "fetch failed")]
    [InlineData(true, "fetched", null)]
    public void A_failed_fetch_is_offered_for_retry_and_a_declined_retry_rejects_with_the_failure(bool retry, string? value, string? error)
    {
        _f.AddBundle("ui", new() { ["a.txt"] = "a" });
        _f.Start();
        File.Delete(_f.LocalBundle("ui.ab"));
        // The bytes must be read before the packaged copy is deleted, because Fetch writes them
        // back on its second call.
        var packaged = File.ReadAllBytes(_f.PackagedBundle("ui.ab"));
        File.Delete(_f.PackagedBundle("ui.ab"));
        var attempts = 0;
        AssetBundleManager.PreloadWithDependencies = (_, info, resolve, reject) => Fetch(info, resolve, reject);
        IEnumerator Fetch(AssetBundleInfo info, Action<AssetBundle?> resolve, Action<Exception> reject)
        {
            yield return null;
            if (attempts++ == 0) { reject(new Exception("fetch failed")); yield break; }
            File.WriteAllBytes(_f.LocalBundle("ui.ab"), packaged);
            resolve(AssetBundleHelper.GetFromCacheOrFromFile(info)!);
        }
        var asked = 0;
        var p = ResourcesManager.LoadPromise<TextAsset>("a.txt", answer => { asked++; answer(retry); });
        string? got = null, failed = null;
        p.Then(v => { got = v.Text; }, e => { failed = e.Message; });
        BundleFixture.RunUntil(_f.Host!, () => got != null || failed != null);
        // One question in both rows: a refusal ends the load, and an accepted retry succeeds on
        // the second attempt.
        Assert.Equal(1, asked);
        // The value column just marks the row that succeeds. The text expected is "a", the
        // bundle's content, not "fetched".
        Assert.Equal(value == null ? null : "a", got);
        Assert.Equal(error, failed);
    }
}
