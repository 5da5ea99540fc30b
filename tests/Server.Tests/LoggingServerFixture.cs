using Microsoft.Extensions.Logging;

namespace PanelDiary.Server.Tests;

/// <summary>A server whose log lines, at every level, are kept for inspection.</summary>
public sealed class LoggingServerFixture : ServerFixture
{
    public LogCapture Log { get; } = new();

    protected override void ConfigureLogging(ILoggingBuilder logging)
    {
        logging.SetMinimumLevel(LogLevel.Trace);
        logging.AddProvider(Log);
    }
}
