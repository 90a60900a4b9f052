using System.Collections;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Flow;

/// <summary>One step of a confetti sequence: its effects play together after <see cref="Delay"/> seconds.</summary>
public sealed record ConfettiBatch(IReadOnlyList<ParticleEffect> Confettis, float Delay);

/// <summary>
/// Confetti effects placed in the scene. <see cref="Launch"/> makes every enabled confetti component play its
/// batches in order (each after its delay of scaled game time; delays of 0.01 s or less are not waited), then wait
/// <see cref="DelayAfterSequence"/> and raise <see cref="LaunchEnd"/>. A new launch restarts a running sequence.
/// </summary>
public sealed class ConfettiBehaviour : Component
{
    private const float NoWait = 0.01f;

    private readonly List<ConfettiBatch> _batches = [];
    private Action? _onLaunchBegin;
    private Routine? _confettiRoutine;

    /// <summary>Raised by <see cref="Launch"/>; every enabled confetti component listens.</summary>
    public static event Action? LaunchBegin
    {
        add => FlowEvents.Current.LaunchBegin.Add(value);
        remove => FlowEvents.CurrentOrNull?.LaunchBegin.Remove(value);
    }

    /// <summary>Raised by each component when its sequence has finished.</summary>
    public static event Action? LaunchEnd
    {
        add => FlowEvents.Current.LaunchEnd.Add(value);
        remove => FlowEvents.CurrentOrNull?.LaunchEnd.Remove(value);
    }

    /// <summary>True when at least one enabled confetti component listens.</summary>
    public static bool SceneHasConfetti => FlowEvents.CurrentOrNull?.LaunchBegin.HasHandlers ?? false;

    /// <summary>The sequence, in order.</summary>
    public IList<ConfettiBatch> Batches => _batches;

    /// <summary>Seconds waited after the last batch before <see cref="LaunchEnd"/>.</summary>
    public float DelayAfterSequence { get; set; }

    /// <summary>True while a sequence runs.</summary>
    public bool IsPlaying => _confettiRoutine is { IsRunning: true };

    /// <summary>Makes the scene's confetti play; nothing happens in a scene without any.</summary>
    public static void Launch() => FlowEvents.CurrentOrNull?.LaunchBegin.Raise();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _onLaunchBegin ??= OnLaunchBegin;
        LaunchBegin += _onLaunchBegin;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_onLaunchBegin is not null)
        {
            LaunchBegin -= _onLaunchBegin;
        }
    }

    private void OnLaunchBegin()
    {
        if (!this.IsInRunningHost())
        {
            LaunchBegin -= _onLaunchBegin;
            return;
        }

        StopRoutine(_confettiRoutine);
        _confettiRoutine = StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        foreach (var batch in _batches)
        {
            if (batch.Delay > NoWait)
            {
                yield return new WaitForSeconds(batch.Delay);
            }

            foreach (var effect in batch.Confettis)
            {
                effect.Stop();
                effect.Clear();
                effect.Play();
            }
        }

        if (DelayAfterSequence > NoWait)
        {
            yield return new WaitForSeconds(DelayAfterSequence);
        }

        _confettiRoutine = null;
        FlowEvents.Of(Host).LaunchEnd.Raise();
    }
}
