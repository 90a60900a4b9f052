using System.Globalization;

namespace Plugins.ZibStats.Models;

/// <summary>A whole number kept within [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed class IntStat : BaseStat
{
    /// <summary>A stat starting at its minimum.</summary>
    public IntStat(int min, int max)
        : this(min, max, min)
    {
    }

    /// <summary>A stat with a given current value (kept as given, even outside the bounds).</summary>
    public IntStat(int min, int max, int current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public int Min { get; }

    public int Max { get; }

    public int Current { get; private set; }

    /// <inheritdoc />
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <inheritdoc />
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = Math.Clamp(Convert.ToInt32(value, CultureInfo.InvariantCulture), Min, Max);
        if (next == Current)
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    /// <inheritdoc />
    public override Type GetStatType() => typeof(int);
}

/// <summary>A 64-bit whole number kept within [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed class LongStat : BaseStat
{
    public LongStat(long min, long max)
        : this(min, max, min)
    {
    }

    public LongStat(long min, long max, long current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public long Min { get; }

    public long Max { get; }

    public long Current { get; private set; }

    /// <inheritdoc />
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <inheritdoc />
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = Math.Clamp(Convert.ToInt64(value, CultureInfo.InvariantCulture), Min, Max);
        if (next == Current)
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    /// <inheritdoc />
    public override Type GetStatType() => typeof(long);
}

/// <summary>A float kept within [<see cref="Min"/>, <see cref="Max"/>]; values closer than the smallest float count as equal.</summary>
public sealed class FloatStat : BaseStat
{
    public FloatStat(float min, float max)
        : this(min, max, min)
    {
    }

    public FloatStat(float min, float max, float current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public float Min { get; }

    public float Max { get; }

    public float Current { get; private set; }

    /// <inheritdoc />
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <inheritdoc />
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = Math.Clamp(Convert.ToSingle(value, CultureInfo.InvariantCulture), Min, Max);
        if (Math.Abs(next - Current) < float.Epsilon)
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    /// <inheritdoc />
    public override Type GetStatType() => typeof(float);
}

/// <summary>A yes/no value.</summary>
public sealed class BoolStat(bool current) : BaseStat
{
    public bool Current { get; private set; } = current;

    /// <inheritdoc />
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <inheritdoc />
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = Convert.ToBoolean(value, CultureInfo.InvariantCulture);
        if (next == Current)
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    /// <inheritdoc />
    public override Type GetStatType() => typeof(bool);
}

/// <summary>A text value.</summary>
public class StringStat(string current) : BaseStat
{
    public string Current { get; protected set; } = current ?? string.Empty;

    /// <inheritdoc />
    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    /// <inheritdoc />
    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var next = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        if (string.Equals(next, Current, StringComparison.Ordinal))
        {
            return false;
        }

        Current = next;
        IsDirty = true;
        return true;
    }

    /// <inheritdoc />
    public override Type GetStatType() => typeof(string);

    /// <summary>Rebuilds the value from stored text; plain strings have nothing to rebuild.</summary>
    public virtual void Reconstruct(string text)
    {
    }
}
