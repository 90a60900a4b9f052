using PodiumDash.Engine.Hosting;
using System.Globalization;
using PodiumDash.Engine.Serialization;

namespace TarvelGM;

/// <summary>
/// One step of the game (the first launch, "GameStart", or a level, "L001") timed from start to stop, or, once
/// finalized, the aggregate of finished attempts with one outcome. JSON:
/// {"stepName","stepCount","stepDuration","status"}; the stopwatch is not stored.
/// </summary>
public sealed class PlayerProgress
{
#pragma warning disable IDE1006 // field names are the members of the sent and stored documents
    [SerializeField] private string stepName = string.Empty;
    [SerializeField] private int stepCount;
    [SerializeField] private int stepDuration;
    [SerializeField] private int status;
#pragma warning restore IDE1006

    [NonSerialized]
    private readonly GmStopwatch _stopwatch = new();

    /// <summary>A step read back from storage: its stopwatch stands still until resumed.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>Starts timing the step <paramref name="name"/> on the running host's clock.</summary>
    public PlayerProgress(string name)
        : this(name, null)
    {
    }

    /// <summary>Starts timing the step <paramref name="name"/> on <paramref name="host"/>'s unscaled clock.</summary>
    internal PlayerProgress(string name, EngineHost? host)
    {
        stepName = name ?? string.Empty;
        _stopwatch.Host = host;
        _stopwatch.Start();
    }

    /// <summary>"GameStart", or "L" and the level zero-padded to at least three digits.</summary>
    public string StepName => stepName;

    /// <summary>Finished attempts merged into this record.</summary>
    public int StepCount
    {
        get => stepCount;
        internal set => stepCount = value;
    }

    /// <summary>Whole seconds spent, summed.</summary>
    public int StepDuration
    {
        get => stepDuration;
        internal set => stepDuration = value;
    }

    /// <summary>1 success, 0 failure (once finalized).</summary>
    public int Status => status;

    /// <summary>The aggregate's key: step name and status ("L0011" for level 1 won).</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    /// <summary>True while the current stretch is being timed.</summary>
    public bool IsRunning => _stopwatch.IsRunning;

    /// <summary>The step name of a level: "L" and the level with at least three digits (L001, L012, L1000).</summary>
    public static string LevelStepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>Stops timing (the stretch so far is kept for <see cref="SaveDuration"/>).</summary>
    public void Pause() => _stopwatch.Stop();

    /// <summary>Goes on timing.</summary>
    public void Resume() => _stopwatch.Start();

    /// <summary>Goes on timing on <paramref name="host"/>'s unscaled clock (a step read back from storage has none yet).</summary>
    internal void Resume(EngineHost host)
    {
        _stopwatch.Host ??= host;
        _stopwatch.Start();
    }

    /// <summary>Adds the timed stretch (to the nearest second, halves to even) to the duration; the stopwatch stops at zero.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += (int)Math.Round(_stopwatch.Elapsed, MidpointRounding.ToEven);
        _stopwatch.Reset();
    }

    /// <summary>Ends the attempt: the status, a count of one, the duration saved.</summary>
    public void Finalize(int targetStatus)
    {
        status = targetStatus;
        stepCount = 1;
        SaveDuration();
    }
}
