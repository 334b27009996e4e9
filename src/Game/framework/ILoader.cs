using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>How a controller gets and releases its view object.</summary>
public interface ILoader
{
    SceneObject? target { get; }
    bool isLoaded { get; }

    /// <summary>A load or unload is running.</summary>
    bool isWorking { get; }

    IEnumerator Load();
    IEnumerator Unload();
}
