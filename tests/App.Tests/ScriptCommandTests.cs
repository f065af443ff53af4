namespace Quorlin.App.Tests;

/// <summary>The script command as a user runs it: the real scene 0 driven step by step.</summary>
public class ScriptCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorlin-script-" + Guid.NewGuid().ToString("N"));

    public ScriptCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (int code, string output) RunScript(string text, params string[] extra)
    {
        var file = Path.Combine(_dir, "s.txt");
        File.WriteAllText(file, text);
        using var p = AppProcess.Start(["script", file, "--stepped", "--data", Path.Combine(_dir, "data"), .. extra]);
        var output = AppProcess.Finish(p, TimeSpan.FromSeconds(90));
        return (p.ExitCode, output);
    }

    private const string FirstStart = """
        wait-shown MainMenu/ConsentWindow 10
        tap MainMenu/ConsentWindow/t_gpdr_confirm_86E623C8
        check-pref GPDR = 1
        wait-shown MainMenu/FractionScreen/ChooseRU 10
        tap MainMenu/FractionScreen/ChooseRU
        wait-shown MainMenu/PlayScreen/SinglePlayer 10
        """;

    [Fact]
    public void A_passing_script_walks_the_menu_and_what_it_did_is_stored_for_the_next_run()
    {
        var (code, output) = RunScript(FirstStart);
        Assert.True(code == 0, output);
        Assert.Contains("script passed: 6 steps", output);
        Assert.DoesNotContain("[error]", output);

        // the same data folder: consent is remembered, so its window stays closed
        (code, output) = RunScript("wait 3\ncheck-hidden MainMenu/ConsentWindow\ncheck-pref GPDR = 1");
        Assert.True(code == 0, output);
    }

    [Theory]
    [InlineData("wait 1\ncheck-shown MainMenu/NoSuchWindow\nwait 100", "script failed: s.txt:2: check-shown MainMenu/NoSuchWindow: \"MainMenu/NoSuchWindow\" not shown")]
    [InlineData("wait 1\nfly away", "script s.txt:2: unknown step \"fly\"")]
    [InlineData("wait 100", "script failed: s.txt:1: wait 100: frame limit 300 reached")]
    public void The_first_failure_is_one_line_on_the_error_stream_and_the_exit_code_is_1(string text, string line)
    {
        var (code, output) = RunScript(text, "--frames", "300");
        Assert.Equal(1, code);
        Assert.Contains(line, output);
    }
}
