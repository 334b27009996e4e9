using System.Collections;
using Tintaloo.Data;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Game-wide helpers for pages and popups: particle effects as short-lived controllers, the gift light, actions
/// delayed or awaited with input locked, and the rewarded-video request by item key.
/// </summary>
public static partial class Function
{
    /// <summary>Passed as a sorting order: leave every renderer's order as the template has it.</summary>
    public const int UnchangedSortingOrder = int.MinValue;
    public const string BgLightPath = "Particles/Prefabs/P004Gift/gfx_P004_ItemShow";
    public const string BgLightPointName = "PointParticleItem";

    /// <summary>
    /// Loads the effect template <paramref name="path"/> under <paramref name="parent"/> as a <see cref="Particle"/>
    /// controller (registered, so the next page switch dismisses it) that plays <paramref name="soundKey"/> as it
    /// starts. Once the view is made, every particle system below it (inactive ones included) gets the sorting layer
    /// when one is named and the sorting order unless it is <see cref="UnchangedSortingOrder"/>, then
    /// <paramref name="initializeAction"/> runs. A <paramref name="destroyDelay"/> above 0 dismisses the effect that
    /// many seconds later; otherwise it stays until dismissed. Returns at once; the view is made by the controller.
    /// </summary>
    public static Particle PlayParticle(string path, Transform? parent, string? soundKey = null, float destroyDelay = -1f,
        string? sortingLayerName = null, int sortingOrder = UnchangedSortingOrder, Action<Particle>? initializeAction = null)
    {
        var particle = Particle.Create();
        particle.userInfo = soundKey;
        particle.loader = new ResourcesLoader(path, parent?.SceneObject);
        // The view may be made within Present itself, so the hook goes on the operation as soon as it exists.
        particle.onOperationChanged = op =>
        {
            particle.onOperationChanged = null;
            op.onOperationStateChanged += state =>
            {
                if (state != OperationState.Initialize) return;
                if (particle.target.Exists())
                {
                    foreach (var system in particle.target!.GetComponentsInChildren<ParticleSystem>(true))
                    {
                        if (!string.IsNullOrEmpty(sortingLayerName)) system.SortingLayerName = sortingLayerName;
                        if (sortingOrder != UnchangedSortingOrder) system.SortingOrder = sortingOrder;
                    }
                }
                initializeAction?.Invoke(particle);
            };
        };
        particle.Present(null);
        if (destroyDelay > 0f)
            Tween.Sequence().AppendInterval(destroyDelay).AppendCallback(() => particle.Dismiss(null, false));
        return particle;
    }

    /// <summary>
    /// The light behind a gift: played at <paramref name="parPoint"/>, or at the object "PointParticleItem" below
    /// <paramref name="target"/>, with no sound, kept until dismissed.
    /// </summary>
    public static Particle ShowBgLight(SceneObject target, Transform? parPoint = null)
    {
        if (parPoint == null)
        {
            parPoint = target.Transform.GetChildByNameRecursively(BgLightPointName);
            if (parPoint == null)
            {
                // Better on the gift itself than at the scene's origin.
                Log.Warning("ShowBgLight: no " + BgLightPointName + " below " + target.Name);
                parPoint = target.Transform;
            }
        }
        return PlayParticle(BgLightPath, parPoint, null, -1f, null, UnchangedSortingOrder, null);
    }

    /// <summary>
    /// Locks input, waits <paramref name="delay"/> seconds of tween time, unlocks and runs the action. The lock is
    /// released however the wait ends, a page switch killing every tween included.
    /// </summary>
    public static void DelayActionWithLock(float delay, Action? action)
    {
        var token = ControlObject.Create();
        token.isLocked = true;
        Tween.Sequence()
            .AppendInterval(delay)
            .AppendCallback(() =>
            {
                token.isLocked = false;
                action?.Invoke();
            })
            .OnKill(() => { if (token.isLocked) token.isLocked = false; });
    }

    /// <summary>Locks input while a stepwise task runs to its end on the controller host, then unlocks and runs the action.</summary>
    public static void WaitActionWithLock(IEnumerator wait, Action? action) => StartLocked(wait, action);

    /// <summary>Locks input through an engine wait (seconds, a condition...) on the controller host, then unlocks and runs the action.</summary>
    public static void WaitActionWithLock(object wait, Action? action) => StartLocked(wait, action);

    /// <summary>Asks for a rewarded video for the item key; the bridge shows it and the lock state awaits the next one.</summary>
    public static void TryPlayRewardVideo(string getFreeKey) => DataGetFree.instance.PlayRewardVideo(getFreeKey);

    private static void StartLocked(object wait, Action? action)
    {
        var token = ControlObject.Create();
        token.isLocked = true;
        var task = ControllerManager.StartControllerCoroutine(WaitFunc(token, wait, action));
        // A task stopped before its end (its host torn down) leaves no lock behind.
        task.Finished += _ => { if (token.isLocked) token.isLocked = false; };
    }

    private static IEnumerator WaitFunc(ControlObject token, object wait, Action? action)
    {
        yield return wait;
        token.isLocked = false;
        action?.Invoke();
    }
}
