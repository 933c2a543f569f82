namespace Bladewalk.Engine;

internal static class ListRemoval
{
    /// <summary>
    /// Removes this very item (found by reference) and says whether it was there. The list's own
    /// Remove builds the type's equality comparer on its first use, which for the scene's objects is
    /// the first one destroyed in a run: a frame of play.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }
}
