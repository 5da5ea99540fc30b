/*
 * Serves the label and emoji catalogues and records a respondent's time zone and logins. Each
 * public method reads and checks the request's members first and opens a connection afterwards, so
 * a malformed request fails without touching the database. The catalogue methods load whole
 * tables, group the child rows in memory and filter the parents by the ids that ReadIds collected.
 * The two writing methods go through WriteAsync and answer a success with a new DefaultEmptyModel.
 */
using Microsoft.Extensions.Logging;
using PanelDiary.Server.Api;
using PanelDiary.Server.Api.Records;

namespace PanelDiary.Server.Data;

internal sealed partial class PanelStore
{
    /// <summary>
    /// Collects the integers of an optional array member into a set, so repeated ids count once:
    /// [3, 1, 3] holds just 1 and 3. The callers take an empty set to mean no filter. The index
    /// goes into the path given to AsInt, such as "languageIds[2]".
    /// </summary>
    private static HashSet<int> ReadIds(JsonRequest request, string name)
    {
        var ids = new HashSet<int>();
        var items = request.Array(name, required: false);
        for (var i = 0; i < items.Count; i++)
            ids.Add(JsonRequest.AsInt(items[i], $"{name}[{i}]"));
        return ids;
    }

    /// <summary>The label catalogue; an empty "languageIds" asks for every language.</summary>
    public async Task<LanguageData> LabelTranslationsAsync(JsonRequest request)
    {
        var wanted = ReadIds(request, "languageIds");
        await using var c = await OpenAsync();
        var languages = await Sql.ListAsync(c, null, "SELECT id, description FROM languages ORDER BY position",
            r => new LabelLanguageTranslationData { LanguageId = r.GetInt32(0), LanguageDesc = r.GetString(1) });
        var translations = await Sql.ListAsync(c, null,
            "SELECT t.language_id, t.id, t.active, t.local_desc, l.id, l.name FROM label_translations t JOIN labels l ON l.id = t.label_id ORDER BY t.language_id, l.id",
            r => (Language: r.GetInt32(0), Item: new LabelLanguageTranslation
            {
                LabelLanguageId = r.GetInt32(1),
                Active = r.GetInt32(2),
                LocalDesc = r.GetString(3),
                LabelId = r.GetInt32(4),
                LabelDesc = r.GetString(5),
            }));
        // A lookup keeps the query's order within each key and yields an empty sequence for a key
        // it lacks, so a language without translations is still returned, with nothing added to
        // its list.
        var byLanguage = translations.ToLookup(t => t.Language, t => t.Item);
        var reply = new LanguageData();
        // Looping over the languages rather than the wanted ids keeps the position order and drops
        // ids that match no language: with languages 1, 2 and 3, a request for [3, 99] returns
        // language 3.
        foreach (var language in languages.Where(l => wanted.Count == 0 || wanted.Contains(l.LanguageId)))
        {
            language.LabelLanguageTranslations.AddRange(byLanguage[language.LanguageId]);
            reply.LabelLanguageTranslationList.Add(language);
        }
        return reply;
    }

    /// <summary>The emoji list; an empty "emojiCategoryIdList" asks for every category.</summary>
    public async Task<AllEmojis> EmojiListAsync(JsonRequest request)
    {
        var wanted = ReadIds(request, "emojiCategoryIdList");
        await using var c = await OpenAsync();
        var categories = await Sql.ListAsync(c, null, "SELECT id, description FROM emoji_categories ORDER BY id",
            r => new EmojiCategoryList { EmojiCategoryId = r.GetInt32(0), EmojiCategoryDesc = r.GetString(1) });
        var emojis = (await Sql.ListAsync(c, null, "SELECT category_id, emoji_id, image, description FROM emojis ORDER BY category_id, emoji_id",
            r => (Category: r.GetInt32(0), Item: new RefEmojiList { EmojiId = r.GetInt32(1), Emoji = r.GetString(2), EmojiDesc = r.GetString(3) })))
            .ToLookup(e => e.Category, e => e.Item);
        var reply = new AllEmojis();
        // Filters by the same rule as the labels. Categories come out by id, and one without
        // emojis stays in the reply.
        foreach (var category in categories.Where(k => wanted.Count == 0 || wanted.Contains(k.EmojiCategoryId)))
        {
            category.RefEmojiList.AddRange(emojis[category.EmojiCategoryId]);
            reply.EmojiCategoryList.Add(category);
        }
        return reply;
    }

    public async Task<DefaultEmptyModel> UpdateTimezoneAsync(JsonRequest request)
    {
        var offset = request.RequireString("timezoneOffset").Trim();
        var respondentId = request.RequireInt("respondentId");
        if (!TimezoneOffsetRule().IsMatch(offset))
            throw ApiFailure.BadRequest($"Member 'timezoneOffset' must look like +05:30 or -03:0, not '{Truncate(offset, 20)}'.");
        await using var c = await OpenAsync();
        var changed = await WriteAsync(c, "UPDATE respondents SET timezone_offset = @o WHERE id = @r", ("@o", offset), ("@r", respondentId));
        // The update matches by id, so zero changed rows means that no such respondent exists.
        return changed > 0 ? new DefaultEmptyModel() : throw ApiFailure.NotFound();
    }

    public async Task<DefaultEmptyModel> LoginRecordAsync(JsonRequest request)
    {
        var timezone = request.RequireString("currentTimezone");
        var email = request.RequireString("emailId");
        var respondentId = request.RequireInt("respondentId");
        var projectId = request.RequireInt("projectId");
        var latitude = request.RequireDouble("latitude");
        var longitude = request.RequireDouble("longitude");
        var accuracy = request.OptionalString("accuracy") ?? "";
        // The bounds themselves are accepted: latitude 90 and longitude -180 pass, latitude 90.1
        // does not.
        if (latitude is < -90 or > 90 || longitude is < -180 or > 180)
            throw ApiFailure.BadRequest($"Position {latitude}, {longitude} is outside the ranges of latitude (-90 to 90) and longitude (-180 to 180).");
        await using var c = await OpenAsync();
        // Both lookups come before the insert, so a failure in either leaves no login row behind.
        await RequireRespondentAsync(c, null, respondentId);
        await RequireProjectAsync(c, null, projectId, "Member 'projectId'");
        await WriteAsync(c,
            "INSERT INTO login_records (respondent_id, project_id, email, current_timezone, latitude, longitude, accuracy, received_at) VALUES (@r, @p, @e, @tz, @lat, @lon, @acc, @now)",
            ("@r", respondentId), ("@p", projectId), ("@e", email), ("@tz", timezone),
            ("@lat", latitude), ("@lon", longitude), ("@acc", accuracy), ("@now", NowMs));
        _logger.LogInformation("Login record of respondent {RespondentId} for project {ProjectId}", respondentId, projectId);
        return new DefaultEmptyModel();
    }

    /// <summary>
    /// The sign is required and each side of the colon takes one or two digits: "-03:0" matches,
    /// "05:30" does not.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^[+-]\d{1,2}:\d{1,2}$")]
    private static partial System.Text.RegularExpressions.Regex TimezoneOffsetRule();

    /// <summary>
    /// Keeps a rejected value short in the error message: of 25 characters with a length of 20, the
    /// first 20 remain.
    /// </summary>
    private static string Truncate(string text, int length) => text.Length <= length ? text : text[..length];
}
