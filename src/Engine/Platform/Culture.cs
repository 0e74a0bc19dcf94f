using System.Globalization;

namespace Threematch.Engine;

/// <summary>
/// Start-up culture: the OS user-interface language is recorded for the game, then the current and default
/// thread cultures become invariant, so floats print with "." and dates format and parse alike on every machine.
/// </summary>
public static class Culture
{
    private static string? _systemLanguage;

    /// <summary>The OS user-interface language seen at the first start-up ("de-DE"; "" when the OS names none).</summary>
    public static string SystemLanguage => _systemLanguage ?? CultureInfo.CurrentUICulture.Name;

    /// <summary>
    /// Records the UI language (once per process, unless a culture was set since) and switches every thread
    /// culture to invariant.
    /// </summary>
    public static void Apply()
    {
        var ui = CultureInfo.CurrentUICulture;
        if (_systemLanguage == null || !Equals(ui, CultureInfo.InvariantCulture))
            _systemLanguage = ui.Name;
        var inv = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentCulture = inv;
        CultureInfo.DefaultThreadCurrentUICulture = inv;
        CultureInfo.CurrentCulture = inv;
        CultureInfo.CurrentUICulture = inv;
    }
}
