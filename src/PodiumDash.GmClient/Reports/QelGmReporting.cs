using System.Collections;
using System.Globalization;
using PodiumDash.GmClient.Http;
using TarvelCoroutine;
using TarvelGM.Models;
using TarvelLog;
using TarvelUtils.Models;

namespace TarvelGM;

/// <summary>
/// The GM client's one-off reports (reachable as <see cref="_service.Reporting"/>): a purchase with its receipt
/// ("payment"), the push token ("updatePlayerPushAttributes"), an A/B-test assignment ("updatePlayerAbTestAttributes")
/// and the advertising id ("updatePlayerAdvertiserId"). It owns the session reporter and forwards the ad-recording
/// calls to it.
/// <para>
/// Every report waits for GM ready. Payment and A/B are single shots whose callback always comes (false on any
/// failure, a time-out, or a second payment while one is in flight). The push token and the advertising id are
/// retried every 10 s of real time until the server has them, with at most one pending retry each. Main thread only.
/// </para>
/// </summary>
public sealed class QelGmReporting : IDisposable
{
    internal const string PaymentRoutineKey = "gmPayment";
    internal const string PushRoutineKey = "gmUpdatePushToken";
    internal const string PushRetryKey = "gmRetryPushToken";
    internal const string AdvertiserRoutineKey = "gmUpdateAdvertiserId";
    internal const string AdvertiserRetryKey = "gmRetryAdvertiserId";

    private const int RetryInterval = 10;

    private readonly GmService _service;
    private readonly Action _onAdvertisingIdReceived;
    private readonly Action<IDFAAuthorizationStatus> _onAuthorizationStatusChanged;
    private bool _advertiserWaitsForGm;
    private bool _disposed;
    private int _abTestCalls;

    /// <summary>Builds the reporting object and its session reporter (inside the facade's construction, at wake).</summary>
    internal QelGmReporting(GmService service)
    {
        _service = service;
        Log = _service.LogOutput.CreateLog("QelGm", DebugLevels.Debug);
        _onAdvertisingIdReceived = OnAdvertisingIdReceived;
        _onAuthorizationStatusChanged = OnAuthorizationStatusChanged;
        _service.AdvertisingIdReceived += _onAdvertisingIdReceived;
        if (_service.Tracking.IDFAAuthorizationStatus == IDFAAuthorizationStatus.NotDetermined)
        {
            _service.Tracking.AuthorizationStatusChanged += _onAuthorizationStatusChanged;
        }

        SessionReporting = new QelGmSessionReporting(_service);
    }



    /// <summary>The logger ("QelGm", threshold Debug).</summary>
    public QelLog Log { get; }

    /// <summary>The session reporter.</summary>
    public QelGmSessionReporting SessionReporting { get; }

    /// <summary>A payment waits for the server's answer.</summary>
    public bool IsPaymentInProgress => _service.Routines.IsCoroutineRunning(PaymentRoutineKey);

    /// <summary>Counts one ad watched (see <see cref="QelGmSessionReporting.SaveAdWatched(AdFormat)"/>).</summary>
    public void SaveAdWatched(AdFormat adFormat) => SessionReporting.SaveAdWatched(adFormat);

    /// <summary>Merges one impression record (see <see cref="QelGmSessionReporting.SaveAdWatched(ImpressionData)"/>).</summary>
    public void SaveAdWatched(ImpressionData impressionData) => SessionReporting.SaveAdWatched(impressionData);

    /// <summary>
    /// Reports a purchase once GM is ready. <paramref name="callback"/> (optional) gets exactly one answer: true with the
    /// parsed answer when the server approves (200 and return code 0); false with the parsed answer (or null) for any
    /// other answer; false with null on an empty receipt (nothing sent), a failed or timed-out request (30 s), or when
    /// another payment is still waiting for its answer. "price" is sent only when given, "currency" only when not null.
    /// Never retried: the caller decides.
    /// </summary>
    public void Payment(bool isSubscription, string? receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        _service.DoAfterInitialized(() =>
        {
            if (_disposed)
            {
                return;
            }

            if (string.IsNullOrEmpty(receipt))
            {
                Log.Error("Receipt is EMPTY!");
                Answer(callback, false, null);
                return;
            }

            if (IsPaymentInProgress)
            {
                Log.Error("Another payment is still waiting for its answer; this one is not sent.", "Payment");
                Answer(callback, false, null);
                return;
            }

            Log.Debug("Payment is started");
            _service.Routines.StartCoroutine(PaymentRoutine(isSubscription, receipt, userInitiated, price, currency, callback), PaymentRoutineKey);
        });
    }

    /// <summary>
    /// Sends the push token once per install (at GM ready). The push service's own id is only logged, shortened.
    /// A failure is retried every 10 s until the server has it.
    /// </summary>
    public void UpdatePushToken(string? pushToken, string? oneSignalId)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Token: {0}, OneSignalId: {1}", GmRedact.Id(pushToken), GmRedact.Id(oneSignalId)), "UpdatePushToken");
        _service.DoAfterInitialized(() =>
        {
            if (_disposed)
            {
                return;
            }

            if (_service.Routines.IsCoroutineRunning(PushRoutineKey))
            {
                Log.Debug("A push token report is already running.", "UpdatePushToken");
                return;
            }

            _service.Routines.StartCoroutine(PushRoutine(pushToken, oneSignalId), PushRoutineKey);
        });
    }

    /// <summary>
    /// Stores an A/B-test assignment on the server (zeros clear it). <paramref name="callback"/> gets whether the server
    /// answered 200 (false, too, when GM is not ready). Each call is sent; none is retried.
    /// </summary>
    public void UpdateAbTestAttributes(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        _abTestCalls++;
        var key = "gmAbTest#" + _abTestCalls.ToString(CultureInfo.InvariantCulture);
        _service.Routines.StartCoroutine(AbTestRoutine(abTestId, abTestGroup, callback), key);
    }

    /// <summary>
    /// Sends the advertising id (when there is a usable one): unless <paramref name="skipAdvertisingIdUpdated"/>, not when
    /// the server already has it. Waits for GM ready; retried every 10 s until the server has it.
    /// </summary>
    public void UpdatePlayerAdvertisingId(bool skipAdvertisingIdUpdated)
    {
        if (_disposed)
        {
            return;
        }

        if (_service.Routines.IsCoroutineRunning(AdvertiserRoutineKey))
        {
            Log.Debug("An advertising id report is already running.", "UpdatePlayerAdvertisingId");
            return;
        }

        _service.Routines.StartCoroutine(AdvertiserRoutine(skipAdvertisingIdUpdated), AdvertiserRoutineKey);
    }

    /// <summary>Attribution is not integrated: does nothing.</summary>
    public void UpdatePlayerAttribution()
    {
    }

    /// <summary>A usable advertising id arrived: in the first session, report it once the controller is ready.</summary>
    public void OnAdvertisingIdReceived()
    {
        _service.DoAfterControllerReady(() =>
        {
            if (_disposed)
            {
                return;
            }

            if (_service.Config is { IsFirstSession: true })
            {
                UpdatePlayerAdvertisingId(false);
            }
            else
            {
                Log.Debug("Not First Session, Skip Advertiser Id Update");
            }
        });
    }

    /// <summary>The tracking prompt was answered: an authorisation reports the id even outside the first session.</summary>
    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        _service.Tracking.AuthorizationStatusChanged -= _onAuthorizationStatusChanged;
        if (status == IDFAAuthorizationStatus.Authorized)
        {
            UpdatePlayerAdvertisingId(true);
        }
    }

    /// <summary>Unsubscribes and disposes the session reporter; later calls and pending retries do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _service.AdvertisingIdReceived -= _onAdvertisingIdReceived;
        _service.Tracking.AuthorizationStatusChanged -= _onAuthorizationStatusChanged;
        SessionReporting.Dispose();
    }

    private IEnumerator PaymentRoutine(bool isSubscription, string receipt, bool userInitiated, decimal? price, string? currency,
        Action<bool, Dictionary<string, object?>?>? callback)
    {
        if (!_service.IsInitialized)
        {
            Log.Error("Tarvel GM is NOT initialized yet!", "PaymentRoutine");
            Answer(callback, false, null);
            yield break;
        }

        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "Payment:\nIsSubscription: {0}\nPrice: {1}\nCurrency: {2}\nIsNewPayment: {3}\nReceipt: {4}",
            isSubscription,
            price?.ToString(CultureInfo.InvariantCulture) ?? string.Empty,
            currency ?? string.Empty,
            userInitiated,
            GmRedact.Id(receipt)));
        var form = _service.CreateRequest()
            .AddField("playerId", _service.PlayerId)
            .AddField("isSubscription", isSubscription)
            .AddField("receipt", receipt);
        if (price is { } value)
        {
            form.AddField("price", value);
        }

        if (currency is not null)
        {
            form.AddField("currency", currency);
        }

        form.AddField("userInitiated", userInitiated);
        var request = _service.Post("payment", form, _service.Timeouts.Payment);
        Log.Debug("Sending PAYMENT request");
        yield return request;
        var response = GmPost.Result(request);
        if (response.Code == 200)
        {
            if (_service.GetServerResult(response.Text, out var result))
            {
                Log.Info("Payment APPROVED!");
                Answer(callback, true, result);
            }
            else
            {
                Answer(callback, false, result);
            }

            yield break;
        }

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "Payment REJECTED! responseCode: {0} errorCode: {1}",
            response.Code,
            response.Code == 0 ? response.Error : _service.LogOutput.Body(response.Text)));
        Answer(callback, false, null);
    }

    private IEnumerator PushRoutine(string? pushToken, string? oneSignalId)
    {
        if (string.IsNullOrEmpty(pushToken))
        {
            Log.Error("Push token can NOT be empty");
            yield break;
        }

        if (_service.Config is { IsPushTokenSent: true })
        {
            Log.Error("PushToken is ALREADY updated!", "UpdatePushTokenRoutine");
            yield break;
        }

        if (!_service.IsInitialized)
        {
            Log.Error("Tarvel GM is NOT initialized yet!", "UpdatePushTokenRoutine");
            yield break;
        }

        var form = _service.CreateRequest()
            .AddField("playerId", _service.PlayerId)
            .AddField("pushToken", pushToken);
        var request = _service.Post("updatePlayerPushAttributes", form, _service.Timeouts.Report);
        Log.Debug("Token: " + GmRedact.Id(pushToken), "UpdatePushTokenRoutine");
        yield return request;
        var response = GmPost.Result(request);
        if (response.Code == 200 && _service.GetServerResult(response.Text, out _))
        {
            Log.Debug("Push Token is updated successfully");
            if (_service.Config is { } config)
            {
                config.IsPushTokenSent = true;
            }

            yield break;
        }

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            response.Code,
            response.Error,
            _service.LogOutput.Body(response.Text)));
        ScheduleRetry(PushRetryKey, () => UpdatePushToken(pushToken, oneSignalId));
    }

    private IEnumerator AbTestRoutine(int abTestId, int abTestGroup, Action<bool>? callback)
    {
        if (!_service.IsInitialized)
        {
            Log.Error("Tarvel GM is NOT initialized yet!", "UpdateAbTestAttributesCoroutine");
            AnswerAbTest(callback, false);
            yield break;
        }

        var form = _service.CreateRequest()
            .AddField("playerId", _service.PlayerId)
            .AddField("abTestId", abTestId)
            .AddField("abTestGroup", abTestGroup);
        var request = _service.Post("updatePlayerAbTestAttributes", form, _service.Timeouts.Report);
        Log.Debug("Sending updatePlayerAbTestAttributes request");
        yield return request;
        var response = GmPost.Result(request);
        var success = response.Code == 200;
        if (success)
        {
            Log.Debug("AB Test Attributes is updated successfully");
        }
        else
        {
            Log.Error("AB Test update FAILED!");
        }

        AnswerAbTest(callback, success);
    }

    private IEnumerator AdvertiserRoutine(bool skip)
    {
        var config = _service.Config;
        var advertisingId = config?.AdvertisingId;
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == QelGmConfig.ZeroAdvertisingId)
        {
            yield break;
        }

        if (!_service.IsInitialized)
        {
            Log.Error("Tarvel GM is NOT initialized yet!", "ReportAdvertisingIdCoroutine");
            if (!_advertiserWaitsForGm)
            {
                // One wait for GM ready, however often this is asked for meanwhile.
                _advertiserWaitsForGm = true;
                _service.DoAfterInitialized(() =>
                {
                    _advertiserWaitsForGm = false;
                    UpdatePlayerAdvertisingId(skip);
                });
            }

            yield break;
        }

        if (!skip && config!.IsAdvertisingIdUpdated)
        {
            Log.Info("Advertising Id is ALREADY Sent!");
            yield break;
        }

        var form = _service.CreateRequest()
            .AddField("playerId", _service.PlayerId)
            .AddField("advertiserId", advertisingId);
        var request = _service.Post("updatePlayerAdvertiserId", form, _service.Timeouts.Report);
        Log.Debug("Sending updatePlayerAdvertiserId request");
        yield return request;
        var response = GmPost.Result(request);
        if (response.Code == 200)
        {
            Log.Debug("Player Advertising Id is updated successfully");
            config!.IsAdvertisingIdUpdated = true;
            yield break;
        }

        Log.Error("Player Advertising Id could NOT be updated! Retrying...");
        ScheduleRetry(AdvertiserRetryKey, () => UpdatePlayerAdvertisingId(skip));
    }

    private void ScheduleRetry(string key, Action action) => GmRetry.ScheduleOnce(_service.Routines, key, RetryInterval, () => _disposed, action);

    private void Answer(Action<bool, Dictionary<string, object?>?>? callback, bool approved, Dictionary<string, object?>? result)
    {
        try
        {
            callback?.Invoke(approved, result);
        }
#pragma warning disable CA1031 // the caller's failure must not stop the report's own bookkeeping
        catch (Exception ex)
        {
            Log.Error("The payment callback threw: " + ex.Message);
            _service.LogOutput.Exception(ex);
        }
#pragma warning restore CA1031
    }

    private void AnswerAbTest(Action<bool>? callback, bool success)
    {
        try
        {
            callback?.Invoke(success);
        }
#pragma warning disable CA1031 // the caller's failure must not stop the report's own bookkeeping
        catch (Exception ex)
        {
            Log.Error("The A/B test callback threw: " + ex.Message);
            _service.LogOutput.Exception(ex);
        }
#pragma warning restore CA1031
    }
}
