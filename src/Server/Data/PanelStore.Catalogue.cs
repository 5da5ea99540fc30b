/*
 * Builds the data a respondent's device works with offline, and records project registrations.
 * OfflineProjectDetailsAsync reads the respondent's memberships, compares each version with the
 * one the device reports, and has ProjectDetailsAsync assemble details where they differ. Details
 * come from survey and questionnaire JSON stored per project, overlaid with the respondent's own
 * progress, points and registration. PutRegistrationStatusAsync raises the membership's revision,
 * which raises the project's version, so the next catalogue request sends the details again.
 */
using System.Data.Common;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    /// <summary>
    /// Stored in surveys.kind and decides which type a survey's body is deserialized into.
    /// ProjectDetailsAsync reads every kind other than this one as ad-hoc, so a new kind needs its
    /// own branch there.
    /// </summary>
    internal const int DiarySurveyKind = 1;
    internal const int AdhocSurveyKind = 2;

    /// <summary>
    /// One membership joined with its project. Version works only while neither counter goes down:
    /// 3 + 2 and 4 + 1 both give 5, so lowering one while raising the other could hide a change
    /// from the device.
    /// </summary>
    private sealed record MembershipRow(int ProjectId, string ProjectName, int ContentVersion, int Revision, bool IsRegistered, long RegisteredOn,
        int Points, int CompletedCount, int DemographyQuestionnaireId)
    {
        /// <summary>
        /// The version the catalogue reports for this respondent's copy of the project. It rises whenever the
        /// project's content changes (content version) or the respondent's standing in it changes (revision:
        /// registration, credited answers, redemptions), so a device that reports an older value gets fresh details.
        /// </summary>
        public int Version => ContentVersion + Revision;
    }

    /// <summary>
    /// A null projectId makes the first half of the OR true and returns all the respondent's
    /// memberships; otherwise there is at most the one project. The cast gives the parameter a type
    /// even when it is null. The mapper reads columns by position, so the SELECT order and the
    /// record's order must change together.
    /// </summary>
    private static async Task<List<MembershipRow>> MembershipsAsync(DbConnection c, int respondentId, int? projectId = null) =>
        await Sql.ListAsync(c, null,
            """
            SELECT p.id, p.name, p.content_version, m.revision, m.is_registered, m.registered_on, m.points, m.completed_count, p.demography_questionnaire_id
            FROM memberships m JOIN projects p ON p.id = m.project_id
            WHERE m.respondent_id = @r AND (CAST(@p AS integer) IS NULL OR p.id = @p)
            ORDER BY p.id
            """,
            r => new MembershipRow(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt64(4) != 0, r.GetInt64(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8)),
            ("@r", respondentId), ("@p", projectId));

    /// <summary>
    /// The respondent's catalogue with versions, plus the details of every project whose version the request
    /// does not already hold: a project missing from "projectList", or listed with any other version (older, or
    /// newer after a server reset), gets its details; a project listed with exactly the current version does not.
    /// The catalogue always lists every project of the respondent, because the app deletes the details of
    /// projects missing from it.
    /// </summary>
    public async Task<AllOfflineData> OfflineProjectDetailsAsync(JsonRequest request, HostedSurveyLinks hostedLinks)
    {
        var respondentId = request.RequireInt("respondentId");
        var held = new Dictionary<int, int>();
        // The index goes into the name given to each entry, such as projectList[2] for the third
        // one.
        foreach (var (item, index) in request.Array("projectList", required: false).Select((e, i) => (e, i)))
        {
            var entry = JsonRequest.Wrap(item, $"projectList[{index}]");
            // Assigning through the indexer lets the last of two entries for one project win,
            // where Add would throw.
            held[entry.RequireInt("projectId")] = entry.OptionalInt("version");
        }

        await using var c = await OpenAsync();
        // An unknown respondent fails here, while a known one without memberships gets a
        // successful reply with no projects added.
        var respondent = await RespondentNamesAsync(c, respondentId) ?? throw ApiFailure.NotFound();
        var reply = new AllOfflineData();
        foreach (var m in await MembershipsAsync(c, respondentId))
        {
            reply.ProjectList.Add(new ProjectList
            {
                ProjectId = m.ProjectId,
                ProjectName = m.ProjectName,
                IsAlreadyRegistered = m.IsRegistered,
                IsRegisteredOffline = false,
                HasDemographySurvey = m.DemographyQuestionnaireId != 0,
                Version = m.Version,
                Success = true,
            });
            // The test is equality, not "at least": with version 5 here, a device holding 7 gets
            // details just as one holding 4 does. It comes after the catalogue entry is added, so
            // skipping drops only the details.
            if (held.TryGetValue(m.ProjectId, out var version) && version == m.Version)
                continue;
            reply.OfflineProjectDetailsList.Add(await ProjectDetailsAsync(c, respondentId, respondent, m, hostedLinks));
        }
        return reply;
    }

    private sealed record RespondentNames(string Email, string FirstName, string LastName);

    private static Task<RespondentNames?> RespondentNamesAsync(DbConnection c, int respondentId) =>
        Sql.SingleOrDefaultAsync(c, null, "SELECT email, first_name, last_name FROM respondents WHERE id = @r",
            r => new RespondentNames(r.GetString(0), r.GetString(1), r.GetString(2)), ("@r", respondentId));

    private async Task<OfflineProjectDetailsList> ProjectDetailsAsync(DbConnection c, int respondentId, RespondentNames respondent, MembershipRow m, HostedSurveyLinks hostedLinks)
    {
        // Loaded before the project row because that row's mapper places the finished list in
        // ProjectDetail.
        var languages = await Sql.ListAsync(c, null,
            "SELECT language_id, language_desc FROM project_languages WHERE project_id = @p ORDER BY position",
            r => new ProjectLanguage { LanguageId = r.GetInt32(0), LanguageDesc = r.GetString(1) }, ("@p", m.ProjectId));
        // The null-forgiving operator relies on the membership having been joined to this project,
        // so its row is expected to exist.
        var project = (await Sql.SingleOrDefaultAsync(c, null,
            "SELECT end_date, privacy_note, code, name, start_date, reward_type_id, category_img, is_habits_remembered, reward_message, is_habit_tracked FROM projects WHERE id = @p",
            r => new ProjectDetail
            {
                ProjectId = m.ProjectId,
                EndDate = r.GetString(0),
                PrivacyNote = r.GetString(1),
                ProjectCode = r.GetString(2),
                ProjectName = r.GetString(3),
                ProjectLanguages = languages,
                StartDate = r.GetString(4),
                RewardTypeId = r.GetInt32(5),
                CategoryImg = r.NullableString(6),
                IsHabitsRemembered = r.GetInt64(7) != 0,
                RewardMessage = r.NullableString(8),
                RegisteredOn = m.RegisteredOn,
                IsHabitTracked = r.GetInt64(9) != 0,
            }, ("@p", m.ProjectId)))!;

        // Completions by trigger for this respondent and project. ToDictionary throws on a
        // repeated key, so trigger_progress must hold one row per respondent and trigger.
        var progress = (await Sql.ListAsync(c, null,
            "SELECT tp.trigger_id, tp.completed_count FROM trigger_progress tp JOIN triggers t ON t.id = tp.trigger_id JOIN surveys s ON s.id = t.survey_id WHERE tp.respondent_id = @r AND s.project_id = @p",
            r => (Trigger: r.GetInt32(0), Count: r.GetInt32(1)), ("@r", respondentId), ("@p", m.ProjectId)))
            .ToDictionary(x => x.Trigger, x => x.Count);
        var surveys = await Sql.ListAsync(c, null, "SELECT kind, body FROM surveys WHERE project_id = @p ORDER BY id",
            r => (Kind: r.GetInt32(0), Body: r.GetString(1)), ("@p", m.ProjectId));

        var details = new OfflineProjectDetailsList
        {
            Project = project,
            RespondentDetails = new RespondentDetailsResponse
            {
                Success = true,
                Email = respondent.Email,
                FirstName = respondent.FirstName,
                LastName = respondent.LastName,
                InvitedCount = await InvitedCountAsync(c, m.ProjectId),
                CompletedCount = m.CompletedCount,
                Points = m.Points,
                QuestionnaireId = m.DemographyQuestionnaireId,
                IsProjectRegistered = m.IsRegistered,
                RegisteredOn = m.RegisteredOn,
            },
        };
        // The stored bodies belong to the project, not to one respondent. Registration time,
        // counts and links are therefore set on the freshly deserialized object and not written
        // back.
        foreach (var (kind, body) in surveys)
        {
            if (kind == DiarySurveyKind)
            {
                var diary = FromJson<RespondentSurveyDetail>(body);
                diary.RegisteredOn = m.RegisteredOn;
                foreach (var detail in diary.SurveyDiary.SurveyDiaryDays.SelectMany(d => d.SurveyDiaryDayDetails))
                {
                    // A trigger without a progress row yields 0, which leaves the status null; a
                    // count of 1 or 3 gives "Completed".
                    var count = progress.GetValueOrDefault(detail.TriggerSurveyId);
                    detail.CompletedCount = count;
                    detail.AttemptedStatus = count > 0 ? "Completed" : null;
                    // Only a non-internal survey with a relative link gets a hosted link, made for
                    // this respondent and trigger. An empty link, or one containing "://", goes
                    // out as stored.
                    if (diary.IsInternal != 1 && detail.DaySurveyLink.Length > 0 && !detail.DaySurveyLink.Contains("://", StringComparison.Ordinal))
                        detail.DaySurveyLink = hostedLinks.LinkFor(detail.DaySurveyLink, diary.SurveyId, respondentId, detail.TriggerSurveyId);
                }
                details.DairySurveyList.Add(diary);
            }
            else
            {
                var adhoc = FromJson<AdHocRespondentSurveyDetail>(body);
                adhoc.RegisteredOn = m.RegisteredOn;
                // An ad-hoc survey has a single trigger on the survey itself, so count, status and
                // link are set once, by the same rules as a diary entry's.
                var count = progress.GetValueOrDefault(adhoc.TriggerSurveyId);
                adhoc.CompletedCount = count;
                adhoc.AttemptedStatus = count > 0 ? "Completed" : null;
                if (adhoc.IsInternal != 1 && adhoc.AdhocSurveyLink.Length > 0 && !adhoc.AdhocSurveyLink.Contains("://", StringComparison.Ordinal))
                    adhoc.AdhocSurveyLink = hostedLinks.LinkFor(adhoc.AdhocSurveyLink, adhoc.SurveyId, respondentId, adhoc.TriggerSurveyId);
                details.AdhocSurveyList.Add(adhoc);
            }
        }
        details.QuestionnaireList.AddRange(await Sql.ListAsync(c, null, "SELECT body FROM questionnaires WHERE project_id = @p ORDER BY id",
            r => FromJson<SurveyQuestionnaireData>(r.GetString(0)), ("@p", m.ProjectId)));
        details.BarcodeHistoryList.AddRange(await BarcodeHistoryAsync(c, m.ProjectId, respondentId));
        return details;
    }

    /// <summary>
    /// Counts the triggers of all the project's surveys, so a diary adds one for each of its
    /// entries; it is the same for every respondent. Convert accepts whichever integer type the
    /// provider returns for COUNT.
    /// </summary>
    private static async Task<int> InvitedCountAsync(DbConnection c, int projectId) =>
        Convert.ToInt32(await Sql.ScalarAsync(c, null,
            "SELECT COUNT(*) FROM triggers t JOIN surveys s ON s.id = t.survey_id WHERE s.project_id = @p", ("@p", projectId)));

    /// <summary>Records the registration; a project already registered keeps its first registration time.</summary>
    public async Task<RespondentDetailsResponse> PutRegistrationStatusAsync(JsonRequest request)
    {
        var projectId = request.RequireInt("projectId");
        var respondentId = request.RequireInt("respondentId");
        var registeredOn = request.RequireTime("registeredOn");
        await using var c = await OpenAsync();
        // The inner scope ends the transaction before the reply is read on the same connection.
        await using (var tx = await BeginWriteAsync(c))
        {
            // Checked before the update, so that zero changed rows means "already registered" and
            // not "no such membership".
            await RequireProjectMembershipAsync(c, tx, projectId, respondentId, "Member 'projectId'");
            // The is_registered = 0 condition makes a repeated request change nothing: neither
            // time nor revision moves, and no details are resent because of it. A registeredOn of
            // zero or less is replaced by the server's current time.
            var changed = await Sql.ExecAsync(c, tx,
                "UPDATE memberships SET is_registered = 1, registered_on = @on, revision = revision + 1 WHERE project_id = @p AND respondent_id = @r AND is_registered = 0",
                ("@on", registeredOn > 0 ? registeredOn : NowMs), ("@p", projectId), ("@r", respondentId));
            await tx.CommitAsync();
            if (changed > 0)
                _logger.LogInformation("Respondent {RespondentId} registered to project {ProjectId}", respondentId, projectId);
        }
        var respondent = (await RespondentNamesAsync(c, respondentId))!;
        // Read back after the commit, so a repeated registration is answered with the stored first
        // time, not the one just sent. Indexing [0] relies on the membership check above.
        var m = (await MembershipsAsync(c, respondentId, projectId))[0];
        return new RespondentDetailsResponse
        {
            Success = true,
            Email = respondent.Email,
            FirstName = respondent.FirstName,
            LastName = respondent.LastName,
            InvitedCount = await InvitedCountAsync(c, projectId),
            CompletedCount = m.CompletedCount,
            Points = m.Points,
            QuestionnaireId = m.DemographyQuestionnaireId,
            IsProjectRegistered = m.IsRegistered,
            RegisteredOn = m.RegisteredOn,
        };
    }

    public async Task<RawJson> DemographyAsync(int projectId)
    {
        await using var c = await OpenAsync();
        // Rejects an unknown project on its own, before the questionnaire is looked up.
        await RequireProjectAsync(c, null, projectId, "Path value 'projectId'");
        var body = await Sql.ScalarAsync(c, null,
            "SELECT q.body FROM projects p JOIN questionnaires q ON q.id = p.demography_questionnaire_id WHERE p.id = @p", ("@p", projectId));
        // The inner join gives no row when the project's demography id matches no questionnaire,
        // and that ends as not found. A stored body is passed on as text, without being
        // deserialized here.
        return body is string text ? new RawJson(text) : throw ApiFailure.NotFound();
    }
}
