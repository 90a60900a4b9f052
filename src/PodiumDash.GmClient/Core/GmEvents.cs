/*
 * Calls an event's listeners one after another on the calling thread, with overloads for zero, one
 * and two arguments. Whatever a listener throws is caught inside the loop and handed to Report,
 * which logs it under the event's name.
 */
using PodiumDash.Engine.Logging;

namespace TarvelGM;

/// <summary>
/// Raises the GM client's events so that one failing listener cannot stop the others or the client's own state
/// change (a throwing handler of the handshake's success would otherwise leave the status short of Initialized).
/// </summary>
internal static class GmEvents
{
    public static void Raise(Action? handlers, string name)
    {
        // An event without subscribers is a null delegate, so there is nothing to raise.
        if (handlers is null)
        {
            return;
        }

        // The invocation list is a snapshot, so a listener may unsubscribe while running, as Once
        // in QelGm.DoAfterInitialized does.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
#pragma warning disable CA1031 // a listener's failure is logged; the client goes on
            catch (Exception ex)
            {
                Report(name, ex);
            }
#pragma warning restore CA1031
        }
    }

    public static void Raise<T>(Action<T>? handlers, T value, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            // The try must stay inside the loop: if the second of three listeners throws, the
            // third still runs.
            try
            {
                ((Action<T>)handler)(value);
            }
#pragma warning disable CA1031 // a listener's failure is logged; the client goes on
            catch (Exception ex)
            {
                Report(name, ex);
            }
#pragma warning restore CA1031
        }
    }

    /// <summary>
    /// Listeners share the same argument objects, so a later one sees changes an earlier one made.
    /// </summary>
    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
#pragma warning disable CA1031 // a listener's failure is logged; the client goes on
            catch (Exception ex)
            {
                Report(name, ex);
            }
#pragma warning restore CA1031
        }
    }

    /// <summary>
    /// Wrapping adds the event name and keeps the listener's stack trace in the inner exception.
    /// </summary>
    private static void Report(string name, Exception ex) =>
        EngineLog.Exception(new InvalidOperationException("A listener of " + name + " threw: " + ex.Message, ex));
}
