using System.Collections;
using System.Globalization;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Doll;

/// <summary>
/// One 3D doll of a page or popup: binds a colouring state to a doll view. Presenting it loads the model and
/// shows every part's material; afterwards each change of the state recolours a part or reloads the background.
/// It also says how much of the doll is coloured and how closely it matches another doll.
/// </summary>
public sealed class Doll : Controller<Doll>
{
    public const string TemplatePath = "Contents/Common/Prefabs/Doll.prefab";
    public const string ParentName = "Game";

    private DataDoll? _dataDoll;
    private DollView? _dollView;
    private bool _isInitColoringReady;
    private int _coloringCount;

    public Doll()
    {
        loader = new ResourcesLoader(TemplatePath, static () => TransformUtility.Find(ParentName)?.SceneObject);
    }

    /// <summary>The colouring state shown; not owned (the page may share it).</summary>
    public DataDoll? dataDoll
    {
        get => _dataDoll;
        set => _dataDoll = value;
    }

    public DollView? dollView => _dollView;

    /// <summary>All 13 first colourings have reported back.</summary>
    public bool isInitColoringReady => _isInitColoringReady;

    protected override void Initialize()
    {
        base.Initialize();
        _dollView = _target?.GetComponent<DollView>();
        if (_dollView == null && _target.Exists())
        {
            Log.Error("Doll: the doll template has no doll view; one is added without part areas or squeeze settings");
            _dollView = _target!.AddComponent<DollView>();
        }
        if (_dollView == null) return;
        _dollView.dollKey = _dataDoll?.dollKey;
        if (_dataDoll == null) return;
        _dataDoll.onMaterialChanged += UpdateDollMaterial;
        _dataDoll.onShowChanged += UpdateSkybox;
        UpdateSkybox([]);
    }

    protected override void Deinitialize()
    {
        base.Deinitialize();
        if (_dataDoll == null) return;
        _dataDoll.onMaterialChanged -= UpdateDollMaterial;
        _dataDoll.onShowChanged -= UpdateSkybox;
    }

    protected override IEnumerator PresentChildren()
    {
        yield return base.PresentChildren();
        var view = _dollView;
        if (view == null || _dataDoll == null) yield break;
        while (!view.isReady)
        {
            // A doll that can never be ready ends the wait instead of holding the presentation for ever.
            if (view.isLoadFailed || !view.Exists())
            {
                Log.Error("Doll: '" + _dataDoll.dollKey + "' cannot be shown; its presentation ends without it");
                yield break;
            }
            yield return null;
        }
        _coloringCount = 0;
        for (var i = 0; i < DataDoll.PartCount; i++)
        {
            view.Coloring(i, _dataDoll.GetMaterial(i), OnInitColoring);
            yield return null;
        }
        while (true)
        {
            Log.Info("WaitInitColoringReady");
            if (_isInitColoringReady || !view.Exists()) break;
            yield return null;
        }
    }

    private void OnInitColoring()
    {
        _coloringCount++;
        if (_coloringCount >= DataDoll.PartCount) _isInitColoringReady = true;
        Log.Info("ColoringCount:" + _coloringCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>[part index, material key]: recolours that part; a key without ":" is not applied.</summary>
    private void UpdateDollMaterial(object[] values)
    {
        if (values.Length < 2 || values[0] is not int index || values[1] is not string key || !key.Contains(':')) return;
        _dollView?.Coloring(index, key, null);
    }

    /// <summary>Any show change reloads the "Background" show.</summary>
    private void UpdateSkybox(object[] values)
    {
        if (_dataDoll == null || _dollView == null) return;
        _dollView.SetSkybox(_dataDoll.GetShow("Background"));
    }

    /// <summary>Gives the other doll this doll's material of every part, 0 to 12, one change event each.</summary>
    public void CopyMaterials(Doll other)
    {
        if (_dataDoll == null || other._dataDoll == null) return;
        for (var i = 0; i < DataDoll.PartCount; i++) other._dataDoll.SetMaterial(i, _dataDoll.GetMaterial(i));
    }

    /// <summary>The share of the model's parts whose material equals the other doll's; 0 for another doll key or no model.</summary>
    public float GetMatchingRate(Doll other)
    {
        var mine = _dataDoll;
        var theirs = other._dataDoll;
        if (mine == null || theirs == null || !string.Equals(mine.dollKey, theirs.dollKey, StringComparison.Ordinal)) return 0f;
        var n = _dollView?.GetMaxSubMeshCount() ?? 0;
        var count = 0;
        for (var i = 0; i < n; i++)
            if (string.Equals(mine.GetMaterial(i), theirs.GetMaterial(i), StringComparison.Ordinal)) count++;
        var rate = n == 0 ? 0f : count / (float)n;
        Log.Info("MaxCount:" + n.ToString(CultureInfo.InvariantCulture));
        Log.Info("MatchCount:" + count.ToString(CultureInfo.InvariantCulture));
        Log.Info("MatchRate:" + rate.ToString(CultureInfo.InvariantCulture));
        return rate;
    }

    /// <summary>The share of the model's parts coloured by the player: of a type other than "Default" and a number other than "000".</summary>
    public float GetFinishingRate()
    {
        var n = _dollView?.GetMaxSubMeshCount() ?? 0;
        var count = 0;
        if (_dataDoll != null)
            for (var i = 0; i < n; i++)
                if (IsColoured(_dataDoll.GetMaterial(i))) count++;
        var rate = n == 0 ? 0f : count / (float)n;
        Log.Info("FinishingRate:" + rate.ToString(CultureInfo.InvariantCulture));
        return rate;
    }

    /// <summary>Whether a material key is one the player chose: its type is not "Default" and its number not "000".</summary>
    public static bool IsColoured(string? materialKey)
    {
        var parts = (materialKey ?? "").Split(':');
        var type = parts[0];
        var number = parts.Length > 1 ? parts[1] : "";
        return type != "Default" && number != "000";
    }
}
