using System.Net;
using System.Net.NetworkInformation;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.Performance;

/// <summary>
/// Pings the content host again and again on a worker, never on the main thread: a host containing "cdn" is
/// resolved first (a failed lookup is logged and the loop goes on); each ping waits at most 3 s. <see cref="Last"/>
/// is the last time in milliseconds and the address pinged.
/// </summary>
public sealed class PingLoop : IDisposable
{
    public const int TimeoutMs = 3000;

    private readonly Func<string> _host;
    private readonly Func<string, CancellationToken, Task<IPAddress[]>> _resolve;
    private readonly Func<string, int, Task<long>> _ping;
    private readonly CancellationTokenSource _stop = new();
    private (float, string) _last = (0f, "");
    private int _rounds;

    public PingLoop(Func<string> host,
        Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null,
        Func<string, int, Task<long>>? ping = null)
    {
        _host = host;
        _resolve = resolve ?? Dns.GetHostAddressesAsync;
        _ping = ping ?? PingOnce;
    }

    public (float Ms, string Address) Last { get { lock (_stop) return _last; } }

    /// <summary>Pings finished since the start (failed ones included).</summary>
    public int Rounds => Volatile.Read(ref _rounds);

    public void Start() => _ = Task.Run(Run);

    private async Task Run()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            var address = _host() ?? "";
            try
            {
                if (address.Contains("cdn", StringComparison.OrdinalIgnoreCase))
                {
                    var found = await _resolve(address, token).ConfigureAwait(false);
                    if (found.Length > 0) address = found[0].ToString();
                }
                var ms = address.Length == 0 ? TimeoutMs : await _ping(address, TimeoutMs).ConfigureAwait(false);
                lock (_stop) _last = (ms, address);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or PingException or ArgumentException or InvalidOperationException)
            {
                Log.Warning("Ping of '" + address + "' failed: " + e.Message);
                lock (_stop) _last = (TimeoutMs, address);
            }
            Interlocked.Increment(ref _rounds);
            try { await Task.Delay(100, token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>One ICMP echo; where the system refuses it (no privilege) .NET falls back on its own.</summary>
    private static async Task<long> PingOnce(string address, int timeoutMs)
    {
        using var ping = new Ping();
        var reply = await ping.SendPingAsync(address, timeoutMs).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? reply.RoundtripTime : timeoutMs;
    }

    public void Dispose()
    {
        if (!_stop.IsCancellationRequested) _stop.Cancel();
    }
}
