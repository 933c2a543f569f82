using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Shows or hides an object only when its own active flag differs, so an object that is already in
/// the wanted state runs no enable or disable steps again. An empty (or destroyed) reference is skipped.
/// </summary>
public static class TransformEx
{
    public static void SetActiveEx(this GameObject? obj, bool active)
    {
        if (!obj.IsAlive()) return;
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }

    public static void SetActiveEx(this Transform? trans, bool active)
    {
        if (!trans.IsAlive()) return;
        trans.GameObject.SetActiveEx(active);
    }

    public static void SetActiveEx(this Component? component, bool active)
    {
        if (!component.IsAlive()) return;
        component.GameObject.SetActiveEx(active);
    }
}
