using System.Text;
using System.Text.Json;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    private sealed record ProductRecord(string BarcodeNo, string ProductDescription, string CategoryName);

    /// <summary>A trigger with what its survey allows: <paramref name="CreditLimit"/> credited completions of the trigger.</summary>
    private sealed record TriggerRow(int SurveyId, int Kind, int Points, int OccasionQuestionnaireId, int ProjectId, int QuestionnaireId, int CreditLimit);

    /// <summary>
    /// Stores one questionnaire response exactly as received and credits it. The identity of a response is
    /// (respondent, questionnaire, trigger, startedAt, productSequence); a unique index on it makes a
    /// resubmission (the app resends a file whose reply it never saw) a no-op that still answers SUCCESS.
    /// Every other response is stored, but credited only as far as the catalogue allows (see
    /// <see cref="CreditAsync"/>): the first product (productSequence 1) of the trigger's own questionnaire
    /// credits a diary entry up to its perDayLimit and an ad-hoc survey once; the occasion questionnaire credits
    /// nothing; a demography response registers the respondent to the project.
    /// </summary>
    public async Task<RawJson> CreateQuestionnaireResponseAsync(JsonRequest request)
    {
        var projectId = request.RequireInt("projectId");
        var respondentId = request.RequireInt("respondentId");
        var questionnaireId = request.RequireInt("questionnaireId");
        var triggerSurveyId = request.OptionalInt("triggerSurveyId");
        ValidateAnswers(request.Array("questionAnswerList", required: true));
        var completedAt = request.RequireTime("completedAt");
        var startedAt = request.RequireTime("startedAt");
        request.OptionalString("attemptedStatus");
        request.OptionalInt("attemptedSequenceId");
        var productSequence = request.RequireInt("productSequence");
        var product = ReadProduct(request);
        request.OptionalBool("isSameAsYesterdaysOccasion");
        request.OptionalInt("yesterdaysTriggerSurveyId");

        await using var c = await OpenAsync();
        await using var tx = await BeginWriteAsync(c);
        await RequireRespondentAsync(c, tx, respondentId);
        await RequireProjectMembershipAsync(c, tx, projectId, respondentId, "Member 'projectId'");
        var questionnaire = await Sql.ScalarAsync(c, tx, "SELECT body FROM questionnaires WHERE id = @q AND project_id = @p",
            ("@q", questionnaireId), ("@p", projectId)) as string ?? throw ApiFailure.NotFound();
        TriggerRow? trigger = null;
        if (triggerSurveyId != 0)
        {
            trigger = await TriggerAsync(c, tx, triggerSurveyId);
            if (trigger is null || trigger.ProjectId != projectId)
                throw ApiFailure.NotFound();
        }

        var responseId = await Sql.ScalarAsync(c, tx,
            """
            INSERT INTO responses (respondent_id, project_id, questionnaire_id, trigger_survey_id, started_at, product_sequence, completed_at, received_at, body)
            VALUES (@r, @p, @q, @t, @s, @ps, @c, @now, @body)
            ON CONFLICT (respondent_id, questionnaire_id, trigger_survey_id, started_at, product_sequence) DO NOTHING
            RETURNING id
            """,
            ("@r", respondentId), ("@p", projectId), ("@q", questionnaireId), ("@t", triggerSurveyId), ("@s", startedAt),
            ("@ps", productSequence), ("@c", completedAt), ("@now", NowMs), ("@body", Encoding.UTF8.GetString(request.Raw)));
        if (responseId is null)
        {
            await tx.RollbackAsync();
            _logger.LogInformation("Response of respondent {RespondentId} to questionnaire {QuestionnaireId} (trigger {TriggerId}) was already stored", respondentId, questionnaireId, triggerSurveyId);
            return new RawJson(questionnaire);
        }

        if (product is not null)
        {
            await Sql.ExecAsync(c, tx,
                "INSERT INTO response_products (response_id, respondent_id, project_id, barcode_no, product_description, category_name) VALUES (@id, @r, @p, @b, @d, @n)",
                ("@id", responseId), ("@r", respondentId), ("@p", projectId), ("@b", product.BarcodeNo), ("@d", product.ProductDescription), ("@n", product.CategoryName));
        }
        var demography = Convert.ToInt32(await Sql.ScalarAsync(c, tx, "SELECT demography_questionnaire_id FROM projects WHERE id = @p", ("@p", projectId)));
        if (demography == questionnaireId)
        {
            await Sql.ExecAsync(c, tx,
                "UPDATE memberships SET is_registered = 1, registered_on = @on WHERE project_id = @p AND respondent_id = @r AND is_registered = 0",
                ("@on", completedAt > 0 ? completedAt : NowMs), ("@p", projectId), ("@r", respondentId));
        }
        else if (trigger is not null)
        {
            // Only the trigger's own questionnaire completes it: an occasion answer, a later product of the same
            // diary visit or an answer to some other questionnaire under this trigger is stored and credits nothing.
            if (questionnaireId == trigger.QuestionnaireId && productSequence == 1)
                await CreditAsync(c, tx, projectId, respondentId, triggerSurveyId, trigger);
        }
        await BumpRevisionAsync(c, tx, projectId, respondentId);
        await tx.CommitAsync();
        return new RawJson(questionnaire);
    }

    /// <summary>
    /// The trigger's survey and what it allows. A diary entry (a trigger is one entry of one day) may be completed
    /// up to its diary's perDayLimit times, the number after which the app no longer lets it be started; a diary
    /// record without a positive limit allows none. An ad-hoc survey is answered once.
    /// </summary>
    private string TriggerSql =>
        $"""
        SELECT s.id, s.kind, s.points, s.occasion_questionnaire_id, s.project_id, t.questionnaire_id,
               CASE s.kind WHEN 1 THEN COALESCE({_database.JsonInteger("s.body", "surveyDiary.perDayLimit")}, 0) ELSE 1 END
        FROM triggers t JOIN surveys s ON s.id = t.survey_id
        """;

    private static TriggerRow ReadTrigger(DbDataReader r) =>
        new(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6));

    private Task<TriggerRow?> TriggerAsync(DbConnection c, DbTransaction? tx, int triggerId) =>
        Sql.SingleOrDefaultAsync(c, tx, TriggerSql + " WHERE t.id = @t", ReadTrigger, ("@t", triggerId));

    /// <summary>
    /// Credits one completion of the trigger while its survey allows another: the trigger's completed count and the
    /// survey's points, and the respondent's completed count the first time. A completion beyond the limit (a diary
    /// entry past its perDayLimit, an ad-hoc survey answered again) credits nothing; its answers stay stored.
    /// Runs inside the caller's write transaction, so concurrent completions cannot pass the limit together.
    /// </summary>
    private async Task CreditAsync(DbConnection c, DbTransaction tx, int projectId, int respondentId, int triggerId, TriggerRow trigger)
    {
        // One statement counts the completion and checks the limit, so that completions arriving together, through
        // one server process or several, cannot pass the limit together: a second writer of the row waits for the
        // first and checks the limit against the count the first left.
        var after = trigger.CreditLimit <= 0 ? null : await Sql.ScalarAsync(c, tx,
            """
            INSERT INTO trigger_progress (respondent_id, trigger_id, completed_count) VALUES (@r, @t, 1)
            ON CONFLICT (respondent_id, trigger_id) DO UPDATE SET completed_count = trigger_progress.completed_count + 1
            WHERE trigger_progress.completed_count < @limit
            RETURNING completed_count
            """,
            ("@r", respondentId), ("@t", triggerId), ("@limit", trigger.CreditLimit));
        if (after is null)
        {
            _logger.LogInformation("Respondent {RespondentId} completed trigger {TriggerId} again; its survey credits {Limit} completion(s), so nothing is credited",
                respondentId, triggerId, trigger.CreditLimit);
            return;
        }
        var first = Convert.ToInt32(after) == 1;
        await Sql.ExecAsync(c, tx,
            "UPDATE memberships SET points = points + @pts, completed_count = completed_count + @cc WHERE project_id = @p AND respondent_id = @r",
            ("@pts", trigger.Points), ("@cc", first ? 1 : 0), ("@p", projectId), ("@r", respondentId));
    }

    private static void ValidateAnswers(IReadOnlyList<JsonElement> answers)
    {
        for (var i = 0; i < answers.Count; i++)
        {
            var path = $"questionAnswerList[{i}]";
            var answer = JsonRequest.Wrap(answers[i], path);
            JsonRequest.AsInt(answer.Require("questionId"), path + ".questionId");
            var entries = answer.Array("answerList", required: true);
            for (var k = 0; k < entries.Count; k++)
            {
                var entryPath = $"{path}.answerList[{k}]";
                var entry = JsonRequest.Wrap(entries[k], entryPath);
                JsonRequest.AsInt(entry.Require("optionId"), entryPath + ".optionId");
                JsonRequest.AsInt(entry.Require("quesType"), entryPath + ".quesType");
                entry.OptionalString("answer");
                entry.OptionalString("question");
            }
        }
    }

    private static ProductRecord? ReadProduct(JsonRequest request)
    {
        if (!request.TryGet("triggerSurveyBarcode", out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        var product = JsonRequest.Wrap(value, "triggerSurveyBarcode");
        string Text(string name) => product.OptionalString(name) ?? "";
        product.OptionalString("barcodeImage");
        var barcode = Text("barcodeNo").Trim();
        // A product record without a code (a product typed without barcode) has nothing to look up later.
        return barcode.Length == 0 ? null : new ProductRecord(barcode, Text("brandName"), Text("categoryName"));
    }
}
