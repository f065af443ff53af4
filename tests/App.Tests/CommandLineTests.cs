namespace Quorlin.App.Tests;

/// <summary>A bad command line stops the start with one line that says why, and a non-zero exit; no stack trace.</summary>
public class CommandLineTests
{
    /// <summary>Stands for a path that names a plain file.</summary>
    private const string File = "<file>";

    [Theory]
    [InlineData(new[] { "--data", File }, "--data")]
    [InlineData(new[] { "script", "scripts/single-player-first.txt", "--data", File }, "--data")]
    [InlineData(new[] { "--data" }, "--data")]
    [InlineData(new[] { "--frames", "many" }, "--frames")]
    [InlineData(new[] { "--server", "nohost" }, "--server")]
    [InlineData(new[] { "script" }, "script")]
    [InlineData(new[] { "script", "no-such-script.txt" }, "no-such-script.txt")]
    [InlineData(new[] { "dance" }, "dance")]
    [InlineData(new[] { "relay", "--port", "port" }, "--port")]
    [InlineData(new[] { "relay", "--time-scale", "0" }, "--time-scale")]
    [InlineData(new[] { "relay", "--time-scale", "fast" }, "--time-scale")]
    [InlineData(new[] { "relay", "--link-timeout", "2" }, "--link-timeout")]
    [InlineData(new[] { "netclient", "--link-timeout", "long", "host" }, "--link-timeout")]
    [InlineData(new[] { "script", "scripts/daily-gift.txt", "--link-timeout", "601" }, "--link-timeout")]
    [InlineData(new[] { "--port", "70000" }, "--port")]
    [InlineData(new[] { "--bind", "nowhere" }, "--bind")]
    [InlineData(new[] { "script", "scripts/daily-gift.txt", "--language", "French" }, "--language")]
    [InlineData(new[] { "script", "scripts/daily-gift.txt", "--clock", "tomorrow" }, "--clock")]
    [InlineData(new[] { "script", "scripts/daily-gift.txt", "--clock" }, "--clock")]
    public void A_bad_command_line_is_refused_in_one_line(string[] args, string named)
    {
        var file = Path.GetTempFileName();
        try
        {
            using var app = AppProcess.Start(args.Select(a => a == File ? file : a).ToArray());
            var output = AppProcess.Finish(app, TimeSpan.FromSeconds(30));
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.NotEqual(0, app.ExitCode);
            Assert.True(lines.Length == 1, $"exit {app.ExitCode}, {lines.Length} lines:\n{output}");
            Assert.Contains(named, lines[0]);
        }
        finally
        {
            System.IO.File.Delete(file);
        }
    }
}
