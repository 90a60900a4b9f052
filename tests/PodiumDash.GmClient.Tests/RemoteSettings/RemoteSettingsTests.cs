/*
 * Checks how remote settings are read: lookups by type, the cached document, and variables that
 * follow each delivery. Most tests write JSON under the store key "settings" and call
 * InitializeInOfflineMode, usually through LoadCached, so no server is involved. Values can be
 * read as soon as that call returns, while the Initialized event needs host time to pass. The last
 * test runs the whole controller against a fake transport, to show the cache being used first and
 * then replaced.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.RemoteSettings;

/// <summary>Lookups, the cache and the typed variables of the remote settings.</summary>
public sealed class RemoteSettingsTests : GmTestHost
{
    /// <summary>
    /// Each key is one case: bt, it and rt hold values as text, r is not whole, z is present but
    /// null, l mixes usable and unusable items, lx has no usable number and o is a map.
    /// </summary>
    private const string Document = "{\"b\":true,\"bt\":\"TRUE\",\"one\":1,\"i\":7,\"it\":\"7\",\"r\":2.5,\"rt\":\"0.5\",\"s\":\"text\",\"z\":null,"
        + "\"l\":[1,\"2\",\"x\"],\"lx\":[\"x\",\"y\"],\"o\":{\"k\":1}}";

    private QelRemoteSettingsProvider Provider => Service.RemoteSettings;

    [Fact]
    public void Lookups_follow_the_text_form_rules_in_the_invariant_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so a lookup that used the current culture would
        // misread "0.5" or return "2,5". The finally block puts the old culture back for whatever
        // runs next on this thread.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            LoadCached(Document);

            Assert.Equal(7, Provider.GetInt("i", -1));
            Assert.Equal(7, Provider.GetInt("it", -1));
            // A key that exists but does not convert gives 0, not the caller's default; only an
            // absent key gives -1. The 2.5 is not cut to 2 either.
            Assert.Equal(0, Provider.GetInt("r", -1));
            Assert.Equal(0, Provider.GetInt("s", -1));
            Assert.Equal(-1, Provider.GetInt("absent", -1));
            Assert.Equal(2.5f, Provider.GetFloat("r", -1));
            Assert.Equal(0.5f, Provider.GetFloat("rt", -1));
            Assert.Equal(0f, Provider.GetFloat("s", -1));
            Assert.True(Provider.GetBool("b", false));
            Assert.True(Provider.GetBool("bt", false));
            // The number 1 does not count as true, and the caller's default of true is not used
            // because the key exists.
            Assert.False(Provider.GetBool("one", true));
            Assert.Equal("True", Provider.GetString("b", "d"));
            Assert.Equal("2.5", Provider.GetString("r", "d"));
            Assert.Equal("text", Provider.GetString("s", "d"));
            Assert.Equal("d", Provider.GetString("z", "d"));
            // A null value still counts as a present key, although GetString above falls back to
            // its default for it.
            Assert.True(Provider.HasKey("z"));
            Assert.False(Provider.HasKey("absent"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Lists_and_maps_convert_what_they_can_and_fall_back_to_copies_of_the_default()
    {
        LoadCached(Document);
        var fallback = new List<int> { 9 };

        // The text "2" converts and "x" is skipped. When no item converts, as in lx, the default
        // is returned instead of an empty list.
        Assert.Equal([1, 2], Provider.GetArray("l", fallback));
        Assert.Equal([9], Provider.GetArray("lx", fallback));
        // A copy keeps a caller who changes the result from changing the default as well.
        Assert.NotSame(fallback, Provider.GetArray("lx", fallback));
        Assert.Equal([9], Provider.GetArray("i", fallback));
        Assert.Equal(1, CountLines("Incoming object is NOT list!!!!"));
        // A null default gives an empty collection, so callers need no null check.
        Assert.Empty(Provider.GetArray<int>("absent", null));
        // Whole numbers in a map arrive as long, hence 1L: comparing the boxed value with an int
        // would fail.
        Assert.Equal(1L, Provider.GetObject("o", null)["k"]);
        Assert.Empty(Provider.GetObject("s", null));
        var defaults = new Dictionary<string, object?> { ["d"] = 1 };
        Assert.Equal(defaults, Provider.GetObject("absent", defaults));
        Assert.NotSame(defaults, Provider.GetObject("absent", defaults));
    }

    [Fact]
    public void Before_any_delivery_lookups_log_and_give_their_defaults()
    {
        Assert.Equal(5, Provider.GetInt("i", 5));
        Assert.False(Provider.HasKey("i"));
        // HasKey logs as well as GetInt, which makes two lines.
        Assert.Equal(2, CountLines("ZibRemoteSettings did NOT received!"));
    }

    [Fact]
    public void A_first_offline_launch_without_cache_initialises_with_false_and_keeps_every_default_quietly()
    {
        var flag = new RemoteBool("idfaAuthorizationWithCustomUi", true);
        // Nullable so that an event not yet raised (null) can be told from one raised with false.
        bool? initialized = null;
        Provider.Initialized += ok => initialized = ok;

        ((QelGmRemoteSettings)Provider).InitializeInOfflineMode();
        Assert.Null(initialized);
        // The event is not raised inside the call, so a listener added just after it would still
        // be told; it comes once the host runs.
        Host.RunSeconds(0.1);

        Assert.False(initialized);
        Assert.True(Provider.IsInitialized);
        Assert.True(flag.Value);
        Assert.False(flag.IsUpdated);
        Assert.DoesNotContain(Log.Lines, l => l.Channel == PodiumDash.Engine.Logging.LogChannel.Error);
    }

    [Fact]
    public void Variables_take_cached_values_update_on_each_delivery_and_keep_the_default_for_missing_keys()
    {
        var early = new RemoteBool("b", false);
        var updates = 0;
        early.ValueUpdated += () => updates++;
        var missing = new RemoteInt("nope", 3);

        LoadCached(Document);
        // Created after the delivery, this one takes its value while being constructed, whereas
        // early was updated by the delivery itself.
        var late = new RemoteString("s", "default");
        var number = new RemoteFloat("r", 0f);

        Assert.True(early.Value);
        Assert.True(early.IsUpdated);
        Assert.Equal(1, updates);
        Assert.Equal("text", late.Value);
        Assert.Equal(2.5f, (float)number);
        Assert.Equal(3, missing.Value);
        Assert.False(missing.IsUpdated);
        Assert.Equal(1, CountLines("Key: 'nope' does not exist in ZibRemoteSettings."));
        Assert.Equal("True", (string)early);

        // A disposed variable no longer follows deliveries: it keeps true although the next
        // document says false.
        early.Dispose();
        LoadCached("{\"b\":false}");
        Assert.True(early.Value);
    }

    [Fact]
    public void A_bool_defaulting_to_true_reads_the_servers_false()
    {
        var flag = new RemoteBool("idfaAuthorizationEnabled", true);

        LoadCached("{\"idfaAuthorizationEnabled\":false}");

        Assert.False(flag.Value);
        // IsUpdated shows that the value came from the server, and Default keeps the original
        // true.
        Assert.True(flag.IsUpdated);
        Assert.True(flag.Default);
    }

    [Fact]
    public void A_damaged_cache_is_ignored_and_the_game_starts_with_defaults()
    {
        // Valid JSON, but an array where an object is needed, so the cache counts as absent: the
        // provider is initialised with nothing received.
        Store.SetString("settings", "[1,2,3]");

        ((QelGmRemoteSettings)Provider).InitializeInOfflineMode();
        Host.RunSeconds(0.1);

        Assert.True(Provider.IsInitialized);
        Assert.False(Provider.IsRemoteSettingsReceived);
    }

    [Fact]
    public void A_second_launch_offline_applies_the_cached_settings_before_the_server_answers_then_the_servers()
    {
        Store.SetString("settings", "{\"idfaAuthorizationInterval\":5}");
        var transport = new FakeGmTransport(Host);
        Service.Transport = transport;
        // Only the first answer fails, which leaves the cached 5 in force for a while; later
        // attempts get the fake's normal answer.
        transport.Enqueue(FakeAnswer.Json("down", 503));
        var initialized = 0;
        Service.RemoteSettings.Initialized += _ => initialized++;
        StartController();

        Assert.True(RunUntil(() => Service.IsControllerReady, 6));
        Assert.Equal(5, Service.Tracking.IdfaAuthorizationInterval.Value);
        // The controller is ready on the cache alone, while the service counts as initialised only
        // after the server has answered properly.
        Assert.False(Service.IsInitialized);

        // Initialized is raised twice, first for the cache and then for the server, so listeners
        // must cope with a second call.
        Assert.True(RunUntil(() => initialized == 2, 12));
        Assert.Equal(9, Service.Tracking.IdfaAuthorizationInterval.Value);
        // The server's document replaces the cached one, so the next launch starts from the newer
        // values.
        Assert.Equal(Handshakes.DefaultSettings, Store.GetString("settings"));
    }

    /// <summary>
    /// Every call acts as a new delivery, so a test can call it again with another document to see
    /// how existing variables react.
    /// </summary>
    private void LoadCached(string text)
    {
        Store.SetString("settings", text);
        ((QelGmRemoteSettings)Provider).InitializeInOfflineMode();
    }
}
