/*
 * Exercises ClientSettings against real files in a temporary folder: no file, a save and load
 * round trip, partial and bad files, and addresses resolved against the server. xUnit builds a new
 * instance of the class for each test case, so every case gets its own folder, and Dispose removes
 * it afterwards.
 */
using Mavo.Game.Core;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public sealed class ClientSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mavo-settings-").FullName;

    private string PathOf(string name) => Path.Combine(_folder, name);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void No_file_gives_the_embedded_server_defaults()
    {
        var settings = ClientSettings.Load(PathOf("absent.json"));

        Assert.Equal("", settings.ServerUrl);
        Assert.Equal("1", settings.RoomAppVersion);
        Assert.Equal("ClubeMavo", settings.HouseClubName);
    }

    [Fact]
    public void A_saved_file_reads_back_equal_and_a_partial_file_keeps_the_other_defaults()
    {
        var path = PathOf("client.json");
        var settings = new ClientSettings
        {
            ServerUrl = "https://mavo.example.org", TitleId = "T1", HouseClubId = "ABCDEF0123456789",
            ApplicationNotificationRecipients = ["0123456789ABCDEF"], Links = new ClientLinks { LinkPage = "https://links.example.org" },
        };
        settings.Save(path);
        var read = ClientSettings.Load(path);
        // Compared member by member; Assert.Equal compares the recipients by their elements, so
        // the list read back may be a different instance.
        Assert.Equal(settings.ServerUrl, read.ServerUrl);
        Assert.Equal(settings.HouseClubId, read.HouseClubId);
        Assert.Equal(settings.Links, read.Links);
        Assert.Equal(settings.ApplicationNotificationRecipients, read.ApplicationNotificationRecipients);

        // Overwrites the saved file with JSON that also holds a comment and a trailing comma, so
        // the loader has to accept both.
        File.WriteAllText(path, """{ "TitleId": "T2", /* comment */ "Links": { "StorePage": "https://store.example.org" }, }""");
        var partial = ClientSettings.Load(path);
        Assert.Equal("T2", partial.TitleId);
        Assert.Equal("https://store.example.org", partial.Links.StorePage);
        Assert.Equal("1", partial.RoomAppVersion);
    }

    /// <summary>
    /// The rows fail for different reasons, among them an unknown key, an address with a scheme
    /// that is not accepted, text that is not JSON and a JSON null. Each must surface as
    /// InvalidDataException with the path in its message.
    /// </summary>
    [Theory]
    [InlineData("""{ "TitelId": "typo" }""")]
    [InlineData("""{ "RoomAppVersion": "" }""")]
    [InlineData("""{ "ServerUrl": "file:///etc/passwd" }""")]
    [InlineData("""{ "Links": { "LinkPage": "javascript:alert(1)" } }""")]
    [InlineData("""not json""")]
    [InlineData("""null""")]
    public void A_bad_file_is_refused_with_its_path(string json)
    {
        var path = PathOf("bad.json");
        File.WriteAllText(path, json);

        var error = Assert.Throws<InvalidDataException>(() => ClientSettings.Load(path));
        Assert.Contains(path, error.Message);
    }

    /// <summary>
    /// A path is joined to the server's address, while an absolute address comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", "/forms/registration", "http://127.0.0.1:5080/forms/registration")]
    [InlineData("http://127.0.0.1:5080", "https://forms.example.org/r", "https://forms.example.org/r")]
    [InlineData("", "/forms/registration", "/forms/registration")]
    public void Server_paths_resolve_against_the_server(string server, string address, string expected) =>
        Assert.Equal(expected, new ClientSettings { ServerUrl = server }.ResolveAddress(address));
}
