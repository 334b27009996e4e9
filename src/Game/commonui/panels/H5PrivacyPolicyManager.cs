using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The privacy consent gate: remembers the player's consent, opens the consent window while there is none, and opens
/// the policy text.
/// </summary>
public static class H5PrivacyPolicyManager
{
    public const string ConsentTemplate = "Prefabs/H5PrivacyPolicy";
    public const string PolicyTemplate = "Prefabs/PrivacyPolicy";
    public const string AgreedLog = "[H5PrivacyPolicy]同意隐私政策，继续游戏";

    private const string _userConfirmKey = "UserConfirmPrivacyPolicy";

    public static string UserConfirmKey => _userConfirmKey;

    /// <summary>The player has agreed (stored as 1, saved at once when set).</summary>
    public static bool IsUserConfirm
    {
        get => StoredSettings.GetInt(_userConfirmKey, 0) == 1;
        set
        {
            StoredSettings.SetInt(_userConfirmKey, value ? 1 : 0);
            StoredSettings.Save();
        }
    }

    /// <summary>Calls back at once when the player agreed before; otherwise opens the consent window, which calls back once agreed.</summary>
    public static void Show(string gameNameCn, Action? onUserAgreeCallback, Font? font, float size)
    {
        if (IsUserConfirm)
        {
            Log.Info(AgreedLog);
            onUserAgreeCallback?.Invoke();
            return;
        }
        var window = Instantiate(ConsentTemplate);
        var script = window?.GetComponent<H5PrivacyPolicyScript>();
        if (script == null)
        {
            Log.Error($"The consent window '{ConsentTemplate}' has no {nameof(H5PrivacyPolicyScript)}.");
            return;
        }
        script.Show(gameNameCn, onUserAgreeCallback, font, size);
    }

    /// <summary>Opens the policy text; its close button (the second child of the window's second child) closes it.</summary>
    public static void ShowPolicy(Font? font, float size)
    {
        var window = Instantiate(PolicyTemplate);
        if (window == null) return;
        if (font != null)
            foreach (var label in window.GetComponentsInChildren<Text>()) label.Font = font;
        var root = window.Transform;
        var close = root.ChildCount > 1 && root.GetChild(1).ChildCount > 1 ? root.GetChild(1).GetChild(1).SceneObject.GetComponent<Button>() : null;
        if (close == null)
        {
            Log.Error($"The policy window '{PolicyTemplate}' has no close button where it belongs.");
            return;
        }
        close.OnClick.AddListener(() => EngineObject.Destroy(window));
    }

    private static SceneObject? Instantiate(string path)
    {
        var template = Resources.Load<Template>(path);
        if (template == null) Log.Error($"No object template '{path}'.");
        return template?.Instantiate();
    }
}
