using System.Text.RegularExpressions;
using PanelDiary.App.Store;
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Tests.Net;
using PanelDiary.App.Tests.Projects;
using PanelDiary.Testing;

namespace PanelDiary.App.Tests.Store;

/// <summary>
/// A respondent's journey (sign-in, catalogue, project, answers, sync, settings, sign-out) on a data folder
/// whose N-th write fails with a full disk or an I/O error: whatever write fails, the respondent is told,
/// no wait screen stays up, no stored file is broken and no confirmed answer is lost. The walk here fails
/// the first call of every kind of site; the bench walk fails every call.
/// </summary>
public partial class WriteFailureWalkTests(PanelServerFixture server) : IClassFixture<PanelServerFixture>
{
    private readonly PanelAccounts _accounts = new(server);

    private async Task<string> _RespondentAsync()
    {
        var respondent = await _accounts.NewRespondentAsync();
        await _accounts.RegisterOnServerAsync(respondent.Id, PanelAccounts.DiaryProjectId, 1_600_000_000_000);
        return respondent.Email;
    }

    private WriteFailureOutcome _Run(string email, int failAt, WriteFault fault = WriteFault.NoSpace) =>
        WriteFailureJourney.Run(server.BaseURL, email, PanelAccounts.Password,
            id => _accounts.Responses(id).Select(r => r.StartedAt).ToHashSet(), failAt, fault);

    /// <summary>A site without its numbers: every answer file or project folder is one kind of site.</summary>
    public static string KindOf(string site) => _numbers().Replace(site, "N");

    [Fact]
    public async Task Without_a_failing_write_the_journey_runs_through_with_every_answer_on_the_server()
    {
        var outcome = _Run(await _RespondentAsync(), failAt: 0);

        Assert.True(outcome.Problems.Count == 0, outcome.ToString());
        Assert.Equal("the end", outcome.StoppedAt);
        Assert.Equal((3, 0), (outcome.AnswersConfirmed, outcome.AnswersLost));
        // Each step of the journey writes: the walk below has something to fail in every one.
        foreach (var kind in new[] { "settings.json", StoreKeys.ProjectVersion, StoreKeys.OfflineProjectDetailsList, StoreKeys.CreateQuestionnaireResponse,
            StoreKeys.GetBarcodeHistory, StoreKeys.SurveyItemsResponse, StoreKeys.LocationData })
            Assert.Contains(outcome.Sites, s => s.Contains(kind, StringComparison.Ordinal));
        Assert.Contains(outcome.Sites, s => s.StartsWith("DeleteFile ", StringComparison.Ordinal) && s.Contains(StoreKeys.CreateQuestionnaireResponse, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(WriteFault.NoSpace)]
    [InlineData(WriteFault.IoError)]
    public async Task Whichever_kind_of_write_fails_the_respondent_is_told_and_nothing_is_lost(WriteFault fault)
    {
        var email = await _RespondentAsync();
        var sites = _Run(email, failAt: 0).Sites;
        var firstOfKind = sites.Select((s, i) => (Kind: KindOf(s), N: i + 1)).GroupBy(s => s.Kind).Select(g => g.First().N).ToList();

        var failures = new List<string>();
        foreach (var n in firstOfKind)
        {
            var outcome = _Run(await _RespondentAsync(), n, fault);
            Assert.NotNull(outcome.FailedSite);
            if (outcome.Problems.Count > 0 || outcome.AnswersLost > 0) failures.Add(outcome.ToString());
            else if (outcome.FailedSite!.Contains(JsonFileStoredSettings.DefaultFileName, StringComparison.Ordinal)
                && !outcome.Alerts.Contains(AppServices.SettingsWriteFailedText))
                failures.Add(outcome + ": the respondent was not told that the settings are not stored");
        }

        Assert.True(failures.Count == 0, failures.Count + " of " + firstOfKind.Count + " failing writes went wrong:\n" + string.Join("\n", failures));
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex _numbers();
}
