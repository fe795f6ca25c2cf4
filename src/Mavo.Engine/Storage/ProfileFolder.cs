using System.Text.RegularExpressions;

namespace Mavo.Engine;

/// <summary>Where a profile keeps its preferences and secrets: the user's config folder, one folder per profile.</summary>
public static partial class ProfileFolder
{
    public const string DefaultProfile = "default";

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex SafeName();

    /// <summary>True for names made of letters, digits, '-' and '_' (so a name can never point outside the folder).</summary>
    public static bool IsValidName(string name) => SafeName().IsMatch(name);

    public static string For(string? profile)
    {
        var name = string.IsNullOrEmpty(profile) ? DefaultProfile : profile;
        if (!IsValidName(name))
            throw new ArgumentException("A profile name uses only letters, digits, '-' and '_' (up to 40).", nameof(profile));
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "Mavo", "profiles", name);
    }
}
