using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Loop;
using PodiumDash.GmClient.Http;

namespace PodiumDash.GmClient.Tests.Support;

/// <summary>One request the fake transport took.</summary>
internal sealed record FakeRequest(string Url, IReadOnlyList<KeyValuePair<string, string>> Fields, int TimeoutSeconds, double SentAt)
{
    public string? Field(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }

        return null;
    }

    public IEnumerable<string> Names => Fields.Select(f => f.Key);
}

/// <summary>How the fake answers one request: a response after a latency of real (unscaled) seconds, or never.</summary>
internal sealed record FakeAnswer(GmResponse Response, double Latency = 0, bool Never = false)
{
    public static FakeAnswer Json(string body, int status = 200, double latency = 0) => new(new GmResponse(status, body, string.Empty), latency);

    public static FakeAnswer NeverAnswers { get; } = new(GmResponse.Timeout, Never: true);
}

/// <summary>
/// An in-memory transport on the host's virtual time: answers come when the host's unscaled clock reaches them, and
/// a request whose answer would come later than its time-out ends with code 0 and "timeout" at the time-out, as the
/// real transport does on the wall clock. Scripted answers are used in order, then <see cref="Fallback"/>.
/// </summary>
internal sealed class FakeGmTransport : IGmTransport
{
    private readonly EngineHost _host;
    private readonly Action _tick;
    private readonly List<(double Due, TaskCompletionSource<GmResponse> Completion, GmResponse Response)> _pending = [];

    public FakeGmTransport(EngineHost host)
    {
        _host = host;
        _tick = Tick;
        host.Systems.Add(LoopPhase.FrameStart, _tick);
    }

    public List<FakeRequest> Requests { get; } = [];

    public Queue<Func<FakeRequest, FakeAnswer>> Script { get; } = new();

    public Func<FakeRequest, FakeAnswer> Fallback { get; set; } = _ => FakeAnswer.Json(Handshakes.Good());

    public void Enqueue(FakeAnswer answer) => Script.Enqueue(_ => answer);

    public Task<GmResponse> PostAsync(string url, GmForm form, int timeoutSeconds)
    {
        var now = _host.Clock.UnscaledTime;
        var request = new FakeRequest(url, [.. form.Fields], timeoutSeconds, now);
        Requests.Add(request);
        var answer = Script.Count > 0 ? Script.Dequeue()(request) : Fallback(request);
        var completion = new TaskCompletionSource<GmResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        var limit = timeoutSeconds > 0 ? timeoutSeconds : double.PositiveInfinity;
        if (answer.Never || answer.Latency > limit)
        {
            if (!double.IsPositiveInfinity(limit))
            {
                _pending.Add((now + limit, completion, GmResponse.Timeout));
            }
        }
        else
        {
            _pending.Add((now + answer.Latency, completion, answer.Response));
        }

        return completion.Task;
    }

    private void Tick()
    {
        var now = _host.Clock.UnscaledTime + 1e-9;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                _pending[i].Completion.TrySetResult(_pending[i].Response);
                _pending.RemoveAt(i);
                i--;
            }
        }
    }
}
