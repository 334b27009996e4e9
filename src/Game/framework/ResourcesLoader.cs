using System.Collections;
using Tintaloo.Engine;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.Framework;

/// <summary>
/// Makes a view from an object template found by asset path (bundles first, built-in resources second),
/// placed under a parent such as the scene roots "Game", "GameUI", "AnchorUI" or "PopupUI", and destroys it
/// on unload. Players whose language is not Chinese get the "EN/" variant of the path when the bundles list it.
/// </summary>
public sealed class ResourcesLoader : ILoader
{
    public const string EnglishVariantPrefix = "EN/";
    private const string CloneSuffix = "(Clone)";

    private SceneObject? _target;
    private bool _isLoaded;
    private bool _isWorking;
    private readonly Func<SceneObject?>? _parentGetter;
    private SceneObject? _parent;
    private readonly string _path;

    public ResourcesLoader(string path, SceneObject? parent)
    {
        _path = path;
        _parent = parent;
    }

    /// <summary>The getter is asked whenever no live parent is stored, so a view made again after a scene change finds the new scene's parent.</summary>
    public ResourcesLoader(string path, Func<SceneObject?> parentGetter)
    {
        _path = path;
        _parentGetter = parentGetter;
    }

    public SceneObject? target => _target;
    public bool isLoaded => _isLoaded;
    public bool isWorking => _isWorking;
    public string path => _path;

    public SceneObject? parent
    {
        get
        {
            if (!_parent.Exists() && _parentGetter != null) _parent = _parentGetter();
            return _parent.Exists() ? _parent : null;
        }
        set => _parent = value;
    }

    public IEnumerator Load()
    {
        _isWorking = true;
        try
        {
            var assetName = _path;
            if (!I18N.isChinese && Utilities.ExistsAsset(EnglishVariantPrefix + _path)) assetName = EnglishVariantPrefix + _path;

            // The result is read through this holder only, so a promise that settles after an abandoned load changes nothing.
            var arrival = new Arrival();
            var promise = Utilities.LoadByRelativePathPromise(typeof(Template), assetName);
            if (promise == null) arrival.Failed = true;
            else promise.Then(t =>
            {
                arrival.Template = t as Template;
                arrival.Failed = arrival.Template == null;
            }, e =>
            {
                Log.Error("ResourcesLoader: no object template '" + assetName + "': " + e.Message);
                arrival.Failed = true;
            });

            while (true)
            {
                Log.Info("ResourcesLoader_WaitLoad:" + _path);
                if (arrival.Template != null || arrival.Failed) break;
                yield return null;
            }

            // A failed lookup ends the load without a view, so the controller goes on instead of waiting for ever.
            if (arrival.Template == null) yield break;

            var under = parent;
            var made = arrival.Template.Instantiate(under?.Transform);
            if (made != null) made.Name = made.Name.Replace(CloneSuffix, "", StringComparison.Ordinal);
            _target = made;
            _isLoaded = made != null;
        }
        finally
        {
            _isWorking = false;
        }
    }

    public IEnumerator Unload()
    {
        _isWorking = true;
        try
        {
            if (_target.Exists()) EngineObject.Destroy(_target);
            _target = null;
            yield return null;
        }
        finally
        {
            // The view is gone once destroyed, so an unload cut short still counts as done.
            _isLoaded = false;
            _isWorking = false;
        }
    }

    private sealed class Arrival
    {
        public Template? Template;
        public bool Failed;
    }
}
