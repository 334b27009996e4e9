namespace Tintaloo.Engine;

/// <summary>
/// The low-pass stage of one source: two cascaded one-pole sections per channel (12 dB per octave).
/// The coefficient glides toward each new cutoff over a few milliseconds and the filter memory is kept across
/// blocks, so the cutoff can change every frame without clicks.
/// </summary>
internal sealed class LowPassState
{
    private const double GlideSeconds = 0.004;

    private bool _primed;
    private float _coefficient;
    private float _l1, _l2, _r1, _r2;

    public static float CoefficientFor(float cutoffHz, int sampleRate) =>
        (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / sampleRate));

    /// <summary>Forgets the memory (the filter was removed); the next block starts fresh from its own samples.</summary>
    public void Reset() => _primed = false;

    public void Process(Span<float> stereo, int frames, float cutoffHz, int sampleRate)
    {
        if (frames <= 0) return;
        var target = CoefficientFor(cutoffHz, sampleRate);
        if (!_primed)
        {
            // Start from the signal's own level so adding the filter does not jump from silence.
            _coefficient = target;
            _l1 = _l2 = stereo[0];
            _r1 = _r2 = stereo[1];
            _primed = true;
        }
        var glide = (float)(1 - Math.Exp(-1 / (GlideSeconds * sampleRate)));
        float a = _coefficient, l1 = _l1, l2 = _l2, r1 = _r1, r2 = _r2;
        for (var i = 0; i < frames; i++)
        {
            a += (target - a) * glide;
            l1 += a * (stereo[2 * i] - l1);
            l2 += a * (l1 - l2);
            r1 += a * (stereo[2 * i + 1] - r1);
            r2 += a * (r1 - r2);
            stereo[2 * i] = l2;
            stereo[2 * i + 1] = r2;
        }
        _coefficient = a;
        _l1 = l1; _l2 = l2; _r1 = r1; _r2 = r2;
    }
}
