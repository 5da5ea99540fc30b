/*
 * Registers the server's HTTP routes and holds the small parsers that turn route, query and header
 * values into typed arguments. A JSON route goes through the Post or Get wrapper: a POST body is
 * read, SessionCheck applies the route's RespondentScope, the handler calls PanelStore, and
 * ApiPipeline writes the result. The home page, password confirmation and hosted survey routes are
 * mapped directly, without that session check, and write text or HTML themselves. The parsers
 * report bad input by throwing ApiFailure, which ends the request before the route's own store
 * method runs.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using PanelDiary.Server.Api;
using PanelDiary.Server.Data;

namespace PanelDiary.Server.Endpoints;

/// <summary>Every path of the endpoint catalogue, plus the home page probe, hosted surveys and the push channel.</summary>
internal static class PanelEndpoints
{
    /// <summary>
    /// Runs while the app is being set up: a service that is not registered fails here, at start,
    /// and not at the first request. The resolved objects are captured by the handlers, so
    /// concurrent requests share them.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var store = app.Services.GetRequiredService<PanelStore>();
        var hostedLinks = app.Services.GetRequiredService<HostedSurveyLinks>();
        var links = hostedLinks.PublicAddress;

        // A handler that takes the HttpContext and returns a Task must write its own response,
        // hence the explicit ExecuteAsync on the result.
        app.MapMethods("/", [HttpMethods.Get, HttpMethods.Head], context =>
            Results.Text("PanelDiary panel server\n", "text/plain; charset=utf-8").ExecuteAsync(context));

        // Master data, loaded at app start.
        Post(app, "translation/getLabelLanguageTranslationList", RespondentScope.None, (r, _) => Box(store.LabelTranslationsAsync(r)));
        Post(app, "masterdata/getEmojiList", RespondentScope.None, (r, _) => Box(store.EmojiListAsync(r)));

        // Accounts.
        Post(app, "respondents/loginRespondent", RespondentScope.None, (r, _) => Box(store.LoginAsync(r)));
        Post(app, "respondents/registerRespondent", RespondentScope.None, (r, _) => Box(store.RegisterAsync(r)));
        Post(app, "respondents/validateRegistrationOTP", RespondentScope.None, (r, _) => Box(store.ValidateOtpAsync(r)));
        // The address is read inside the handler, at each request, not once while the routes are
        // mapped.
        Post(app, "respondents/forgotPassword", RespondentScope.None, (r, _) => Box(store.ForgotPasswordAsync(r, links.Value)));
        // Sign-out ends the session the request carries.
        Post(app, "respondents/logoutRespondent", RespondentScope.Body("respondentId"), (_, context) => Box(store.RevokeSessionAsync(SessionCheck.BearerToken(context.Request))));
        // Opened from a mailed link, so it answers with HTML and asks for no session; the token in
        // the query decides. A missing token reaches the store as an empty string.
        app.MapGet("/respondents/confirmPasswordReset", async context =>
        {
            var confirmed = await store.ConfirmPasswordResetAsync(context.Request.Query["token"].ToString());
            // The status must be set before WriteHtmlAsync, because the headers leave with the
            // first bytes of the body.
            context.Response.StatusCode = confirmed ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest;
            await WriteHtmlAsync(context, confirmed
                ? "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>PanelDiary</title></head><body><h1>Your new password is active</h1><p>You can sign in with it in the app now.</p></body></html>"
                : "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>PanelDiary</title></head><body><h1>This link is not valid</h1><p>It was used already, has expired, or a newer request replaced it. Ask for a new password in the app again.</p></body></html>");
        });

        // Projects and progress.
        Post(app, "offline/getOfflineProjectDetails", RespondentScope.Body("respondentId"), (r, _) => Box(store.OfflineProjectDetailsAsync(r, hostedLinks)));
        Post(app, "projects/putProjectRegistrationStatus", RespondentScope.Body("respondentId"), (r, _) => Box(store.PutRegistrationStatusAsync(r)));
        Post(app, "respondents/updateTimezone", RespondentScope.Body("respondentId"), (r, _) => Box(store.UpdateTimezoneAsync(r)));
        Post(app, "respondents/postRespondentLoginLog", RespondentScope.Body("respondentId"), (r, _) => Box(store.LoginRecordAsync(r)));
        Post(app, "questionnaire/createQuestionnaireResponse", RespondentScope.Body("respondentId"), (r, _) => Box(store.CreateQuestionnaireResponseAsync(r)));
        Get(app, "demography/getDemographyByProjectId/{projectId}", RespondentScope.None, context => Box(store.DemographyAsync(PathId(context, "projectId"))));

        // Rewards.
        Get(app, "voucher/getVoucherList/{projectId}", RespondentScope.None, context => Box(store.VoucherListAsync(PathId(context, "projectId"))));
        // The name given to RespondentScope.Path must match the placeholder in the pattern, as
        // must the names passed to PathId; nothing checks this at compile time.
        Get(app, "redeem/getRedeemByRespondent/{projectId}/{respondentId}", RespondentScope.Path("respondentId"), context =>
            Box(store.RedeemByRespondentAsync(PathId(context, "projectId"), PathId(context, "respondentId"))));
        Post(app, "redeem/postRedeem", RespondentScope.Body("respondentId"), (r, context) => Box(store.PostRedeemAsync(r, IdempotencyKey(context))));

        // Products.
        Get(app, "barcode/getBarcodeDetails", RespondentScope.None, context =>
            Box(store.BarcodeDetailsAsync(Barcode(context), QueryId(context, "projectId"))));
        Get(app, "barcode/getBarcodeHistory", RespondentScope.Query("respondentId"), context =>
            Box(store.BarcodeHistoryAsync(QueryId(context, "projectId"), QueryId(context, "respondentId"))));

        // Push channel: the app polls with its device token and acknowledges what it has shown; the admin call queues a message.
        Get(app, "push/poll", RespondentScope.None, context => Box(store.PollPushAsync(PanelStore.ReadDeviceId(context.Request.Query["deviceId"].ToString()))));
        Post(app, "push/acknowledge", RespondentScope.None, (r, _) => Box(store.AcknowledgePushAsync(r)));
        Post(app, "admin/push", RespondentScope.None, (r, context) =>
        {
            // Throws before QueuePushAsync is called, so a refused caller queues nothing.
            RequireLoopback(context);
            return Box(store.QueuePushAsync(r));
        });

        // Hosted surveys, opened by the app's in-app browser: the signed link is the credential.
        app.MapGet("/hosted/survey/{surveyId}", async context =>
        {
            var (surveyId, respondentId, triggerId) = HostedSurvey(context, hostedLinks);
            var page = await store.HostedSurveyPageAsync(surveyId, respondentId, triggerId, hostedLinks.QueryFor(surveyId, respondentId, triggerId));
            await WriteHtmlAsync(context, page);
        });
        app.MapPost("/hosted/survey/{surveyId}", async context =>
        {
            // The ids come from the path and the query, not from the form, so the post needs the
            // same signed query as the page. The link is checked before the body is read.
            var (surveyId, respondentId, triggerId) = HostedSurvey(context, hostedLinks);
            var answers = await HostedSurveyForm.ReadAsync(context.Request, context.RequestAborted);
            var page = await store.CompleteHostedSurveyAsync(surveyId, respondentId, triggerId, answers);
            await WriteHtmlAsync(context, page);
        });
    }

    private static (int SurveyId, int RespondentId, int TriggerId) HostedSurvey(HttpContext context, HostedSurveyLinks links)
    {
        // The ids are parsed before the link is checked, so a malformed id gets the parser's 400
        // first. With both r and t missing, the message names r, as the tuple is evaluated left to
        // right.
        var survey = (PathId(context, "surveyId"), QueryId(context, "r"), QueryId(context, "t"));
        links.Require(context, survey.Item1, survey.Item2, survey.Item3);
        return survey;
    }

    /// <summary>
    /// Task&lt;T&gt; is not covariant, so a Task of some class cannot be passed as
    /// Task&lt;object&gt;; awaiting it here makes the conversion. A value type result would not
    /// compile.
    /// </summary>
    private static async Task<object> Box<T>(Task<T> task) where T : class => await task;

    // Every JSON endpoint declares where it names a respondent; the session check follows that declaration.
    private static void Post(WebApplication app, string path, RespondentScope scope, Func<JsonRequest, HttpContext, Task<object>> handler)
    {
        var store = app.Services.GetRequiredService<PanelStore>();
        app.MapPost("/" + path, async context =>
        {
            // The body has to be read first, because a Body scope names a field inside it for the
            // session check.
            var request = await JsonRequest.ReadAsync(context.Request, context.RequestAborted);
            await SessionCheck.RequireAsync(context, store, scope, request, PathId, QueryId);
            // The handler is awaited before WriteSuccessAsync is entered, so a handler that throws
            // has not begun a success response.
            await ApiPipeline.WriteSuccessAsync(context, await handler(request, context));
        }).WithMetadata(scope);
    }

    /// <summary>
    /// The GET counterpart of Post. It hands the session check null for the request, so its routes
    /// declare the respondent in the path or the query, or none at all.
    /// </summary>
    private static void Get(WebApplication app, string pattern, RespondentScope scope, Func<HttpContext, Task<object>> handler)
    {
        var store = app.Services.GetRequiredService<PanelStore>();
        app.MapGet("/" + pattern, async context =>
        {
            await SessionCheck.RequireAsync(context, store, scope, null, PathId, QueryId);
            await ApiPipeline.WriteSuccessAsync(context, await handler(context));
        }).WithMetadata(scope);
    }

    /// <summary>The redemption's idempotency key, or null without one; the header given twice is refused.</summary>
    private static string? IdempotencyKey(HttpContext context)
    {
        // An absent header gives a count of zero, not an exception, and ends as null below.
        var values = context.Request.Headers[PanelStore.IdempotencyKeyHeader];
        if (values.Count > 1)
            throw ApiFailure.BadRequest($"Header '{PanelStore.IdempotencyKeyHeader}' is given {values.Count} times; send it once.");
        return values.Count == 1 ? values[0] : null;
    }

    private static async Task WriteHtmlAsync(HttpContext context, string page)
    {
        context.Response.ContentType = "text/html; charset=utf-8";
        await context.Response.WriteAsync(page, context.RequestAborted);
    }

    private static void RequireLoopback(HttpContext context)
    {
        if (!AdminGuard.Allows(context.Connection.RemoteIpAddress))
            throw new ApiFailure(StatusCodes.Status403Forbidden, AdminGuard.RefusalMessage);
    }

    /// <summary>
    /// A name that is not in the route pattern yields null, which ParseId refuses with a 400.
    /// </summary>
    private static int PathId(HttpContext context, string name) =>
        ParseId(context.Request.RouteValues[name] as string, $"Path value '{name}'");

    private static int QueryId(HttpContext context, string name)
    {
        // A repeated value is refused rather than picked from: with r=5&r=6, one piece of code
        // could act on 5 and another on 6.
        var values = context.Request.Query[name];
        if (values.Count == 0)
            throw ApiFailure.BadRequest($"Query value '{name}' is missing.");
        if (values.Count > 1)
            throw ApiFailure.BadRequest($"Query value '{name}' is given {values.Count} times.");
        return ParseId(values[0], $"Query value '{name}'");
    }

    /// <summary>Ids are decimal digits only: no sign, no blanks, no fractions, within 32 bits.</summary>
    private static int ParseId(string? text, string what)
    {
        // Ten characters are enough for 2147483647, the largest int. The digit test turns away
        // "+5" and " 5"; 2147483648 passes the length and digit tests and is stopped by TryParse.
        // Leading zeros count towards the length: 0000000005 gives 5, one more zero is refused.
        // Zero itself is accepted, so whether an id exists is left to the store.
        if (string.IsNullOrEmpty(text) || text.Length > 10 || !text.All(char.IsAsciiDigit)
            || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            // Only the first 20 characters of a longer text are quoted, which keeps the error
            // message short.
            throw ApiFailure.BadRequest($"{what} must be a whole number written in decimal digits, not '{(text is { Length: > 20 } ? text[..20] + "..." : text)}'.");
        }
        return id;
    }

    private static string Barcode(HttpContext context)
    {
        var values = context.Request.Query["barcodeNumber"];
        if (values.Count != 1)
            throw ApiFailure.BadRequest(values.Count == 0 ? "Query value 'barcodeNumber' is missing." : "Query value 'barcodeNumber' is given more than once.");
        // Trimming comes before the length test, so outer blanks do not count towards the 64 and a
        // value of blanks alone is refused as empty. Blanks inside the code stay: " 12 34 "
        // becomes "12 34".
        var code = values[0]!.Trim();
        if (code.Length is 0 or > 64 || !code.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.' or ' '))
            throw ApiFailure.BadRequest("Query value 'barcodeNumber' must be 1 to 64 letters or digits.");
        return code;
    }
}
