namespace Bladewalk.Engine;

/// <summary>Finding scene objects by path or by a unique path suffix.</summary>
public static class SceneObjects
{
    /// <summary>Every object of the loaded scenes, parents before children, roots in creation order.</summary>
    public static IEnumerable<GameObject> All()
    {
        var stack = new Stack<Transform>();
        foreach (var root in Runtime.Roots.ToArray().Reverse()) stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.IsDestroyed) continue;
            yield return t.GameObject;
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>
    /// Objects named by <paramref name="path"/>: the full path from the root, or a shorter path whose
    /// last name is the object's and whose other names are ancestors of it in the same order, with
    /// levels left out ("UIWinPanel/btn_NextB" names "Canvas/UIWinPanel/BottomB/btn_NextB").
    /// </summary>
    public static IEnumerable<GameObject> Matching(string path, bool activeOnly)
    {
        var names = path.Split('/');
        foreach (var obj in All())
        {
            if (activeOnly && !obj.ActiveInHierarchy) continue;
            if (obj.Name != names[^1]) continue;
            int i = names.Length - 2;
            for (var t = obj.Transform.Parent; t is not null && i >= 0; t = t.Parent)
                if (t.GameObject.Name == names[i]) i--;
            if (i < 0) yield return obj;
        }
    }
}
