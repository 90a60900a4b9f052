/*
 * Builds the status page as one string from the current contents of the store. Render fetches the
 * ledger and the three lists, turns items into string arrays through Rows, and hands those to
 * Table, which writes and encodes the cells. Numbers and times pass through N and Time, so the
 * output does not depend on the machine's culture. Nothing is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using PodiumDash.GmEmulator.Storage;

namespace PodiumDash.GmEmulator.Admin;

/// <summary>
/// The small HTML overview at "/": players, progress, sessions and the ledger. Every value shown comes from
/// clients, so every value is HTML-encoded; the page carries no script.
/// </summary>
internal static class StatusPage
{
    /// <summary>Security headers sent with the page: nothing but inline style may load.</summary>
    public const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";

    /// <summary>
    /// Applies to each list separately and bounds the size of the page.
    /// </summary>
    private const int MaxRows = 500;

    public static string Render(EmulatorStore store, DateTimeOffset now)
    {
        var ledger = store.GetLedger();
        var html = new StringBuilder(8192);
        // The raw string is not interpolated, so the braces of the CSS stand as they are.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Podium Dash GM emulator</title>
            <style>body{font-family:sans-serif;margin:1.5em}table{border-collapse:collapse;margin-bottom:1.5em}
            td,th{border:1px solid #bbb;padding:2px 6px;text-align:left;font-size:13px}th{background:#eee}</style>
            </head><body><h1>Podium Dash GM emulator</h1>
            """);
        html.Append("<p>").Append(Encode(now.ToString("u", CultureInfo.InvariantCulture))).Append("</p>");

        html.Append("<h2>Ledger</h2>");
        // The ledger is a single set of totals, hence a table with one row. Values are matched to
        // headings by position alone, here and in the tables below, so a new column needs both
        // changed at the same place.
        Table(html, ["unique keys", "seconds", "received", "duplicates", "conflicts", "unconfirmed", "unknown confirmations", "legacy seconds"],
            [[N(ledger.UniqueKeys), N(ledger.TotalSeconds), N(ledger.ReceivedRecords), N(ledger.Duplicates), N(ledger.Conflicts),
                N(ledger.Unconfirmed), N(ledger.UnknownConfirmations), N(ledger.LegacySeconds)]]);

        var players = store.GetPlayers();
        // Shows the full count, which can be higher than the number of rows below it. Count and
        // rows use the same fetched list, so they describe the same data.
        html.Append("<h2>Players (").Append(N(players.Count)).Append(")</h2>");
        Table(html, ["player id", "game", "device id", "platform", "language", "device", "os", "version", "a/b", "handshakes", "last seen"],
            Rows(players, p => [N(p.PlayerId), N(p.GameId), p.DeviceId, p.Platform, p.Language, p.DeviceModel, p.DeviceOs,
                p.ClientVersion, N(p.AbTestId) + "/" + N(p.AbTestGroup), N(p.InitializeCount), Time(p.LastSeenAt)]));

        var progress = store.GetProgress();
        html.Append("<h2>Progress (").Append(N(progress.Count)).Append(")</h2>");
        Table(html, ["player id", "step", "status", "count", "seconds", "reports", "last"],
            Rows(progress, p => [N(p.PlayerId), p.StepName, N(p.Status), N(p.StepCount), N(p.StepDuration), N(p.Reports), Time(p.LastReceivedAt)]));

        var sessions = store.GetSessions();
        html.Append("<h2>Sessions (").Append(N(sessions.Count)).Append(")</h2>");
        Table(html, ["key", "player id", "seconds", "impressions", "received", "confirmed", "first received"],
            Rows(sessions, s => [s.Key, N(s.PlayerId), N(s.Duration), s.Impressions, N(s.ReceivedCount), N(s.ConfirmedCount),
                Time(s.FirstReceivedAt)]));

        html.Append("<p>JSON: /admin/requests, /admin/players, /admin/progress, /admin/sessions, /admin/reports, /admin/ledger</p>");
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static List<string?[]> Rows<T>(IReadOnlyList<T> items, Func<T, string?[]> row)
    {
        // Newest last in the store; show the newest rows when there are too many.
        var rows = new List<string?[]>();
        // With 1,200 items the loop starts at 700 and shows the last 500; with 3 items the
        // difference is negative and Max makes it start at 0. Store order is kept, so the newest
        // row is at the bottom.
        for (int i = Math.Max(0, items.Count - MaxRows); i < items.Count; i++)
        {
            rows.Add(row(items[i]));
        }

        return rows;
    }

    /// <summary>
    /// Encodes headings and cells itself, so callers must pass plain text; text encoded beforehand
    /// would show its entities on the page.
    /// </summary>
    private static void Table(StringBuilder html, string[] headings, List<string?[]> rows)
    {
        html.Append("<table><tr>");
        foreach (var heading in headings)
        {
            html.Append("<th>").Append(Encode(heading)).Append("</th>");
        }

        html.Append("</tr>");
        foreach (var row in rows)
        {
            html.Append("<tr>");
            foreach (var cell in row)
            {
                // A null cell becomes an empty one, which keeps the later columns under their
                // headings.
                html.Append("<td>").Append(Encode(cell ?? "")).Append("</td>");
            }

            html.Append("</tr>");
        }

        html.Append("</table>");
    }

    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Takes long so that int values widen to it and one helper serves both.
    /// </summary>
    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The "u" format converts a DateTimeOffset to UTC: 12:00 at +02:00 is shown as 10:00:00Z.
    /// </summary>
    private static string Time(DateTimeOffset time) => time.ToString("u", CultureInfo.InvariantCulture);
}
