using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintaloo.Data;
using Tintaloo.Engine;
using Tintaloo.Framework;

namespace Tintaloo.Game.Coloring;

/// <summary>
/// The colouring page's two tutorials: the colouring one on the stored count "GuideColoring" (3 to 9; 0 to 2 belong
/// to the welcome page and the picture list) and the squeeze one on "GuideKnead" (0 to 2). Each step shows its hint,
/// waits for one action of the player, adds 1 to its count and calls its continuation. A step left unfinished (the
/// page left) keeps its count, so it comes back at the next visit. The page relays its display doll's events and its
/// step changes to the On... methods.
/// </summary>
public sealed class ColoringGuide
{
    public const float StartWaitSeconds = 1.5f;
    public const float FingerInterval = 6f;
    /// <summary>The longest a list wait holds input before it gives the step up.</summary>
    public const float ListWaitLimitSeconds = 3f;
    /// <summary>A list shorter than three that has stayed so, every entry shown, this long will not grow.</summary>
    public const float ShortListSettledSeconds = 0.5f;
    public const int ListEntry = 2;

    public static class Texts
    {
        public const string Coloring = "GuideHint:Coloring";
        public const string MaterialType = "GuideHint:MaterialType";
        public const string Material = "GuideHint:Material";
        public const string Show = "GuideHint:Show";
        public const string Squeeze = "GuideHint:Squeeze";
    }

    public static class Voices
    {
        public const string Coloring = "P002Guide:001";
        public const string MaterialType = "Common:Guide001";
        public const string Material = "P002Guide:003";
        public const string Rotate = "P002Guide:004";
        public const string Show = "Common:Guide003";
        public const string Squeeze = "P000Guide:001";
    }

    private readonly ColoringGuideParts _parts;

    // What the waiting step listens for; each is cleared once it has been heard.
    private Action<int, string, RaycastHit>? _onColoring;
    private Action? _onEndRotate;
    private Action? _onBeginSlime;
    private Action? _onEndSlime;
    private Action<int>? _onStep;

    public ColoringGuide(ColoringGuideParts parts) => _parts = parts;

    private static DataGuide Guide => DataGuide.instance;
    private static GuideHint Hint => GuideHint.instance;
    public static int ColoringCount => Guide.GetEventCount(DataGuide.EventType.GuideColoring);
    public static int KneadCount => Guide.GetEventCount(DataGuide.EventType.GuideKnead);

    // ---- the page's events, relayed ----

    public void OnColoring(int index, string materialKey, RaycastHit hit) => _onColoring?.Invoke(index, materialKey, hit);
    public void OnEndRotate() => _onEndRotate?.Invoke();
    public void OnBeginSlime() => _onBeginSlime?.Invoke();
    public void OnEndSlime() => _onEndSlime?.Invoke();
    public void OnGotoNextStep(int step) => _onStep?.Invoke(step);

    // ---- the two chains ----

    /// <summary>The colouring chain of one visit: counts 3 to 7 follow each other, the count-8 step runs last.</summary>
    public void StartColoringChain()
    {
        void Next() => CheckShowColoringGuide(ColoringCount <= 7 ? Next : null);
        CheckShowColoringGuide(Next);
    }

    /// <summary>The squeeze chain of step 2: counts 0 to 2 follow each other.</summary>
    public void StartKneadChain()
    {
        void Next() => CheckShowKneadGuide(KneadCount <= 2 ? Next : null);
        CheckShowKneadGuide(Next);
    }

    public void CheckShowColoringGuide(Action? continuation)
    {
        var count = ColoringCount;
        Log.Info("CheckShowColoringGuide " + count.ToString(CultureInfo.InvariantCulture));
        switch (count)
        {
            case 3: AfterStartWait(() => SpotlightTheDoll(continuation)); break;
            case 4: AfterStartWait(() => ListStep(_parts.materialTabs, null, Texts.MaterialType, Voices.MaterialType, 5, DataGuide.EventType.GuideColoring, null, continuation)); break;
            case 5: AfterStartWait(() => ListStep(_parts.materialCells, ColoringGuideParts.IconName, Texts.Material, Voices.Material, 6, DataGuide.EventType.GuideColoring, false, continuation)); break;
            case 6: AfterStartWait(() => WaitForColoring(continuation)); break;
            case 7: AfterStartWait(() => WaitForRotation(continuation)); break;
            case 8: AfterFirstColoring(() => AfterStartWait(() => PointAtFinish(DataGuide.EventType.GuideColoring, 9, worldRotation: false, enterValue: 5, continuation))); break;
            case 9: AfterStartWait(() => ShowTwoFingerHint(continuation)); break;
            default: continuation?.Invoke(); break;
        }
    }

    public void CheckShowKneadGuide(Action? continuation)
    {
        switch (KneadCount)
        {
            case 0: AfterStartWait(() => ListStep(_parts.showCells, ColoringGuideParts.IconName, Texts.Show, Voices.Show, 11, DataGuide.EventType.GuideKnead, false, continuation)); break;
            case 1: AfterStartWait(() => WaitForSqueeze(continuation)); break;
            case 2: AfterStartWait(() => PointAtFinish(DataGuide.EventType.GuideKnead, 12, worldRotation: true, enterValue: null, continuation)); break;
            default: continuation?.Invoke(); break;
        }
    }

    // ---- the steps ----

    /// <summary>Count 3: a round spotlight on the doll; a tap inside it that hits the doll colours that part with the brush.</summary>
    private void SpotlightTheDoll(Action? continuation)
    {
        var point = DollPoint();
        if (point == null)
        {
            Log.Warning("ColoringGuide: the doll has no " + ColoringGuideParts.PointGuideName + "; the colouring lesson waits for the next visit");
            return;
        }
        var hint = Hint;
        var onScreen = _parts.dollToScreen(point.Position);
        hint.ShowProjector(onScreen, point.LocalScale, () =>
        {
            hint.ShowTextHint(Texts.Coloring, null, false);
            Speak(Voices.Coloring);
            hint.ShowClickHint(onScreen, 0f, FingerInterval, null);
            Track(4, 0);
        }, ShapeMaskAdapter.EShapeType.Circle);
        hint.onProjectorClicked = (sender, data) =>
        {
            if (!_parts.alive()) return;
            var view = _parts.dollView();
            if (view == null || !view.SceneObject.Exists()) return;
            var hit = (_parts.castOnDoll ?? CastOnDoll)(sender, data);
            if (hit is not { } h) return;
            hint.onProjectorClicked = null;
            var material = ColourTappedPart(view, h);
            Guide.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
            hint.Reset();
            if (material != null) _parts.playColoringEffect?.Invoke(material, h);
            Track(4, 1);
            continuation?.Invoke();
        };
    }

    /// <summary>The tapped part takes the brush in the page's colouring state, as no order operation: nothing is graded.</summary>
    private string? ColourTappedPart(Doll.DollView view, RaycastHit hit)
    {
        var data = _parts.dataDoll();
        var type = data?.materialBrushType;
        if (data == null || string.IsNullOrEmpty(type))
        {
            Log.Warning("ColoringGuide: no brush is chosen; the tapped part keeps its colour");
            return null;
        }
        var key = type + ":" + data.GetMaterialBrush(type);
        var index = view.GetSubMeshIndex(hit);
        if (index < 0) return null;
        data.SetMaterial(index, key);
        return key;
    }

    /// <summary>The default cast: from the touch along the view of the camera that took the press, onto the doll's own collider.</summary>
    private RaycastHit? CastOnDoll(SceneObject sender, TouchEventData data)
    {
        var view = _parts.dollView();
        var collider = view?.dollMeshCollider;
        if (collider == null) return null;
        var camera = (sender.Exists() ? TouchEventTrigger.Get(sender).eventCamera : null) ?? Camera.Main;
        if (camera == null) return null;
        var ray = new Ray(data.worldPosition, camera.Transform.Forward);
        return Physics.Raycast(ray, out var hit) && hit.Collider == collider ? hit : null;
    }

    /// <summary>
    /// Counts 4 and 5 and squeeze count 0: once the list's third entry has appeared, a rectangle spotlight on it (or on
    /// its descendant <paramref name="partName"/>); a tap inside taps the entry. A list that never gets a third entry
    /// ends the step without its hint, input unlocked, until the next visit.
    /// </summary>
    private void ListStep(Func<IReadOnlyList<IController>?> list, string? partName, string text, string voice, int id,
        string counter, bool? trackWhenShown, Action? continuation)
    {
        var found = false;
        Function.WaitActionWithLock(ListWait(list, () => found = true), () =>
        {
            if (!_parts.alive()) return;
            var entry = found ? list()?[ListEntry] : null;
            var view = entry?.target;
            var rect = (partName == null ? view?.Transform : view?.Transform.GetChildByNameRecursively(partName)) as RectTransform;
            if (entry == null || view == null || rect == null)
            {
                Log.Warning("ColoringGuide: the list has no third entry to show; the lesson '" + text + "' waits for the next visit");
                return;
            }
            var hint = Hint;
            hint.ShowProjector(rect, () =>
            {
                if (trackWhenShown == false) Track(id, 0);
                hint.ShowTextHint(text, null, false);
                Speak(voice);
                if (partName != null && view.Transform.GetChildByNameRecursively(ColoringGuideParts.PointGuideName) is { } pointGuide)
                    hint.SetFinerRotation(pointGuide.LocalEulerAngles);
                hint.ShowClickHint(rect.Position, 0f, FingerInterval, null);
                if (trackWhenShown == null) Track(id, 0);
            }, ShapeMaskAdapter.EShapeType.Rect);
            hint.onProjectorClicked = (_, _) =>
            {
                hint.onProjectorClicked = null;
                Guide.IncrementEventCount(counter, 1);
                hint.Reset();
                if (view.Exists()) view.GetEvent("OnClick").Invoke(new List<object?>());
                if (counter == DataGuide.EventType.GuideKnead)
                {
                    continuation?.Invoke();
                    Track(id, 1);
                }
                else
                {
                    Track(id, 1);
                    continuation?.Invoke();
                }
            };
        });
    }

    /// <summary>Waits until the list's third entry has appeared; gives up on a list that stays shorter, or after a while.</summary>
    private IEnumerator ListWait(Func<IReadOnlyList<IController>?> list, Action found)
    {
        var start = Time.ElapsedSeconds;
        double? shortSince = null;
        while (_parts.alive() && Time.ElapsedSeconds - start < ListWaitLimitSeconds)
        {
            var entries = list();
            if (entries != null && entries.Count > ListEntry && entries[ListEntry].operation?.operationState == OperationState.DidAppear)
            {
                found();
                yield break;
            }
            var settled = entries != null && entries.Count <= ListEntry && entries.All(e => e.operation?.operationState == OperationState.DidAppear);
            if (!settled) shortSince = null;
            else if (shortSince == null) shortSince = Time.ElapsedSeconds;
            else if (Time.ElapsedSeconds - shortSince.Value >= ShortListSettledSeconds) yield break;
            yield return null;
        }
    }

    /// <summary>Count 6: the finger on the doll until the player colours a part.</summary>
    private void WaitForColoring(Action? continuation)
    {
        Track(7, 0);
        var hint = Hint;
        if (DollPoint() is { } point) hint.ShowClickHint(_parts.dollToScreen(point.Position), 0f, FingerInterval, null);
        _onColoring = (_, _, _) =>
        {
            _onColoring = null;
            Guide.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
            hint.Reset();
            continuation?.Invoke();
            Track(7, 1);
        };
        // A step change resets the finger; the colouring still ends the lesson.
        _onStep = _ =>
        {
            _onStep = null;
            hint.Reset();
        };
    }

    /// <summary>Count 7: the doll's arrow until the player has turned it once.</summary>
    private void WaitForRotation(Action? continuation)
    {
        Track(8, 0);
        var hint = Hint;
        _parts.dollView()?.ShowArrowHint();
        hint.isDollGuiding = true;
        SoundUtils.PlaySound(Voices.Rotate, false, 0f);
        _onEndRotate = () =>
        {
            _onEndRotate = null;
            Guide.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
            _parts.dollView()?.HideArrowHint();
            hint.isDollGuiding = false;
            continuation?.Invoke();
            Track(8, 1);
        };
        _onStep = _ =>
        {
            _onStep = null;
            _parts.dollView()?.HideArrowHint();
            hint.isDollGuiding = false;
        };
    }

    /// <summary>Count 8 waits, without locking input, until the doll has been coloured once.</summary>
    private void AfterFirstColoring(Action then)
    {
        if (_parts.gameStep() > 0)
        {
            then();
            return;
        }
        ControllerManager.StartControllerCoroutine(WaitFirstColoring(then));
    }

    private IEnumerator WaitFirstColoring(Action then)
    {
        while (_parts.alive() && _parts.gameStep() <= 0) yield return null;
        if (_parts.alive()) then();
    }

    /// <summary>Colouring count 8 and squeeze count 2: the finger on the Finish button until it is pressed.</summary>
    private void PointAtFinish(string counter, int id, bool worldRotation, int? enterValue, Action? continuation)
    {
        var finish = _parts.finishButton();
        var point = finish?.Transform.GetChildByNameRecursively(ColoringGuideParts.PointGuideName);
        if (finish == null || point == null)
        {
            Log.Warning("ColoringGuide: no Finish button to point at; the lesson waits for the next visit");
            return;
        }
        var hint = Hint;
        hint.SetFinerRotation(worldRotation ? point.EulerAngles : point.LocalEulerAngles);
        hint.ShowClickHint(point.Position, 0f, FingerInterval, null);
        Track(id, 0);
        var onClick = finish.GetEvent("OnClick");
        Action<List<object?>>? pressed = null;
        pressed = _ =>
        {
            onClick.call -= pressed;
            if (enterValue is { } value)
            {
                Track(id, 1);
                _parts.track("enter", [value]);
                Guide.IncrementEventCount(counter, 1);
                hint.Reset();
                continuation?.Invoke();
            }
            else
            {
                Guide.IncrementEventCount(counter, 1);
                hint.Reset();
                continuation?.Invoke();
                Track(id, 1);
            }
        };
        onClick.call += pressed;
    }

    /// <summary>Count 9: the two-finger hint popup; the lesson ends when it has closed.</summary>
    private void ShowTwoFingerHint(Action? continuation)
    {
        var popup = _parts.twoFingerHint();
        if (popup == null)
        {
            Log.Warning("ColoringGuide: no two-finger hint popup; the lesson waits for the next visit");
            return;
        }
        popup.OnNextDismissed(() =>
        {
            Guide.IncrementEventCount(DataGuide.EventType.GuideColoring, 1);
            continuation?.Invoke();
            Track(15, 1);
        });
        popup.Present(Transtion.UIPopupScaleIn);
        Track(15, 0);
    }

    /// <summary>Squeeze count 1: the hand on the doll until the player squeezes it and lets go.</summary>
    private void WaitForSqueeze(Action? continuation)
    {
        var hint = Hint;
        var view = _parts.dollView();
        if (DollPoint() is { } point) view?.ShowSlimeHint(point.Position);
        hint.isDollGuiding = true;
        Track(10, 0);
        view?.StopAnimation();
        hint.ShowTextHint(Texts.Squeeze, null, true);
        Speak(Voices.Squeeze);
        _onBeginSlime = () =>
        {
            _onBeginSlime = null;
            _onStep = null;
            hint.Reset();
            _parts.track("enter", [6]);
            _parts.dollView()?.HideSlimeHint();
            hint.isDollGuiding = false;
            Track(10, 1);
            _onEndSlime = () =>
            {
                _onEndSlime = null;
                Guide.IncrementEventCount(DataGuide.EventType.GuideKnead, 1);
                continuation?.Invoke();
            };
        };
        _onStep = _ =>
        {
            _onStep = null;
            hint.Reset();
            _parts.dollView()?.HideSlimeHint();
            hint.isDollGuiding = false;
        };
    }

    // ---- helpers ----

    private Transform? DollPoint() => _parts.dollView()?.Transform.GetChildByNameRecursively(ColoringGuideParts.PointGuideName);

    /// <summary>Every step starts 1.5 s later with input locked, unless the page has gone meanwhile.</summary>
    private void AfterStartWait(Action step) =>
        Function.WaitActionWithLock(new WaitForSeconds(StartWaitSeconds), () => { if (_parts.alive()) step(); });

    private static void Speak(string voice)
    {
        SoundUtils.StopAllVO();
        SoundUtils.PlaySound(voice, false, 0f);
    }

    private void Track(int id, int done) => _parts.track("newGuide", [id, done]);
}
