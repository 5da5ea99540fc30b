using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    private sealed record HostedSurvey(int ProjectId, int Points, AdHocRespondentSurveyDetail Detail);

    private async Task<HostedSurvey> HostedSurveyAsync(Microsoft.Data.Sqlite.SqliteConnection c, int surveyId, int respondentId, int triggerId)
    {
        var row = await Sql.SingleOrDefaultAsync(c, null, "SELECT project_id, points, body FROM surveys WHERE id = @s AND kind = @k",
            r => new HostedSurvey(r.GetInt32(0), r.GetInt32(1), FromJson<AdHocRespondentSurveyDetail>(r.GetString(2))),
            ("@s", surveyId), ("@k", AdhocSurveyKind));
        if (row is null || row.Detail.IsInternal == 1 || row.Detail.TriggerSurveyId != triggerId)
            throw ApiFailure.NotFound();
        await RequireMembershipAsync(c, null, row.ProjectId, respondentId);
        return row;
    }

    /// <summary>The survey's form page; <paramref name="query"/> is the signed query of its link, which the form posts back with.</summary>
    public async Task<string> HostedSurveyPageAsync(int surveyId, int respondentId, int triggerId, string query)
    {
        await using var c = await OpenAsync();
        var survey = await HostedSurveyAsync(c, surveyId, respondentId, triggerId);
        var name = WebUtility.HtmlEncode(survey.Detail.SurveyName);
        return $$"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{name}}</title>
            <style>body{font-family:sans-serif;margin:2em;max-width:32em} label{display:block;margin:.6em 0} button{padding:.6em 1.6em}</style></head>
            <body><h1>{{name}}</h1>
            <p>This survey is hosted by the panel. Completing it earns {{survey.Points}} points.</p>
            <form method="post" action="{{surveyId}}?{{WebUtility.HtmlEncode(query)}}">
            <p>How satisfied are you with your local shops?</p>
            <label><input type="radio" name="satisfaction" value="5" required> Very satisfied</label>
            <label><input type="radio" name="satisfaction" value="4"> Satisfied</label>
            <label><input type="radio" name="satisfaction" value="3"> Neither</label>
            <label><input type="radio" name="satisfaction" value="2"> Dissatisfied</label>
            <label><input type="radio" name="satisfaction" value="1"> Very dissatisfied</label>
            <label>What would you improve?<br><textarea name="improvement" rows="3" cols="30" maxlength="2000"></textarea></label>
            <button type="submit">Submit</button>
            </form></body></html>
            """;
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
        var body = JsonSerializer.Serialize(new { surveyId, respondentId, triggerSurveyId = triggerId, answers }, PanelJson.Options);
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
        await CreditAsync(c, tx, survey.ProjectId, respondentId, triggerId, trigger);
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
