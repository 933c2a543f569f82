namespace Bladewalk.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// True for the objects of a template loaded with Resources.Load&lt;GameObject&gt;: they are outside
    /// the scene, never active in the hierarchy and get no hooks; Instantiate makes live copies of them.
    /// </summary>
    public bool IsTemplate { get; private set; }

    /// <summary>Takes a freshly built tree out of the scene and makes it a template.</summary>
    internal void MakeTemplate()
    {
        if (Transform.Parent is null) Runtime.RemoveRoot(this);
        MarkTemplate();
    }

    /// <summary>Throws away a tree whose building failed: no hook of it ran, and none runs now.</summary>
    internal void DiscardBuilt()
    {
        if (IsDestroyed) return;
        MakeTemplate();
        DestroyNow();
    }

    private void MarkTemplate()
    {
        IsTemplate = true;
        m_ActiveInHierarchy = false;
        foreach (var child in Transform.m_Children) child.GameObject.MarkTemplate();
    }
}
