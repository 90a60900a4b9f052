using PodiumDash.GmClient.Tests.Support;
using TarvelGM;

namespace PodiumDash.GmClient.Tests.Reports;

/// <summary>
/// The GM client on virtual time with an in-memory server: the handshake answers with the given game settings, every
/// report endpoint answers success unless a test scripts something else for it. Answers are scripted per endpoint
/// ("updateSessionData"), used in order, then the endpoint's default.
/// </summary>
public abstract class ReportingTestHost : GmTestHost
{
    public const string Success = "{\"ServerReturnCode\":0}";

    private readonly Dictionary<string, Queue<FakeAnswer>> _scripts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FakeAnswer> _defaults = new(StringComparer.Ordinal);

    protected ReportingTestHost()
    {
        Transport = NewTransport();
    }

    /// <summary>The "gameSettings" text the next handshakes carry.</summary>
    protected string GameSettingsText { get; set; } = Handshakes.DefaultGameSettings;

    /// <summary>Edits the next handshake answers (add or drop members).</summary>
    protected Action<System.Text.Json.Nodes.JsonObject>? HandshakeEdit { get; set; }

    internal FakeGmTransport Transport { get; private set; }

    internal static string Endpoint(FakeRequest request) => request.Url[(request.Url.LastIndexOf('/') + 1)..];

    /// <summary>Requests to one endpoint, in order.</summary>
    internal List<FakeRequest> Sent(string endpoint) => Transport.Requests.Where(r => Endpoint(r) == endpoint).ToList();

    /// <summary>The next answers of <paramref name="endpoint"/>.</summary>
    internal void Script(string endpoint, params FakeAnswer[] answers)
    {
        if (!_scripts.TryGetValue(endpoint, out var queue))
        {
            queue = new Queue<FakeAnswer>();
            _scripts.Add(endpoint, queue);
        }

        foreach (var answer in answers)
        {
            queue.Enqueue(answer);
        }
    }

    /// <summary>What <paramref name="endpoint"/> answers once its script is used up (success when not set).</summary>
    internal void Default(string endpoint, FakeAnswer answer) => _defaults[endpoint] = answer;

    /// <summary>Running level progress survives restarts (the controller's local game settings).</summary>
    protected bool PersistentProgress { get; set; }

    /// <summary>Adds the controller the way the app does, with <see cref="PersistentProgress"/>.</summary>
    protected void StartClient()
    {
        var root = new PodiumDash.Engine.Scenes.SceneObject(Host.Scene, "QelGmController", active: false);
        root.AddComponent(new TarvelGames.QelGmController(Service)).Configure(GameId, Secret, new GameSettings { PersistentProgressEnabled = PersistentProgress });
        root.SetActive(true);
    }

    /// <summary>Starts the controller and runs until GM and the controller are ready (the first-frame guard passed).</summary>
    protected void StartReady()
    {
        StartClient();
        if (!RunUntil(() => Service.IsInitialized && Service.IsControllerReady, 5))
        {
            throw new InvalidOperationException("The GM client did not get ready.");
        }

        Host.RunSeconds(0.1);
    }

    /// <summary>A restart with the data folder kept: no quit, no pause; a new host, transport and controller.</summary>
    protected void Restart()
    {
        Relaunch();
        Transport = NewTransport();
    }

    private FakeGmTransport NewTransport()
    {
        var transport = new FakeGmTransport(Host) { Fallback = Answer };
        Service.Transport = transport;
        return transport;
    }

    private FakeAnswer Answer(FakeRequest request)
    {
        var endpoint = Endpoint(request);
        if (_scripts.TryGetValue(endpoint, out var queue) && queue.Count > 0)
        {
            return queue.Dequeue();
        }

        if (_defaults.TryGetValue(endpoint, out var answer))
        {
            return answer;
        }

        return endpoint == "initialize"
            ? FakeAnswer.Json(Handshakes.Good(gameSettings: GameSettingsText, edit: HandshakeEdit))
            : FakeAnswer.Json(Success);
    }
}
