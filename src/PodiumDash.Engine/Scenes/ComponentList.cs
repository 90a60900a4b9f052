/*
 * Keeps components in the order they were added, with each one's position stored on the component
 * through the two delegates. Remove blanks the slot, and Compact closes the gaps at once or when
 * the outermost walk ends.
 */
namespace PodiumDash.Engine.Scenes;

/// <summary>
/// An ordered list of components that can lose members while it is being walked: removal leaves a hole that is
/// closed after the walk, so the order of the survivors never changes.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> _items = [];
    private readonly Func<Component, int> _getIndex;
    private readonly Action<Component, int> _setIndex;
    private int _holes;
    private int _walking;

    public ComponentList(Func<Component, int> getIndex, Action<Component, int> setIndex)
    {
        _getIndex = getIndex;
        _setIndex = setIndex;
    }

    public int Count => _items.Count;

    public int LiveCount => _items.Count - _holes;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        // A negative index means "not listed", so adding twice has no effect. A component must
        // hold a negative index before its first Add.
        if (_getIndex(component) >= 0)
        {
            return;
        }

        _setIndex(component, _items.Count);
        _items.Add(component);
    }

    public void Remove(Component component)
    {
        var index = _getIndex(component);
        if (index < 0)
        {
            return;
        }

        _items[index] = null;
        _setIndex(component, -1);
        _holes++;
        if (_walking == 0)
        {
            Compact();
        }
    }

    /// <summary>
    /// A counter and not a flag, so nested walks delay compaction until the last one ends.
    /// </summary>
    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        _walking--;
        if (_walking == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var item = _items[read];
            if (item is null)
            {
                continue;
            }

            // Survivors slide down and learn their new index: [A, null, C] becomes [A, C, C] with
            // C at 1, then the tail from 2 is cut.
            _items[write] = item;
            _setIndex(item, write);
            write++;
        }

        _items.RemoveRange(write, _items.Count - write);
        _holes = 0;
    }
}
