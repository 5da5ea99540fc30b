/*
 * Walks hosted surveys the way a respondent does: take the signed link from the offline download,
 * open the page, post its form, then look at the stored responses or download again to see the
 * credit. The tests register respondents of their own, because the database is shared within a
 * class and the counts are taken per respondent. The abstract class holds the tests, and the two
 * sealed classes at the end run them on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Web;

namespace PanelDiary.Server.Tests;

/// <summary>Hosted survey pages: the signed link is their credential, and the form they post back is read strictly.</summary>
public abstract class HostedSurveyTests(ServerFixture fixture)
{
    /// <summary>
    /// Identifies the one ad hoc survey of project 101 that most helpers work with; it selects the
    /// link in the download and the rows in responses, and it belongs to survey 402.
    /// </summary>
    private const int HostedTrigger = 2002;

    /// <summary>
    /// The random part keeps addresses apart, since tests of one class register in the same
    /// database.
    /// </summary>
    private static string NewEmail() => "hosted-" + Guid.NewGuid().ToString("N")[..8] + "@panel.dev";

    /// <summary>The hosted survey's link as the respondent's download hands it out (path and query).</summary>
    private async Task<string> LinkAsync(int respondentId)
    {
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId, projectList = Array.Empty<object>() })).ShouldSucceed();
        // Single makes the test fail at once if project 101 is missing or listed twice.
        var details = reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == 101);
        var link = details.GetProperty("adhocSurveyList").EnumerateArray().Single(a => a.GetProperty("triggerSurveyId").GetInt32() == HostedTrigger)
            .GetProperty("adhocSurveyLink").GetString()!;
        // Host and port are dropped, so the link can be changed as text and sent through the
        // fixture's own client.
        return new Uri(link).PathAndQuery;
    }

    /// <summary>
    /// Returns the link with one query value replaced, or removed when value is null; an empty
    /// string keeps the name with nothing after it. The parsed query encodes its values again when
    /// it is turned into text. The link must contain a question mark, or the slice throws.
    /// </summary>
    private static string WithQueryValue(string link, string name, string? value)
    {
        var path = link[..link.IndexOf('?')];
        var query = HttpUtility.ParseQueryString(link[(link.IndexOf('?') + 1)..]);
        if (value is null) query.Remove(name);
        else query[name] = value;
        return path + "?" + query;
    }

    /// <summary>
    /// Counts the rows of the hosted trigger only; the refusal tests use it to show that nothing
    /// was written.
    /// </summary>
    private async Task<long> StoredAsync(int respondentId) =>
        await fixture.CountAsync("SELECT COUNT(*) FROM responses WHERE respondent_id = @r AND trigger_survey_id = @t", ("@r", respondentId), ("@t", HostedTrigger));

    /// <summary>
    /// Takes ownership of the form and disposes it. The await inside the using block matters:
    /// returning the bare task would dispose the content while it may still be being sent.
    /// </summary>
    private async Task<HttpResponseMessage> SubmitAsync(string link, HttpContent form)
    {
        using (form)
            return await fixture.Http.PostAsync(link, form);
    }

    /// <summary>
    /// Pairs are sent in the order given and names may repeat, which the repeated-field case relies
    /// on.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));

    /// <summary>
    /// Storing and crediting are separate: both submissions through the same link become rows, but
    /// the completion counts once.
    /// </summary>
    [Fact]
    public async Task EverySubmittedFormIsStoredAndTheSurveyIsCreditedOnce()
    {
        var id = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        var link = await LinkAsync(id);
        using (var page = await fixture.Http.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            // The slice leaves the survey id and its query, such as 402?r=…, and the encoding
            // turns each & into &amp;, as it stands in an HTML attribute.
            var html = await page.Content.ReadAsStringAsync();
            // The form posts back to the page's own address with the same signed query (relative, so that a
            // public address with a path of its own keeps it).
            Assert.Contains("action=\"" + WebUtility.HtmlEncode(link["/hosted/survey/".Length..]) + "\"", html);
        }

        using (var first = await SubmitAsync(link, Form(("satisfaction", "4"), ("improvement", "<script>more parking</script> and ümlauts"))))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using (var second = await SubmitAsync(link, Form(("satisfaction", "2"), ("improvement", ""))))
            Assert.Equal(HttpStatusCode.OK, second.StatusCode);

        // BodiesAsync sorts by product_sequence, so index 0 is the first submission and index 1
        // the second.
        var bodies = await BodiesAsync(id);
        Assert.Equal(2, bodies.Count);
        Assert.Equal(("4", "<script>more parking</script> and ümlauts"), (Answer(bodies[0], "satisfaction"), Answer(bodies[0], "improvement")));
        // Kept byte for byte as the server writes it: these members in this order, the texts not escaped.
        var storedText = await fixture.RowsAsync("SELECT body FROM responses WHERE respondent_id = @r AND trigger_survey_id = @t ORDER BY product_sequence",
            r => r.GetString(0), ("@r", id), ("@t", HostedTrigger));
        // Three dollar signs make three braces the mark of an inserted value, so the JSON's own
        // single and double braces stay literal.
        Assert.Equal($$$"""{"surveyId":402,"respondentId":{{{id}}},"triggerSurveyId":{{{HostedTrigger}}},"answers":{"satisfaction":"4","improvement":"<script>more parking</script> and ümlauts"}}""",
            storedText[0]);
        // An answer left blank is kept as an empty string and not dropped.
        Assert.Equal(("2", ""), (Answer(bodies[1], "satisfaction"), Answer(bodies[1], "improvement")));

        var details = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = id, projectList = Array.Empty<object>() })).ShouldSucceed()
            .Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == 101);
        // Two rows are stored by now, yet the download shows 150 points and a completedCount of 1.
        Assert.Equal(150, details.GetProperty("respondentDetails").GetProperty("points").GetInt32());
        var hosted = details.GetProperty("adhocSurveyList").EnumerateArray().Single(a => a.GetProperty("triggerSurveyId").GetInt32() == HostedTrigger);
        Assert.Equal(("Completed", 1), (hosted.GetProperty("attemptedStatus").GetString(), hosted.GetProperty("completedCount").GetInt32()));
    }

    [Fact]
    public async Task EveryHostedSurveyOfTheDemoPanelHasAFormPageWithItsOwnQuestions()
    {
        var id = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = id, projectList = Array.Empty<object>() })).ShouldSucceed();
        // Takes the hosted surveys of all projects in the download, passing over those whose
        // isInternal is 1.
        var hosted = reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray()
            .SelectMany(d => d.GetProperty("adhocSurveyList").EnumerateArray())
            .Where(a => a.GetProperty("isInternal").GetInt32() != 1)
            .Select(a => (SurveyId: a.GetProperty("surveyId").GetInt32(), Name: a.GetProperty("surveyName").GetString()!, Link: new Uri(a.GetProperty("adhocSurveyLink").GetString()!).PathAndQuery))
            .ToList();
        // Without this check an empty list would let the loop below pass without testing anything.
        Assert.NotEmpty(hosted);

        foreach (var survey in hosted)
        {
            var questions = PanelDiary.Server.Seed.HostedSurveyForms.For(survey.SurveyId);
            Assert.True(questions is { Count: > 0 }, $"hosted survey {survey.SurveyId} has no questions");
            using var page = await fixture.Http.GetAsync(survey.Link);
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            var html = await page.Content.ReadAsStringAsync();
            Assert.Contains("<title>" + WebUtility.HtmlEncode(survey.Name) + "</title>", html);
            Assert.Contains("<form method=\"post\"", html);
            foreach (var question in questions!)
            {
                Assert.Contains(WebUtility.HtmlEncode(question.Text), html);
                if (question.IsFreeText)
                    Assert.Contains($"<textarea name=\"{question.Name}\"", html);
                foreach (var (value, label) in question.Options)
                    Assert.Contains($"name=\"{question.Name}\" value=\"{value}\"", html);
                // The required mark is looked for on the question's first option only, and it must
                // be there exactly when the question is Required.
                Assert.Equal(question.Required, html.Contains($"name=\"{question.Name}\" value=\"{question.Options.FirstOrDefault().Value}\" required"));
            }
            // No field besides the survey's own questions.
            var fields = System.Text.RegularExpressions.Regex.Matches(html, "name=\"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().Order();
            // The pattern also finds the name of the page's viewport tag, hence the extra entry.
            // Distinct is needed because the options of one question share its name, and sorting
            // both sides leaves the page's order out of the comparison.
            Assert.Equal(questions.Select(q => q.Name).Append("viewport").Order(), fields);
        }
    }

    /// <summary>
    /// Unlike the ad hoc survey, a diary entry is credited again for a second form on the same
    /// link, and its six sibling entries must stay untouched.
    /// </summary>
    [Fact]
    public async Task AHostedDiaryEntryOpensItsDaysFormAndEachCompletionCreditsThatEntryAsADiaryAttempt()
    {
        var id = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        var reply = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = id, projectList = Array.Empty<object>() })).ShouldSucceed();
        var project = reply.Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == 101);
        // The project has one diary that is not internal; a second one would make Single throw.
        var diary = project.GetProperty("dairySurveyList").EnumerateArray().Single(d => d.GetProperty("isInternal").GetInt32() != 1);
        var entries = diary.GetProperty("surveyDiary").GetProperty("surveyDiaryDays").EnumerateArray()
            .SelectMany(d => d.GetProperty("surveyDiaryDayDetails").EnumerateArray())
            .Select(e => (Trigger: e.GetProperty("triggerSurveyId").GetInt32(), Link: new Uri(e.GetProperty("daySurveyLink").GetString()!).PathAndQuery))
            .ToList();
        Assert.Equal(7, entries.Count);
        var (trigger, link) = entries[2];

        using (var page = await fixture.Http.GetAsync(link))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("<title>Online shopping diary</title>", await page.Content.ReadAsStringAsync());
        }
        // The signature of one day's entry does not open another day's.
        using (var other = await fixture.Http.GetAsync(WithQueryValue(link, "t", entries[3].Trigger.ToString())))
            Assert.Equal(HttpStatusCode.Unauthorized, other.StatusCode);

        using (var first = await SubmitAsync(link, Form(("order", "groceries"), ("note", ""))))
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        using (var again = await SubmitAsync(link, Form(("order", "drinks"), ("note", ""))))
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);

        var after = (await fixture.PostAsync("offline/getOfflineProjectDetails", new { respondentId = id, projectList = Array.Empty<object>() })).ShouldSucceed()
            .Data.GetProperty("offlineProjectDetailsList").EnumerateArray().Single(d => d.GetProperty("project").GetProperty("projectId").GetInt32() == 101);
        // The dictionary is keyed by trigger id, so building it fails if two entries share one.
        var counts = after.GetProperty("dairySurveyList").EnumerateArray().Single(d => d.GetProperty("isInternal").GetInt32() != 1)
            .GetProperty("surveyDiary").GetProperty("surveyDiaryDays").EnumerateArray()
            .SelectMany(d => d.GetProperty("surveyDiaryDayDetails").EnumerateArray())
            .ToDictionary(e => e.GetProperty("triggerSurveyId").GetInt32(), e => e.GetProperty("completedCount").GetInt32());
        // A diary entry takes several attempts a day (its perDayLimit is 3): each form counts one.
        Assert.Equal(2, counts[trigger]);
        // Of the 7 entries one has been completed twice, which leaves 6 at zero.
        Assert.Equal(6, counts.Count(c => c.Value == 0));
        Assert.Equal(60, after.GetProperty("respondentDetails").GetProperty("points").GetInt32());
    }

    /// <summary>
    /// Reads the stored answers in order of submission. Disposing the JsonDocument here would make
    /// the returned elements unreadable.
    /// </summary>
    private Task<List<JsonElement>> BodiesAsync(int respondentId) =>
        fixture.RowsAsync("SELECT body FROM responses WHERE respondent_id = @r AND trigger_survey_id = @t ORDER BY product_sequence",
            r => JsonDocument.Parse(r.GetString(0)).RootElement, ("@r", respondentId), ("@t", HostedTrigger));

    /// <summary>
    /// A missing answer throws and so fails the test; it is not returned as null.
    /// </summary>
    private static string? Answer(JsonElement body, string name) => body.GetProperty("answers").GetProperty(name).GetString();

    /// <summary>
    /// In the test below "own" is the victim's link and "other" the caller's. Each forged link
    /// names the victim in r, whichever link it starts from, so the victim's rows are the ones to
    /// check afterwards. Repeating the correct signature is refused as well, so a link must carry s
    /// exactly once. The last case has no s at all and is built from plain ids.
    /// </summary>
    public static TheoryData<string, Func<string, string, string>> ForgedLinks => new()
    {
        // name, (own link, another respondent's link) => link to try
        { "no signature", (own, _) => WithQueryValue(own, "s", null) },
        { "an empty signature", (own, _) => WithQueryValue(own, "s", "") },
        { "a changed signature", (own, _) => WithQueryValue(own, "s", Flip(Value(own, "s"))) },
        { "a shortened signature", (own, _) => WithQueryValue(own, "s", Value(own, "s")[..20]) },
        { "another respondent's signature", (own, other) => WithQueryValue(own, "s", Value(other, "s")) },
        { "another respondent's link with the own id", (own, other) => WithQueryValue(other, "r", Value(own, "r")) },
        { "the signature given twice", (own, _) => own + "&s=" + Value(own, "s") },
        { "a bare respondent id", (own, _) => $"/hosted/survey/402?r={Value(own, "r")}&t={HostedTrigger}" },
    };

    /// <summary>
    /// Gives the decoded value; WithQueryValue encodes it again when it is put into another link.
    /// </summary>
    private static string Value(string link, string name) => HttpUtility.ParseQueryString(link[(link.IndexOf('?') + 1)..])[name]!;

    /// <summary>
    /// Changes the first character to one that surely differs, A to B and others to A, so the
    /// length stays right and only the content is wrong.
    /// </summary>
    private static string Flip(string text) => (text[0] == 'A' ? "B" : "A") + text[1..];

    /// <summary>
    /// Both the page and the post are tried, because a check on the page alone would still let a
    /// form be sent straight to the link.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedLinks))]
    public async Task ThePageAndItsFormRefuseALinkNotSignedForTheRespondent(string name, Func<string, string, string> forge)
    {
        var victim = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        var caller = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        var link = forge(await LinkAsync(victim), await LinkAsync(caller));

        var page = await fixture.SendAsync(HttpMethod.Get, link, null);
        page.ShouldFail(HttpStatusCode.Unauthorized, "UNAUTHORIZED");
        using var submitted = await SubmitAsync(link, Form(("satisfaction", "1")));
        // Assert.True takes a message, so a failure tells which forged link got through.
        Assert.True(HttpStatusCode.Unauthorized == submitted.StatusCode, name);
        Assert.Equal(0, await StoredAsync(victim));
    }

    /// <summary>
    /// Each case builds its content anew, since SubmitAsync disposes it. Several sit one past a
    /// limit: 51 fields against 50, a name of 65 characters against 64, a value of 2001 against
    /// 2000. The far larger ones, 5000 fields or a name of 100000 characters, are refused with a
    /// different message, that the form could not be read. Repeats count as well: one name sent 51
    /// times makes 51 fields.
    /// </summary>
    public static TheoryData<string, Func<HttpContent>, string> MalformedForms => new()
    {
        { "too many fields", () => Form(Enumerable.Range(0, 51).Select(i => ("q" + i, "1")).ToArray()), "51 fields" },
        { "far too many fields", () => Form(Enumerable.Range(0, 5000).Select(i => ("q" + i, "1")).ToArray()), "could not be read" },
        { "a repeated field past the limit", () => Form(Enumerable.Range(0, 51).Select(_ => ("satisfaction", "1")).ToArray()), "51 fields" },
        { "a long field name", () => Form((new string('k', 65), "1")), "1 to 64 characters" },
        { "a huge field name", () => Form((new string('k', 100_000), "1")), "could not be read" },
        { "an empty field name", () => new StringContent("=1", Encoding.UTF8, "application/x-www-form-urlencoded"), "1 to 64 characters" },
        { "a long value", () => Form(("improvement", new string('v', 2001))), "at most 2000" },
        { "an encoded NUL in a value", () => Form(("improvement", "more\0parking")), "invalid characters" },
        { "an encoded NUL in a field name", () => Form(("satis\0faction", "4")), "invalid characters" },
        { "a NUL in a multipart value", () => new MultipartFormDataContent { { new StringContent("more\0parking"), "improvement" } }, "NUL" },
        { "a NUL in a multipart field name", () => Multipart("--b1\r\nContent-Disposition: form-data; name=\"satis\0faction\"\r\n\r\n4\r\n--b1--\r\n", "b1"), "NUL" },
        { "multipart without its closing boundary", () => Multipart("--b1\r\nContent-Disposition: form-data; name=\"satisfaction\"\r\n\r\n4\r\n--b1\r\nContent-Disp", "b1"), "could not be read" },
        { "multipart with a broken part header", () => Multipart("--b1\r\nno header here\r\n\r\n4\r\n--b1--\r\n", "b1"), "could not be read" },
        { "multipart without a boundary", () => new StringContent("satisfaction=4", Encoding.UTF8, "multipart/form-data"), "could not be read" },
        { "a file", () => new MultipartFormDataContent { { new ByteArrayContent([1, 2, 3]), "photo", "photo.jpg" } }, "no files" },
        { "a JSON body", () => new StringContent("{\"satisfaction\": 4}", Encoding.UTF8, "application/json"), "expects a submitted form" },
        { "no content type", () => new ByteArrayContent(Encoding.UTF8.GetBytes("satisfaction=4")), "expects a submitted form" },
    };

    /// <summary>
    /// Sends a hand-written body, because MultipartFormDataContent would only produce well-formed
    /// parts. The header is added without validation, so it goes out with the boundary just as
    /// given.
    /// </summary>
    private static HttpContent Multipart(string body, string boundary)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + boundary);
        return content;
    }

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task AMalformedFormIsRefusedWholeWithA400(string name, Func<HttpContent> form, string message)
    {
        var id = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        using var reply = await SubmitAsync(await LinkAsync(id), form());
        // The text is read before the asserts so that a failure can show the server's reply.
        var text = await reply.Content.ReadAsStringAsync();

        Assert.True(HttpStatusCode.BadRequest == reply.StatusCode, $"{name}: HTTP {(int)reply.StatusCode} {text}");
        new Reply(reply.StatusCode, text).ShouldFailWith(HttpStatusCode.BadRequest, message);
        // No row may remain, not even one with the fields that were good.
        Assert.Equal(0, await StoredAsync(id));
    }

    [Fact]
    public async Task AFormAtEveryLimitIsStoredWhole()
    {
        var id = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        var longKey = new string('k', 64);
        // The three characters take 1, 1 and 2 UTF-16 units, so 500 repeats give 2000. In UTF-8
        // they take 9 bytes, 4500 in all, which shows that the limit counts characters and not
        // bytes.
        var longValue = string.Concat(Enumerable.Repeat("ß€😀", 500));
        Assert.Equal(2000, longValue.Length);
        var fields = new List<(string, string)> { (longKey, "key at its limit"), ("improvement", longValue) };
        // These 48 fields and the two above make 50, the most a form may hold.
        fields.AddRange(Enumerable.Range(0, 48).Select(i => ("q" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        using (var reply = await SubmitAsync(await LinkAsync(id), Form(fields.ToArray())))
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

        var body = Assert.Single(await BodiesAsync(id));
        Assert.Equal(50, body.GetProperty("answers").EnumerateObject().Count());
        Assert.Equal("key at its limit", Answer(body, longKey));
        Assert.Equal(longValue, Answer(body, "improvement"));
        Assert.Equal("47", Answer(body, "q47"));
    }

    /// <summary>
    /// Both encodings must end in the same stored answers, so the checks match those for an encoded
    /// form.
    /// </summary>
    [Fact]
    public async Task AMultipartFormIsReadLikeAnEncodedOne()
    {
        var id = await fixture.NewRespondentAsync(NewEmail(), "Host#2024");
        using (var reply = await SubmitAsync(await LinkAsync(id), new MultipartFormDataContent { { new StringContent("5"), "satisfaction" }, { new StringContent("nothing"), "improvement" } }))
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var body = Assert.Single(await BodiesAsync(id));
        Assert.Equal(("5", "nothing"), (Answer(body, "satisfaction"), Answer(body, "improvement")));
    }
}

/// <summary>
/// xUnit creates one fixture for this class and runs the inherited tests against it; the abstract
/// base does not run by itself.
/// </summary>
public sealed class HostedSurveyTestsOnSqlite(ServerFixture fixture) : HostedSurveyTests(fixture), IClassFixture<ServerFixture>;

/// <summary>
/// A test added to the base class runs here too, so its SQL must be valid on both databases.
/// </summary>
public sealed class HostedSurveyTestsOnPostgres(PostgresServerFixture fixture) : HostedSurveyTests(fixture), IClassFixture<PostgresServerFixture>;
