using System.Numerics;

namespace Bladewalk.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// A deep copy of an object (a live one, or a template loaded with Resources.Load&lt;GameObject&gt;)
    /// with its children and components; references inside the copied tree point into the copy.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        throw new NotImplementedException("object copying is not built yet");

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(original, parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>Copies the component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var root = Instantiate(original.GameObject, parent);
        var list = new List<T>();
        original.GameObject.GetComponents(list);
        int index = list.IndexOf(original);
        list.Clear();
        root.GetComponents(list);
        return list[index];
    }
}
