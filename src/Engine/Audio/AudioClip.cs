namespace Tintaloo.Engine;

/// <summary>
/// A sound asset: WAV or Ogg Vorbis from built-in resources, a bundle's bytes or a file. Its length, channels and
/// frequency stay known while its sample data is unloaded; data is loaded again on request or when a source plays it.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly Func<PcmData> _decode;
    private float[]? _samples;
    private Task<PcmData>? _pending;
    private AudioDataLoadState _state = AudioDataLoadState.Unloaded;

    private AudioClip(string name, PcmData first, Func<PcmData> decode) : base(name)
    {
        _decode = decode;
        Accept(first);
    }

    public int Channels { get; private set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; private set; }

    /// <summary>Length in sample frames (per channel).</summary>
    public int Samples { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency == 0 ? 0 : Samples / (float)Frequency;

    /// <summary>When true, <see cref="LoadAudioData"/> decodes on a worker and the state reads Loading until it is done.</summary>
    public bool LoadInBackground { get; set; }

    public AudioDataLoadState LoadState
    {
        get
        {
            FinishPendingLoad();
            return _state;
        }
    }

    /// <summary>The decoded samples, interleaved; null while not loaded.</summary>
    internal float[]? Data
    {
        get
        {
            FinishPendingLoad();
            return _samples;
        }
    }

    /// <summary>Loads the sample data; true when it is loaded or loading. A failure is logged and leaves the state Failed.</summary>
    public bool LoadAudioData()
    {
        FinishPendingLoad();
        if (_state is AudioDataLoadState.Loaded or AudioDataLoadState.Loading) return true;
        if (LoadInBackground)
        {
            _state = AudioDataLoadState.Loading;
            _pending = Task.Run(_decode);
            return true;
        }
        try
        {
            Accept(_decode());
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return false;
        }
    }

    /// <summary>Drops the sample data; sources playing this clip stop. The clip can be loaded again.</summary>
    public bool UnloadAudioData()
    {
        _pending = null;
        _samples = null;
        _state = AudioDataLoadState.Unloaded;
        return true;
    }

    /// <summary>A clip over samples made in code (interleaved, [-1, 1]).</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        var trimmed = samples.Length % channels == 0 ? samples : samples[..(samples.Length - samples.Length % channels)];
        var pcm = new PcmData(trimmed, channels, frequency);
        return new AudioClip(name, pcm, () => pcm);
    }

    /// <summary>Decodes WAV or Ogg Vorbis bytes; null (with a logged error) when they are neither or are broken.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes) => FromSource(name, () => bytes, $"'{name}'");

    /// <summary>Decodes a WAV or Ogg Vorbis file; null (with a logged error) when it cannot be read or decoded.</summary>
    public static AudioClip? FromFile(string path) =>
        FromSource(Path.GetFileNameWithoutExtension(path), () => File.ReadAllBytes(path), $"file '{path}'");

    internal static AudioClip? FromSource(string name, Func<byte[]> read, string where)
    {
        Func<PcmData> decode = () => ClipDecoder.Decode(read());
        try
        {
            return new AudioClip(name, decode(), decode);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Audio clip {where} could not be decoded: {e.Message}");
            return null;
        }
    }

    private void Accept(PcmData pcm)
    {
        _samples = pcm.Samples;
        Channels = pcm.Channels;
        Frequency = pcm.Frequency;
        Samples = pcm.Frames;
        _state = AudioDataLoadState.Loaded;
    }

    private void Fail(Exception e)
    {
        _samples = null;
        _state = AudioDataLoadState.Failed;
        Log.Error($"Audio clip '{Name}' could not be loaded: {e.Message}");
    }

    private void FinishPendingLoad()
    {
        var pending = _pending;
        if (pending == null || !pending.IsCompleted) return;
        _pending = null;
        if (pending.IsCompletedSuccessfully) Accept(pending.Result);
        else Fail(pending.Exception?.InnerException ?? new InvalidDataException("decoding was cancelled"));
    }

    internal override void DestroyNow()
    {
        UnloadAudioData();
        IsDestroyed = true;
    }
}
