using System.Text;

namespace Quorlin.Engine.Scripting;

/// <summary>One step of a script: its verb, its words and where it stands in the file.</summary>
public sealed record ScriptLine(string file, int number, string verb, IReadOnlyList<string> args, string source)
{
    public string where => $"{file}:{number}";
}

/// <summary>
/// Reads script text: one step per line, words split at spaces, "quoted words" may hold spaces
/// (\" and \\ inside), # starts a comment outside quotes. The text is bounded in size, lines and
/// line length, so a hostile file cannot make the reader work without end.
/// </summary>
public static class ScriptParser
{
    public const int MaxChars = 1 << 20;
    public const int MaxLines = 10_000;
    public const int MaxLineLength = 1_000;
    public const int MaxWords = 32;

    public static bool TryParse(string file, string text, ScriptVerbs verbs, out List<ScriptLine> lines, out string error)
    {
        lines = [];
        error = "";
        if (text.Length > MaxChars) { error = $"{file}: longer than {MaxChars} characters"; return false; }
        var raw = text.Split('\n');
        if (raw.Length > MaxLines) { error = $"{file}: more than {MaxLines} lines"; return false; }
        for (var i = 0; i < raw.Length; i++)
        {
            var source = raw[i].TrimEnd('\r');
            var where = $"{file}:{i + 1}";
            string? why;
            if (source.Length > MaxLineLength) why = $"line longer than {MaxLineLength} characters";
            else if (TrySplit(source, out var words, out why))
            {
                if (words.Count == 0) continue;
                var line = new ScriptLine(file, i + 1, words[0].ToLowerInvariant(), words.GetRange(1, words.Count - 1), source.Trim());
                why = verbs.Validate(line);
                if (why is null)
                {
                    lines.Add(line);
                    continue;
                }
            }
            error = $"{where}: {why}";
            lines.Clear();
            return false;
        }
        return true;
    }

    private static bool TrySplit(string s, out List<string> words, out string error)
    {
        var found = new List<string>();
        words = found;
        error = "";
        var word = new StringBuilder();
        var inWord = false;
        var quoted = false;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < s.Length && s[i + 1] is '"' or '\\') word.Append(s[++i]);
                else if (c == '"') quoted = false;
                else word.Append(c);
                continue;
            }
            if (c == '#') break;
            if (char.IsWhiteSpace(c))
            {
                if (inWord) Flush();
                continue;
            }
            inWord = true;
            if (c == '"') quoted = true;
            else if (char.IsControl(c)) { error = "control character outside quotes"; return false; }
            else word.Append(c);
        }
        if (quoted) { error = "unclosed quote"; return false; }
        if (inWord) Flush();
        if (found.Count > MaxWords) { error = $"more than {MaxWords} words"; return false; }
        return true;

        void Flush()
        {
            found.Add(word.ToString());
            word.Clear();
            inWord = false;
        }
    }
}
