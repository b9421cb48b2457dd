namespace Cubby.Platform.Packages;

/// <summary>
/// Entry names that could mean a place outside the package are refused outright, even though nothing is ever
/// extracted to disk: a package with such a name is not one we made.
/// </summary>
public static class EntryNames
{
    /// <summary>Null when the name is acceptable, else the reason.</summary>
    public static string? Refusal(string name, int maxLength)
    {
        if (name.Length == 0) return "empty entry name";
        if (name.Length > maxLength) return "entry name too long";
        if (name.Contains('\\')) return "backslash in entry name";
        if (name[0] == '/') return "absolute entry name";
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return "drive letter in entry name";
        foreach (var c in name)
            if (char.IsControl(c)) return "control character in entry name";
        foreach (var part in name.Split('/'))
            if (part is ".." or ".") return "dot segment in entry name";
        return null;
    }
}
