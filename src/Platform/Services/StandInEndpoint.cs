namespace Tintaloo.Platform.Services;

/// <summary>
/// One endpoint of a stand-in service: the method and path it answers, how it answers now (<see cref="Reply"/>,
/// settable from any thread) and every request it received, in arrival order.
/// </summary>
public sealed class StandInEndpoint
{
    private readonly List<StandInRequest> _requests = new();
    private readonly Func<StandInRequest, StandInAnswer> _answer;
    private volatile StandInReply _reply = StandInReply.Normal;

    internal StandInEndpoint(string method, string path, bool pathIsPrefix, Func<StandInRequest, StandInAnswer> answer)
    {
        Method = method;
        Path = path;
        PathIsPrefix = pathIsPrefix;
        _answer = answer;
    }

    public string Method { get; }

    /// <summary>The path, or the start of the paths, this endpoint answers.</summary>
    public string Path { get; }

    public bool PathIsPrefix { get; }

    public StandInReply Reply
    {
        get => _reply;
        set => _reply = value ?? StandInReply.Normal;
    }

    public IReadOnlyList<StandInRequest> Requests
    {
        get { lock (_requests) return _requests.ToList(); }
    }

    public int RequestCount
    {
        get { lock (_requests) return _requests.Count; }
    }

    /// <summary>The latest request, or null.</summary>
    public StandInRequest? LastRequest
    {
        get { lock (_requests) return _requests.Count == 0 ? null : _requests[^1]; }
    }

    internal bool Matches(string method, string path) =>
        string.Equals(method, Method, StringComparison.OrdinalIgnoreCase) &&
        (PathIsPrefix ? path.StartsWith(Path, StringComparison.Ordinal) && path.Length > Path.Length : path == Path);

    internal void Record(StandInRequest request)
    {
        lock (_requests) _requests.Add(request);
    }

    internal StandInAnswer Answer(StandInRequest request) => _answer(request);
}
