/*
 * Pairs a log text with its level; only errors print a prefix.
 */
namespace Kelvora.Engine.Diagnostics;

public enum LogLevel { Info, Error }

public readonly record struct LogLine(LogLevel Level, string Text)
{
    public override string ToString() => Level == LogLevel.Error ? $"ERROR {Text}" : Text;
}
