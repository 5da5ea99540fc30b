namespace PanelDiary.App.Platform;

/// <summary>The HTTP client of the platform. Its handler decides the transport; tests may give their own.</summary>
public interface IHttpClientProvider
{
    /// <summary>Request option: how long opening a new connection for this request may take (the provider honours it).</summary>
    static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutOption = new("PanelDiary.ConnectTimeout");

    /// <summary>A client without a time-out of its own: every request brings its own cancellation.</summary>
    HttpClient Client { get; }
}
