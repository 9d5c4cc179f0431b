using System.Runtime.InteropServices;

namespace Shimmora.Engine.Platform;

/// <summary>
/// The user's locale as a culture name ("ko-KR", "de-DE"; "" when none is set), read from the system
/// itself: the game runs without the culture data library, so the culture objects know only the
/// invariant culture. On Unix it is the locale of messages (LC_ALL, then LC_MESSAGES, then LANG, the
/// first that is set); on Windows the user's default locale.
/// </summary>
public static class SystemLocale
{
    public static string Name { get; } = Read();

    private static string Read()
    {
        if (OperatingSystem.IsWindows())
            return WindowsName();
        return FromEnvironment(Environment.GetEnvironmentVariable);
    }

    /// <summary>The first of LC_ALL, LC_MESSAGES and LANG that is set and not empty, as a culture name.</summary>
    public static string FromEnvironment(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (variable(name) is { Length: > 0 } value)
                return FromPosix(value);
        }
        return "";
    }

    /// <summary>A POSIX locale ("ko_KR.UTF-8", "de_DE@euro") as a culture name ("ko-KR", "de-DE"); the
    /// C and POSIX locales, and anything that is not a locale, give "".</summary>
    public static string FromPosix(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var end = value.AsSpan().IndexOfAny('.', '@');
        var locale = end < 0 ? value : value[..end];
        if (locale is "C" or "POSIX")
            return "";
        var parts = locale.Split('_');
        if (parts.Length > 2 || !IsLetters(parts[0], 2, 3) || (parts.Length == 2 && !IsLetters(parts[1], 2, 2) && !IsDigits(parts[1], 3)))
            return "";
        return parts.Length == 1 ? parts[0].ToLowerInvariant() : $"{parts[0].ToLowerInvariant()}-{parts[1].ToUpperInvariant()}";
    }

    private static bool IsLetters(string s, int min, int max) =>
        s.Length >= min && s.Length <= max && s.All(char.IsAsciiLetter);

    private static bool IsDigits(string s, int length) => s.Length == length && s.All(char.IsAsciiDigit);

    private static string WindowsName()
    {
        Span<char> buffer = stackalloc char[LocaleNameMaxLength];
        unsafe
        {
            fixed (char* p = buffer)
            {
                var length = GetUserDefaultLocaleName(p, buffer.Length);
                // the length counts the closing zero; 0 is a failure
                return length > 1 ? new string(buffer[..(length - 1)]) : "";
            }
        }
    }

    private const int LocaleNameMaxLength = 85;

    [DllImport("kernel32.dll", ExactSpelling = true)]
    private static extern unsafe int GetUserDefaultLocaleName(char* name, int length);
}
