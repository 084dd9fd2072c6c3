namespace Hollowhouse.Engine.Core;

public static class Lists
{
    /// <summary>
    /// Removes the first entry that is this very object. <c>List.Remove</c> asks the type's
    /// equality comparer, which the runtime makes the first time, some way into play.
    /// </summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
