namespace PodiumDash.GmEmulator.Faults;

/// <summary>
/// Pending scripted faults, one queue per endpoint, used up in the order they were added: each request to an
/// endpoint takes one use of the rule at the head of that endpoint's queue. Safe to use from any thread.
/// </summary>
public sealed class FaultScript
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, LinkedList<Slot>> _queues = new(StringComparer.Ordinal);

    /// <summary>Appends rules (already validated) behind those pending for their endpoints.</summary>
    /// <exception cref="ArgumentException">A rule is not valid (nothing is added then).</exception>
    public void Enqueue(IEnumerable<FaultRule> rules)
    {
        var list = rules.ToList();
        foreach (var rule in list)
        {
            if (rule.Validate() is { } problem)
            {
                throw new ArgumentException($"Bad fault rule: {problem}.", nameof(rules));
            }
        }

        lock (_gate)
        {
            foreach (var rule in list)
            {
                string endpoint = Protocol.TrackerEndpoint.Normalize(rule.Endpoint)!;
                if (!_queues.TryGetValue(endpoint, out var queue))
                {
                    queue = new LinkedList<Slot>();
                    _queues.Add(endpoint, queue);
                }

                queue.AddLast(new Slot(rule with { Endpoint = endpoint }, rule.Count));
            }
        }
    }

    /// <summary>Takes one use of the next rule for the endpoint, or null when none is pending.</summary>
    public FaultRule? TakeNext(string endpoint)
    {
        lock (_gate)
        {
            if (!_queues.TryGetValue(endpoint, out var queue) || queue.First is null)
            {
                return null;
            }

            var head = queue.First.Value;
            head.Remaining--;
            if (head.Remaining == 0)
            {
                queue.RemoveFirst();
            }

            return head.Rule;
        }
    }

    /// <summary>Rules still pending, in the order they will apply, each with the uses left as its count.</summary>
    public IReadOnlyList<FaultRule> Pending()
    {
        lock (_gate)
        {
            var list = new List<FaultRule>();
            foreach (var queue in _queues.Values)
            {
                foreach (var pending in queue)
                {
                    list.Add(pending.Rule with { Count = pending.Remaining });
                }
            }

            return list;
        }
    }

    /// <summary>Drops every pending rule.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _queues.Clear();
        }
    }

    private sealed class Slot(FaultRule rule, int remaining)
    {
        public FaultRule Rule { get; } = rule;

        public int Remaining { get; set; } = remaining;
    }
}
