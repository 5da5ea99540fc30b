using Microsoft.AspNetCore.Http;
using PanelDiary.Server.Data;

namespace PanelDiary.Server.Api;

/// <summary>
/// The one check that a call naming a respondent comes from that respondent's session: the request's
/// "Authorization: Bearer" token must belong to a live session of the respondent the call names, else
/// the call is refused with 401 "UNAUTHORIZED" before its handler runs. What a call names is declared
/// once per endpoint (<see cref="RespondentScope"/>).
/// </summary>
internal static class SessionCheck
{
    private const string BearerPrefix = "Bearer ";

    /// <summary>The bearer token of the request; empty when there is none.</summary>
    public static string BearerToken(HttpRequest request)
    {
        var values = request.Headers.Authorization;
        if (values.Count != 1)
            return "";
        var header = values[0] ?? "";
        return header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : "";
    }

    public static async Task RequireAsync(HttpContext context, PanelStore store, RespondentScope scope, JsonRequest? body,
        Func<HttpContext, string, int> pathId, Func<HttpContext, string, int> queryId)
    {
        if (!scope.NamesRespondent)
            return;
        var token = BearerToken(context.Request);
        if (token.Length == 0)
            throw Refused();
        var named = scope.Source switch
        {
            RespondentSource.Body => (body ?? throw new InvalidOperationException("A body-scoped endpoint was read without its body.")).RequireInt(scope.Name),
            RespondentSource.Path => pathId(context, scope.Name),
            RespondentSource.Query => queryId(context, scope.Name),
            _ => throw new InvalidOperationException("Unknown respondent source " + scope.Source),
        };
        if (await store.SessionRespondentAsync(token) != named)
            throw Refused();
    }

    private static ApiFailure Refused() => new(StatusCodes.Status401Unauthorized, ApiFailure.Unauthorized);
}
