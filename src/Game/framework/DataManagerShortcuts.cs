using System.Globalization;
using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>
/// Remembers an object's resting local scale for the scene it lives in, so a bounce always returns the object to
/// that scale even when a new bounce interrupts a running one. Keyed by the object's identity, not its name.
/// </summary>
public static class DataManagerShortcuts
{
    private const string SavedLocalScaleSuffix = "[SavedLocalScale]";

    public static bool ContainsSavedLocalScale(SceneObject target) => DataManager.GetInstance().ContainsUserData(KeyOf(target));

    public static void SaveCurrentLocalScale(SceneObject target) =>
        DataManager.GetInstance().SaveUserData(KeyOf(target), target.Transform.LocalScale);

    /// <summary>The saved scale; the object's current scale when none was saved (callers save before they read).</summary>
    public static Vector3 GetSavedLocalScale(SceneObject target) =>
        DataManager.GetInstance().GetUserData(KeyOf(target)) is Vector3 saved ? saved : target.Transform.LocalScale;

    private static string KeyOf(SceneObject target) =>
        target.InstanceId.ToString(CultureInfo.InvariantCulture) + SavedLocalScaleSuffix;
}
