using System.Runtime.InteropServices;
using System.Text.Json;
using PanelDiary.App.Net;
using PanelDiary.App.Products;
using PanelDiary.App.Survey;

namespace PanelDiary.App.Store;

/// <summary>
/// An answer file as the sync walk reads it: the file's bytes are read once, its members as
/// <see cref="DemoGraphyAnswers"/> reads them, and the request that sends it is made at once. The nested
/// answers go into the request as the file holds them when they are exactly what the store's writer
/// makes of them (as the app writes every answer file); otherwise they are read into their records and
/// written again, as before. Either way the request carries the same bytes, and a file that does not
/// read as a response is unreadable as before.
/// </summary>
public sealed partial class OfflineAPICaller
{
    /// <summary>A read answer file: still being answered, or finished with the request that sends it.</summary>
    private sealed record SavedResponse(bool InProgress, RESTRequest? Request);

    /// <summary>
    /// The members of <see cref="DemoGraphyAnswers"/> (read by the same rules, so that a file unreadable
    /// as one is unreadable here), with the answers kept as their JSON.
    /// </summary>
    internal sealed class AnswerFileMembers
    {
        public int projectId { get; set; }
        public int respondentId { get; set; }
        public int questionnaireId { get; set; }
        public int triggerSurveyId { get; set; }
        public long startedAt { get; set; }
        public long completedAt { get; set; }
        public DateTime fileCreatedAt { get; set; }
        public TriggerSurveyBarcode? triggerSurveyBarcode { get; set; }
        public int productSequence { get; set; }
        public int attemptedSequenceId { get; set; }
        public JsonElement questionAnswerList { get; set; }
        public bool inProgress { get; set; }
        public bool isSameAsYesterdaysOccasion { get; set; }
        public int yesterdaysTriggerSurveyId { get; set; }
        public int surveyType { get; set; }
    }

    // Null when the file holds the JSON null; throws JsonException or DecoderFallbackException when it does
    // not read as a response. Thread-safe.
    private static SavedResponse? _ParseAnswerFile(byte[] file)
    {
        ReadOnlySpan<byte> text = file;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        if (!System.Text.Unicode.Utf8.IsValid(text))
            throw new System.Text.DecoderFallbackException("the file holds a byte sequence that is not UTF-8.");
        var members = StoreJson.Deserialize<AnswerFileMembers>(text);
        if (members == null) return null;

        ReadOnlySpan<byte> answers;
        var list = members.questionAnswerList;
        if (list.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
        {
            answers = "[]"u8;
        }
        else
        {
            answers = JsonMarshal.GetRawUtf8Value(list);
            if (!StoreJson.IsAsWritten<List<QuestionAnswerList>>(answers))
            {
                // Read as the records (a member of the wrong kind makes the file unreadable, as it always did)
                // and written as the store writes them.
                var records = StoreJson.Deserialize<List<QuestionAnswerList>>(list) ?? new List<QuestionAnswerList>();
                answers = StoreJson.SerializeToUtf8Bytes(records);
            }
        }
        if (members.inProgress) return new SavedResponse(true, null);
        return new SavedResponse(false, Endpoints.CreateQuestionnaireResponseFromJson(members.projectId, members.respondentId,
            members.questionnaireId, members.triggerSurveyId, answers, members.completedAt, members.startedAt,
            members.attemptedSequenceId, members.productSequence, members.triggerSurveyBarcode, members.isSameAsYesterdaysOccasion,
            members.yesterdaysTriggerSurveyId, members.surveyType));
    }
}
