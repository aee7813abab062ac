using System.Buffers;

namespace LaunchShell.Engine;

/// <summary>
/// A copy of a list to walk while the walk may change the list (steps that add, remove or re-parent), taken from a
/// shared pool instead of a new array each time; the steps nest, so one kept buffer would not do.
/// </summary>
internal readonly struct Snapshot<T> where T : class
{
    private readonly T[] m_Items;
    private readonly int m_Count;

    internal Snapshot(T[] items, int count)
    {
        m_Items = items;
        m_Count = count;
    }

    public ReadOnlySpan<T>.Enumerator GetEnumerator() => new ReadOnlySpan<T>(m_Items, 0, m_Count).GetEnumerator();

    internal void Return()
    {
        Array.Clear(m_Items, 0, m_Count);
        ArrayPool<T>.Shared.Return(m_Items);
    }
}

internal static class Snapshot
{
    public static Snapshot<T> Of<T>(IReadOnlyList<T> list) where T : class
    {
        var items = ArrayPool<T>.Shared.Rent(Math.Max(1, list.Count));
        for (int i = 0; i < list.Count; i++) items[i] = list[i];
        return new Snapshot<T>(items, list.Count);
    }

    public static void Return<T>(Snapshot<T> snapshot) where T : class => snapshot.Return();
}
