using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// What the page does while the player works: each colouring is graded, celebrated with its type's effect and
/// tracked; the clear cell puts the doll back in its first colours (asking the first time); a show change plays its
/// effect or sound; an idle child hears a prompt every 10 s and sees a finger on a cell it could pick.
/// </summary>
public partial class P002Coloring
{
    public const string ColoringSound = "P002Coloring:coloring";
    public const string CleaningSound = "P002Coloring:cleaning";
    public const string ShowChangeSound = "Common:SFX";
    public const string ChangeBackgroundParticle = "Particles/Prefabs/P002Coloring/Coloring/Show/gfx_P002_ChangeBg.prefab";
    public const int ShowEffectSortingOrder = -10000;
    public const string ClearQuestionKey = "YesOrNoTips:Clean";

    /// <summary>The material a clear is recorded with (spelt as the grading has always seen it; its "000" counts for nothing).</summary>
    public const string ClearedMaterialKey = "Dafault:000";

    public const string MagicType = "Magic";
    public const string NoParticleNumber = "000";

    /// <summary>The idle prompts: while colouring, and in the show step.</summary>
    public const string ColoringIdleVoice = "P002Coloring:002";
    public const string ShowIdleVoice = "P002Show:006";

    /// <summary>The finger of an idle page: what the analytics call it, and when it points again.</summary>
    public const int IdleGuideId = 17;
    public const float IdleGuideInterval = 6f;

    /// <summary>One colouring that changed the doll: the part tapped, the material it now wears and where the doll was hit.</summary>
    public void OnColoring(int index, string materialKey, RaycastHit hit)
    {
        var progress = DataTemporary.instance;
        var finishing = _doll?.GetFinishingRate() ?? 0f;
        if (!IsMatchedOrder)
        {
            Function.AddColoringNum();
            progress.AddItemOperation(new DataTemporary.ItemOperation(materialKey, finishing, 0f));
            if (Function.IsVipLevel()) ShowVipRightMark();
        }
        else
        {
            var matching = _doll != null && _referenceDoll != null ? _doll.GetMatchingRate(_referenceDoll) : 0f;
            if (matching > defaultMatchingRate)
            {
                defaultMatchingRate = matching;
                Function.EncouragePlayer();
            }
            progress.AddItemOperation(new DataTemporary.ItemOperation(materialKey, finishing, matching));
        }

        var (type, number) = SplitKey(materialKey);
        PlayColoringParticle(type, hit);
        Track("useItem", TrackedGameMode, TrackedDollKey, type, number, (int)DataGetFree.instance.GetGetFreeType(materialKey));
    }

    /// <summary>The material type's effect where the doll was hit, or round the whole doll for the magic brush; a type without a row plays none.</summary>
    private void PlayColoringParticle(string type, RaycastHit hit)
    {
        var row = ItemMaterialTypeByte.Instance?.Tem("Material:" + type);
        if (row == null || string.IsNullOrEmpty(row.ParticlesName)) return;
        if (type == MagicType)
        {
            var point = _doll?.dollView?.Transform.FindDeep(PointParticleDollName);
            Function.PlayParticle(row.ParticlesName, point, ColoringSound, EffectSeconds, EffectSortingLayer, EffectSortingOrder);
            return;
        }
        var at = hit.Point;
        Function.PlayParticle(row.ParticlesName, _gameTrans, ColoringSound, EffectSeconds, EffectSortingLayer, EffectSortingOrder,
            p => { if (p.target.Exists()) p.target!.Transform.Position = at; });
    }

    /// <summary>The clear cell: at once once the player has confirmed a clear before, else after the question.</summary>
    protected virtual void OnClickClear(object? sender, object? userInfo)
    {
        var guide = DataGuide.instance;
        if (guide.GetEventCount(DataGuide.EventType.ClearColoring) > 0)
        {
            ClearColoring();
            return;
        }
        AskYesOrNo(ClearQuestionKey, () =>
        {
            guide.IncrementEventCount(DataGuide.EventType.ClearColoring, 1);
            ClearColoring();
        });
    }

    /// <summary>
    /// Every part the doll's default suit names goes back to it (the others stay); the rates are recorded, a
    /// sound plays. No effect, no tracking, and the best matching rate stays.
    /// </summary>
    internal void ClearColoring()
    {
        if (_dataDoll == null) return;
        var suit = "Default:" + (_dataDoll.dollKey ?? "").Replace(":", "", StringComparison.Ordinal);
        _dataDoll.SuitColoring(suit);
        var finishing = _doll?.GetFinishingRate() ?? 0f;
        var matching = IsMatchedOrder && _doll != null && _referenceDoll != null ? _doll.GetMatchingRate(_referenceDoll) : 0f;
        DataTemporary.instance.AddItemOperation(new DataTemporary.ItemOperation(ClearedMaterialKey, finishing, matching));
        SoundUtils.PlaySound(CleaningSound);
    }

    /// <summary>[show type, show number]: the effect or sound of that show, then the tracking of any show change.</summary>
    private void ShowChangedListener(object[] values)
    {
        var type = values.Length > 0 ? values[0] as string ?? "" : "";
        var number = values.Length > 1 ? values[1] as string ?? "" : "";
        switch (type)
        {
            case "Particle":
                SetParticle(number);
                RestartSound(ShowChangeSound);
                break;
            case "Background":
                Function.PlayParticle(ChangeBackgroundParticle, _gameTrans, null, EffectSeconds, EffectSortingLayer, ShowEffectSortingOrder);
                RestartSound(ShowChangeSound);
                break;
            case "Sound":
                PlaySoundShowPreview();
                break;
        }
        Track("useItem", TrackedGameMode, TrackedDollKey, type, number, (int)DataGetFree.instance.GetGetFreeType(type + ":" + number));
    }

    private static void RestartSound(string key)
    {
        SoundUtils.StopSound(key);
        SoundUtils.PlaySound(key);
    }

    /// <summary>A sound show's row names the squeeze sound and, after a '|', the preview that plays when it is chosen; without one nothing plays.</summary>
    private void PlaySoundShowPreview()
    {
        var row = ItemShowByte.Instance?.Tem("Sound:" + _dataDoll?.GetShow("Sound"));
        if (row == null)
        {
            Log.Warning("P002Coloring: no sound show row 'Sound:" + _dataDoll?.GetShow("Sound") + "'; nothing plays");
            return;
        }
        var pieces = (row.showMaterialsName ?? "").Split('|');
        if (pieces.Length < 2) return;
        SoundUtils.StopAllVO();
        SoundUtils.PlaySound(pieces[1]);
    }

    /// <summary>
    /// The show effect of that number replaces the one playing, under "Game/PointShowParticle", until it is replaced
    /// in turn; "000" only stops the one playing. A number without a row plays nothing.
    /// </summary>
    public void SetParticle(string number)
    {
        _lastParticle?.Dismiss();
        if (number == NoParticleNumber) return;
        var row = ItemShowByte.Instance?.Tem("Particle:" + number);
        if (row == null)
        {
            Log.Warning("P002Coloring: no particle show row 'Particle:" + number + "'; nothing plays");
            return;
        }
        var parent = _gameTrans?.Children.FirstOrDefault(c => c.SceneObject.Name == PointShowParticleName) ?? _gameTrans;
        var path = row.showMaterialsPath + row.showMaterialsName + ".prefab";
        _lastParticle = Function.PlayParticle(path, parent, null, -1f, EffectSortingLayer, ShowEffectSortingOrder);
    }

    /// <summary>The idle voice: while nobody holds the doll, a prompt every 10 s (none after the show step).</summary>
    protected override void Update()
    {
        if (!_isPageInitialized || !playerNoAction) return;
        NoActionTime += Time.DeltaTime;
        if (NoActionTime < maxIntervalTime) return;
        NoActionTime = 0f;
        var voice = _gameStep switch
        {
            0 or 1 => ColoringIdleVoice,
            2 => ShowIdleVoice,
            _ => null,
        };
        if (voice != null) SoundUtils.PlaySound(voice);
    }

    /// <summary>Idle: the finger points at a cell the child could pick next. Busy again: the finger goes.</summary>
    protected override void OnGameStateChanged(bool isIdle)
    {
        base.OnGameStateChanged(isIdle);
        if (isIdle)
        {
            var cell = FindIdleGuideCell();
            if (cell == null || _idleGuideHint == null) return;
            var point = cell.FindDeep("PointGuide") ?? cell;
            _idleGuideHint.SetFinerRotation(MathUtil.ToEuler(point.LocalRotation));
            _idleGuideHint.ShowClickHint(point.Position, 0f, IdleGuideInterval, () => Track("newGuide", IdleGuideId, 0));
            return;
        }
        if (_idleGuideHint == null) return;
        var finger = _idleGuideHint.target?.Transform.FindDeep(GuideHint.FingerName);
        if (_idleGuideHint.isClickHintShowing && finger != null && finger.SceneObject.ActiveSelf) Track("newGuide", IdleGuideId, 1);
        _idleGuideHint.HideClickHint();
    }
}
