using Bowhold.Engine.Core;

namespace Bowhold.Engine.UI;

/// <summary>
/// Compares two objects by where they come in the hierarchy: top objects in scene (creation)
/// order, each followed by its children in child order. Reuses its buffers, so it allocates nothing.
/// </summary>
internal sealed class HierarchyOrder
{
    private readonly List<SceneObject> chainA = new();
    private readonly List<SceneObject> chainB = new();

    public int Compare(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        FillChain(a, chainA);
        FillChain(b, chainB);
        // Walk down from the tops while the chains agree; the first difference decides.
        var ia = chainA.Count - 1;
        var ib = chainB.Count - 1;
        while (ia >= 0 && ib >= 0 && chainA[ia] == chainB[ib])
        {
            ia--;
            ib--;
        }
        if (ia < 0) return -1; // a is an ancestor of b: parents come first
        if (ib < 0) return 1;
        var x = chainA[ia];
        var y = chainB[ib];
        if (x.Parent is not { } parent) return x.Serial.CompareTo(y.Serial);
        var children = parent.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] == x.Transform) return -1;
            if (children[i] == y.Transform) return 1;
        }
        return 0;
    }

    /// <summary>The object and its ancestors, the object first.</summary>
    private static void FillChain(SceneObject obj, List<SceneObject> chain)
    {
        chain.Clear();
        for (var o = obj; o is not null; o = o.Parent) chain.Add(o);
    }
}
