using System.Collections;
using System.Globalization;
using Plugins.ZibStats.Models;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Storage;
using TarvelLog;

namespace Plugins.ZibStats;

/// <summary>
/// The player's stats over the preferences store: it adopts a table of stats with their defaults, replaces each
/// default by the stored value where one exists and writes the default where none does, and from then on writes the
/// changed (dirty) stats back in batches (<see cref="SaveDirtyStats"/>). Setting a stat never writes by itself.
/// Main thread only.
/// </summary>
public sealed class PlayerStats
{
    /// <summary>Seconds of real time between two periodic saves.</summary>
    public const float SavePeriod = 15f;

    private readonly PreferencesStore _store;
    private Dictionary<string, BaseStat> _stats = new(StringComparer.Ordinal);

    /// <summary>A store writing to <paramref name="store"/>; empty until <see cref="Initialize"/>.</summary>
    public PlayerStats(PreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>The store's logger ("PlayerStats", Info).</summary>
    public static QelLog Log { get; } = new("PlayerStats", DebugLevels.Info);

    /// <summary>The live table (entries are replaced by loading, so subscribe to a stat after <see cref="Initialize"/>).</summary>
    public IReadOnlyDictionary<string, BaseStat> Stats => _stats;

    /// <summary>
    /// Adopts <paramref name="stats"/> as the live table and loads it: stored values replace the defaults, missing
    /// ones are written with their defaults at once. Loaded values are not clamped.
    /// </summary>
    /// <exception cref="InvalidCastException">A stat of a type the store cannot keep.</exception>
    public void Initialize(Dictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
        foreach (var key in stats.Keys.ToList())
        {
            if (_store.HasKey(key))
            {
                PopulateFromPrefs(key);
            }
            else
            {
                SaveToPrefs(key, stats[key].GetStatType());
            }
        }
    }

    /// <summary>Whether the table has <paramref name="key"/>.</summary>
    public bool HasStat(string key) => _stats.ContainsKey(key);

    /// <summary>The stat under <paramref name="key"/> (to subscribe to its <see cref="BaseStat.Changed"/>).</summary>
    /// <exception cref="KeyNotFoundException">No such stat.</exception>
    public BaseStat GetStat(string key) => Guard(key, () => _stats[key]);

    /// <summary>The value of <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">No such stat (also logged).</exception>
    /// <exception cref="InvalidCastException">T is not the stat's type (also logged).</exception>
    public T Get<T>(string key) => Guard(key, () => _stats[key].Get<T>());

    /// <summary>Sets the value of <paramref name="key"/> in memory (clamped to its bounds); written at the next save.</summary>
    /// <exception cref="KeyNotFoundException">No such stat (also logged).</exception>
    /// <exception cref="InvalidCastException">T is not the stat's type (also logged).</exception>
    public void Set<T>(string key, T value) => Guard(key, () => _stats[key].Set(value));

    /// <summary>The lower bound of a numeric stat.</summary>
    /// <exception cref="CustomStatException">T is not int, float or long.</exception>
    public T GetMin<T>(string key) => Bound<T>(key, min: true);

    /// <summary>The upper bound of a numeric stat.</summary>
    /// <exception cref="CustomStatException">T is not int, float or long.</exception>
    public T GetMax<T>(string key) => Bound<T>(key, min: false);

    /// <summary>Reads one entry of the store as <typeparamref name="T"/> (int, float, string, bool or long).</summary>
    /// <exception cref="InvalidCastException">Any other type.</exception>
    public T LoadValueFromPrefs<T>(string key)
    {
        object value = typeof(T) switch
        {
            var t when t == typeof(int) => _store.GetInt(key),
            var t when t == typeof(float) => _store.GetFloat(key),
            var t when t == typeof(string) => _store.GetString(key),
            var t when t == typeof(bool) => _store.GetBool(key),
            var t when t == typeof(long) => _store.GetLong(key),
            _ => throw new InvalidCastException("Wrong Type " + typeof(T).Name + " in default player data dictionary "),
        };
        return (T)value;
    }

    /// <summary>Writes the current value of <paramref name="key"/> to the store as <paramref name="type"/>.</summary>
    /// <exception cref="InvalidCastException">A type the store cannot keep.</exception>
    public void SaveToPrefs(string key, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        object value;
        if (type == typeof(int))
        {
            var v = Get<int>(key);
            _store.SetInt(key, v);
            value = v;
        }
        else if (type == typeof(float))
        {
            var v = Get<float>(key);
            _store.SetFloat(key, v);
            value = v;
        }
        else if (type == typeof(string))
        {
            var v = Get<string>(key);
            _store.SetString(key, v);
            value = v;
        }
        else if (type == typeof(bool))
        {
            var v = Get<bool>(key);
            _store.SetBool(key, v);
            value = v;
        }
        else if (type == typeof(long))
        {
            var v = Get<long>(key);
            _store.SetLong(key, v);
            value = v;
        }
        else
        {
            throw new InvalidCastException("Wrong Type " + type.Name + " in default player data dictionary ");
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Saved", value, key), nameof(SaveToPrefs));
    }

    /// <summary>Writes every dirty stat, in table order, and marks it clean. Clean stats are not written.</summary>
    public void SaveDirtyStats()
    {
        foreach (var (key, stat) in _stats)
        {
            if (!stat.IsDirty)
            {
                continue;
            }

            SaveToPrefs(key, stat.GetStatType());
            stat.IsDirty = false;
            Log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, stat.GetStatType().Name), "SaveTimerCoroutine");
        }
    }

    /// <summary>The periodic save: saves at once, then every <paramref name="waitTime"/> seconds of real time, for ever.</summary>
    public IEnumerator SavePlayerStatsCoroutine(float waitTime)
    {
        var wait = new WaitForSecondsRealtime(waitTime);
        while (true)
        {
            SaveDirtyStats();
            yield return wait;
        }
    }

    /// <summary>Saves dirty stats (the application quits).</summary>
    public void OnAppQuit() => SaveDirtyStats();

    /// <summary>Saves dirty stats when the application pauses; resuming saves nothing.</summary>
    public void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused)
        {
            SaveDirtyStats();
        }
    }

    private void PopulateFromPrefs(string key)
    {
        Log.Debug("Populating " + key);
        var old = _stats[key];
        var type = old.GetStatType();
        object value;
        if (type == typeof(int) && old is IntStat intStat)
        {
            var v = _store.GetInt(key);
            _stats[key] = new IntStat(intStat.Min, intStat.Max, v);
            value = v;
        }
        else if (type == typeof(float) && old is FloatStat floatStat)
        {
            var v = _store.GetFloat(key);
            _stats[key] = new FloatStat(floatStat.Min, floatStat.Max, v);
            value = v;
        }
        else if (type == typeof(long) && old is LongStat longStat)
        {
            var v = _store.GetLong(key);
            _stats[key] = new LongStat(longStat.Min, longStat.Max, v);
            value = v;
        }
        else if (type == typeof(bool))
        {
            var v = _store.GetBool(key);
            _stats[key] = new BoolStat(v);
            value = v;
        }
        else if (type == typeof(string) && old is StringStat stringStat)
        {
            var v = _store.GetString(key);
            if (stringStat.GetType() == typeof(StringStat))
            {
                _stats[key] = new StringStat(v);
            }
            else
            {
                stringStat.Reconstruct(v);
            }

            value = v;
        }
        else
        {
            throw new InvalidCastException("Wrong Type " + type.Name + " in default player data dictionary ");
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Value {0} with Key {1} Loaded", value, key), nameof(PopulateFromPrefs));
    }

    private T Bound<T>(string key, bool min)
    {
        var stat = GetStat(key);
        object? bound = stat switch
        {
            IntStat s when typeof(T) == typeof(int) => min ? s.Min : s.Max,
            FloatStat s when typeof(T) == typeof(float) => min ? s.Min : s.Max,
            LongStat s when typeof(T) == typeof(long) => min ? s.Min : s.Max,
            _ => null,
        };
        if (typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(long))
        {
            throw new CustomStatException(typeof(T));
        }

        return bound is null ? throw new InvalidCastException() : (T)bound;
    }

    private T Guard<T>(string key, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidCastException or ArgumentNullException)
        {
            Log.Error(key + " does NOT exist in DefaultPlayerStats.");
            throw;
        }
    }
}
