using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Framework;

/// <summary>What every controller offers: its view, its place in the controller tree, and queued present and dismiss.</summary>
public interface IController
{
    SceneObject? target { get; }
    List<IController> children { get; }
    IController? parent { get; set; }
    void AddChildController(IController controller);
    void RemoveChildController(IController controller);
    Operation Present(Func<SceneObject, IEnumerator>? appear = null);
    Operation Dismiss(Func<SceneObject, IEnumerator>? disappear = null, bool force = false);
    void AbnormalPresent();
    void AbnormalDismiss();
    /// <summary>The newest operation.</summary>
    Operation? operation { get; }
    /// <summary>Raised each time a new operation is made.</summary>
    Action<Operation>? onOperationChanged { get; set; }
}
