namespace PodiumDash.Engine.Tweening;

/// <summary>
/// A timeline of tweens played as one. <see cref="Append"/> places a tween after everything so far, <see cref="Join"/>
/// starts it together with the last placed tween, <see cref="Insert"/> puts it at a time, and intervals leave gaps.
/// An element's own delay shifts it on the timeline and its own rounds are played in place; its clock setting is
/// ignored (the sequence's clock drives it). Each element captures its start value when the timeline first reaches
/// it, so later elements start from where earlier ones left the target.
/// <para>
/// A sequence has rounds, an ease (linear unless set; it warps the whole timeline), a delay and callbacks like any
/// tween. On a restart round every element is put back on its start value before the timeline plays again; a yoyo
/// round plays the timeline backwards. Elements' callbacks run when the timeline crosses them going forward.
/// </para>
/// <para>
/// Build the sequence right after creating it: elements cannot be added once it has started, and an element has to
/// be configured before it is added. An element that loops for ever cannot be added. Killing or completing an element
/// kills or completes the whole sequence. The sequence counts as tweening every target of its elements, and it
/// stops silently as soon as one of those targets is destroyed.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _elements = [];
    private double _lastPlacedAt;
    private double _timeline;
    private long _round;

    internal Sequence()
        : base(0d)
    {
        SetEaseCore(Ease.Linear, Easing.DefaultOvershoot);
    }

    /// <summary>The elements in timeline order (ties in the order they were added).</summary>
    public IReadOnlyList<Tween> Elements => _elements;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Place(tween, DurationSeconds);

    /// <summary>Adds <paramref name="tween"/> at the time the last appended, joined or inserted element starts.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastPlacedAt);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween) => Place(tween, CheckTime(atSeconds, nameof(atSeconds)));

    /// <summary>Lengthens the timeline by <paramref name="seconds"/>, so the next appended element waits that long.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureBuilding();
        DurationSeconds += CheckTime(seconds, nameof(seconds));
        return this;
    }

    /// <summary>Moves every element <paramref name="seconds"/> later and lengthens the timeline by as much.</summary>
    public Sequence PrependInterval(float seconds)
    {
        EnsureBuilding();
        var shift = CheckTime(seconds, nameof(seconds));
        for (var i = 0; i < _elements.Count; i++)
        {
            _elements[i].SequenceStart += shift;
        }

        _lastPlacedAt += shift;
        DurationSeconds += shift;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback((float)DurationSeconds, callback);

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atSeconds"/>.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new CallbackTween();
        call.SetOnComplete(callback);
        call.Runner = Runner;
        return Place(call, CheckTime(atSeconds, nameof(atSeconds)), movesJoinPoint: false);
    }

    internal override bool IsTargetDestroyed
    {
        get
        {
            if (base.IsTargetDestroyed)
            {
                return true;
            }

            for (var i = 0; i < _elements.Count; i++)
            {
                if (_elements[i].IsTargetDestroyed)
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal override bool Involves(object target)
    {
        if (base.Involves(target))
        {
            return true;
        }

        for (var i = 0; i < _elements.Count; i++)
        {
            if (_elements[i].Involves(target))
            {
                return true;
            }
        }

        return false;
    }

    private protected override void Begin()
    {
        _timeline = 0d;
        _round = 0;
    }

    private protected override void Apply(double eased, long round)
    {
        var target = eased * DurationSeconds;
        if (round != _round)
        {
            // Close the round we were in, then for a restart put everything back on its start value.
            var wasBackwards = LoopType == LoopType.Yoyo && (_round & 1) == 1;
            if (wasBackwards)
            {
                MoveBackward(-1d);
            }
            else
            {
                MoveForward(DurationSeconds);
            }

            if (LoopType == LoopType.Restart)
            {
                MoveBackward(-1d);
            }

            _round = round;
        }

        if (target >= _timeline)
        {
            MoveForward(target);
        }
        else
        {
            MoveBackward(target);
        }
    }

    private void MoveForward(double time)
    {
        _timeline = time;
        for (var i = 0; i < _elements.Count; i++)
        {
            var element = _elements[i];
            if (element.IsKilledSelf || time + TimeTolerance < element.SequenceStart)
            {
                continue;
            }

            var local = System.Math.Min(time - element.SequenceStart, element.TotalLength);
            if (element.IsStarted && local == element.Position)
            {
                continue;
            }

            element.Goto(local);
            if (!IsActive)
            {
                return;
            }
        }
    }

    private void MoveBackward(double time)
    {
        _timeline = time;
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var element = _elements[i];
            if (element.IsKilledSelf || !element.IsStarted)
            {
                continue;
            }

            var local = System.Math.Min(time - element.SequenceStart, element.TotalLength);
            if (local == element.Position)
            {
                continue;
            }

            element.Goto(local);
            if (!IsActive)
            {
                return;
            }
        }
    }

    private Sequence Place(Tween tween, double at, bool movesJoinPoint = true)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureBuilding();
        if (ReferenceEquals(tween, this) || tween.Parent is not null)
        {
            throw new InvalidOperationException("A tween can be an element of one sequence only.");
        }

        if (!tween.IsActive || tween.IsStarted)
        {
            throw new InvalidOperationException("Only a fresh tween (not started, not killed) can be added to a sequence.");
        }

        if (tween.Loops < 0)
        {
            throw new InvalidOperationException("An element of a sequence cannot loop for ever.");
        }

        if (tween.Runner is not null && Runner is not null && tween.Runner != Runner)
        {
            throw new InvalidOperationException("The tween belongs to another host.");
        }

        tween.Parent = this;
        tween.SequenceStart = at;

        // Keep the list sorted by start time; equal starts stay in the order they were added.
        var index = _elements.Count;
        while (index > 0 && _elements[index - 1].SequenceStart > at)
        {
            index--;
        }

        _elements.Insert(index, tween);
        if (movesJoinPoint)
        {
            _lastPlacedAt = at;
        }

        DurationSeconds = System.Math.Max(DurationSeconds, at + tween.TotalLength);
        return this;
    }

    private void EnsureBuilding()
    {
        if (IsStarted || !IsActive)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started or been killed.");
        }
    }

    private static double CheckTime(float seconds, string name) => TweenTime.Sanitize(seconds, name);
}
