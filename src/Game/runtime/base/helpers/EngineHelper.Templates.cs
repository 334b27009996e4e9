using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Helpers;

public static partial class EngineHelper
{
    /// <summary>A copy of the built-in object template at the scene root; null when there is no such template.</summary>
    public static SceneObject? InstantiatePrefab(string path) => Load(path)?.Instantiate();

    /// <summary>A copy of the template under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public static SceneObject? InstantiatePrefab(string path, SceneObject? parent) => Load(path)?.Instantiate(parent?.Transform);

    /// <summary>A copy of the template at a world pose, under <paramref name="parent"/> when given.</summary>
    public static SceneObject? InstantiatePrefab(string path, Vector3 position, Quaternion rotation, SceneObject? parent) =>
        Load(path)?.Instantiate(position, rotation, parent?.Transform);

    public static SceneObject? InstantiateDump(string path, SceneObject? parent) => InstantiatePrefab(path, parent);

    private static Template? Load(string path)
    {
        var template = Resources.Load<Template>(path);
        if (template == null) Log.Error("InstantiatePrefab: no object template at '" + path + "'");
        return template;
    }
}
