using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.Tests.Core;

/// <summary>A log file that cannot take more lines (a full disk) stops quietly and says why; it never throws.</summary>
public sealed class FileLogSinkTests
{
    [Fact]
    public void A_full_device_fails_the_sink_without_throwing_from_write_or_dispose()
    {
        // /dev/full answers every write with "no space left on device".
        if (!File.Exists("/dev/full")) return;
        var sink = new FileLogSink("/dev/full");
        for (int i = 0; i < 3; i++) sink.Write(LogType.Warning, "line " + i);
        sink.Dispose();
        sink.Dispose();
        Assert.NotNull(sink.Failure);
    }

    [Fact]
    public void A_healthy_file_keeps_every_line_and_reports_no_failure()
    {
        string dir = Directory.CreateTempSubdirectory("tumbledash-log-").FullName;
        try
        {
            var sink = new FileLogSink(Path.Combine(dir, "a.log"));
            sink.Write(LogType.Error, "first");
            sink.Write(LogType.Log, "second");
            sink.Dispose();
            Assert.Null(sink.Failure);
            var lines = File.ReadAllLines(Path.Combine(dir, "a.log"));
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[error] first", lines[0]);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
