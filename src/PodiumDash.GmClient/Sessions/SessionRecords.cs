using PodiumDash.Engine.Serialization;

namespace TarvelGM;

#pragma warning disable IDE1006 // field names are the short member names of the stored and sent documents

/// <summary>Ads of one network and format watched since the last report. JSON: {"n","f","c","r"}.</summary>
public struct ImpressionData
{
    [SerializeField] private string n;
    [SerializeField] private string f;
    [SerializeField] private int c;
    [SerializeField] private float r;

    /// <summary>A record of <paramref name="watchCount"/> ads of one network and format.</summary>
    public ImpressionData(string? adNetwork, string? adUnitFormat, int watchCount, float adRevenue)
    {
        n = adNetwork ?? string.Empty;
        f = adUnitFormat ?? string.Empty;
        c = watchCount;
        r = adRevenue;
    }

    /// <summary>The ad network ("" when unknown).</summary>
    public readonly string AdNetwork => n ?? string.Empty;

    /// <summary>The ad unit format ("" when unknown).</summary>
    public readonly string AdUnitFormat => f ?? string.Empty;

    /// <summary>Ads watched.</summary>
    public int WatchCount
    {
        readonly get => c;
        set => c = value;
    }

    /// <summary>Revenue of those ads, summed.</summary>
    public float AdRevenue
    {
        readonly get => r;
        set => r = value;
    }
}

/// <summary>The impression document: {"impressionDataList":[...]}; the text "{}" stands for an empty one.</summary>
public sealed class ImpressionDataContainer : IJsonStoredTypes
{
    [SerializeField] private List<ImpressionData> impressionDataList = [];

    /// <summary>The records, in the order they were first seen.</summary>
    public List<ImpressionData> ImpressionDataList
    {
        get => impressionDataList;
        set => impressionDataList = value ?? [];
    }

    void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare<ImpressionData>();
}

/// <summary>One pending session record: key, seconds of play, impression document text. JSON: {"k","d","i"}.</summary>
public struct SentSessionData
{
    [SerializeField] private string k;
    [SerializeField] private int d;
    [SerializeField] private string i;

    /// <summary>A record made at one report.</summary>
    public SentSessionData(string key, int duration, string impressionData)
    {
        k = key ?? string.Empty;
        d = duration;
        i = impressionData ?? "{}";
    }

    /// <summary>"&lt;player id&gt;_&lt;Unix seconds of the server clock&gt;".</summary>
    public readonly string Key => k ?? string.Empty;

    /// <summary>Seconds of play.</summary>
    public readonly int Duration => d;

    /// <summary>The impression document's text when the record was made ("{}" when none).</summary>
    public readonly string ImpressionData => i ?? "{}";
}

/// <summary>The pending-session document: {"impressionDataList":[{"k","d","i"}...]}; "{}" stands for an empty one.</summary>
public sealed class SentSessionDataContainer : IJsonStoredTypes
{
    [SerializeField] private List<SentSessionData> impressionDataList = [];

    /// <summary>The pending records, oldest first.</summary>
    public List<SentSessionData> SentImpressionDataList
    {
        get => impressionDataList;
        set => impressionDataList = value ?? [];
    }

    void IJsonStoredTypes.DeclareStoredTypes() => JsonObjectSerializer.Declare<SentSessionData>();
}

#pragma warning restore IDE1006
