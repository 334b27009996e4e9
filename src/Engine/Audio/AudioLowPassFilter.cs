namespace Tintaloo.Engine;

/// <summary>Filters out the highs of every audio source on its object; the cutoff may change every frame.</summary>
public sealed class AudioLowPassFilter : Component
{
    public const float MinCutoff = 10f;
    public const float MaxCutoff = 22_000f;

    private float _cutoff = 5_000f;

    /// <summary>Frequencies above this (in Hz) are attenuated; 10 to 22,000.</summary>
    public float CutoffFrequency
    {
        get => _cutoff;
        set => _cutoff = float.IsNaN(value) ? MaxCutoff : Math.Clamp(value, MinCutoff, MaxCutoff);
    }
}
