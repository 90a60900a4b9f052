/*
 * Takes a good handshake answer, spoils it with one named edit and checks whether the client
 * accepts it or counts a failed attempt. _edits says how to spoil the answer and Variants says
 * what verdict to expect, with the case name joining the two. The main theory runs through the
 * variants, checks that the game starts either way, and follows a rejected answer to its retry.
 * The remaining tests look at the values the client ends up with, and at whether the cached
 * settings survive.
 */
using System.Text.Json.Nodes;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;
using Status = TarvelGM.QelGm.InitializationStatus;

namespace PodiumDash.GmClient.Tests.Core;

/// <summary>
/// Successful-looking handshake answers in every shape a broken server could send. None may throw, leave the status
/// at Initializing or keep the game from starting; an answer the client cannot take counts as a failed attempt.
/// </summary>
public sealed class MalformedAnswerTests : GmTestHost
{
    /// <summary>
    /// Each edit changes the JSON object of a good answer in place. The theory data carries the
    /// name instead of the delegate, which keeps the cases readable in test results. JsonNode.Parse
    /// is used where the number's spelling matters: 1e3 must stay in exponent form, and
    /// 92233720368547758070, ten times the largest long, fits no integer literal. A new entry is
    /// not run by the main theory until Variants lists it too, and a name in Variants without an
    /// entry here throws on lookup.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject>> _edits = new()
    {
        ["playerId missing"] = a => a.Remove("playerId"),
        ["playerId 0"] = a => a["playerId"] = 0,
        ["playerId as text"] = a => a["playerId"] = "123",
        ["playerId 1.5"] = a => a["playerId"] = 1.5,
        ["playerId 1e3"] = a => a["playerId"] = JsonNode.Parse("1e3"),
        ["playerId beyond int64"] = a => a["playerId"] = JsonNode.Parse("92233720368547758070"),
        ["abTestId without group"] = a => a.Remove("abTestGroup"),
        ["abTestId as text 2"] = a => a["abTestId"] = "2",
        ["abTestId 2.5"] = a => a["abTestId"] = 2.5,
        ["abTestId 3.5"] = a => a["abTestId"] = 3.5,
        ["abTestId x"] = a => a["abTestId"] = "x",
        ["gameSettings missing"] = a => a.Remove("gameSettings"),
        ["gameSettings as object"] = a => a["gameSettings"] = JsonNode.Parse(Handshakes.DefaultGameSettings),
        ["gameSettings invalid JSON"] = a => a["gameSettings"] = "{\"trackProgress\":tru",
        ["gameSettings booleans missing"] = a => a["gameSettings"] = "{\"minClientVersion\":0.5}",
        ["gameSettings minClientVersion 0"] = a => a["gameSettings"] = Handshakes.GameSettingsWith("minClientVersion", 0),
        ["gameSettings appStoreId null"] = a => a["gameSettings"] = Handshakes.GameSettingsWith("appStoreId", null),
        ["gameSettings member of the wrong type"] = a => a["gameSettings"] = Handshakes.GameSettingsWith("trackProgress", "yes"),
        ["settings missing"] = a => a.Remove("settings"),
        ["settings an array text"] = a => a["settings"] = "[1,2]",
        ["settings invalid JSON"] = a => a["settings"] = "{\"a\":",
        ["settings as object"] = a => a["settings"] = new JsonObject { ["a"] = 1 },
        ["settings values of every type"] = a => a["settings"] = "{\"t\":true,\"n\":7,\"r\":2.5,\"s\":\"7\",\"l\":[1,\"2\",\"x\"],\"z\":null}",
        ["serverTime missing"] = a => a.Remove("serverTime"),
        ["serverTime 0"] = a => a["serverTime"] = 0,
        ["serverTime negative"] = a => a["serverTime"] = -5,
        ["serverTime 1e18"] = a => a["serverTime"] = 1_000_000_000_000_000_000L,
        ["serverTime as text"] = a => a["serverTime"] = "1780000000000",
        ["qualitySetting abc"] = a => a["qualitySetting"] = "abc",
        ["ServerReturnCode as text 0"] = a => a["ServerReturnCode"] = "0",
        ["ServerReturnCode null"] = a => a["ServerReturnCode"] = null,
        ["ServerReturnCode abc"] = a => a["ServerReturnCode"] = "abc",
        ["ServerReturnCode missing"] = a => a.Remove("ServerReturnCode"),
    };

    private readonly FakeGmTransport _transport;

    public MalformedAnswerTests()
    {
        _transport = new FakeGmTransport(Host);
        Service.Transport = _transport;
    }

    /// <summary>
    /// True means the answer is accepted in spite of the edit. The player id is strict: it must be
    /// a positive whole number in plain notation, so even 1e3, which equals 1000, is rejected. The
    /// return code is looser, since the text "0" counts as 0, but null or a missing code does not.
    /// Both settings members must be text holding a JSON object, not the object itself; settings
    /// may be absent, gameSettings may not. A server time that is missing, zero or negative is
    /// tolerated, while 1e18 or text is not.
    /// </summary>
    public static TheoryData<string, bool> Variants => new()
    {
        { "playerId missing", false },
        { "playerId 0", false },
        { "playerId as text", false },
        { "playerId 1.5", false },
        { "playerId 1e3", false },
        { "playerId beyond int64", false },
        { "abTestId without group", false },
        { "abTestId as text 2", true },
        { "abTestId 2.5", true },
        { "abTestId 3.5", true },
        { "abTestId x", false },
        { "gameSettings missing", false },
        { "gameSettings as object", false },
        { "gameSettings invalid JSON", false },
        { "gameSettings booleans missing", true },
        { "gameSettings minClientVersion 0", true },
        { "gameSettings appStoreId null", true },
        { "gameSettings member of the wrong type", false },
        { "settings missing", true },
        { "settings an array text", false },
        { "settings invalid JSON", false },
        { "settings as object", false },
        { "settings values of every type", true },
        { "serverTime missing", true },
        { "serverTime 0", true },
        { "serverTime negative", true },
        { "serverTime 1e18", false },
        { "serverTime as text", false },
        { "qualitySetting abc", true },
        { "ServerReturnCode as text 0", true },
        { "ServerReturnCode null", false },
        { "ServerReturnCode abc", false },
        { "ServerReturnCode missing", false },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_malformed_answer_never_hangs_or_crashes_and_the_game_starts_within_5_seconds_and_a_step(string variant, bool accepted)
    {
        // One edit to an otherwise good answer, so the verdict can be put down to that edit alone.
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(edit: _edits[variant])));
        StartController();

        // Five seconds for the start, one step of 0.02 s, and two frames because the condition is
        // seen only between frames.
        Assert.True(RunUntil(() => Service.IsControllerReady, 5 + 0.02 + (2 * Host.FrameTime)));

        // An exception that was caught and logged would not stop the run, so it has to be looked
        // for in the log.
        Assert.DoesNotContain(Log.Lines, l => l.Channel == LogChannel.Exception);
        // Checked for both verdicts: an answer that left the client here would block later
        // attempts without any visible failure.
        Assert.NotEqual(Status.Initializing, Service.Status);
        if (accepted)
        {
            Assert.Equal(Status.Initialized, Service.Status);
            Assert.True(Service.IsInitialized);
            // An accepted answer has no failure line and no retry, so the rest does not apply.
            return;
        }

        Assert.Equal(Status.Failed, Service.Status);
        Assert.False(Service.IsInitialized);
        Assert.Equal(1, CountLines("Initialization FAILED!"));

        // The usual retry follows 10 s later, and the next good answer is taken.
        Assert.True(RunUntil(() => Service.Status == Status.Initialized, 11));
        // One spoiled request and one retry; a third would mean the client retries faster than
        // expected.
        Assert.Equal(2, _transport.Requests.Count);
    }

    /// <summary>
    /// Halves go to the even neighbour, as Convert.ToInt32 does: 2.5 gives 2 and 3.5 gives 4. Both
    /// rows are needed, since truncation would give 2 and 3, and rounding away from zero 3 and 4.
    /// </summary>
    [Theory]
    [InlineData("abTestId as text 2", 2)]
    [InlineData("abTestId 2.5", 2)]
    [InlineData("abTestId 3.5", 4)]
    public void A_b_ids_are_read_by_the_general_conversion(string variant, int expected)
    {
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(edit: _edits[variant])));
        StartController();

        Assert.True(RunUntil(() => Service.IsInitialized, 1));

        Assert.Equal(expected, Service.Config!.AbTestId);
        Assert.Equal(2, Service.Config.AbTestGroup);
    }

    [Fact]
    public void Without_an_a_b_id_both_a_b_values_stay_0()
    {
        // Removing both members is allowed, while an id without its group is rejected in the
        // variants above.
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(edit: a => { a.Remove("abTestId"); a.Remove("abTestGroup"); })));
        StartController();

        Assert.True(RunUntil(() => Service.IsInitialized, 1));

        Assert.Equal(0, Service.Config!.AbTestId);
        Assert.Equal(0, Service.Config.AbTestGroup);
    }

    [Fact]
    public void Switches_the_server_leaves_out_become_false_and_missing_texts_keep_the_local_ones()
    {
        // This edit leaves minClientVersion as the sole member of gameSettings.
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(edit: _edits["gameSettings booleans missing"])));
        StartController();

        Assert.True(RunUntil(() => Service.IsInitialized, 1));

        // An absent switch is set to false instead of keeping its local value, unlike an absent
        // text, which leaves the local one in place.
        Assert.False(Service.GameSettings.TrackProgress);
        Assert.False(Service.GameSettings.LiveTuneEnabled);
        // 0.5 has an exact binary form, so comparing the floats for equality is sound.
        Assert.Equal(0.5f, Service.GameSettings.MinClientVersion);
        Assert.Equal(string.Empty, Service.GameSettings.AppStoreId);
    }

    [Fact]
    public void An_answer_without_settings_makes_the_game_start_from_the_cache()
    {
        // The cache must be filled before StartController, because the answer brings no settings
        // to replace it.
        Store.SetString("settings", "{\"idfaAuthorizationInterval\":6}");
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(edit: _edits["settings missing"])));
        StartController();

        Assert.True(RunUntil(() => Service.IsControllerReady, 1));

        // The flag is true although the values came from the cache, so it does not prove that the
        // server sent any.
        Assert.True(Service.RemoteSettings.IsRemoteSettingsReceived);
        Assert.Equal(6, Service.Tracking.IdfaAuthorizationInterval.Value);
        Assert.Equal("{\"idfaAuthorizationInterval\":6}", Store.GetString("settings"));
    }

    [Fact]
    public void A_settings_text_that_is_not_an_object_is_never_cached()
    {
        // A recognizable old value: if the array text were cached, both the stored text and the
        // lookup below would change.
        Store.SetString("settings", "{\"kept\":1}");
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(edit: _edits["settings an array text"])));
        StartController();

        // The attempt fails, yet the game is ready within a second: a failed answer releases it at
        // once, without waiting out the five seconds.
        Assert.True(RunUntil(() => Service.IsControllerReady, 1));

        Assert.Equal("{\"kept\":1}", Store.GetString("settings"));
        // The default is 0, so 1 can come only from the cached text.
        Assert.Equal(1, Service.RemoteSettings.GetInt("kept", 0));
    }
}
