using System.Collections;

namespace TarvelCoroutine;

/// <summary>Keyed starts and stops written on the routine itself; each forwards to <see cref="CoroutineController"/>.</summary>
public static class EnumeratorExtensions
{
    /// <summary>Same as <see cref="CoroutineController.StartCoroutine(IEnumerator?, bool, Action{bool}?)"/>.</summary>
    public static void StartCoroutine(this IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null)
        => CoroutineController.StartCoroutine(routine, overrideIfExists, onFinished);

    /// <summary>Same as <see cref="CoroutineController.StartCoroutine(IEnumerator?, string?, bool, Action{bool}?)"/>.</summary>
    public static void StartCoroutine(this IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
        => CoroutineController.StartCoroutine(routine, key, overrideIfExists, onFinished);

    /// <summary>Same as <see cref="CoroutineController.StopCoroutine(IEnumerator?)"/>.</summary>
    public static void StopCoroutine(this IEnumerator? routine)
        => CoroutineController.StopCoroutine(routine);

    /// <summary>Stops by <paramref name="key"/>; the routine itself is not used.</summary>
    public static void StopCoroutine(this IEnumerator? routine, string? key)
        => CoroutineController.StopCoroutine(key);
}
