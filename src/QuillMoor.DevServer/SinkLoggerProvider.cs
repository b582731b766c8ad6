/*
 * Gives each log category a SinkLogger over the same sink, which receives the level and the
 * finished text but not the category name.
 */
using Microsoft.Extensions.Logging;

namespace QuillMoor.DevServer;

/// <summary>The server's log lines handed to its owner's log (<see cref="DevServerOptions.LogSink"/>), one call a line.</summary>
sealed class SinkLoggerProvider(Action<LogLevel, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink);

    public void Dispose()
    {
    }

    sealed class SinkLogger(Action<LogLevel, string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string text = "update server: " + formatter(state, exception);
            // Only the exception's message is added, without its stack trace: "failed" with "port
            // in use" becomes "update server: failed: port in use".
            sink(logLevel, exception == null ? text : text + ": " + exception.Message);
        }
    }
}
