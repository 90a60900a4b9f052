using PodiumDash.Engine.Hosting;
using System.Collections;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Timing;
using TarvelCoroutine;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// Measures the frame rate: takes instantaneous readings (1 / the last frame's unscaled delta time) at a fixed rate of
/// real time, drops readings more than one standard deviation from their mean, and hands on the mean of the rest.
/// A frame that took no time (or a delta that is not a number) gives no reading and is skipped, so it can never turn
/// the mean into infinity or NaN. Main thread only; one sample at a time.
/// </summary>
public sealed class QelGmFpsSampler
{
    // Skipped frames tolerated per reading asked for before a sample gives up.
    private const int MaxSkipsPerReading = 4;

    private readonly List<float> _snapshots = [];
    private readonly KeyedRoutines _routines;

    /// <summary>A sampler whose readings run on <paramref name="routines"/> and read <paramref name="host"/>'s last frame time.</summary>
    public QelGmFpsSampler(KeyedRoutines routines, EngineHost host, IQelLogOutput? logOutput = null)
    {
        ArgumentNullException.ThrowIfNull(routines);
        ArgumentNullException.ThrowIfNull(host);
        _routines = routines;
        FrameDelta = () => host.Clock.UnscaledDeltaTime;
        Log = new QelLog("QelGmFpsSampler", DebugLevels.Info) { Output = logOutput };
    }

    /// <summary>The sampler's logger ("QelGmFpsSampler", threshold Info).</summary>
    public QelLog Log { get; }

    /// <summary>Where a reading's frame time comes from: the last frame's unscaled delta, in seconds (tests replace it).</summary>
    internal Func<float> FrameDelta { get; set; }

    /// <summary>The readings of the sample being taken (or the last one).</summary>
    public IReadOnlyList<float> Readings => _snapshots;

    /// <summary>
    /// Takes <paramref name="sampleCount"/> readings, <paramref name="sampleRate"/> per second of real time (so about
    /// count / rate seconds), then calls <paramref name="onComplete"/> with their mean without outliers (frames per
    /// second). When no usable reading came (every frame took no time) the mean is NaN, with a warning. A second
    /// sample asked for while one runs is refused by the routine controller.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A count or rate below 1.</exception>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentNullException.ThrowIfNull(onComplete);
        _snapshots.Clear();
        _routines.StartCoroutine(SampleRoutine(sampleCount, sampleRate, onComplete));
    }

    /// <summary>The population standard deviation of the selected numbers (0 for no values).</summary>
    public static double StandardDeviation<T>(IEnumerable<T> values, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(selector);
        var array = values as T[] ?? [.. values];
        if (array.Length == 0)
        {
            return 0;
        }

        var mean = Mean(array, selector);
        var sum = 0d;
        foreach (var value in array)
        {
            var d = selector(value) - mean;
            sum += d * d;
        }

        return Math.Sqrt(sum / array.Length);
    }

    /// <summary>
    /// The values whose selected number lies within <paramref name="k"/> standard deviations of the mean, in order.
    /// With k = 1 at least one value of a non-empty sequence of finite numbers remains.
    /// </summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> values, double k, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(selector);
        var array = values as T[] ?? [.. values];
        if (array.Length == 0)
        {
            yield break;
        }

        var mean = Mean(array, selector);
        var delta = StandardDeviation(array, selector) * k;
        foreach (var value in array)
        {
            if (Math.Abs(selector(value) - mean) <= delta)
            {
                yield return value;
            }
        }
    }

    /// <summary>The mean of <paramref name="readings"/> without outliers (k = 1); NaN for no readings.</summary>
    public static float MeanWithoutOutliers(IReadOnlyList<float> readings)
    {
        ArgumentNullException.ThrowIfNull(readings);
        var sum = 0d;
        var count = 0;
        foreach (var value in SkipOutliers(readings, 1, Identity))
        {
            sum += value;
            count++;
        }

        return count == 0 ? float.NaN : (float)(sum / count);
    }

    private static double Identity(float value) => value;

    private static double Mean<T>(T[] array, Func<T, double> selector)
    {
        var sum = 0d;
        foreach (var value in array)
        {
            sum += selector(value);
        }

        return sum / array.Length;
    }

    private IEnumerator SampleRoutine(int count, int rate, Action<float> onComplete)
    {
        var wait = new WaitForSecondsRealtime(1f / rate);
        var skipped = 0;
        while (_snapshots.Count < count)
        {
            yield return wait;
            var delta = FrameDelta();
            var reading = delta > 0f ? 1f / delta : float.NaN;
            if (!float.IsFinite(reading))
            {
                if (++skipped > count * MaxSkipsPerReading)
                {
                    break;
                }

                continue;
            }

            _snapshots.Add(reading);
        }

        if (_snapshots.Count == 0)
        {
            Log.Warning("No frame gave a usable frame-rate reading; the sample has no result.");
        }

        onComplete(MeanWithoutOutliers(_snapshots));
    }
}
