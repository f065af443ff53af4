namespace Quorlin.Engine.Scripting;

public enum ScriptStatus { Running, Passed, Failed }

/// <summary>
/// Runs a read script against the current runtime, one call per frame after the frame: steps run
/// in order within a frame until one waits; the first failure ends the run with one line that says
/// where and why.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptLine> lines, ScriptVerbs verbs)
{
    private int _next;
    private ScriptStep? _current;

    public ScriptStatus status { get; private set; } = ScriptStatus.Running;
    public string failure { get; private set; } = "";
    public ScriptLine? currentLine => _current?.line;

    public void Advance()
    {
        while (status == ScriptStatus.Running)
        {
            if (_current == null)
            {
                if (_next >= lines.Count)
                {
                    status = ScriptStatus.Passed;
                    return;
                }
                _current = new ScriptStep(lines[_next++], Runtime.Current.Time);
            }
            StepResult r;
            try { r = verbs.Run(_current); }
            catch (Exception e) { r = StepResult.Fail($"{e.GetType().Name}: {e.Message}"); }
            if (r.isWaiting)
            {
                _current.frames++;
                return;
            }
            if (r.isFailed)
            {
                Fail(_current.line, r.message);
                return;
            }
            _current = null;
        }
    }

    /// <summary>Ends the run from outside, e.g. when the game stops before the script does.</summary>
    public void Abort(string why)
    {
        if (status != ScriptStatus.Running) return;
        if (_current is { } s) Fail(s.line, why);
        else
        {
            status = ScriptStatus.Failed;
            failure = "script stopped: " + why;
        }
    }

    private void Fail(ScriptLine line, string message)
    {
        status = ScriptStatus.Failed;
        failure = $"{line.where}: {line.source}: {message}";
    }
}
