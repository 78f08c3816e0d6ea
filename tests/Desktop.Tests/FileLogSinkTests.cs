/*
 * Checks that FileLogSink still appends an entry written after Dispose, to the same file and as
 * its second line.
 */
using Pellam.Desktop.Services;
using Pellam.Engine;

namespace Pellam.Desktop.Tests;

public sealed class FileLogSinkTests
{
    [Fact]
    public void ALineArrivingAfterTheSinkClosedIsKeptAndThrowsNothing()
    {
        // Nothing here creates the GUID folder, so the sink has to.
        string path = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"), "pellam.log");
        var sink = new FileLogSink(path);
        sink.Write(new LogEntry(LogLevel.Info, "before", 0));
        sink.Dispose();
        sink.Write(new LogEntry(LogLevel.Warning, "after the close", 1));
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Only the line's end is compared, leaving its prefix free.
        Assert.EndsWith("WARN  after the close", lines[1]);
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }
}
