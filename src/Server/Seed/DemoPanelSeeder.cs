/*
 * Fills an empty database with the demo panel: labels, emojis, one respondent, two projects with
 * their questionnaires and surveys, products and vouchers. SeedIfEmptyAsync is the entry; it looks
 * for a marker row in meta and, when there is none, runs SeedAsync and writes the marker in one
 * transaction. The rows refer to each other through the fixed ids of DemoPanel and
 * DemoQuestionnaires, so an id has to change there and not in a single insert. PanelServer calls
 * this after the migration, which must have created the tables, and while it holds the startup
 * lock.
 */
using System.Globalization;
using System.Text.Json;
using System.Data.Common;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;
using PanelDiary.Server.Data;

namespace PanelDiary.Server.Seed;

/// <summary>Seeds the demo panel into an empty database; every date is relative to the seed moment.</summary>
internal sealed class DemoPanelSeeder(PanelDatabase database, PasswordHasher hasher, TimeProvider time)
{
    /// <summary>
    /// Text form of the project, survey and questionnaire dates: the T is a literal and no offset
    /// is written, though the values are UTC. Respondent, membership and voucher times are stored
    /// as Unix milliseconds instead.
    /// </summary>
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss";

    /// <summary>
    /// Body is an EAN-13 code without its check digit, which Ean13.Complete appends: 400638133393
    /// becomes 4006381333931. PanelServer.DemoProducts is built from the same list, so a change
    /// here reaches the database and the desktop samples together.
    /// </summary>
    public static readonly IReadOnlyList<(string Body, string Name, string Description)> Products =
    [
        ("400638133393", "Whole milk 1 l", "Bergquell fresh whole milk 3.5 %"),
        ("400638133394", "Oat drink 1 l", "Heideland oat drink, unsweetened"),
        ("401234567890", "Rye bread 500 g", "Gutshof wholemeal rye bread"),
        ("402000011111", "Butter 250 g", "Alpenhof creamery butter"),
        ("403100020001", "Ground coffee 500 g", "Dornbach espresso roast"),
        ("403100020002", "Black tea 50 bags", "Fjordblick breakfast tea"),
        ("404555000123", "Apple juice 1 l", "Elbtal cloudy apple juice"),
        ("405010203040", "Muesli 750 g", "Carlsfeld crunchy fruit muesli"),
        ("406070809010", "Plain yoghurt 500 g", "Bergquell natural yoghurt 3.8 %"),
        ("407777123450", "Dark chocolate 100 g", "Alpenhof dark chocolate 70 %"),
    ];

    /// <summary>Seeds when the database holds no panel yet; answers whether it seeded.</summary>
    public async Task<bool> SeedIfEmptyAsync(CancellationToken ct)
    {
        // The token covers just the opening of the connection; once the seeding has begun,
        // cancelling does not interrupt it.
        await using var c = await database.OpenAsync(ct);
        // This check runs before the transaction begins, so it relies on the caller's startup lock
        // to keep two processes from both finding no marker.
        if (await Sql.ScalarAsync(c, null, "SELECT value FROM meta WHERE key = 'seeded_at'") is not null)
            return false;
        await using var tx = await database.BeginWriteAsync(c);
        // The clock is read once, so the dates and timestamps of the whole seed agree even if
        // midnight passes meanwhile.
        var now = time.GetUtcNow();
        await SeedAsync(c, tx, now);
        // Has to follow SeedAsync, which writes the rows with explicit ids, and belongs to the
        // same transaction.
        await database.AfterExplicitIdsAsync(c, tx);
        // The marker is committed together with the data: if an insert fails, neither remains, and
        // the next start seeds again.
        await Sql.ExecAsync(c, tx, "INSERT INTO meta (key, value) VALUES ('seeded_at', @v)", ("@v", now.ToString("O", CultureInfo.InvariantCulture)));
        await tx.CommitAsync();
        return true;
    }

    /// <summary>
    /// Writes the rows in order of reference: languages before translations, projects before their
    /// questionnaires, surveys and memberships, and a survey before its triggers.
    /// </summary>
    private async Task SeedAsync(DbConnection c, DbTransaction tx, DateTimeOffset now)
    {
        // Midnight UTC of the seed day. Seeding on the 10th at 15:30 UTC starts the diary on the
        // 8th, so the seed day is day 3 of 7, with two past days to fill in and four still to
        // come.
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        var diaryStart = today.AddDays(-2);
        var createdOn = diaryStart.ToString(DateFormat, CultureInfo.InvariantCulture);
        string Date(DateTimeOffset d) => d.ToString(DateFormat, CultureInfo.InvariantCulture);

        await SeedLabelsAsync(c, tx);
        await SeedEmojisAsync(c, tx);

        // Respondent.
        var (hash, salt, iterations) = hasher.Hash(DemoPanel.DemoPassword);
        // The password is stored as hash, salt and iteration count. Keeping the count in the row
        // records what this hash was made with, whatever PasswordHashIterations is set to later.
        await Sql.ExecAsync(c, tx,
            """
            INSERT INTO respondents (id, email, first_name, last_name, password_hash, password_salt, password_iterations, is_verified, created_at)
            VALUES (@id, @e, 'Demo', 'Respondent', @h, @s, @i, 1, @now)
            """,
            ("@id", DemoPanel.DemoRespondentId), ("@e", DemoPanel.DemoEmail), ("@h", hash), ("@s", salt), ("@i", iterations), ("@now", now.ToUnixTimeMilliseconds()));

        // Projects.
        await InsertProjectAsync(c, tx, DemoPanel.DiaryProjectId, "GD-101", "Grocery Diary",
            "Welcome to the Grocery Diary! For seven days, tell us what you bought: first where you shopped, then each product. Your answers stay anonymous.",
            Date(diaryStart), Date(diaryStart.AddDays(30)), rewardTypeId: 1, ProjectImage(), habits: true,
            rewardMessage: "", demographyQuestionnaireId: 0);
        // Unlike the diary project, which passes 0, this one names a demography questionnaire; its
        // row is inserted below under the same id.
        await InsertProjectAsync(c, tx, DemoPanel.DemographyProjectId, "HH-102", "Household Panel",
            "Welcome to the Household Panel. Please tell us a little about your household first.",
            Date(diaryStart), Date(diaryStart.AddDays(60)), rewardTypeId: 2, ProjectImage(), habits: false,
            rewardMessage: "Thank you for taking part!<br>Your reward is paid by bank transfer when the project ends.<br>Questions? Write to the panel team.",
            demographyQuestionnaireId: DemoQuestionnaires.DemographyId);

        // The diaries and the in-app ad-hoc survey below refer to these questionnaires by id, so
        // removing one here leaves those references without a target.
        await InsertQuestionnaireAsync(c, tx, DemoPanel.DiaryProjectId, DemoQuestionnaires.Occasion(DemoPanel.DiaryProjectId, createdOn));
        await InsertQuestionnaireAsync(c, tx, DemoPanel.DiaryProjectId, DemoQuestionnaires.Product(DemoPanel.DiaryProjectId, createdOn));
        await InsertQuestionnaireAsync(c, tx, DemoPanel.DiaryProjectId, DemoQuestionnaires.Adhoc(DemoPanel.DiaryProjectId, createdOn));
        await InsertQuestionnaireAsync(c, tx, DemoPanel.DemographyProjectId, DemoQuestionnaires.Demography(DemoPanel.DemographyProjectId, createdOn));

        // Trigger ids are handed out in sequence from the first one given. Seven days of two
        // entries use 1001 to 1014, and the hosted diary's seven single entries use 1101 to 1107;
        // more days or entries must not make the ranges meet.
        await InsertDiaryAsync(c, tx, diaryStart, DemoPanel.DiarySurveyId, "Daily shopping diary", "DIA-301", DemoPanel.DiaryPoints,
            DemoPanel.FirstDiaryTriggerId, ["First shopping trip", "Second shopping trip"], isInternal: 1, link: "");
        // Beside the two trips answered in the app, each day has one online purchase answered on the panel's web form.
        await InsertDiaryAsync(c, tx, diaryStart, DemoPanel.HostedDiarySurveyId, "Online shopping diary", "DIA-302", DemoPanel.HostedDiaryPoints,
            DemoPanel.FirstHostedDiaryTriggerId, ["Online order"], isInternal: 0, link: $"hosted/survey/{DemoPanel.HostedDiarySurveyId}");
        // The in-app variant: IsInternal is 1, a questionnaire id is given and the link stays
        // empty. The hosted survey after it reverses all three.
        await InsertAdhocAsync(c, tx, new AdHocRespondentSurveyDetail
        {
            ProjectId = DemoPanel.DiaryProjectId,
            SurveyId = DemoPanel.InAppAdhocSurveyId,
            SurveyName = "Breakfast habits",
            SurveyCode = "ADH-401",
            SurveyType = new SurveyType { Id = 2, Name = "Ad-hoc" },
            SurveyStatus = new SurveyStatus { Id = 1, Name = "Three short questions about your breakfast" },
            StartDate = Date(diaryStart),
            EndDate = Date(diaryStart.AddDays(30)),
            SurveyPoints = DemoPanel.InAppAdhocPoints,
            IsInternal = 1,
            TriggerSurveyId = DemoPanel.InAppAdhocTriggerId,
            AdhocId = 1,
            AdhocQuestionnaireId = DemoQuestionnaires.AdhocId,
            AdhocSurveyLink = "",
        });
        // With questionnaire id 0 this survey has no stored questionnaire, and its trigger row
        // carries the 0 as well.
        await InsertAdhocAsync(c, tx, new AdHocRespondentSurveyDetail
        {
            ProjectId = DemoPanel.DiaryProjectId,
            SurveyId = DemoPanel.HostedAdhocSurveyId,
            SurveyName = "Your local shops",
            SurveyCode = "ADH-402",
            SurveyType = new SurveyType { Id = 2, Name = "Hosted" },
            SurveyStatus = new SurveyStatus { Id = 1, Name = "A short web survey about the shops near you" },
            StartDate = Date(diaryStart),
            EndDate = Date(diaryStart.AddDays(30)),
            SurveyPoints = DemoPanel.HostedAdhocPoints,
            IsInternal = 0,
            TriggerSurveyId = DemoPanel.HostedAdhocTriggerId,
            AdhocId = 2,
            AdhocQuestionnaireId = 0,
            // Made absolute (this server's address plus respondent and trigger) when sent.
            AdhocSurveyLink = $"hosted/survey/{DemoPanel.HostedAdhocSurveyId}",
        });

        // The demo respondent joined the diary project when the diary began, so the past days are open (back dates allowed).
        await Sql.ExecAsync(c, tx,
            "INSERT INTO memberships (project_id, respondent_id, is_registered, registered_on, points) VALUES (@p, @r, 1, @on, @pts)",
            ("@p", DemoPanel.DiaryProjectId), ("@r", DemoPanel.DemoRespondentId), ("@on", diaryStart.ToUnixTimeMilliseconds()), ("@pts", DemoPanel.DemoStartingPoints));
        // Just the two keys are given, so registration, date and points take the defaults of the
        // schema; the respondent has not joined this project the way the diary project was joined
        // above.
        await Sql.ExecAsync(c, tx,
            "INSERT INTO memberships (project_id, respondent_id) VALUES (@p, @r)",
            ("@p", DemoPanel.DemographyProjectId), ("@r", DemoPanel.DemoRespondentId));

        // The short product name goes into category_name and the longer text into
        // product_description. The products belong to the diary project alone.
        foreach (var (body, name, description) in Products)
        {
            await Sql.ExecAsync(c, tx, "INSERT INTO products (project_id, barcode, category_name, product_description) VALUES (@p, @b, @n, @d)",
                ("@p", DemoPanel.DiaryProjectId), ("@b", Ean13.Complete(body)), ("@n", name), ("@d", description));
        }

        var validUpto = today.AddDays(180).ToUnixTimeMilliseconds();
        // The three vouchers cover plentiful, scarce and exhausted stock (40, 3 and 0). The 1200
        // starting points would pay for each of them, so the last is held back by its stock and
        // not by its price.
        await InsertVoucherAsync(c, tx, DemoPanel.CoffeeVoucherId, "Coffee shop voucher", 0xC0803CFFu, amount: 5, points: 100, stock: 40, validUpto);
        await InsertVoucherAsync(c, tx, DemoPanel.CinemaVoucherId, "Cinema ticket", 0x3C5AC0FFu, amount: 12, points: 400, stock: 3, validUpto);
        await InsertVoucherAsync(c, tx, DemoPanel.BookshopVoucherId, "Bookshop gift card", 0x3CA064FFu, amount: 10, points: 250, stock: 0, validUpto);
    }

    private static async Task SeedLabelsAsync(DbConnection c, DbTransaction tx)
    {
        // The position is the place in the catalogue, counted from 0, and is separate from the
        // language's own id.
        foreach (var ((id, description), position) in LabelCatalogue.Languages.Select((l, i) => (l, i)))
            await Sql.ExecAsync(c, tx, "INSERT INTO languages (id, position, description) VALUES (@id, @pos, @d)", ("@id", id), ("@pos", position), ("@d", description));
        for (var i = 0; i < LabelCatalogue.Labels.Count; i++)
        {
            var label = LabelCatalogue.Labels[i];
            // Label ids follow the catalogue order from 1, so inserting a label in the middle
            // shifts the ids of those after it in a newly seeded database.
            var labelId = i + 1;
            await Sql.ExecAsync(c, tx, "INSERT INTO labels (id, name) VALUES (@id, @n)", ("@id", labelId), ("@n", label.Name));
            foreach (var (languageId, _) in LabelCatalogue.Languages)
                await InsertTranslationAsync(c, tx, languageId, labelId, LabelCatalogue.TextOf(label, languageId));
        }
    }

    /// <summary>
    /// The row id combines both keys: language 2 and label 15 give 2015. It stays unique while
    /// label ids are below 1000; label 1001 of language 1 would collide with label 1 of language 2.
    /// </summary>
    private static Task InsertTranslationAsync(DbConnection c, DbTransaction tx, int languageId, int labelId, string text) =>
        Sql.ExecAsync(c, tx, "INSERT INTO label_translations (id, language_id, label_id, local_desc) VALUES (@id, @lang, @label, @t)",
            ("@id", languageId * 1000 + labelId), ("@lang", languageId), ("@label", labelId), ("@t", text));

    private static async Task SeedEmojisAsync(DbConnection c, DbTransaction tx)
    {
        // The inserts below use the category ids 1 and 2 as literals.
        await Sql.ExecAsync(c, tx, "INSERT INTO emoji_categories (id, description) VALUES (1, 'Faces'), (2, 'Stars')");
        string[] faces = ["Very unhappy", "Unhappy", "Neutral", "Happy", "Very happy"];
        uint[] faceColours = [0xE0503CFFu, 0xF0903CFFu, 0xF0D03CFFu, 0xA0D040FFu, 0x50C050FFu];
        // Description, colour and bend go by the same index, from "Very unhappy" with -6 through 0
        // to "Very happy" with 6. Both arrays need as many items as the loop has turns.
        for (var i = 0; i < 5; i++)
        {
            await Sql.ExecAsync(c, tx, "INSERT INTO emojis (category_id, emoji_id, image, description) VALUES (1, @id, @img, @d)",
                ("@id", i + 1), ("@img", EmojiArt.Face(faceColours[i], bend: -6 + i * 3)), ("@d", faces[i]));
        }
        // Emoji ids start at 1 again here, so an emoji is identified by its category and id
        // together.
        for (var i = 0; i < 5; i++)
        {
            await Sql.ExecAsync(c, tx, "INSERT INTO emojis (category_id, emoji_id, image, description) VALUES (2, @id, @img, @d)",
                ("@id", i + 1), ("@img", EmojiArt.Stars(i + 1)), ("@d", $"{i + 1} of 5 stars"));
        }
    }

    private static async Task InsertProjectAsync(DbConnection c, DbTransaction tx, int id, string code, string name, string privacyNote,
        string startDate, string endDate, int rewardTypeId, string image, bool habits, string rewardMessage, int demographyQuestionnaireId)
    {
        // The single habits flag fills both is_habits_remembered and is_habit_tracked, and
        // content_version starts at 1.
        await Sql.ExecAsync(c, tx,
            """
            INSERT INTO projects (id, code, name, privacy_note, start_date, end_date, reward_type_id, category_img, is_habits_remembered, is_habit_tracked, reward_message, content_version, demography_questionnaire_id)
            VALUES (@id, @code, @name, @note, @start, @end, @reward, @img, @habits, @habits, @msg, 1, @demo)
            """,
            ("@id", id), ("@code", code), ("@name", name), ("@note", privacyNote), ("@start", startDate), ("@end", endDate),
            ("@reward", rewardTypeId), ("@img", image), ("@habits", habits ? 1 : 0), ("@msg", rewardMessage), ("@demo", demographyQuestionnaireId));
        // Project languages use the ids of the label catalogue's languages.
        for (var i = 0; i < LabelCatalogue.Languages.Count; i++)
        {
            await Sql.ExecAsync(c, tx, "INSERT INTO project_languages (project_id, position, language_id, language_desc) VALUES (@p, @pos, @l, @d)",
                ("@p", id), ("@pos", i), ("@l", LabelCatalogue.Languages[i].Id), ("@d", LabelCatalogue.Languages[i].Description));
        }
    }

    /// <summary>
    /// Id and type are copied from the object into columns while the whole object goes into body as
    /// JSON, so a later edit has to change both places.
    /// </summary>
    private static Task InsertQuestionnaireAsync(DbConnection c, DbTransaction tx, int projectId, SurveyQuestionnaireData questionnaire) =>
        Sql.ExecAsync(c, tx, "INSERT INTO questionnaires (id, project_id, type_id, body) VALUES (@id, @p, @t, @b)",
            ("@id", questionnaire.QuestionnaireId), ("@p", projectId), ("@t", questionnaire.QuestionnaireTypeId),
            ("@b", JsonSerializer.Serialize(questionnaire, PanelJson.Context.SurveyQuestionnaireData)));

    /// <summary>
    /// Builds the day plan in memory, stores it as the survey's JSON body, then writes a trigger
    /// row for each entry. The number of entries sets how many surveys a day has.
    /// </summary>
    private static async Task InsertDiaryAsync(DbConnection c, DbTransaction tx, DateTimeOffset start, int surveyId, string name,
        string code, int points, int firstTrigger, string[] entries, int isInternal, string link)
    {
        var days = new List<SurveyDiaryDay>();
        var trigger = firstTrigger;
        for (var d = 0; d < DemoPanel.DiaryDays; d++)
        {
            var details = new List<SurveyDiaryDayDetail>();
            for (var k = 0; k < entries.Length; k++)
            {
                // DayId joins day and entry: the second entry of day 3 gets 32. That is unique
                // within one diary for up to ten entries a day, but both diaries contain an 11.
                // The trigger counter runs on across days, so in the first diary the same entry
                // has trigger 1006.
                details.Add(new SurveyDiaryDayDetail
                {
                    DayId = (d + 1) * 10 + k + 1,
                    DayLinkOrder = k + 1,
                    DaySurveyDesc = entries[k],
                    DaySurveyLink = link,
                    TriggerSurveyId = trigger++,
                    QuestionnaireId = DemoQuestionnaires.ProductId,
                    AttemptedStatus = null,
                    CompletedCount = 0,
                });
            }
            days.Add(new SurveyDiaryDay { DayDesc = $"Day {d + 1}", DayOrder = d + 1, SurveyDiaryDayDetails = details });
        }
        // EndDate is the midnight after the last day, seven days from the start. DairyId counts
        // from the first diary's survey id: 301 gives 1 and 302 gives 2. PerDay follows the
        // entries passed in, while MinimumDays and PerDayLimit are the same for both diaries.
        var diary = new RespondentSurveyDetail
        {
            ProjectId = DemoPanel.DiaryProjectId,
            SurveyId = surveyId,
            SurveyName = name,
            SurveyCode = code,
            SurveyType = new SurveyType { Id = 1, Name = "Diary" },
            SurveyStatus = new SurveyStatus { Id = 1, Name = "Active" },
            StartDate = start.ToString(DateFormat, CultureInfo.InvariantCulture),
            EndDate = start.AddDays(DemoPanel.DiaryDays).ToString(DateFormat, CultureInfo.InvariantCulture),
            SurveyPoints = points,
            IsInternal = isInternal,
            SurveyDiary = new SurveyDiary
            {
                DairyId = surveyId - DemoPanel.DiarySurveyId + 1,
                NoOfDays = DemoPanel.DiaryDays,
                PerDay = entries.Length,
                MinimumDays = 5,
                PerDayLimit = 3,
                AllowBackDate = 1,
                IsDayOrPerDaySurveryModified = false,
                SurveyDiaryDays = days,
                OccasionQuestionnaireId = DemoQuestionnaires.OccasionId,
            },
        };
        // Id, project, kind, points and occasion questionnaire stand in columns beside the JSON
        // and are taken from the same values, so the two agree.
        await Sql.ExecAsync(c, tx, "INSERT INTO surveys (id, project_id, kind, points, occasion_questionnaire_id, body) VALUES (@id, @p, @k, @pts, @occ, @b)",
            ("@id", diary.SurveyId), ("@p", diary.ProjectId), ("@k", PanelStore.DiarySurveyKind), ("@pts", diary.SurveyPoints),
            ("@occ", DemoQuestionnaires.OccasionId), ("@b", JsonSerializer.Serialize(diary, PanelJson.Context.RespondentSurveyDetail)));
        // The ids are read back from the plan just stored, so the trigger rows match the ids
        // inside the JSON body.
        foreach (var detail in days.SelectMany(d => d.SurveyDiaryDayDetails))
        {
            await Sql.ExecAsync(c, tx, "INSERT INTO triggers (id, survey_id, questionnaire_id) VALUES (@t, @s, @q)",
                ("@t", detail.TriggerSurveyId), ("@s", diary.SurveyId), ("@q", detail.QuestionnaireId));
        }
    }

    /// <summary>
    /// An ad-hoc survey is answered through a single trigger, so one row is enough; no occasion
    /// questionnaire is written for it.
    /// </summary>
    private static async Task InsertAdhocAsync(DbConnection c, DbTransaction tx, AdHocRespondentSurveyDetail survey)
    {
        await Sql.ExecAsync(c, tx, "INSERT INTO surveys (id, project_id, kind, points, body) VALUES (@id, @p, @k, @pts, @b)",
            ("@id", survey.SurveyId), ("@p", survey.ProjectId), ("@k", PanelStore.AdhocSurveyKind), ("@pts", survey.SurveyPoints),
            ("@b", JsonSerializer.Serialize(survey, PanelJson.Context.AdHocRespondentSurveyDetail)));
        await Sql.ExecAsync(c, tx, "INSERT INTO triggers (id, survey_id, questionnaire_id) VALUES (@t, @s, @q)",
            ("@t", survey.TriggerSurveyId), ("@s", survey.SurveyId), ("@q", survey.AdhocQuestionnaireId));
    }

    /// <summary>
    /// The total is at least 10, so a low stock looks partly used up: 40 available gives a total of
    /// 40, while 3 or 0 gives 10.
    /// </summary>
    private static Task InsertVoucherAsync(DbConnection c, DbTransaction tx, int id, string name, uint colour, int amount, int points, int stock, long validUpto) =>
        Sql.ExecAsync(c, tx,
            """
            INSERT INTO vouchers (id, project_id, name, image, amount, points, reorder_level, total_quantity, available, valid_upto)
            VALUES (@id, @p, @n, @img, @a, @pts, 1, @total, @stock, @valid)
            """,
            ("@id", id), ("@p", DemoPanel.DiaryProjectId), ("@n", name), ("@img", EmojiArt.Voucher(colour)), ("@a", amount), ("@pts", points),
            ("@total", Math.Max(stock, 10)), ("@stock", stock), ("@valid", validUpto));

    /// <summary>
    /// Both projects show the same banner, which is drawn anew for each call.
    /// </summary>
    private static string ProjectImage() => EmojiArt.ProjectBanner();
}
