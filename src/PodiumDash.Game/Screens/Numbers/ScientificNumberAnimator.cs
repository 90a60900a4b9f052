using System.Collections;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.UI;

namespace FloatingPoint;

/// <summary>
/// Counts a displayed scientific number towards a target over time, writing each step into a text element. The
/// count runs as a per-frame routine on the text element, on scaled game time.
/// </summary>
public sealed class ScientificNumberAnimator : IDisposable
{
    /// <summary>The formatter used when none is given: <c>Beautify(value, 2)</c>.</summary>
    public static readonly ScientificFloatFormatter DefaultFormatter = static value => value.Beautify(2);

    private Routine? _updateRoutine;

    /// <summary>Shows <paramref name="start"/> in <paramref name="text"/> at once.</summary>
    public ScientificNumberAnimator(UiText text, ScientificFloat start, ScientificFloatFormatter? formatter = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(start);
        Behaviour = text;
        SetText = s => text.Text = s;
        Value = start;
        Formatter = formatter ?? DefaultFormatter;
        SetFormat(Formatter);
    }

    /// <summary>Raised when a count finishes (and by <see cref="Dispose"/>).</summary>
    public event Action? UpdateComplete;

    /// <summary>The component the counting routine runs on.</summary>
    public UiText Behaviour { get; }

    /// <summary>Writes a formatted value.</summary>
    public Action<string> SetText { get; }

    /// <summary>The formatter in use.</summary>
    public ScientificFloatFormatter Formatter { get; private set; }

    /// <summary>The displayed value.</summary>
    public ScientificFloat Value { get; private set; }

    /// <summary>Keeps <paramref name="formatter"/> and shows the current value with it.</summary>
    public void SetFormat(ScientificFloatFormatter formatter)
    {
        Formatter = formatter ?? DefaultFormatter;
        SetText(Formatter(Value));
    }

    /// <summary>The displayed value.</summary>
    public ScientificFloat GetValue() => Value;

    /// <summary>
    /// Counts from the displayed value to <paramref name="to"/> over <paramref name="timer"/> seconds, then calls
    /// <paramref name="onComplete"/>. A running count is stopped; its completion listener stays and fires when a
    /// later count completes. A timer of 0 or less snaps to the target at once.
    /// </summary>
    public void UpdateValue(ScientificFloat to, float timer, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(to);
        var difference = to - Value;
        Action? listener = null;
        listener = () =>
        {
            UpdateComplete -= listener;
            onComplete?.Invoke();
        };
        UpdateComplete += listener;
        _updateRoutine?.Stop();
        _updateRoutine = null;
        _updateRoutine = Behaviour.StartRoutine(Count(to, difference, timer));
    }

    /// <summary>Raises <see cref="UpdateComplete"/> if anyone listens.</summary>
    public void Dispose()
    {
        _updateRoutine?.Stop();
        _updateRoutine = null;
        UpdateComplete?.Invoke();
    }

    private IEnumerator Count(ScientificFloat to, ScientificFloat difference, float timer)
    {
        var total = timer;
        while (timer > 0f)
        {
            yield return null;
            var delta = GameTime.DeltaTime;
            timer -= delta;
            Value += difference * (delta / total);
            SetText(Formatter(Value));
        }

        Value.Prefix = to.Prefix;
        Value.Power = to.Power;
        SetText(Formatter(Value));
        _updateRoutine = null;
        UpdateComplete?.Invoke();
    }
}
