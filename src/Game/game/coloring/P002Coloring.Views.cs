using System.Collections;
using Tintaloo.Engine;

namespace Tintaloo.Game.Coloring;

/// <summary>The page's views beside the dolls: the displays, the level card and progress bar, the side bars and the corner buttons.</summary>
public partial class P002Coloring
{
    private bool _firstColoringArmed;

    private void CreateCollaborators()
    {
    }

    private void RemoveCollaboratorListeners()
    {
    }

    private IEnumerator PresentDisplay()
    {
        yield break;
    }

    private IEnumerator PresentReferenceDisplay()
    {
        yield break;
    }

    private IEnumerator PresentLevelViews()
    {
        yield break;
    }

    private IEnumerator PresentCornerButtons()
    {
        yield break;
    }

    private IEnumerator PresentMaterialSidebar()
    {
        yield break;
    }

    /// <summary>The first colouring after the page has started moves it to step 1, once.</summary>
    private void ArmFirstColoringWatch() => _firstColoringArmed = true;

    private void FirstColoringWatch(int index, string materialKey, RaycastHit hit)
    {
        if (!_firstColoringArmed) return;
        _firstColoringArmed = false;
        GotoNextStep();
    }
}
