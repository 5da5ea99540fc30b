using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;
using PanelDiary.Server.Endpoints;
using PanelDiary.Server.Seed;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    private sealed record HostedSurvey(int ProjectId, int Points, string SurveyName);

    // An ad-hoc survey answered on the web has one trigger; a hosted diary has one per entry of each day.
    private async Task<HostedSurvey> HostedSurveyAsync(System.Data.Common.DbConnection c, int surveyId, int respondentId, int triggerId)
    {
        var rows = await Sql.ListAsync(c, null, "SELECT project_id, points, kind, body FROM surveys WHERE id = @s",
            r => (ProjectId: r.GetInt32(0), Points: r.GetInt32(1), Kind: r.GetInt32(2), Body: (string?)r.GetString(3)), ("@s", surveyId));
        var row = rows.Count == 0 ? default : rows[0];
        HostedSurvey? survey = null;
        if (row.Body != null && row.Kind == AdhocSurveyKind)
        {
            var detail = FromJson<AdHocRespondentSurveyDetail>(row.Body);
            if (detail.IsInternal != 1 && detail.TriggerSurveyId == triggerId) survey = new HostedSurvey(row.ProjectId, row.Points, detail.SurveyName);
        }
        else if (row.Body != null && row.Kind == DiarySurveyKind)
        {
            var diary = FromJson<RespondentSurveyDetail>(row.Body);
            var ownTrigger = await Sql.ScalarAsync(c, null, "SELECT 1 FROM triggers WHERE id = @t AND survey_id = @s", ("@t", triggerId), ("@s", surveyId));
            if (diary.IsInternal != 1 && ownTrigger is not null) survey = new HostedSurvey(row.ProjectId, row.Points, diary.SurveyName);
        }
        if (survey is null) throw ApiFailure.NotFound();
        await RequireMembershipAsync(c, null, survey.ProjectId, respondentId);
        return survey;
    }

    /// <summary>The survey's form page with its questions; <paramref name="query"/> is the signed query of its link, which the form posts back with.</summary>
    public async Task<string> HostedSurveyPageAsync(int surveyId, int respondentId, int triggerId, string query)
    {
        await using var c = await OpenAsync();
        var survey = await HostedSurveyAsync(c, surveyId, respondentId, triggerId);
        var questions = HostedSurveyForms.For(surveyId)
            ?? throw new ApiFailure(StatusCodes.Status404NotFound, $"Hosted survey {surveyId} has no questions on this server.");
        var name = WebUtility.HtmlEncode(survey.SurveyName);
        var page = new StringBuilder();
        page.Append($$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{name}}</title>
            <style>body{font-family:sans-serif;margin:2em;max-width:32em} fieldset{border:0;padding:0;margin:1.2em 0} legend{font-weight:bold;margin-bottom:.4em} label{display:block;margin:.4em 0} button{padding:.6em 1.6em}</style></head>
            <body><h1>{{name}}</h1>
            <p>This survey is hosted by the panel. Completing it earns {{survey.Points}} points.</p>
            <form method="post" action="{{surveyId}}?{{WebUtility.HtmlEncode(query)}}">

            """);
        foreach (var question in questions)
        {
            var field = WebUtility.HtmlEncode(question.Name);
            var text = WebUtility.HtmlEncode(question.Text);
            if (question.IsFreeText)
            {
                page.Append($"<label><b>{text}</b><br><textarea name=\"{field}\" rows=\"3\" cols=\"30\" maxlength=\"{HostedSurveyForm.MaxValueLength}\"></textarea></label>\n");
                continue;
            }
            page.Append($"<fieldset><legend>{text}</legend>\n");
            for (var i = 0; i < question.Options.Count; i++)
            {
                var (value, label) = question.Options[i];
                var required = question.Required && i == 0 ? " required" : "";
                page.Append($"<label><input type=\"radio\" name=\"{field}\" value=\"{WebUtility.HtmlEncode(value)}\"{required}> {WebUtility.HtmlEncode(label)}</label>\n");
            }
            page.Append("</fieldset>\n");
        }
        page.Append("<button type=\"submit\">Submit</button>\n</form></body></html>\n");
        return page.ToString();
    }

    /// <summary>
    /// Stores every submitted form of a hosted survey (a second submission is kept too, with the next sequence
    /// number) and credits the survey once, as any ad-hoc survey.
    /// </summary>
    public async Task<string> CompleteHostedSurveyAsync(int surveyId, int respondentId, int triggerId, IReadOnlyDictionary<string, string> answers)
    {
        await using var c = await OpenAsync();
        var survey = await HostedSurveyAsync(c, surveyId, respondentId, triggerId);
        await using var tx = await BeginWriteAsync(c);
        var trigger = await TriggerAsync(c, tx, triggerId) ?? throw ApiFailure.NotFound();
        // Credited first: counting the completion takes the respondent's row of the trigger (credited or not, an
        // ad-hoc survey allowing one), so forms sent together take turns from here and each sees the sequence
        // numbers of those before it. The same order as an answer's (the trigger's row, then the standing).
        await CreditAsync(c, tx, survey.ProjectId, respondentId, triggerId, trigger);
        var body = JsonSerializer.Serialize(new HostedSurveySubmission(surveyId, respondentId, triggerId, answers), PanelJson.Context.HostedSurveySubmission);
        var now = NowMs;
        // A form has no start time of its own; the sequence keeps two submissions in one millisecond apart.
        var sequence = Convert.ToInt32(await Sql.ScalarAsync(c, tx,
            "SELECT COALESCE(MAX(product_sequence), 0) + 1 FROM responses WHERE respondent_id = @r AND questionnaire_id = 0 AND trigger_survey_id = @t",
            ("@r", respondentId), ("@t", triggerId)));
        await Sql.ExecAsync(c, tx,
            """
            INSERT INTO responses (respondent_id, project_id, questionnaire_id, trigger_survey_id, started_at, product_sequence, completed_at, received_at, body)
            VALUES (@r, @p, 0, @t, @now, @seq, @now, @now, @body)
            """,
            ("@r", respondentId), ("@p", survey.ProjectId), ("@t", triggerId), ("@now", now), ("@seq", sequence), ("@body", body));
        await BumpRevisionAsync(c, tx, survey.ProjectId, respondentId);
        await tx.CommitAsync();
        _logger.LogInformation("Respondent {RespondentId} completed hosted survey {SurveyId}", respondentId, surveyId);
        return """
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Thank you</title></head>
            <body style="font-family:sans-serif;margin:2em"><h1>Thank you!</h1><p>Your answers were saved. You can close this page.</p></body></html>
            """;
    }
}

/// <summary>A submitted hosted survey form as stored in the response's body.</summary>
internal sealed record HostedSurveySubmission(int SurveyId, int RespondentId, int TriggerSurveyId, IReadOnlyDictionary<string, string> Answers);
