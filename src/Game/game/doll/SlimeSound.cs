using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Doll;

/// <summary>
/// The sound of squeezing a doll, from the doll's chosen sound show ("Sound:" + number; its material name is
/// "first|second"). The first piece plays whenever it is not already playing and stops at the latest 3 seconds after
/// the last squeeze; the second plays at most once per its own length plus one second. Each display has its own,
/// so the stop timer of one display never cuts another's sound.
/// </summary>
public sealed class SlimeSound : IDisposable
{
    public const string ShowType = "Sound";
    public const float StopAfterSeconds = 3f;
    public const float SecondPieceRestSeconds = 1f;

    private readonly string _stopTweenId;
    private bool _canPlaySound = true;
    private string? _lastSound;

    /// <param name="ownerId">Makes the stop timer's name this owner's own.</param>
    public SlimeSound(int ownerId)
    {
        _stopTweenId = "AutoStopSlimeSound" + ownerId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The second piece may start.</summary>
    public bool canPlaySound => _canPlaySound;

    /// <summary>The first piece started during this gesture; null when none.</summary>
    public string? lastSound => _lastSound;

    /// <summary>The two sound keys of a sound show's material name: a name without "|" is the whole first piece and no second.</summary>
    public static (string First, string? Second) Pieces(string? materialName)
    {
        var pieces = (materialName ?? "").Split('|');
        return pieces.Length >= 2 ? (pieces[0], pieces[1]) : (pieces[0], null);
    }

    /// <summary>One squeeze event on a doll with this colouring state.</summary>
    public void Squeeze(DataDoll? dataDoll)
    {
        if (dataDoll == null) return;
        var row = ItemShowByte.Instance?.Tem(ShowType + ":" + dataDoll.GetShow(ShowType));
        var (first, second) = Pieces(row?.showMaterialsName);
        if (first.Length == 0) return;

        if (!SoundUtils.IsPlaySoundEffect(first))
        {
            SoundUtils.PlaySound(first, false, 0f);
            _lastSound = first;
        }
        if (!string.IsNullOrEmpty(second) && _canPlaySound && !SoundUtils.IsPlaySoundEffect(second))
        {
            _canPlaySound = false;
            SoundUtils.PlaySound(second, false, 0f);
            Framework.Timer.Add(SoundUtils.GetSoundLength(second) + SecondPieceRestSeconds, () => _canPlaySound = true, false);
        }

        Tween.Kill(_stopTweenId);
        var stop = first;
        Tween.Sequence().AppendInterval(StopAfterSeconds).AppendCallback(() =>
        {
            if (SoundUtils.IsPlaySoundEffect(stop)) SoundUtils.StopSound(stop);
        }).SetId(_stopTweenId);
    }

    /// <summary>The gesture has ended: the first piece it started stops now.</summary>
    public void EndGesture()
    {
        if (_lastSound == null) return;
        SoundUtils.StopSound(_lastSound);
        _lastSound = null;
    }

    /// <summary>The owner goes: its sound stops and its stop timer with it.</summary>
    public void Dispose()
    {
        EndGesture();
        Tween.Kill(_stopTweenId);
    }
}
