using Tintaloo.Engine;

namespace Tintaloo.Data;

/// <summary>Tutorial steps and one-off events counted by name, stored as "DataGuide_EventCount_" + name.</summary>
public sealed class DataGuide : DataBase<DataGuide>
{
    /// <summary>The counted names; each equals its own name.</summary>
    public static class EventType
    {
        public const string GuideColoring = nameof(GuideColoring);
        public const string GuideKnead = nameof(GuideKnead);
        public const string FinishGiftBox = nameof(FinishGiftBox);
        public const string OnlineRewards = nameof(OnlineRewards);
        public const string ClearColoring = nameof(ClearColoring);
        public const string MagicColoring = nameof(MagicColoring);
        public const string GuideDialog = nameof(GuideDialog);
        public const string GuideMakeDialog = nameof(GuideMakeDialog);
        public const string FirstEnterStartPage = nameof(FirstEnterStartPage);
        public const string FirstEnterP001Piclist = nameof(FirstEnterP001Piclist);
        public const string FirstEnterP002Coloring = nameof(FirstEnterP002Coloring);
        public const string CustomerCome = nameof(CustomerCome);
    }

    /// <summary>The stored count, 0 when there is none.</summary>
    public int GetEventCount(string eventName) => StoredSettings.GetInt(CountKey(eventName), 0);

    public void SetEventCount(string eventName, int value) => StoredSettings.SetInt(CountKey(eventName), value);

    /// <summary>Adds <paramref name="value"/> to the count and returns the new count.</summary>
    public int IncrementEventCount(string eventName, int value)
    {
        var count = GetEventCount(eventName) + value;
        SetEventCount(eventName, count);
        return count;
    }

    private static string CountKey(string eventName) => StoredKey("EventCount", eventName ?? "");
}
