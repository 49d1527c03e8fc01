namespace Boulevard.Platform.Dynamics;

/// <summary>
/// Insertion sort with the comparer as a generic struct: no boxing, no delegate, no garbage. The lists it
/// orders (a step's hook events, a trigger's occupants) are short and mostly in order already.
/// </summary>
internal static class StableSort
{
    public static void Sort<T, TComparer>(Span<T> span, TComparer comparer) where TComparer : struct, IComparer<T>
    {
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && comparer.Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }
}
