namespace PanelDiary.App.Platform;

/// <summary>The HTTP client of the platform. Its handler decides the transport; tests may give their own.</summary>
public interface IHttpClientProvider
{
    /// <summary>A client without a time-out of its own: every request brings its own cancellation.</summary>
    HttpClient Client { get; }
}
