namespace Kelvora.Engine.Diagnostics;

/// <summary>The diagnostic log: plain text lines, info or error.</summary>
public interface ILog
{
    void Info(string line);
    void Error(string line);
}
