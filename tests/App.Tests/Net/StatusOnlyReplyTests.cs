/*
 * Compares two readings of the same reply bytes: the request handler's, which may look at the
 * status alone, and the serializer's, which decodes the whole envelope. Each row goes through one
 * theory, which checks whether the status-only reading takes the reply, then runs GetResponse and
 * compares the callback it ends in with the outcome from _SerializerOutcome. Both sides are turned
 * into one line of text, so callback, code and message are compared together.
 */
using System.Text;
using System.Text.Json;
using PanelDiary.App.Net;
using PanelDiary.App.Store;

namespace PanelDiary.App.Tests.Net;

/// <summary>
/// A reply whose data is not used is read for its status alone where that is plain; every reply must end
/// as the serializer's reading of the whole envelope ends it, the same callback with the same message.
/// </summary>
public class StatusOnlyReplyTests
{
    /// <summary>
    /// Holds decoys for a reader that looks names up at any depth: an escaped "status" inside a
    /// text, a nested data that is null, and a status of its own saying FAILURE. Only the
    /// envelope's outer status counts, so the rows built on it must still end in success.
    /// </summary>
    private const string Questionnaire = "{\"questionnaireId\":201,\"questions\":[{\"id\":1,\"text\":\"Where did you shop? \\\"status\\\"\",\"options\":[{\"data\":null}]}],\"status\":{\"responseStatus\":\"FAILURE\"}}";

    /// <summary>
    /// The flag says who reads the reply, not how it ends: the row with "Questionnaire is closed"
    /// is true and still ends as "failure 500: Questionnaire is closed".
    /// </summary>
    public static TheoryData<string, bool> Replies => new()
    {
        // reply body, read by the status alone
        { "{\"data\":" + Questionnaire + ",\"status\":{\"responseStatus\":\"SUCCESS\",\"responseMessage\":\"Saved\"}}", true },
        { "{\"status\":{\"responseMessage\":\"Saved\",\"responseStatus\":\"SUCCESS\"},\"data\":" + Questionnaire + "}", true },
        { " {\"data\":null,\"status\":{\"responseStatus\":\"SUCCESS\"}} \n", true },
        { "{\"status\":{\"responseStatus\":\"SUCCESS\"}}", true },
        { "{\"DATA\":{},\"Status\":{\"RESPONSESTATUS\":\"SUCCESS\",\"extra\":[1,{\"a\":2}]},\"more\":[true]}", true },
        { "{\"data\":{},\"status\":{\"responseStatus\":\"success\",\"responseMessage\":\"Not exactly the word\"}}", true },
        { "{\"data\":{},\"status\":{\"responseStatus\":\"FAILURE\",\"responseMessage\":\"Questionnaire is closed\"}}", true },
        { "{\"data\":{},\"status\":{\"responseStatus\":null,\"responseMessage\":null}}", true },
        { "{\"data\":{},\"status\":{\"responseStatus\":\"FAIL\\u0055RE\",\"responseMessage\":\"caf\\u00e9 \\\"closed\\\"\"}}", true },
        // left to the serializer: its reading, its messages
        { "{\"data\":{},\"status\":{\"responseStatus\":\"SUCCESS\"}} trailing", false },
        { "{\"data\":{\"x\":1},\"status\":{\"responseStatus\":\"SUCCESS\"}", false },
        { "{\"data\":[1,2],\"status\":{\"responseStatus\":\"SUCCESS\"}}", false },
        { "{\"data\":\"text where a record belongs\",\"status\":{\"responseStatus\":\"SUCCESS\"}}", false },
        { "{\"data\":{},\"status\":null}", false },
        { "{\"data\":{}}", false },
        { "{\"data\":{},\"status\":\"SUCCESS\"}", false },
        { "{\"data\":{},\"status\":{\"responseStatus\":1}}", false },
        { "{\"data\":{},\"status\":{\"responseStatus\":\"FAILURE\"},\"status\":{\"responseStatus\":\"SUCCESS\"}}", false },
        { "{\"data\":{},\"status\":{\"responseStatus\":\"FAILURE\",\"responseStatus\":\"SUCCESS\"}}", false },
        { "{\"d\\u0061ta\":[1],\"status\":{\"responseStatus\":\"SUCCESS\"}}", false },
        { "{\"data\":{},\"\\u017Ftatus\":{\"responseStatus\":\"SUCCESS\"},\"status\":{\"responseStatus\":\"FAILURE\"}}", false },
        { "{\"data\":{}, /* a comment */ \"status\":{\"responseStatus\":\"SUCCESS\"}}", false },
        { "null", false },
        { "[1,2]", false },
        { "", false },
        { "<html><body>Bad gateway</body></html>", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_read_by_its_status_alone_ends_as_the_whole_envelope_read_by_the_serializer_ends(string body, bool readByStatus)
    {
        var reply = Encoding.UTF8.GetBytes(body);
        Assert.Equal(readByStatus, RESTRequestHandler._TryReadStatusOnly(reply, out _, out _));

        var request = new RESTRequest("questionnaire/createQuestionnaireResponse");
        // Stays "none" if neither callback has run when GetResponse returns; no serializer outcome
        // has that text, so the comparison then fails.
        var outcome = "none";
        RESTRequestHandler.GetResponse<DefaultEmptyModel>(request, reply,
            data => outcome = data == null ? "success without data" : "success with data",
            (code, message) => outcome = "failure " + code + ": " + message);
        Assert.Equal(_SerializerOutcome(reply), outcome);
    }

    // What the envelope, read whole by the serializer, makes of the reply.
    private static string _SerializerOutcome(byte[] reply)
    {
        ServerResponse<DefaultEmptyModel>? envelope;
        try
        {
            envelope = JsonSerializer.Deserialize<ServerResponse<DefaultEmptyModel>>(reply, StoreJson.Options);
        }
        catch (JsonException e)
        {
            // The route and model name are spelled out here and must change together with the
            // request in the theory. The exception's text is part of the message, so the handler
            // has to pass on the serializer's error word for word.
            return "failure 500: Invalid reply from questionnaire/createQuestionnaireResponse: the body does not decode as a reply envelope of DefaultEmptyModel (" + e.Message + ")";
        }
        // A body of null decodes without an exception to a null envelope, so this check has to
        // come before status is touched.
        if (envelope == null) return "failure 500: Invalid reply from questionnaire/createQuestionnaireResponse: the body is JSON null";
        if (envelope.status == null) return "failure 500: Invalid reply from questionnaire/createQuestionnaireResponse: the envelope has no status";
        if (envelope.status.responseStatus == Status.Success) return envelope.data == null ? "success without data" : "success with data";
        // A null responseMessage adds nothing to the text, so such a reply ends as "failure 500: "
        // on both sides.
        return "failure 500: " + envelope.status.responseMessage;
    }
}
