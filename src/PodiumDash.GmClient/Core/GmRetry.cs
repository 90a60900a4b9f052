using TarvelCoroutine;

namespace TarvelGM;

/// <summary>The retry timer the reporting pipelines share: at most one pending retry per key.</summary>
internal static class GmRetry
{
    /// <summary>
    /// Runs <paramref name="action"/> once, <paramref name="seconds"/> of real time from now, under
    /// <paramref name="key"/> of <paramref name="routines"/>. A retry already pending under the key is kept and this one dropped; nothing is
    /// scheduled, and a pending retry does nothing, once <paramref name="isDisposed"/> is true.
    /// </summary>
    public static void ScheduleOnce(KeyedRoutines routines, string key, float seconds, Func<bool> isDisposed, Action action)
    {
        if (isDisposed() || routines.IsCoroutineRunning(key))
        {
            return;
        }

        routines.DoAfterGivenTime(seconds, () =>
        {
            if (!isDisposed())
            {
                action();
            }
        }, key);
    }
}
