using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace PirateCode.Engine;

/// <summary>Facts about the device, the user's data folder, and opening a web address.</summary>
public static partial class Application
{
    /// <summary>
    /// The application's persistent data folder, created on first use: <c>$PIRATECODE_DATA_DIR</c> when
    /// set, else <c>$XDG_DATA_HOME/PirateCode</c>, else <c>~/.local/share/PirateCode</c> (on Windows the
    /// local application-data folder). <see cref="SetPersistentDataPath"/> overrides it.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var path = Device.dataPathOverride ?? UserDirectories.Data();
            Device.EnsureFolder(path);
            return path;
        }
    }

    /// <summary>Points the persistent data folder elsewhere (a test sandbox, a portable install); null returns to the default.</summary>
    public static void SetPersistentDataPath(string? folder) =>
        Device.dataPathOverride = string.IsNullOrWhiteSpace(folder) ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    /// <summary>The language of the user interface, from the current UI culture, or from LC_ALL / LC_MESSAGES / LANG when that culture is the invariant one.</summary>
    public static SystemLanguage systemLanguage => Device.languageOverride ?? Device.DetectLanguage();

    /// <summary>Makes <see cref="systemLanguage"/> report this language (null: detect again); for tests and a command-line choice.</summary>
    public static void SetSystemLanguage(SystemLanguage? language) => Device.languageOverride = language;

    /// <summary>The kind of system the game runs on; desktop values here.</summary>
    public static RuntimePlatform platform => Device.platformOverride ?? Device.DetectPlatform();

    /// <summary>Makes <see cref="platform"/> report this kind (null: detect again); for tests of platform-specific paths.</summary>
    public static void SetPlatform(RuntimePlatform? value) => Device.platformOverride = value;

    /// <summary>A description of the operating system and processor, for logs and reports.</summary>
    public static string operatingSystem => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    /// <summary>The executable's version name (its informational version, without the build suffix after '+').</summary>
    public static string version => Device.versionOverride ?? Device.entryVersion.Value;

    /// <summary>Makes <see cref="version"/> report this text (null: the executable's own); for tests.</summary>
    public static void SetVersion(string? value) => Device.versionOverride = value;

    /// <summary>
    /// Hands a checked address to the system's handler; returns whether it was handed over. Tests replace
    /// it so that no browser starts; setting null restores the system handler. Reset with the engine.
    /// </summary>
    public static Func<string, bool> urlOpener
    {
        get => Device.opener;
        set => Device.opener = value ?? Device.SystemUrlOpener;
    }

    /// <summary>
    /// Opens a web address with the device's handler. Only absolute http and https addresses (with a
    /// host) and mailto addresses are opened; anything else (files, scripts, relative paths, programs)
    /// is refused with a warning. The address is passed as one argument, never through a shell.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        var checkedUrl = CheckOpenableUrl(url);
        if (checkedUrl == null)
        {
            Log.Warning($"OpenURL refused '{Shorten(url)}': only absolute http, https and mailto addresses are opened");
            return false;
        }
        try
        {
            if (urlOpener(checkedUrl)) return true;
            Log.Warning($"OpenURL: no handler opened '{Shorten(checkedUrl)}'");
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"OpenURL: could not open '{Shorten(checkedUrl)}': {e.Message}");
            return false;
        }
    }

    /// <summary>The address in its normalised form when it may be opened, else null.</summary>
    internal static string? CheckOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 8192) return null;
        foreach (var c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        var scheme = uri.Scheme;
        if (scheme == Uri.UriSchemeHttp || scheme == Uri.UriSchemeHttps)
            return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
        if (scheme == Uri.UriSchemeMailto)
            return url.Length > "mailto:".Length ? uri.AbsoluteUri : null;
        return null;
    }

    private static string Shorten(string? text)
    {
        if (text == null) return "(none)";
        return text.Length <= 80 ? text : string.Concat(text.AsSpan(0, 80), "…");
    }

    /// <summary>The language of a culture name ("es-ES", "pt_BR.UTF-8", "zh-Hant"); Unknown for none, "C" or "POSIX".</summary>
    internal static SystemLanguage LanguageFromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return SystemLanguage.Unknown;
        var cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        var parts = name.Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return SystemLanguage.Unknown;
        var region = parts.Length > 1 ? parts[1] : "";
        return parts[0] switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "zh" => region switch
            {
                "hans" or "cn" or "sg" => SystemLanguage.ChineseSimplified,
                "hant" or "tw" or "hk" or "mo" => SystemLanguage.ChineseTraditional,
                _ => SystemLanguage.Chinese,
            },
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Class-wide device state; its static constructor registers the reset on first use.</summary>
    private static class Device
    {
        public static string? dataPathOverride;
        public static SystemLanguage? languageOverride;
        public static RuntimePlatform? platformOverride;
        public static string? versionOverride;
        public static Func<string, bool> opener = SystemUrlOpener;
        public static readonly Lazy<string> entryVersion = new(ReadEntryVersion);

        private static readonly object gate = new();
        private static string? ensuredFolder;
        private static string? failedFolder;

        static Device() => EngineState.RegisterReset(Reset);

        private static void Reset()
        {
            dataPathOverride = null;
            languageOverride = null;
            platformOverride = null;
            versionOverride = null;
            opener = SystemUrlOpener;
            lock (gate)
            {
                ensuredFolder = null;
                failedFolder = null;
            }
        }

        public static void EnsureFolder(string path)
        {
            lock (gate)
            {
                if (path == ensuredFolder) return;
                try
                {
                    Directory.CreateDirectory(path);
                    ensuredFolder = path;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    if (path == failedFolder) return;
                    failedFolder = path;
                    Log.Error($"Could not create the data folder '{path}': {e.Message}");
                }
            }
        }

        public static SystemLanguage DetectLanguage()
        {
            var culture = CultureInfo.CurrentUICulture;
            if (!string.IsNullOrEmpty(culture.Name)) return LanguageFromCultureName(culture.Name);
            foreach (var variable in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
            {
                var value = Environment.GetEnvironmentVariable(variable);
                if (string.IsNullOrWhiteSpace(value)) continue;
                return LanguageFromCultureName(value);
            }
            return SystemLanguage.Unknown;
        }

        public static RuntimePlatform DetectPlatform()
        {
            if (OperatingSystem.IsLinux()) return RuntimePlatform.LinuxPlayer;
            if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
            if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
            if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
            if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
            if (OperatingSystem.IsBrowser()) return RuntimePlatform.WebGLPlayer;
            return RuntimePlatform.Unknown;
        }

        private static string ReadEntryVersion()
        {
            var assembly = Assembly.GetEntryAssembly();
            var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrWhiteSpace(informational))
            {
                var plus = informational.IndexOf('+', StringComparison.Ordinal);
                return plus > 0 ? informational[..plus] : informational;
            }
            return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        /// <summary>Starts the system's handler with the address as a single argument (shell-execute on Windows, where that is the handler lookup).</summary>
        public static bool SystemUrlOpener(string url)
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows())
            {
                info = new ProcessStartInfo(url) { UseShellExecute = true };
            }
            else
            {
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(url);
            }
            using var process = Process.Start(info);
            return process != null;
        }
    }
}
