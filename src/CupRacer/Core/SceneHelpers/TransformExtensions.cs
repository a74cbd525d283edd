using CupRacer.Engine;

namespace CupRacer.Core;

public static class TransformExtensions
{
    /// <summary>
    /// The first descendant named <paramref name="name"/> ("a/b" walks one level per part): direct
    /// children first, then each child's subtree in child order. Inactive children count; the root
    /// itself never does.
    /// </summary>
    public static Transform? GetChildByName(this Transform root, string name)
    {
        var direct = root.Find(name);
        if (direct != null) return direct;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = root.GetChild(i).GetChildByName(name);
            if (found != null) return found;
        }
        return null;
    }
}
