using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.CommonUI.Panels;

/// <summary>How the stock panels' managers put a panel template on screen.</summary>
internal static class PanelPlacement
{
    /// <summary>The first canvas of the scene, where a panel goes when its caller names none.</summary>
    public static Canvas? FirstCanvas() => SceneObject.FindObjectOfType<Canvas>();

    /// <summary>Makes the template under the canvas at scale 1 and the canvas's centre; null (logged) when anything is missing.</summary>
    public static T? Instantiate<T>(string templatePath, Canvas? canvas) where T : Component
    {
        var template = Resources.Load<Template>(templatePath);
        if (template == null)
        {
            Log.Error($"Panel template '{templatePath}' not found.");
            return null;
        }
        return Instantiate<T>(template, canvas, templatePath);
    }

    public static T? Instantiate<T>(Template template, Canvas? canvas, string nameForErrors) where T : Component
    {
        var instance = canvas != null ? template.Instantiate(canvas.Transform) : template.Instantiate();
        if (instance == null) return null;
        instance.Transform.LocalScale = Vector3.One;
        instance.Transform.LocalPosition = Vector3.Zero;
        var panel = instance.GetComponent<T>();
        if (panel == null)
        {
            Log.Error($"Panel template '{nameForErrors}' has no {typeof(T).Name} on its root.");
            SceneObject.Destroy(instance);
        }
        return panel;
    }
}
