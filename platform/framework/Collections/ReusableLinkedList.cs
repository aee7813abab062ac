/*
 * Wraps a linked list together with a stack of detached nodes. Adds take a node from the stack
 * before allocating one, and removals, clearing included, push the node back. A caller must drop
 * its reference to a node once that node is removed, because a later add can hand the same node
 * out with another value.
 */
using System.Collections;

namespace LaunchShell.Framework.Collections;

/// <summary>
/// A doubly linked list that keeps removed nodes for reuse, so lists that churn (things shown and hidden every
/// frame) stop allocating once warm.
/// </summary>
public sealed class ReusableLinkedList<T> : ICollection<T>, IReadOnlyCollection<T>
{
    private readonly LinkedList<T> m_List = new();
    /// <summary>
    /// Grows to the peak use: three adds and a Clear leave three nodes here, and two more adds
    /// leave one.
    /// </summary>
    private readonly Stack<LinkedListNode<T>> m_FreeNodes = new();

    public int Count => m_List.Count;

    /// <summary>Removed nodes kept for reuse.</summary>
    public int FreeNodeCount => m_FreeNodes.Count;

    public LinkedListNode<T>? First => m_List.First;

    public LinkedListNode<T>? Last => m_List.Last;

    bool ICollection<T>.IsReadOnly => false;

    public LinkedListNode<T> AddFirst(T value)
    {
        var node = Rent(value);
        m_List.AddFirst(node);
        return node;
    }

    public LinkedListNode<T> AddLast(T value)
    {
        var node = Rent(value);
        m_List.AddLast(node);
        return node;
    }

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        var added = Rent(value);
        m_List.AddAfter(node, added);
        return added;
    }

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        var added = Rent(value);
        m_List.AddBefore(node, added);
        return added;
    }

    void ICollection<T>.Add(T item) => AddLast(item);

    public LinkedListNode<T>? Find(T value) => m_List.Find(value);

    public bool Contains(T item) => m_List.Contains(item);

    /// <summary>Removes the first node holding the value.</summary>
    public bool Remove(T item)
    {
        var node = m_List.Find(item);
        if (node is null) return false;
        Remove(node);
        return true;
    }

    public void Remove(LinkedListNode<T> node)
    {
        // Unlinking comes first: it throws for a node that is not in this list, so such a node
        // never reaches the free stack. It also resets Next, so a loop that removes must read Next
        // beforehand.
        m_List.Remove(node);
        Return(node);
    }

    public void RemoveFirst()
    {
        var node = m_List.First ?? throw new FrameworkException("List is empty.");
        Remove(node);
    }

    public void RemoveLast()
    {
        var node = m_List.Last ?? throw new FrameworkException("List is empty.");
        Remove(node);
    }

    public void Clear()
    {
        // Rereads First because the removed node no longer links onward; going node by node keeps
        // them for reuse.
        for (var node = m_List.First; node is not null; node = m_List.First) Remove(node);
    }

    /// <summary>Drops the nodes kept for reuse.</summary>
    public void ClearFreeNodes() => m_FreeNodes.Clear();

    public void CopyTo(T[] array, int arrayIndex) => m_List.CopyTo(array, arrayIndex);

    /// <summary>
    /// Returning the struct lets foreach on this type run without boxing; the interface versions
    /// box it.
    /// </summary>
    public LinkedList<T>.Enumerator GetEnumerator() => m_List.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private LinkedListNode<T> Rent(T value)
    {
        if (m_FreeNodes.Count == 0) return new LinkedListNode<T>(value);
        var node = m_FreeNodes.Pop();
        node.Value = value;
        return node;
    }

    private void Return(LinkedListNode<T> node)
    {
        // Otherwise a waiting node would keep the removed object alive.
        node.Value = default!;
        m_FreeNodes.Push(node);
    }
}
