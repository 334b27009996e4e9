using System.Net.Http.Headers;
using System.Text;
using Tintaloo.Platform.Services;

namespace Tintaloo.Game.Tests.Platform.Services;

/// <summary>A stand-in on the packaged content with a temporary records folder, and a plain HTTP client to poke it.</summary>
public sealed class StandInFixture : IDisposable
{
    public const string AppId = "tintaloo-test-app";
    public const string AppKey = "test-signing-key";

    public StandInFixture(string? recordsFolder = null)
    {
        RecordsFolder = recordsFolder ?? Path.Combine(Path.GetTempPath(), "tintaloo-standin-" + Guid.NewGuid().ToString("N"));
        Services = Start(RecordsFolder);
    }

    public string RecordsFolder { get; }

    public RemoteServicesStandIn Services { get; private set; }

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "packaged");

    private static RemoteServicesStandIn Start(string folder) => new(new RemoteServicesStandInOptions
    {
        RecordsFolder = folder,
        PackagedFolder = PackagedFolder,
        AnalyticsApps = new Dictionary<string, string> { [AppId] = AppKey },
    });

    /// <summary>Stops the stand-in and starts a new one on the same records file (as the next run of the game).</summary>
    public void Restart()
    {
        Services.Dispose();
        Services = Start(RecordsFolder);
    }

    /// <summary>A POST whose Content-Type header is exactly <paramref name="contentType"/>, as the game's clients send it.</summary>
    public HttpResponseMessage Post(string url, string body, string contentType, string? sign = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (sign != null) request.Headers.TryAddWithoutValidation("sign", sign);
        return Http.Send(request);
    }

    public HttpResponseMessage Get(string url, string? sign = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (sign != null) request.Headers.TryAddWithoutValidation("sign", sign);
        return Http.Send(request);
    }

    public static string Text(HttpResponseMessage response) => response.Content.ReadAsStringAsync().GetAwaiter().GetResult();

    public static byte[] Bytes(HttpResponseMessage response) => response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();

    /// <summary>The width and height in a PNG's header.</summary>
    public static (int Width, int Height) PngSize(byte[] png) =>
        (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

    public void Dispose()
    {
        Http.Dispose();
        Services.Dispose();
        try { Directory.Delete(RecordsFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
