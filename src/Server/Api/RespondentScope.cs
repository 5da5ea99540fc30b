namespace PanelDiary.Server.Api;

/// <summary>Where a request names a respondent.</summary>
internal enum RespondentSource
{
    /// <summary>The call names nobody: master data, accounts, catalogue lookups.</summary>
    None,
    /// <summary>A member of the JSON body.</summary>
    Body,
    /// <summary>A value of the route.</summary>
    Path,
    /// <summary>A value of the query string.</summary>
    Query,
}

/// <summary>
/// Endpoint metadata: where the call names its respondent, so that the session check can hold the
/// session's respondent against it. Every JSON endpoint declares one; <see cref="None"/> says the call
/// needs no session.
/// </summary>
internal sealed record RespondentScope(RespondentSource Source, string Name)
{
    public static readonly RespondentScope None = new(RespondentSource.None, "");

    public static RespondentScope Body(string member) => new(RespondentSource.Body, member);

    public static RespondentScope Path(string value) => new(RespondentSource.Path, value);

    public static RespondentScope Query(string value) => new(RespondentSource.Query, value);

    public bool NamesRespondent => Source != RespondentSource.None;

    public override string ToString() => NamesRespondent ? $"{Source.ToString().ToLowerInvariant()} '{Name}'" : "none";
}
