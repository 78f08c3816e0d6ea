/*
 * Grades log messages by severity, rising from Info (0) to Error (2).
 */
namespace Pellam.Media.Diagnostics;

public enum MediaLogLevel
{
    Info,
    Warning,
    Error,
}
