using System.Diagnostics;
using System.Globalization;

namespace Engine.Core;

/// <summary>Application services: folders, quitting, web links, system language, cursor and screen.</summary>
public static class App
{
    private static string? _dataFolder;

    /// <summary>Environment variable that moves every writable folder (saves, settings, log) for tests and tools.</summary>
    public const string DataDirVariable = "BRENVIK_DATA_DIR";

    /// <summary>Where saves, settings and the log are written. Set by the host's --data-dir, else the variable, else the user's data folder.</summary>
    public static string dataFolder
    {
        get => _dataFolder ??= DefaultDataFolder();
        set { _dataFolder = Path.GetFullPath(value); Log.Close(); }
    }

    /// <summary>The persistent-data folder (save files).</summary>
    public static string persistentDataPath => dataFolder;

    /// <summary>Read-only files shipped next to the executable.</summary>
    public static string streamingAssetsPath => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The application's own data folder (input traces are relative to it).</summary>
    public static string dataPath => AppContext.BaseDirectory;

    private static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(AppContext.BaseDirectory, ".data");
        return Path.Combine(baseDir, "Brenvik");
    }

    /// <summary>True once <see cref="Quit"/> was called; the host ends the loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>False once the game is shutting down (quit requested or the host stopped).</summary>
    public static bool isPlaying { get; internal set; } = true;

    public static void Quit() => QuitRequested = true;

    /// <summary>
    /// Whether Escape closes the window. Screens that give Escape a meaning of their own (a rebind cancels on it)
    /// switch it off while they need the key; the window applies it at the start of the next frame.
    /// </summary>
    public static bool escapeQuits { get; set; } = true;

    /// <summary>
    /// Raised once when the game shuts down (the host's loop ended), before the settings store is written, so
    /// components can store what they keep until they are disabled.
    /// </summary>
    public static event Action? quitting;

    /// <summary>Raises <see cref="quitting"/>; the host calls it at shut-down.</summary>
    public static void RaiseQuitting()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quitting listener"); }
    }

    /// <summary>
    /// Opens an http or https link in the system browser, launched directly (no shell) so the address cannot
    /// run anything. Other schemes are refused with a log line. Returns whether a browser was started.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open link '{url}': only http and https links are opened.");
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        if (!OpenLinksInBrowser) return true;
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open link '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    /// <summary>The last link handed to <see cref="OpenURL"/>; tests read it.</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>Headless runs and tests record links without starting a browser.</summary>
    public static bool OpenLinksInBrowser { get; set; } = true;

    /// <summary>The system's language as a two-letter code ("en", "de", ...), from LANG/LC_ALL or the culture.</summary>
    public static string systemLanguage
    {
        get
        {
            if (SystemLanguageOverride != null) return SystemLanguageOverride;
            foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var s = Environment.GetEnvironmentVariable(v);
                if (!string.IsNullOrEmpty(s) && s != "C" && s != "POSIX" && s.Length >= 2) return s[..2].ToLowerInvariant();
            }
            var c = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
            return string.IsNullOrEmpty(c) || c == "iv" ? "en" : c;
        }
    }

    /// <summary>Set by tests to pin the system language.</summary>
    public static string? SystemLanguageOverride { get; set; }

    // Cursor and screen: the host's backend applies and reports these.
    public static bool cursorVisible { get; set; } = true;
    public static CursorLockMode cursorLockState { get; set; } = CursorLockMode.None;
    public static int screenWidth { get; internal set; } = 1280;
    public static int screenHeight { get; internal set; } = 720;
    public static float screenDpi { get; internal set; } = 96f;
    public static bool hasFocus { get; internal set; } = true;
    /// <summary>True when a real window and renderer are running (false headless).</summary>
    public static bool HasWindow { get; internal set; }

    /// <summary>Sets the reported screen size (backends, and tests that need a particular size).</summary>
    public static void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
    }

    internal static void ResetRunState()
    {
        QuitRequested = false;
        isPlaying = true;
        escapeQuits = true;
        LastOpenedUrl = null;
    }
}

public enum CursorLockMode { None, Locked, Confined }
