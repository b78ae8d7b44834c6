/*
 * Sorts lists, arrays and spans in place, all through the span overload. Its merge sort shares one
 * buffer, passing matching slices down the recursion. Both halves are sorted in place before they
 * are merged back.
 */
using System.Buffers;

namespace Engine.Mathematics;

/// <summary>
/// A sort that keeps equal elements in their original order (List.Sort does not). Insertion sort for short
/// lists, merge sort with a pooled buffer above that; no garbage either way.
/// </summary>
public static class StableSort
{
    private const int InsertionLimit = 24;

    public static void Sort<T>(List<T> list, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(list);
        // The span is the list's own storage, so the comparison must not add or remove items.
        Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), comparison);
    }

    public static void Sort<T>(T[] array, Comparison<T> comparison) => Sort(array.AsSpan(), comparison);

    public static void Sort<T>(Span<T> items, Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        if (items.Length <= InsertionLimit) { Insertion(items, comparison); return; }
        var buffer = ArrayPool<T>.Shared.Rent(items.Length);
        // Rent may return a longer array, hence the slice; references are cleared so the pool
        // keeps no objects alive.
        try { MergeSort(items, buffer.AsSpan(0, items.Length), comparison); }
        finally { ArrayPool<T>.Shared.Return(buffer, System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences<T>()); }
    }

    private static void Insertion<T>(Span<T> a, Comparison<T> cmp)
    {
        for (int i = 1; i < a.Length; i++)
        {
            var x = a[i];
            int j = i - 1;
            // Only strictly greater items shift, so x stops behind its equals.
            while (j >= 0 && cmp(a[j], x) > 0) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private static void MergeSort<T>(Span<T> a, Span<T> tmp, Comparison<T> cmp)
    {
        if (a.Length <= InsertionLimit) { Insertion(a, cmp); return; }
        int mid = a.Length / 2;
        MergeSort(a[..mid], tmp[..mid], cmp);
        MergeSort(a[mid..], tmp[mid..], cmp);
        // Sorted halves such as 1 2 and 2 3 already join in order.
        if (cmp(a[mid - 1], a[mid]) <= 0) return;
        a.CopyTo(tmp);
        // Ties take the left item, which came first; the right wins only when strictly smaller.
        int i = 0, j = mid, k = 0;
        while (i < mid && j < a.Length) a[k++] = cmp(tmp[j], tmp[i]) < 0 ? tmp[j++] : tmp[i++];
        while (i < mid) a[k++] = tmp[i++];
        while (j < a.Length) a[k++] = tmp[j++];
    }
}
