using System.Globalization;
using System.Numerics;

namespace Plugins.ZibStats.Models;

/// <summary>
/// A stat holding one value of type <typeparamref name="TValue"/>: reads and writes check the asked type, a write
/// keeps the value as <see cref="Normalize"/> makes it and counts as a change only when <see cref="IsSame"/> says it differs.
/// </summary>
public abstract class ValueStat<TValue> : BaseStat
{
    /// <summary>A stat holding <paramref name="current"/>, kept as given.</summary>
    protected ValueStat(TValue current)
    {
        Current = current;
    }

    public TValue Current { get; protected set; }

    /// <inheritdoc />
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current!;
    }

    /// <inheritdoc />
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = Normalize(value);
        if (IsSame(next, Current))
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    /// <inheritdoc />
    public override Type GetStatType() => typeof(TValue);

    /// <summary>The value a write of <paramref name="value"/> stores.</summary>
    protected abstract TValue Normalize<T>(T value);

    /// <summary>True when writing <paramref name="next"/> over <paramref name="current"/> changes nothing.</summary>
    protected virtual bool IsSame(TValue next, TValue current) => EqualityComparer<TValue>.Default.Equals(next, current);
}

/// <summary>A number kept within [<see cref="Min"/>, <see cref="Max"/>] on every write.</summary>
public abstract class BoundedStat<TValue> : ValueStat<TValue>
    where TValue : INumber<TValue>
{
    /// <summary>A stat with a given current value (kept as given, even outside the bounds).</summary>
    protected BoundedStat(TValue min, TValue max, TValue current)
        : base(current)
    {
        Min = min;
        Max = max;
    }

    public TValue Min { get; }

    public TValue Max { get; }

    /// <inheritdoc />
    protected sealed override TValue Normalize<T>(T value) => TValue.Clamp(FromValue(value), Min, Max);

    /// <summary><paramref name="value"/> as a <typeparamref name="TValue"/>, before the bounds.</summary>
    protected abstract TValue FromValue<T>(T value);
}

/// <summary>A whole number kept within [<see cref="BoundedStat{TValue}.Min"/>, <see cref="BoundedStat{TValue}.Max"/>].</summary>
public sealed class IntStat : BoundedStat<int>
{
    /// <summary>A stat starting at its minimum.</summary>
    public IntStat(int min, int max)
        : this(min, max, min)
    {
    }

    /// <summary>A stat with a given current value (kept as given, even outside the bounds).</summary>
    public IntStat(int min, int max, int current)
        : base(min, max, current)
    {
    }

    /// <inheritdoc />
    protected override int FromValue<T>(T value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);
}

/// <summary>A 64-bit whole number kept within [<see cref="BoundedStat{TValue}.Min"/>, <see cref="BoundedStat{TValue}.Max"/>].</summary>
public sealed class LongStat : BoundedStat<long>
{
    public LongStat(long min, long max)
        : this(min, max, min)
    {
    }

    public LongStat(long min, long max, long current)
        : base(min, max, current)
    {
    }

    /// <inheritdoc />
    protected override long FromValue<T>(T value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);
}

/// <summary>A float kept within [<see cref="BoundedStat{TValue}.Min"/>, <see cref="BoundedStat{TValue}.Max"/>]; values closer than the smallest float count as equal.</summary>
public sealed class FloatStat : BoundedStat<float>
{
    public FloatStat(float min, float max)
        : this(min, max, min)
    {
    }

    public FloatStat(float min, float max, float current)
        : base(min, max, current)
    {
    }

    /// <inheritdoc />
    protected override float FromValue<T>(T value) => Convert.ToSingle(value, CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override bool IsSame(float next, float current) => Math.Abs(next - current) < float.Epsilon;
}

/// <summary>A yes/no value.</summary>
public sealed class BoolStat(bool current) : ValueStat<bool>(current)
{
    /// <inheritdoc />
    protected override bool Normalize<T>(T value) => Convert.ToBoolean(value, CultureInfo.InvariantCulture);
}

/// <summary>A text value.</summary>
public class StringStat(string current) : ValueStat<string>(current ?? string.Empty)
{
    /// <inheritdoc />
    protected override string Normalize<T>(T value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    /// <inheritdoc />
    protected override bool IsSame(string next, string current) => string.Equals(next, current, StringComparison.Ordinal);

    /// <summary>Rebuilds the value from stored text; plain strings have nothing to rebuild.</summary>
    public virtual void Reconstruct(string text)
    {
    }
}
