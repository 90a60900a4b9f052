namespace Plugins.ZibStats.Models;

/// <summary>
/// One named, typed value of the player's persistent data. A stat changes in memory and is marked dirty; the store
/// (<see cref="PlayerStats"/>) writes dirty stats to the preferences in batches. Main thread only.
/// </summary>
public abstract class BaseStat
{
    private bool _isDirty;

    /// <summary>Raised when the stat becomes dirty, that is after every real change of its value.</summary>
    public event Action? Changed;

    /// <summary>True while the value has changed and not yet been written. Setting true raises <see cref="Changed"/>.</summary>
    public bool IsDirty
    {
        get => _isDirty;
        set
        {
            _isDirty = value;
            if (value)
            {
                Changed?.Invoke();
            }
        }
    }

    /// <summary>The value converted to <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidCastException">T is not the stat's type.</exception>
    public abstract T Get<T>();

    /// <summary>Stores <paramref name="value"/>; true when the stored value changed (the stat is then dirty).</summary>
    public virtual bool Set<T>(T value)
    {
        IsDirty = true;
        return true;
    }

    /// <summary>The value type the stat holds.</summary>
    public abstract Type GetStatType();

    /// <summary>Fails when <paramref name="type"/> is not the stat's type.</summary>
    /// <exception cref="InvalidCastException">The type differs.</exception>
    public void ValidateType(Type type)
    {
        if (type != GetStatType())
        {
            throw new InvalidCastException();
        }
    }
}

/// <summary>An error for a bound asked of a stat type that has none.</summary>
public sealed class CustomStatException(Type type)
    : Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Given Type: {0} is NOT numerical", type?.Name));
