/*
 * Holds the table of script verbs and runs single steps against the engine. Each entry pairs a
 * word count and an optional check, used while a script is read, with a function that performs the
 * step. ScriptParser passes each line through Validate; ScriptRunner later wraps the line in a
 * ScriptStep and calls Run once per frame until the StepResult is done or failed. The run
 * functions index and parse their words without testing them again, so reading and running must
 * use the same table.
 */
using System.Globalization;

namespace Quorlin.Engine.Scripting;

/// <summary>What one frame of a step decided.</summary>
public readonly struct StepResult
{
    /// <summary>
    /// Private, so other code gets its results from Done, Wait and Fail. A default StepResult has
    /// kind 0 and therefore counts as done, but its message is null.
    /// </summary>
    private StepResult(int kind, string message) { _kind = kind; this.message = message; }
    private readonly int _kind;
    public readonly string message;

    public static readonly StepResult Done = new(0, "");
    public static readonly StepResult Wait = new(1, "");
    public static StepResult Fail(string message) => new(2, message);

    public bool isDone => _kind == 0;
    public bool isWaiting => _kind == 1;
    public bool isFailed => _kind == 2;
}

/// <summary>A step while it runs: its line, when it began and whatever the verb keeps between frames.</summary>
public sealed class ScriptStep(ScriptLine line, double started)
{
    public ScriptLine line { get; } = line;
    public double started { get; } = started;
    /// <summary>
    /// Number of calls that ended in Wait: the runner raises it after such a call, so it is 0
    /// during the first.
    /// </summary>
    public int frames { get; internal set; }
    /// <summary>
    /// Starts as null and lasts as long as the step. The runner makes a new ScriptStep for each
    /// line, so nothing carries over to the next one.
    /// </summary>
    public object? state;

    /// <summary>
    /// Measured from when the runner created this step, not from the start of the script.
    /// </summary>
    public double elapsed => Runtime.Current.Time - started;
    public int count => line.args.Count;
    public string Arg(int i) => line.args[i];
    /// <summary>
    /// Throws when the word is missing or not a number, which the runner turns into a failed step.
    /// List the index in NumbersAt as the verb's check to catch a bad word at reading. The
    /// invariant culture reads "0.5" the same in every locale.
    /// </summary>
    public float Number(int i) => float.Parse(line.args[i], NumberStyles.Float, CultureInfo.InvariantCulture);
    /// <summary>The optional trailing timeout in game seconds.</summary>
    public float Timeout(int i) => i < count ? Number(i) : ScriptVerbs.DefaultTimeout;
}

/// <summary>
/// The verbs a script may use. The standard set drives the engine only: taps by object path, keys,
/// touches, waits in game seconds and checks of widgets, scenes and stored preferences. A game adds
/// its own verbs beside them.
/// </summary>
public sealed class ScriptVerbs
{
    public const float DefaultTimeout = 30f;

    /// <summary>
    /// min and max are inclusive and count the words after the verb. check answers null for a good
    /// line.
    /// </summary>
    private sealed record Verb(string usage, int min, int max, Func<ScriptLine, string?>? check, Func<ScriptStep, StepResult> run);

    private readonly Dictionary<string, Verb> _verbs = [];

    /// <param name="usage">the words after the verb, shown when a line does not fit</param>
    /// <param name="check">further checks of the words when the script is read; an answer is the fault</param>
    public ScriptVerbs Add(string verb, string usage, int minArgs, int maxArgs, Func<ScriptStep, StepResult> run,
        Func<ScriptLine, string?>? check = null)
    {
        // Adding a name again replaces the earlier entry, so a game can redefine a standard verb.
        // The lookup is case-sensitive and the parser lower-cases verbs, so register names in
        // lower case.
        _verbs[verb] = new Verb(usage, minArgs, maxArgs, check, run);
        return this;
    }

    public IEnumerable<string> names => _verbs.Keys.Order(StringComparer.Ordinal);

    public string? Validate(ScriptLine line)
    {
        if (!_verbs.TryGetValue(line.verb, out var v)) return $"unknown step \"{line.verb}\"";
        // The count is tested before check runs, so a check may index any word below min without a
        // guard; only optional words need one.
        if (line.args.Count < v.min || line.args.Count > v.max) return $"{line.verb} takes: {line.verb} {v.usage}";
        return v.check?.Invoke(line);
    }

    internal StepResult Run(ScriptStep step) => _verbs[step.line.verb].run(step);

    // ---- word checks shared by verbs ----

    public static bool IsNumber(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f);

    /// <summary>
    /// Skips indices past the last word, so an omitted timeout passes: "wait-shown Menu" has no
    /// word 1 and the answer is null. IsNumber also refuses NaN and infinity, which would parse but
    /// make no usable time or position.
    /// </summary>
    public static string? NumbersAt(ScriptLine line, params int[] indices)
    {
        foreach (var i in indices)
            if (i < line.args.Count && !IsNumber(line.args[i])) return $"\"{line.args[i]}\" is not a number";
        return null;
    }

    /// <summary>
    /// Enum.TryParse also accepts digits, so without the IsNumber test "13" could pass as the key
    /// with that value.
    /// </summary>
    public static bool TryKey(string s, out KeyCode key) =>
        Enum.TryParse(s, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyCode.None && !IsNumber(s);

    public static readonly string[] Operators = ["=", "!=", "<", "<=", ">", ">="];

    /// <summary>Compares as numbers when both sides are numbers, else as text (only = and !=).</summary>
    public static bool Compare(string actual, string op, string expected)
    {
        // The numeric route makes "1.0" equal "1" and "10" greater than "9"; as text, both would
        // come out the other way.
        if (double.TryParse(actual, NumberStyles.Float, CultureInfo.InvariantCulture, out var a) &&
            double.TryParse(expected, NumberStyles.Float, CultureInfo.InvariantCulture, out var e))
        {
            return op switch
            {
                "=" => a == e, "!=" => a != e, "<" => a < e, "<=" => a <= e, ">" => a > e, ">=" => a >= e,
                _ => false,
            };
        }
        // Reached when either side is not a number. An ordering operator then gives false,
        // whatever the two texts are.
        return op switch { "=" => actual == expected, "!=" => actual != expected, _ => false };
    }

    public static string? OperatorAt(ScriptLine line, int i) =>
        Array.IndexOf(Operators, line.args[i]) >= 0 ? null : $"\"{line.args[i]}\" is not one of {string.Join(' ', Operators)}";

    /// <summary>Active, and under no switched-off canvas.</summary>
    public static bool IsShown(string path)
    {
        // A path that finds nothing is not shown, so wait-hidden and check-hidden succeed on it.
        // The walk starts at the object itself and climbs to the root; one disabled Canvas on the
        // way hides it.
        var o = SceneObject.Find(path);
        if (o == null) return false;
        for (var t = o.transform; t != null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is { } c && !c.enabled) return false;
        return true;
    }

    /// <summary>
    /// Null both when the object is missing and when it has no Text. Callers must decide what that
    /// means.
    /// </summary>
    public static string? TextAt(string path) => SceneObject.Find(path)?.GetComponent<Text>()?.text;

    // ---- the standard set ----

    public static ScriptVerbs Standard()
    {
        // Each call builds a new table, so verbs a game adds to one do not appear in another.
        var v = new ScriptVerbs();
        // 31 is the parser's limit of 32 words less the verb itself.
        v.Add("log", "TEXT...", 1, 31, s =>
        {
            Log.Info("script: " + string.Join(' ', s.line.args));
            return StepResult.Done;
        });
        v.Add("wait", "SECONDS", 1, 1, s => s.elapsed >= s.Number(0) ? StepResult.Done : StepResult.Wait, l => NumbersAt(l, 0));
        // "wait-frames 2" waits with frames at 0 and 1 and is done on the third call; 0 is done at
        // once.
        v.Add("wait-frames", "N", 1, 1, s => s.frames >= s.Number(0) ? StepResult.Done : StepResult.Wait, l => NumbersAt(l, 0));
        // Until tests the condition before the time, so one that comes true in the very frame the
        // timeout is reached still succeeds, and a timeout of 0 allows one test. The failure text
        // is built on every call, even a successful one, so it must cope with a missing object.
        v.Add("wait-shown", "PATH [TIMEOUT]", 1, 2,
            s => Until(s, IsShown(s.Arg(0)), 1, $"\"{s.Arg(0)}\" not shown"), l => NumbersAt(l, 1));
        v.Add("wait-hidden", "PATH [TIMEOUT]", 1, 2,
            s => Until(s, !IsShown(s.Arg(0)), 1, $"\"{s.Arg(0)}\" still shown"), l => NumbersAt(l, 1));
        // Matches a case-sensitive part of the text, not the whole. Comparing with true turns a
        // null from TextAt into "not yet".
        v.Add("wait-text", "PATH TEXT [TIMEOUT]", 2, 3,
            s => Until(s, TextAt(s.Arg(0))?.Contains(s.Arg(1), StringComparison.Ordinal) == true, 2,
                $"\"{s.Arg(0)}\" reads \"{TextAt(s.Arg(0))}\", not \"{s.Arg(1)}\""), l => NumbersAt(l, 2));
        v.Add("wait-scene", "NAME [TIMEOUT]", 1, 2,
            s => Until(s, Scenes.active.name == s.Arg(0), 1, $"scene is \"{Scenes.active.name}\", not \"{s.Arg(0)}\""),
            l => NumbersAt(l, 1));

        // The pointer verbs try once and fail at once if refused. Put a wait-shown before them
        // when the widget may come late.
        v.Add("tap", "PATH", 1, 1, s => UIInteraction.Press(s.Arg(0)) ? StepResult.Done : StepResult.Fail($"cannot tap \"{s.Arg(0)}\""));
        v.Add("pointer-down", "PATH", 1, 1,
            s => UIInteraction.PointerDown(s.Arg(0)) ? StepResult.Done : StepResult.Fail($"cannot press \"{s.Arg(0)}\""));
        v.Add("pointer-up", "PATH", 1, 1,
            s => UIInteraction.PointerUp(s.Arg(0)) ? StepResult.Done : StepResult.Fail($"cannot release \"{s.Arg(0)}\""));
        v.Add("toggle", "PATH on|off", 2, 2,
            s => UIInteraction.SetToggle(s.Arg(0), s.Arg(1) == "on") ? StepResult.Done : StepResult.Fail($"cannot set \"{s.Arg(0)}\""),
            l => OnOff(l, 1));
        v.Add("slider", "PATH VALUE", 2, 2,
            s => UIInteraction.MoveSlider(s.Arg(0), s.Number(1)) ? StepResult.Done : StepResult.Fail($"cannot move \"{s.Arg(0)}\""),
            l => NumbersAt(l, 1));

        v.Add("key", "KEY", 1, 1, s => { Input.script.Tap(Key(s)); return StepResult.Done; }, l => KeyAt(l, 0));
        v.Add("hold", "KEY", 1, 1, s => { Input.script.Press(Key(s)); return StepResult.Done; }, l => KeyAt(l, 0));
        v.Add("release", "KEY", 1, 1, s => { Input.script.Release(Key(s)); return StepResult.Done; }, l => KeyAt(l, 0));
        v.Add("touch", "FINGER X Y", 3, 3, s =>
        {
            // The cast drops any fraction of the finger number, and lift does the same, so both
            // name the same finger.
            Input.script.TouchDown((int)s.Number(0), new Vec2(s.Number(1), s.Number(2)));
            return StepResult.Done;
        }, l => NumbersAt(l, 0, 1, 2));
        v.Add("lift", "FINGER", 1, 1, s => { Input.script.TouchUp((int)s.Number(0)); return StepResult.Done; }, l => NumbersAt(l, 0));

        v.Add("check-shown", "PATH", 1, 1, s => Check(IsShown(s.Arg(0)), $"\"{s.Arg(0)}\" not shown"));
        v.Add("check-hidden", "PATH", 1, 1, s => Check(!IsShown(s.Arg(0)), $"\"{s.Arg(0)}\" shown"));
        v.Add("check-text", "PATH TEXT", 2, 2, s => Check(TextAt(s.Arg(0))?.Contains(s.Arg(1), StringComparison.Ordinal) == true,
            $"\"{s.Arg(0)}\" reads \"{TextAt(s.Arg(0)) ?? "(no text)"}\", not \"{s.Arg(1)}\""));
        v.Add("check-toggle", "PATH on|off", 2, 2, s =>
        {
            var t = SceneObject.Find(s.Arg(0))?.GetComponent<Toggle>();
            return t == null ? StepResult.Fail($"no toggle at \"{s.Arg(0)}\"")
                : Check(t.isOn == (s.Arg(1) == "on"), $"\"{s.Arg(0)}\" is {(t.isOn ? "on" : "off")}");
        }, l => OnOff(l, 1));
        v.Add("check-interactable", "PATH yes|no", 2, 2, s =>
        {
            var w = SceneObject.Find(s.Arg(0))?.GetComponent<Selectable>();
            // A missing widget counts as not interactable, so "no" succeeds on a path that finds
            // nothing.
            var yes = w != null && w.IsInteractable();
            return Check(yes == (s.Arg(1) == "yes"), $"\"{s.Arg(0)}\" is {(yes ? "" : "not ")}interactable");
        }, l => l.args[1] is "yes" or "no" ? null : "say yes or no");
        // Missing text fails here instead of passing as "does not contain", so a mistyped path
        // cannot satisfy the check.
        v.Add("check-no-text", "PATH TEXT", 2, 2, s => TextAt(s.Arg(0)) is not { } text ? StepResult.Fail($"no text at \"{s.Arg(0)}\"")
            : Check(!text.Contains(s.Arg(1), StringComparison.Ordinal), $"\"{s.Arg(0)}\" reads \"{text}\", which holds \"{s.Arg(1)}\""));
        v.Add("check-image", "PATH sprite NAME|none, PATH colour RRGGBB[AA] or PATH enabled yes|no", 3, 3, CheckImage, ImageWords);
        v.Add("check-slider", "PATH OP VALUE", 3, 3, s =>
        {
            if (SceneObject.Find(s.Arg(0))?.GetComponent<Slider>() is not { } slider) return StepResult.Fail($"no slider at \"{s.Arg(0)}\"");
            // "R" writes a float of 0.1 as "0.1", which Compare reads as the same double as the
            // script's "0.1". Widening the float directly would give a slightly different number
            // and break "=".
            var actual = slider.value.ToString("R", CultureInfo.InvariantCulture);
            return Check(Compare(actual, s.Arg(1), s.Arg(2)), $"\"{s.Arg(0)}\" is at {actual}, wanted {s.Arg(1)} {s.Arg(2)}");
        }, l => OperatorAt(l, 1) ?? NumbersAt(l, 2));

        // the app sent to the background and back, and the window losing and taking focus
        v.Add("pause", "", 0, 0, _ => { Runtime.Current.SetPaused(true); return StepResult.Done; });
        v.Add("resume", "", 0, 0, _ => { Runtime.Current.SetPaused(false); return StepResult.Done; });
        v.Add("focus", "on|off", 1, 1, s => { Runtime.Current.SetFocus(s.Arg(0) == "on"); return StepResult.Done; }, l => OnOff(l, 0));

        v.Add("check-scene", "NAME", 1, 1,
            s => Check(Scenes.active.name == s.Arg(0), $"scene is \"{Scenes.active.name}\", not \"{s.Arg(0)}\""));
        v.Add("check-pref", "KEY OP VALUE|absent", 2, 3, s =>
        {
            var key = s.Arg(0);
            if (s.count == 2) return Check(!Preferences.HasKey(key), $"stored \"{key}\" is present");
            // Must come before Stored, which cannot report that a key is absent.
            if (!Preferences.HasKey(key)) return StepResult.Fail($"nothing stored under \"{key}\"");
            var actual = Stored(key);
            return Check(Compare(actual, s.Arg(1), s.Arg(2)), $"stored \"{key}\" is {actual}, wanted {s.Arg(1)} {s.Arg(2)}");
        }, l => l.args.Count == 2 ? (l.args[1] == "absent" ? null : "two words take: KEY absent") : OperatorAt(l, 1));
        return v;
    }

    private static StepResult CheckImage(ScriptStep s)
    {
        if (SceneObject.Find(s.Arg(0))?.GetComponent<Image>() is not { } image) return StepResult.Fail($"no image at \"{s.Arg(0)}\"");
        var wanted = s.Arg(2);
        switch (s.Arg(1))
        {
            case "sprite":
                var name = image.sprite?.name ?? "none";
                return Check(name == wanted, $"\"{s.Arg(0)}\" shows sprite {name}, not {wanted}");
            case "enabled":
                return Check(image.enabled == (wanted == "yes"), $"\"{s.Arg(0)}\" is {(image.enabled ? "" : "not ")}enabled");
            default:
                // The result can be ignored because ImageWords accepted the word at reading. It
                // also lets through only colour or color besides the two cases above, so default
                // means a colour.
                TryColour(wanted, out var c);
                var actual = Hex(image.color);
                // a colour is stored as four floats: equal within half a step of the 8-bit form
                var near = MathF.Abs(image.color.r - c.r) < 0.5f / 255f && MathF.Abs(image.color.g - c.g) < 0.5f / 255f
                    && MathF.Abs(image.color.b - c.b) < 0.5f / 255f && MathF.Abs(image.color.a - c.a) < 0.5f / 255f;
                return Check(near, $"\"{s.Arg(0)}\" is coloured {actual}, not {wanted}");
        }
    }

    private static string? ImageWords(ScriptLine l) => l.args[1] switch
    {
        "sprite" => null,
        "enabled" => l.args[2] is "yes" or "no" ? null : "say yes or no",
        "colour" or "color" => TryColour(l.args[2], out _) ? null : $"\"{l.args[2]}\" is not RRGGBB or RRGGBBAA in hexadecimal",
        _ => "check sprite, colour or enabled",
    };

    /// <summary>Hexadecimal RRGGBB or RRGGBBAA (a "#" in front only inside quotes, since it starts a comment).</summary>
    private static bool TryColour(string s, out Color colour)
    {
        colour = default;
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits get full alpha: FF8000 becomes FF8000FF, which the next line splits into red
        // 1, green 128/255, blue 0 and alpha 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        colour = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// For messages only; clamping and rounding do not affect the comparison. A channel of 0.5
    /// gives 127.5, rounds to 128 and prints as 80.
    /// </summary>
    private static string Hex(Color c) =>
        string.Concat(new[] { c.r, c.g, c.b, c.a }.Select(f => ((int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture)));

    /// <summary>Done once the condition holds; a failure once the step's timeout passes.</summary>
    public static StepResult Until(ScriptStep s, bool condition, int timeoutIndex, string failure) =>
        condition ? StepResult.Done : s.elapsed >= s.Timeout(timeoutIndex) ? StepResult.Fail($"{failure} after {s.Timeout(timeoutIndex):0.#} s") : StepResult.Wait;

    public static StepResult Check(bool ok, string failure) => ok ? StepResult.Done : StepResult.Fail(failure);

    private static KeyCode Key(ScriptStep s)
    {
        TryKey(s.Arg(0), out var k);
        return k;
    }

    private static string? KeyAt(ScriptLine l, int i) => TryKey(l.args[i], out _) ? null : $"\"{l.args[i]}\" is not a key";
    private static string? OnOff(ScriptLine l, int i) => l.args[i] is "on" or "off" ? null : "say on or off";

    // The store keeps no types, so each kind is asked in turn.
    private static string Stored(string key)
    {
        // The default "\0" tells "no string here" apart from a stored empty string. The caller
        // must have checked HasKey, since the last step returns whatever GetFloat gives.
        var s = Preferences.GetString(key, "\0");
        if (s != "\0") return s;
        var i = Preferences.GetInt(key, int.MinValue);
        if (i != int.MinValue) return i.ToString(CultureInfo.InvariantCulture);
        return Preferences.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
    }
}
