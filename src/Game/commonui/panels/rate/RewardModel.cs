using System.Text.Json;

namespace Tintaloo.CommonUI.Panels;

/// <summary>The platform side's word on the rate-for-reward offer: whether to show it, and how long the close button hides.</summary>
public sealed class RewardModel
{
    public bool ifButtShow { get; set; }
    public int buttCloseCountdown { get; set; }

    /// <summary>The answer read from its text; null (logged) for anything that is not such an object.</summary>
    public static RewardModel? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonSerializer.Deserialize<RewardModel>(text);
        }
        catch (JsonException e)
        {
            Tintaloo.Engine.Log.Warning($"Rate for reward: the platform's answer '{text}' is not readable: {e.Message}");
            return null;
        }
    }
}
