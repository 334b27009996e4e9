/*
 * Takes one gift code from tap to outcome. StartStep wires the submit button and the input field;
 * a tap runs OnClickSubmit, which checks the code and the network, sets the mask and starts
 * Submit. Submit posts the request, waits for the reply and hands its data to React, which plays
 * the outcome and calls onRedeemUsed. An accepted code goes on to ShowCongrats, which ends by
 * destroying the panel. Submit's failure exits and React's branches each reset the mask, and
 * _ending blocks further attempts once the congratulation has begun.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Tintaloo.Engine;
using Tintaloo.Platform;
using Tintaloo.Platform.Services;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;
using ZORVA.MODULE;
using Tintaloo.CommonUI.UIKit;

namespace Tintaloo.CommonUI.Panels;

/// <summary>
/// The redeem-code panel: the player types a six-digit gift code, the redeem service checks it, and the panel shows
/// the outcome (a congratulation, or a shake with a message) and reports it to its caller.
/// </summary>
public partial class RedeemCodeScript : BasePanel
{
    public const string ValidatePath = "/exchange/client/validate";
    public const string ContentType = "application/json;charset=utf-8";
    public const float CongratSeconds = 0.3f;
    public const float CongratHoldSeconds = 3f;

    public static readonly Color DisabledButton = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color DisabledLabel = new(0.3f, 0.3f, 0.3f, 1f);
    public static readonly Color EnabledLabel = new(0.619f, 0.38f, 0f, 1f);

    public Image? submitBtn;
    public InputField? inputBar;
    public Text? titleText;
    public Text? btnText;
    public Sprite? enableSprite;
    public Sprite? disableSprite;
    public RawImage? congratImg;
    public RawImage? congratContainer;
    /// <summary>Seconds the service may take before the attempt counts as failed.</summary>
    public int requestTimeoutSeconds = 10;

    /// <summary>Set by the show operation; receives the outcome the service gave.</summary>
    [NonSerialized] public Action<int>? onRedeemUsed;

    /// <summary>
    /// Set by ShowCongrats and not reset, because the panel is on its way out from then on;
    /// OnClickSubmit reads it.
    /// </summary>
    private bool _ending;

    /// <summary>
    /// Tests only that the text is ASCII digits; [0-9] leaves out the other Unicode digits that \d
    /// would match. The length of six is checked separately in ValidateCode.
    /// </summary>
    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex Digits();

    /// <summary>Not used; the manager's show operation is the way in.</summary>
    public void Show(bool isChinese, Transform? origin)
    {
        mOrigin = origin;
        StartTask(Open(origin));
    }

    protected override IEnumerator StartStep()
    {
        if (submitBtn != null)
        {
            var listener = EventTriggerListener.Get(submitBtn.SceneObject);
            listener.OnEngineClick ??= new UiEvent();
            // Clears earlier handlers first, so one tap starts one submission.
            listener.OnEngineClick.RemoveAllListeners();
            listener.OnEngineClick.AddListener(OnClickSubmit);
        }
        if (titleText != null)
        {
            titleText.Content = I18N.Get("ENTER_CODE_CLAIM_REWARD");
            titleText.LineSpacing = 0.75f;
        }
        if (btnText != null)
        {
            btnText.Content = I18N.Get("REDEEM");
            btnText.Font = I18N.Font(isBold: true) ?? btnText.Font;
        }
        if (inputBar != null)
        {
            // The hint is the field's own text, so TypedCode returns it until something replaces
            // it; ValidateCode has to reject it like any other wrong entry.
            inputBar.Text = I18N.Get("TAP_ENTER");
            // Added after the hint text, so the hint does not count as an edit.
            inputBar.OnValueChanged.AddListener(OnInputValueChanged);
            if (inputBar.SceneObject.GetComponent<FocusInputFields>() == null) inputBar.SceneObject.AddComponent<FocusInputFields>();
        }
        yield return base.StartStep();
    }

    /// <summary>The submit button looks ready only for exactly six characters (as typed, blanks included); it stays tappable.</summary>
    public void OnInputValueChanged(string code)
    {
        // Counts the raw text, while ValidateCode trims first, so the look and the verdict can
        // differ: "12345 " has six characters and looks ready but trims to five and is refused,
        // whereas "123456 " has seven, looks disabled and still passes.
        var ready = !string.IsNullOrEmpty(code) && code.Length == 6;
        if (submitBtn != null)
        {
            submitBtn.Sprite = ready ? enableSprite : disableSprite;
            submitBtn.Color = ready ? Color.White : DisabledButton;
        }
        if (btnText != null) btnText.Color = ready ? EnabledLabel : DisabledLabel;
    }

    public void OnClickSubmit()
    {
        PlaySound("button");
        // The _ending test comes first, so a tap during the congratulation neither shows the
        // wrong-code message nor sends a second request.
        if (_ending || !ValidateCode()) return;
        if (!ZVNative.Instance.IsNetworkAvailable())
        {
            ZVNative.Instance.ShowMessageBox(I18N.Get("CHECK_NETWORK"));
            return;
        }
        // Set only after the code and network checks, since their early returns do not reset it;
        // from here on Submit and React must do so.
        ChangeMask(true, true);
        StartTask(Submit());
    }

    /// <summary>The code as it will be sent: the typed text without surrounding blanks.</summary>
    public string TypedCode => (inputBar?.Text ?? "").Trim();

    /// <summary>Six ASCII digits, else the player is told the code is wrong.</summary>
    public bool ValidateCode()
    {
        var code = TypedCode;
        if (code.Length == 6 && Digits().IsMatch(code)) return true;
        ZVNative.Instance.ShowMessageBox(I18N.Get("WRONG_CODE"));
        return false;
    }

    /// <summary>The service's address for validations.</summary>
    public static string ValidateUrl
    {
        get
        {
            // Falls back to default addresses when no host is running or it offers no such
            // service.
            var addresses = (GameHost.Current?.Service<RemoteServices>() ?? new RemoteServices()).Addresses;
            // ValidatePath starts with a slash, so trailing ones are cut from the base to avoid a
            // doubled slash.
            return addresses.RedeemUrl.TrimEnd('/') + ValidatePath;
        }
    }

    public IEnumerator Submit()
    {
        var bridge = ZVNative.Instance;
        var body = new RedeemCodeRequestModel
        {
            deviceId = bridge.GetDeviceUID(),
            bundleId = bridge.GetAppBundleID(),
            channel = bridge.GetChannelName(),
            code = TypedCode,
        }.ToJson();
        Log.Info("===>\n" + body);
        var url = ValidateUrl;
        // The using declaration disposes the request when the iterator finishes, on the yield
        // break exits too.
        using var request = WebRequest.Post(url, body, ContentType);
        // A configured timeout of zero or less becomes one second.
        request.TimeoutSeconds = Math.Max(1, requestTimeoutSeconds);
        request.Send();
        while (!request.IsDone) yield return null;

        // Failures up to the reply's code check are logged and reset the mask but do not call
        // onRedeemUsed; the panel stays open, so the player can submit again.
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(url + "  <- REQUEST:" + request.Error);
            ChangeMask(false, false);
            yield break;
        }

        var text = (request.Text ?? "").Trim();
        Log.Info("<===\n" + text);
        RedeemCodeResponseModel reply;
        try
        {
            // Parse throws JsonException for an empty body and for a literal null, so both end in
            // the catch below rather than reaching React.
            reply = RedeemCodeResponseModel.Parse(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error(e.ToString());
            ChangeMask(false, false);
            yield break;
        }

        // This is the code member inside the JSON, checked separately from the transport result
        // above; data counts as an outcome only when it is 200.
        if (reply.code != 200)
        {
            Log.Error(url + "  <- REDEEM CODE: " + reply.message);
            ChangeMask(false, false);
            yield break;
        }
        React(reply.data);
    }

    private void React(int data)
    {
        switch (data)
        {
            case RedeemCodeResponseModel.Accepted:
                // Must come before ShowCongrats, which sets the mask again for its own use;
                // resetting it afterwards would undo that.
                ChangeMask(false, false);
                PlaySound("award");
                ShowCongrats();
                onRedeemUsed?.Invoke(data);
                break;
            case RedeemCodeResponseModel.Invalid:
            case RedeemCodeResponseModel.AlreadyUsed:
            case RedeemCodeResponseModel.ServerFailure:
                // The three refusals share sound, shake and callback and differ only in what is
                // shown: 1 and 2 bring up a message, while 9 is only logged. The panel stays open
                // for another try.
                PlaySound("wrong");
                Tween.ShakeScale(container!, 0.2f, new Vector3(0.3f), vibrato: 5, randomness: 0f, fadeOut: true);
                if (data == RedeemCodeResponseModel.Invalid) ZVNative.Instance.ShowMessageBox(I18N.Get("INVALID_CODE"));
                else if (data == RedeemCodeResponseModel.AlreadyUsed) ZVNative.Instance.ShowMessageBox(I18N.Get("CODE_BEEN_USED"));
                else Log.Error("Redeem Code validate ： server error");
                onRedeemUsed?.Invoke(data);
                ChangeMask(false, false);
                break;
            // An unlisted outcome, such as 5, only resets the mask: no sound, no message and no
            // callback.
            default:
                ChangeMask(false, false);
                break;
        }
    }

    /// <summary>The body shrinks away, the congratulation grows in, stays 3 s (or until a tap) and the panel goes.</summary>
    public void ShowCongrats()
    {
        _ending = true;
        Tween.Scale(container!, Vector3.Zero, CongratSeconds);
        ChangeMask(true, false);
        var mask = EventTriggerListener.Get(maskLayer!.SceneObject);
        mask.OnEngineClick ??= new UiEvent();
        // Added to the mask's click event without clearing it, so handlers already there keep
        // running; a tap then ends the congratulation early.
        mask.OnEngineClick.AddListener(EndCongrats);

        // The resource path is itself a localized string, so each language can name its own
        // picture.
        var path = I18N.Get("CONGRAT_TEXTURE_NAME");
        if (congratImg != null)
        {
            congratImg.Texture = Resources.Load<Texture2D>(path);
            if (congratImg.Texture == null) Log.Error($"Congratulation picture '{path}' not found.");
        }
        // With nothing to animate, no tween would ever complete and destroy the panel, so it is
        // destroyed at once.
        if (congratContainer == null)
        {
            Destroy(SceneObject);
            return;
        }
        congratContainer.SceneObject.SetActive(true);
        congratContainer.Transform.LocalScale = Vector3.Zero;
        // Untouched, the sequence lasts 0.3 s growing, 3 s holding and 0.3 s shrinking, 3.6 s in
        // all, and the last completion destroys the panel.
        Tween.Scale(congratContainer.Transform, Vector3.One, CongratSeconds)
            .OnComplete(() => Tween.Scale(congratContainer.Transform, Vector3.Zero, CongratSeconds)
                .SetDelay(CongratHoldSeconds)
                .OnComplete(() => Destroy(SceneObject)));
    }

    private void EndCongrats()
    {
        if (congratContainer == null) return;
        // Stops the running tween first, so that the timed sequence and this early shrink do not
        // both drive the same scale.
        Tween.Kill(congratContainer.Transform);
        Tween.Scale(congratContainer.Transform, Vector3.Zero, CongratSeconds).OnComplete(() => Destroy(SceneObject));
    }
}
