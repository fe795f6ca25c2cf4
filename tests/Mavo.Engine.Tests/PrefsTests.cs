/*
 * Checks that the preference store keeps its values on disk through restarts, cut-off writes and
 * damaged files, and that protected keys stay out of the plain file. Each test works in its own
 * temporary folder, and opening a second store on that folder plays the part of a new process,
 * since only the files link the two. One key, set in Protected, goes to a separate encrypted
 * store.
 */
using System.Text;
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    private static readonly string[] Protected = { "pass" };
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mavo-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The hook is static, so one left set would make writes fail in later tests. The folder
        // check is needed because some tests never create it.
        AtomicFile.BeforeReplace = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private PrefsStore Open() => PrefsStore.Open(_dir, Protected);

    [Fact]
    public void Values_survive_reopening_the_folder_as_a_new_process_would()
    {
        var store = Open();
        store.SetInt("Lang", 1);
        store.SetString("ID", "0123456789ABCDEF");
        store.SetInt("PFClubeMavo", 9);
        store.DeleteKey("PFClubeMavo");

        var again = Open();
        Assert.Equal(1, again.GetInt("Lang"));
        Assert.Equal("0123456789ABCDEF", again.GetString("ID"));
        Assert.False(again.HasKey("PFClubeMavo"));
    }

    [Fact]
    public void Absent_keys_read_as_zero_the_given_default_or_empty_text()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("Lang"));
        Assert.Equal(1, store.GetInt("Lang", 1));
        Assert.Equal("", store.GetString("ID"));
        // A key that holds text counts as absent when read as a number, so the caller's default of
        // 5 comes back.
        store.SetString("Lang", "text now");
        Assert.Equal(5, store.GetInt("Lang", 5));
    }

    [Fact]
    public void A_write_interrupted_before_it_lands_leaves_the_last_complete_file()
    {
        var store = Open();
        store.SetInt("Lang", 1);
        // The hook runs after the temporary file is written and before it replaces the real one.
        // It leaves cut-off JSON there and throws, which imitates a crash at the worst moment.
        AtomicFile.BeforeReplace = temp =>
        {
            File.WriteAllText(temp, "{\"ints\":{\"La");
            throw new IOException("power cut");
        };
        store.SetInt("Lang", 2);
        // The failed write does not throw to the caller, and the open store keeps the new value in
        // memory. The disk still holds 1, as the reopened store shows.
        Assert.Equal(2, store.GetInt("Lang"));
        AtomicFile.BeforeReplace = null;

        var afterCrash = Open();
        Assert.Equal(1, afterCrash.GetInt("Lang"));
        // A later write must succeed even though the broken temporary file may still be lying
        // there.
        afterCrash.SetInt("O1", 3);
        Assert.Equal(3, Open().GetInt("O1"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(_dir);
        // The text is not valid JSON. Opening must move it to a side file instead of throwing, and
        // the store must then be able to save again.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{not json");
        var store = Open();
        Assert.False(store.HasKey("Lang"));
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json.damaged")));
        store.SetInt("Lang", 1);
        Assert.Equal(1, Open().GetInt("Lang"));
    }

    [Fact]
    public void The_password_never_reaches_any_file_in_clear_and_reads_back_after_reopening()
    {
        const string password = "Segredo#2026ção";
        var store = Open();
        store.SetString("pass", password);
        store.SetString("email", "ana@example.com");

        // Looks through every file in the folder, whatever its name, so a leftover copy would be
        // caught as well. Three encodings are tried because the text has non-ASCII letters whose
        // bytes differ between them; the ASCII start is then searched for by itself.
        foreach (var file in Directory.GetFiles(_dir))
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode, Encoding.Latin1 })
                Assert.DoesNotContain(encoding.GetString(encoding.GetBytes(password)), encoding.GetString(bytes));
            Assert.DoesNotContain("Segredo", Encoding.Latin1.GetString(bytes));
        }
        Assert.Equal(password, Open().GetString("pass"));
        Assert.True(Open().HasKey("pass"));
    }

    [Fact]
    public void A_plain_password_found_at_start_moves_to_the_secure_store()
    {
        Directory.CreateDirectory(_dir);
        // The file is written by hand with a protected key among the plain strings. Afterwards
        // that value must be gone from the file but still readable, while the unprotected address
        // stays where it was.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"ints\":{\"Lang\":1},\"strings\":{\"pass\":\"old-plain\",\"email\":\"a@b.c\"}}");
        var store = Open();
        Assert.Equal("old-plain", store.GetString("pass"));
        var plain = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        Assert.DoesNotContain("old-plain", plain);
        Assert.Contains("a@b.c", plain);
        Assert.Equal("old-plain", Open().GetString("pass"));
        store.DeleteKey("pass");
        Assert.False(Open().HasKey("pass"));
    }

    [Fact]
    public void The_key_file_is_readable_only_by_its_owner()
    {
        // Unix file modes are not supported on Windows, where reading them throws.
        if (OperatingSystem.IsWindows()) return;
        Open().SetString("pass", "x");
        var keyFile = Path.Combine(_dir, "secure.key");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // Read access for others is added on purpose. Using the store again must narrow the mode
        // back to owner only and still read the value.
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.Equal("x", Open().GetString("pass"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [Fact]
    public void A_tampered_secret_file_is_refused_rather_than_read_wrongly()
    {
        Open().SetString("pass", "abc");
        var data = Path.Combine(_dir, "secure.bin");
        var bytes = File.ReadAllBytes(data);
        // XOR with 0xFF flips all eight bits, so the last byte is certain to differ. The key must
        // then count as missing, with no exception and no garbled value.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(data, bytes);
        Assert.False(Open().HasKey("pass"));
    }

    [Theory]
    [InlineData("default", true)]
    [InlineData("player_2", true)]
    [InlineData("../../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void Profile_names_cannot_leave_the_profiles_folder(string name, bool valid) =>
        Assert.Equal(valid, ProfileFolder.IsValidName(name));
}
