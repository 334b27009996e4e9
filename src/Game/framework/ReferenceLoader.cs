using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>Binds an object that already exists in the scene and never destroys it.</summary>
public sealed class ReferenceLoader : ILoader
{
    private SceneObject? _target;
    private bool _isLoaded;
    private bool _isWorking;
    private readonly Func<SceneObject?>? _targetGetter;

    public ReferenceLoader(SceneObject? target) => _target = target;

    /// <summary>The getter is asked at load time whenever no live object is bound.</summary>
    public ReferenceLoader(Func<SceneObject?> targetGetter) => _targetGetter = targetGetter;

    public SceneObject? target => _target;
    public bool isLoaded => _isLoaded;
    public bool isWorking => _isWorking;

    public IEnumerator Load()
    {
        _isWorking = true;
        try
        {
            yield return null;
            if (!_target.Exists() && _targetGetter != null) _target = _targetGetter();
            _isLoaded = true;
        }
        finally
        {
            // Also when the controller abandons the load, so the next request does not wait on it for ever.
            _isWorking = false;
        }
    }

    public IEnumerator Unload()
    {
        _isWorking = true;
        try
        {
            yield return null;
        }
        finally
        {
            _isLoaded = false;
            _isWorking = false;
        }
    }
}
