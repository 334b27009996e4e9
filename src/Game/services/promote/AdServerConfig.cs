namespace Tintaloo.Services.Promote;

/// <summary>
/// The ad-server settings with their built-in values. Nothing fetches or changes them, so they stay as built for
/// the whole run; only the continue buttons' delay is read.
/// </summary>
public sealed class AdServerConfig : Singleton<AdServerConfig>
{
    // Names of stored settings the ad server's take-over button would use; nothing reads or writes them.
    public const string _takeOverBtnClickTimesPrefKey = "_TakeOverBtnClickTimes";
    public const string _takeOverBtnSkipTimesPrefKey = "_TakeOverBtnSkipTimes";
    public const string _oneDayFirstInitializeDate = "_OneDayFirstInitializeDate";

    private readonly AdServerJson _json = new();

    public AdServerJson Json => _json;

    /// <summary>Seconds a delayed button waits before it shows.</summary>
    public float BtnDelayTime => _json.data.buttDelayTime;
}

/// <summary>The ad-server settings record.</summary>
public sealed class AdServerJson
{
    public Data data;

    public AdServerJson()
    {
        // A new record switches off everything the ad server would show until told otherwise.
        data = new Data { buttIfShow = false, fingerIfShow = false, firstCloseButtSwitch = false, interIfShow = false };
    }

    public sealed class Data
    {
        public float buttDelayTime;
        public bool buttIfShow = true;
        public bool fingerIfShow = true;
        public bool firstCloseButtSwitch = true;
        public bool interIfShow = true;
        public int nativeCloseButtRange = 80;
        public int nativeNextTime = 10;
        public int nativeRefTime = 60;
        public int noFirstCloseButtPro = 100;
    }
}
