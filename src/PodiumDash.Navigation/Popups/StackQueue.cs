using System.Collections;

namespace TarvelNavigation;

/// <summary>
/// A double-ended list that is a stack at its front and a queue at its back: <see cref="Push"/> and
/// <see cref="Pop"/> work on the front, <see cref="Enqueue"/> appends at the back. Enumerates front to back.
/// </summary>
public sealed class StackQueue<T> : IEnumerable<T>
    where T : class
{
    private readonly LinkedList<T> _items = new();

    /// <summary>An empty stack-queue.</summary>
    public StackQueue()
    {
    }

    /// <summary>A stack-queue holding <paramref name="items"/> in their order (the first at the front).</summary>
    public StackQueue(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            _items.AddLast(item);
        }
    }

    /// <summary>Number of elements.</summary>
    public int Count => _items.Count;

    /// <summary>Inserts at the front.</summary>
    public void Push(T item) => _items.AddFirst(item);

    /// <summary>Inserts at the back.</summary>
    public void Enqueue(T item) => _items.AddLast(item);

    /// <summary>Removes and returns the front, or null when empty.</summary>
    public T? Pop()
    {
        if (_items.First is not { } first)
        {
            return null;
        }

        _items.RemoveFirst();
        return first.Value;
    }

    /// <summary>Removes and returns the back, or null when empty.</summary>
    public T? Dequeue()
    {
        if (_items.Last is not { } last)
        {
            return null;
        }

        _items.RemoveLast();
        return last.Value;
    }

    /// <summary>The front, or null when empty.</summary>
    public T? PeekStack() => _items.First?.Value;

    /// <summary>The back, or null when empty.</summary>
    public T? PeekQueue() => _items.Last?.Value;

    /// <summary>Removes every element.</summary>
    public void Clear() => _items.Clear();

    /// <summary>Whether an element equal to <paramref name="item"/> is held.</summary>
    public bool CheckIfExists(T item) => _items.Contains(item);

    /// <inheritdoc />
    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
