using Tintaloo.Engine;
using Tintaloo.Runtime.Bridge;
using Tintaloo.Runtime.I18n;

namespace Tintaloo.CommonUI.MoreGames;

/// <summary>A big more-games button: it tells the bridge when it appears and goes, and shows its Chinese or English face.</summary>
public class MoreGameBigButton : Component
{
    public RawImage? zh;
    public RawImage? en;

    public static bool isChinese => I18N.isChinese;

    protected override void Awake() => ZVNative.Instance.InvokeMoreGameEvent(true);

    protected override void Start()
    {
        zh?.SceneObject.SetActive(isChinese);
        en?.SceneObject.SetActive(!isChinese);
    }

    protected override void OnDestroy() => ZVNative.Instance.InvokeMoreGameEvent(false);
}
