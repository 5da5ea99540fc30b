namespace PanelDiary.App.Tests.Net;

/// <summary>One request as the scripted server received it.</summary>
public sealed record RecordedRequest(string Method, string PathAndQuery, string? ContentType, string Body);
