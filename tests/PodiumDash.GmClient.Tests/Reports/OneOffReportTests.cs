/*
 * Checks how payments, push tokens, A/B-test attributes and advertising ids travel from a client
 * call to a form on the fake server. A test scripts the endpoint's answers, brings the client up
 * with StartReady or StartClient, makes the call, then lets virtual time run so that sends and
 * retries can happen. It then compares the recorded requests with callbacks, flags, stored state
 * or log lines. Once a script is used up, the endpoint falls back to the host's success answer, so
 * a single scripted failure means "fail once, then succeed".
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Reports;

/// <summary>Payment, push-token, A/B-test and advertising-id reports, on virtual time.</summary>
public sealed class OneOffReportTests : ReportingTestHost
{
    private const string AdvertisingId = "ad-0123-4567";

    /// <summary>
    /// Nullable on the service, so tests use it after StartReady has returned.
    /// </summary>
    private QelGmReporting Reporting => Service.Reporting!;

    [Fact]
    public void The_advertising_id_is_reported_once_in_the_first_session_and_a_500_is_retried_every_10_s()
    {
        // Holds one answer: the first send gets the 500, and the retry finds the queue empty and
        // gets the default success.
        Script("updatePlayerAdvertiserId", FakeAnswer.Json("", 500));
        StartReady();
        Service.Config!.OnAdvertisingIdReceived(AdvertisingId, trackingEnabled: true, error: null);
        // Stops a second short of the 10 s retry, so exactly one send and an unset flag are
        // expected here.
        Host.RunSeconds(9);
        Assert.Single(Sent("updatePlayerAdvertiserId"));
        Assert.False(Service.Config.IsAdvertisingIdUpdated);

        // By now 39 s have passed. The retry at about 10 s succeeded, and a count of 2 shows that
        // success ended the retries; otherwise sends near 20 s and 30 s would be counted too.
        Host.RunSeconds(30);
        var sends = Sent("updatePlayerAdvertiserId");
        Assert.Equal(2, sends.Count);
        Assert.InRange(sends[1].SentAt - sends[0].SentAt, 10, 10.1);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "advertiserId"], sends[1].Names);
        Assert.Equal(AdvertisingId, sends[1].Field("advertiserId"));
        Assert.True(Service.Config.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void An_advertising_id_the_handshake_carried_is_not_reported_again()
    {
        // A single step instead of StartReady: the id has to arrive before the handshake is sent,
        // so that the "initialize" form can carry it.
        StartClient();
        Host.Step();
        Service.Config!.OnAdvertisingIdReceived(AdvertisingId, trackingEnabled: true, error: null);
        Host.RunSeconds(3);

        Assert.Equal(AdvertisingId, Sent("initialize").Single().Field("advertiserId"));
        Assert.Empty(Sent("updatePlayerAdvertiserId"));
        Assert.Equal(1, CountLines("Advertising Id is ALREADY Sent!"));
    }

    [Fact]
    public void A_later_session_does_not_report_the_advertising_id()
    {
        // Must be stored before the client starts; it makes this run count as a later session,
        // which the log line below confirms.
        Store.SetInt("gmIsFirstTime", 0);
        StartReady();
        Service.Config!.OnAdvertisingIdReceived(AdvertisingId, trackingEnabled: true, error: null);
        Host.RunSeconds(3);

        Assert.Empty(Sent("updatePlayerAdvertiserId"));
        Assert.Equal(1, CountLines("Not First Session, Skip Advertiser Id Update"));
    }

    /// <summary>
    /// The two cases cross status and body: 200 with return code 5 gives true, 500 with return code
    /// 0 gives false. The HTTP status alone therefore decides what the callback gets.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"ServerReturnCode\":5}", true)]
    [InlineData(500, "{\"ServerReturnCode\":0}", false)]
    public void The_ab_test_callback_gets_whether_the_server_answered_200(int status, string body, bool expected)
    {
        StartReady();
        Script("updatePlayerAbTestAttributes", FakeAnswer.Json(body, status));
        var results = new List<bool>();
        Reporting.UpdateAbTestAttributes(0, 0, results.Add);
        Host.RunSeconds(1);

        Assert.Equal([expected], results);
        var sent = Sent("updatePlayerAbTestAttributes").Single();
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "abTestId", "abTestGroup"], sent.Names);
        // Zero is a real id and group here: both fields are sent as "0" rather than left out.
        Assert.Equal(("0", "0"), (sent.Field("abTestId"), sent.Field("abTestGroup")));
    }

    [Fact]
    public void A_payment_without_price_and_currency_omits_both_and_return_code_3_is_refused_with_the_answer()
    {
        StartReady();
        // Answers are used in order: the first payment is refused with code 3, the second is
        // approved.
        Script("payment", FakeAnswer.Json("{\"ServerReturnCode\":3,\"reason\":\"duplicate\"}"), FakeAnswer.Json(Success));
        var answers = new List<(bool Approved, object? Reason)>();
        Reporting.Payment(false, "receipt-xyz", true, null, null, (ok, result) => answers.Add((ok, result?.GetValueOrDefault("reason"))));
        // Lets the first payment finish; a second one started while it is pending would be refused
        // without being sent.
        Host.RunSeconds(1);
        Reporting.Payment(true, "receipt-2", false, 1.25m, "EUR", (ok, _) => answers.Add((ok, null)));
        Host.RunSeconds(1);

        var sends = Sent("payment");
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "userInitiated"], sends[0].Names);
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated"], sends[1].Names);
        // The decimal goes out with a point and the booleans as "1" and "0": this call passed
        // isSubscription true and userInitiated false.
        Assert.Equal(("1.25", "EUR", "1", "0"), (sends[1].Field("price"), sends[1].Field("currency"), sends[1].Field("isSubscription"), sends[1].Field("userInitiated")));
        Assert.Equal([(false, (object?)"duplicate"), (true, null)], answers);
    }

    [Fact]
    public void A_hung_payment_times_out_after_30_s_and_a_second_payment_meanwhile_is_refused_at_once()
    {
        StartReady();
        Script("payment", FakeAnswer.NeverAnswers);
        var answers = new List<string>();
        Reporting.Payment(false, "receipt-1", true, null, null, (ok, _) => answers.Add("first " + ok));
        Host.RunSeconds(1);
        Assert.True(Reporting.IsPaymentInProgress);

        // No frame runs between these calls and the assertion, so both refusals must reach their
        // callbacks synchronously, before the first payment has ended.
        Reporting.Payment(false, "receipt-2", true, null, null, (ok, _) => answers.Add("second " + ok));
        Reporting.Payment(false, "", true, null, null, (ok, _) => answers.Add("empty " + ok));
        Assert.Equal(["second False", "empty False"], answers);

        // Brings the wait to 31 s, just past the 30 s time-out, so the first payment's callback
        // comes last and with false.
        Host.RunSeconds(30);
        Assert.Equal(["second False", "empty False", "first False"], answers);
        // Single also proves that the two refused payments never reached the transport.
        Assert.Equal(30, Sent("payment").Single().TimeoutSeconds);
        Assert.False(Reporting.IsPaymentInProgress);
    }

    [Fact]
    public void The_push_token_is_sent_once_and_a_refusal_is_retried_every_10_s()
    {
        StartReady();
        // Return code 1 counts as a refusal for this endpoint, so the token stays unsent until the
        // retry gets the default success.
        Script("updatePlayerPushAttributes", FakeAnswer.Json("{\"ServerReturnCode\":1}"));
        Reporting.UpdatePushToken("push-token-abcdef", "one-signal-id");
        // Long enough for the first send and the retry 10 s later, too short for a third send.
        Host.RunSeconds(11);

        var sends = Sent("updatePlayerPushAttributes");
        Assert.Equal(2, sends.Count);
        // The second argument of UpdatePushToken has no field in this form.
        Assert.Equal(["clientApiVersion", "secretKey", "gameId", "playerId", "pushToken"], sends[1].Names);
        Assert.True(Service.Config!.IsPushTokenSent);

        Reporting.UpdatePushToken("push-token-abcdef", "one-signal-id");
        Host.RunSeconds(1);
        Assert.Equal(2, Sent("updatePlayerPushAttributes").Count);
        Assert.Equal(1, CountLines("PushToken is ALREADY updated!"));
        // The token must not appear in any log line, so messages about it have to leave its value
        // out.
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("push-token-abcdef", StringComparison.Ordinal));
    }
}
