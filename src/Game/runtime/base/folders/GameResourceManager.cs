using Tintaloo.Engine;

namespace Tintaloo.Runtime.Base.Folders;

/// <summary>Where downloaded bundles would live; set when the class is first used.</summary>
public static class GameResourceManager
{
    public static readonly string RES_ROOT = Application.WritableFolder + "/AssetBundle/";
}
