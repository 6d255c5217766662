using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Quorvale.Backend.Tests;

/// <summary>A log sink for a server under test: every line it logs, with its level and whether an exception came with it.</summary>
sealed class ListLogger : ILoggerProvider, ILogger
{
    public ConcurrentQueue<(LogLevel Level, string Text, bool Trace)> All { get; } = new();

    /// <summary>The texts of the lines.</summary>
    public IEnumerable<string> Lines => All.Select(l => l.Text);

    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        All.Enqueue((logLevel, formatter(state, exception), exception != null));
    public void Dispose() { }
}
