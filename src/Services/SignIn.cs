using Quorlin.Engine;

namespace Quorlin.Services;

/// <summary>How the simulated user meets a sign-in request.</summary>
public enum SignInAnswer
{
    /// <summary>A user is signed in before the game asks.</summary>
    SignedInAtStart,
    /// <summary>The user signs in after the delay.</summary>
    Accept,
    /// <summary>The user declines after the delay.</summary>
    Decline,
    /// <summary>The sign-in screen is never answered.</summary>
    NoAnswer,
}

/// <summary>The simulated sign-in service's behaviour: the answer, its delay in real seconds and the user's name.</summary>
public sealed record SignInSettings(SignInAnswer answer, float delaySeconds = 0, string userName = "")
{
    /// <summary>The user declines after two seconds.</summary>
    public static SignInSettings Default => new(SignInAnswer.Decline, 2f);

    /// <summary>The settings in the form <see cref="TryParse"/> reads.</summary>
    public override string ToString() => answer switch
    {
        SignInAnswer.SignedInAtStart => "signed-in:" + userName,
        SignInAnswer.Accept => $"accept:{Seconds.Format(delaySeconds)}:{userName}",
        SignInAnswer.Decline => "decline:" + Seconds.Format(delaySeconds),
        _ => "no-answer",
    };

    /// <summary>Reads "signed-in:NAME", "accept:SECONDS:NAME", "decline:SECONDS" or "no-answer".</summary>
    public static bool TryParse(string text, out SignInSettings settings, out string error)
    {
        settings = Default;
        error = "";
        var parts = text.Split(':', 3);
        float delay = 0;
        var ok = parts[0] switch
        {
            "signed-in" => parts.Length == 2 && parts[1].Length > 0,
            "accept" => parts.Length == 3 && parts[2].Length > 0 && Seconds.TryParse(parts[1], out delay),
            "decline" => parts.Length == 2 && Seconds.TryParse(parts[1], out delay),
            "no-answer" => parts.Length == 1,
            _ => false,
        };
        if (!ok)
        {
            error = $"'{text}' is not one of signed-in:NAME, accept:SECONDS:NAME, decline:SECONDS, no-answer";
            return false;
        }
        settings = parts[0] switch
        {
            "signed-in" => new SignInSettings(SignInAnswer.SignedInAtStart, 0, parts[1]),
            "accept" => new SignInSettings(SignInAnswer.Accept, delay, parts[2]),
            "decline" => new SignInSettings(SignInAnswer.Decline, delay),
            _ => new SignInSettings(SignInAnswer.NoAnswer),
        };
        return true;
    }
}

/// <summary>
/// The platform sign-in service, simulated from <see cref="settings"/>: initialise, activate, then
/// request an interactive sign-in whose success flag reaches the callback once, on the main thread
/// in a later frame, after the answer's delay on the real clock. A request before activation
/// answers false in the next frame, with a log line.
/// </summary>
public static class SignInService
{
    private static SignInSettings _settings = SignInSettings.Default;
    private static bool _signedIn;
    private static string _userName = "";

    /// <summary>Setting them also sets whether a user is signed in now.</summary>
    public static SignInSettings settings
    {
        get => _settings;
        set
        {
            _settings = value;
            _signedIn = value.answer == SignInAnswer.SignedInAtStart;
            _userName = _signedIn ? value.userName : "";
        }
    }

    public static bool isInitialized { get; private set; }
    public static bool isActive { get; private set; }
    /// <summary>Whether the service writes its own steps to the log.</summary>
    public static bool debugLog { get; set; } = true;

    public static bool isSignedIn => _signedIn;
    /// <summary>The signed-in user's name; empty while nobody is signed in.</summary>
    public static string userName => _userName;

    /// <summary>Initialises with the default configuration.</summary>
    public static void Initialize()
    {
        isInitialized = true;
        Debug("initialised");
    }

    /// <summary>Makes this the active sign-in service.</summary>
    public static void Activate()
    {
        if (!isInitialized)
        {
            Log.Warning("sign-in: cannot activate before the service is initialised");
            return;
        }
        isActive = true;
        Debug("activated");
    }

    /// <summary>Asks the user to sign in (the service may show its own screen).</summary>
    public static void SignIn(Action<bool> completed)
    {
        if (!isActive)
        {
            Log.Warning("sign-in: requested before the service was activated");
            Answer(0, false, completed);
            return;
        }
        if (_signedIn)
        {
            Answer(0, true, completed);
            return;
        }
        Debug("asking the user");
        switch (_settings.answer)
        {
            case SignInAnswer.Accept: Answer(_settings.delaySeconds, true, completed); break;
            case SignInAnswer.Decline: Answer(_settings.delaySeconds, false, completed); break;
        }
    }

    private static void Answer(float delay, bool success, Action<bool> completed)
    {
        var name = _settings.userName;
        ServiceCallbacks.Post(delay, "sign-in", () =>
        {
            if (success && !_signedIn)
            {
                _signedIn = true;
                _userName = name;
            }
            Debug(success ? $"signed in as {_userName}" : "not signed in");
            completed(success);
        });
    }

    private static void Debug(string text)
    {
        if (debugLog) Log.Info("sign-in: " + text);
    }
}
