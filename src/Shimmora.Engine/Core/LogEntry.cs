/*
 * Pairs a message with its severity and time; the text form tags warnings and errors and omits the
 * time.
 */
namespace Shimmora.Engine.Core;

/// <summary>One line written through <see cref="Debug"/>.</summary>
public readonly record struct LogEntry(LogType Type, string Message, DateTime Time)
{
    public override string ToString() => Type switch
    {
        LogType.Warning => "[warning] " + Message,
        LogType.Error => "[error] " + Message,
        _ => Message,
    };
}
