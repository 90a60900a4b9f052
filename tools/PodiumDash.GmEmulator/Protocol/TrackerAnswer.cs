using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PodiumDash.GmEmulator.Protocol;

/// <summary>Return codes this emulator answers with in "ServerReturnCode".</summary>
public static class ReturnCode
{
    /// <summary>Success.</summary>
    public const int Success = 0;

    /// <summary>The secret key or the game id is wrong.</summary>
    public const int Refused = 1;

    /// <summary>A field is missing or not in the form the endpoint expects.</summary>
    public const int BadRequest = 2;

    /// <summary>The player id names no player of this game.</summary>
    public const int UnknownPlayer = 3;

    /// <summary>The emulator itself failed (answered with HTTP 500).</summary>
    public const int InternalError = 4;
}

/// <summary>An answer ready to write: HTTP status and JSON body text.</summary>
internal sealed record TrackerAnswer(int Status, string Body)
{
    public const string JsonContentType = "application/json; charset=utf-8";

    // Answers are JSON documents, never embedded in a page: escape only what JSON requires, as most servers do.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"ServerReturnCode":0, ...extra members}.</summary>
    public static TrackerAnswer Success(Action<Utf8JsonWriter>? extra = null) => Build(200, ReturnCode.Success, null, extra);

    /// <summary>{"ServerReturnCode":code,"message":message}, with HTTP 200 unless told otherwise.</summary>
    public static TrackerAnswer Error(int code, string message, int status = 200) => Build(status, code, message, null);

    private static TrackerAnswer Build(int status, int code, string? message, Action<Utf8JsonWriter>? extra)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("ServerReturnCode", code);
            if (message is not null)
            {
                writer.WriteString("message", message);
            }

            extra?.Invoke(writer);
            writer.WriteEndObject();
        }

        return new TrackerAnswer(status, Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
