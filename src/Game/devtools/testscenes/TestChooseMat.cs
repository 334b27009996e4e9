using System.Numerics;
using Tintaloo.Engine;

namespace Tintaloo.DevTools.TestScenes;

/// <summary>
/// The material picker of the model bench: each cell's image material is a choice. A click chooses that cell's
/// material and enlarges the cell; a second click on the chosen cell takes the enlargement away (the material stays).
/// </summary>
public sealed class TestChooseMat : Component
{
    public const float HighlightScale = 1.2f;

    public List<Transform> trans = new();
    public List<Button?> btns = new();
    public List<Material?> mMats = new();
    public Transform? mLastTrans;

    protected override void Start()
    {
        btns.Clear();
        mMats.Clear();
        for (var i = 0; i < trans.Count; i++)
        {
            var cell = trans[i].SceneObject;
            mMats.Add(cell.GetComponent<Image>()?.Material);
            var button = cell.GetComponent<Button>();
            btns.Add(button);
            var index = i;
            button?.OnClick.AddListener(() => OnClickCell(index));
        }
    }

    public void OnClickCell(int index)
    {
        var chosen = mMats[index];
        var changed = !ReferenceEquals(TestGame.mat, chosen);
        TestGame.mat = chosen;
        if (mLastTrans != null) mLastTrans.LocalScale = Vector3.One;
        if (changed)
        {
            trans[index].LocalScale = new Vector3(HighlightScale);
            mLastTrans = trans[index];
        }
        else mLastTrans = null;
    }
}
