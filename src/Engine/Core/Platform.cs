using System.Globalization;

namespace Quorlin.Engine;

public enum PlatformKind { Linux, Windows, MacOS, Android, IPhone }

/// <summary>
/// Facts about the device and application. On this machine they are settings: tests and
/// scripted runs set them, the app reads them from its command line.
/// </summary>
public static class Platform
{
    public static PlatformKind kind { get; set; } = PlatformKind.Linux;

    /// <summary>The system language in English ("Russian", "English", ...).</summary>
    public static string systemLanguage { get; set; } = "English";

    public static string deviceId { get; set; } = "headless-device";

    /// <summary>The device's clock: the current UTC time and the local time zone (tests set a clock of their own).</summary>
    public static TimeProvider clock { get; set; } = TimeProvider.System;

    /// <summary>The current local date and time of the device.</summary>
    public static DateTimeOffset localNow => clock.GetLocalNow();

    /// <summary>The system's culture: the device's date and number forms.</summary>
    public static CultureInfo culture { get; set; } = CultureInfo.CurrentCulture;

    /// <summary>Whether the game runs inside the engine's editor; never on this machine unless set.</summary>
    public static bool isEditor { get; set; }

    public static bool isHeadless { get; set; } = true;

    public static int targetFrameRate
    {
        get => Runtime.Current.TargetFrameRate;
        set => Runtime.Current.TargetFrameRate = value;
    }

    /// <summary>Seconds before the screen dims; -1 means never.</summary>
    public static int sleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;

    public static bool quitRequested { get; private set; }

    public static event Action? QuitRequested;

    public static void Quit()
    {
        quitRequested = true;
        Log.Info("Application quit requested");
        QuitRequested?.Invoke();
    }

    /// <summary>The pages asked for, in order; headless nothing is opened.</summary>
    public static IReadOnlyList<string> openedUrls => OpenedUrls;

    private static readonly List<string> OpenedUrls = [];

    public static void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        if (isHeadless) Log.Info($"Open URL (headless, not opened): {url}");
    }
}

/// <summary>The display: resolution, density and refresh rate.</summary>
public static class Screen
{
    public static int width { get; set; } = 1920;
    public static int height { get; set; } = 1080;
    public static float dpi { get; set; } = 326f;
    public static int refreshRate { get; set; } = 60;
    public static bool fullScreen { get; set; } = true;

    /// <summary>The device's own resolution, which a render scale is applied to.</summary>
    public static int nativeWidth { get; set; } = 1920;
    public static int nativeHeight { get; set; } = 1080;

    public static void SetResolution(int w, int h, bool full, int hz = 0)
    {
        if (w <= 0 || h <= 0)
        {
            Log.Error($"Resolution {w}x{h} refused");
            return;
        }
        width = w;
        height = h;
        fullScreen = full;
        if (hz > 0) refreshRate = hz;
    }
}
