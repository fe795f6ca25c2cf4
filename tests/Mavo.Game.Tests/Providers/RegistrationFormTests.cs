/*
 * Sends the registration form from a loaded game and reads it back from the backend's list of
 * forms, comparing keys and values exactly.
 */
using Mavo.Engine;
using Mavo.Game.Accounts;
using Mavo.Game.Core;
using Mavo.Game.Tests.GameScreen;
using Xunit;

namespace Mavo.Game.Tests.Providers;

public class RegistrationFormTests
{
    [Fact]
    public async Task The_form_goes_out_with_all_six_fields_even_empty_and_operators_see_it()
    {
        await using var game = await GameScreenSession.StartAsync();
        // Set before the load, since the form's address is built from it. A .invalid name resolves
        // nowhere, so no real server can receive the form.
        ClientSettings.Current = ClientSettings.Current with { ServerUrl = "http://providers.invalid/" };
        game.Load();
        var form = SendToExcel.instance!;
        Assert.Equal("http://providers.invalid/forms/registration", form.BASE_URL);
        form.Name = "Ana Souza";
        form.AccountId = "7D9C6B9DF5A9B09F";
        form.Phone = "+5511987654321";
        form.ClubName = "ClubeMavo";
        form.Send();

        var listed = Array.Empty<Mavo.Backend.RegistrationForm>();
        // The assignment inside the condition keeps the last list read for the comparison below.
        await game.Until(() => (listed = [.. game.Backend.Backend.RegistrationForms.ListAsync().GetAwaiter().GetResult().Value]).Length == 1, "the form");
        // Four values are set and six keys expected: the two left unset must arrive as empty text,
        // not be dropped.
        Assert.Equal(new Dictionary<string, string>
        {
            ["entry.2102320180"] = "Ana Souza",
            ["entry.915573320"] = "7D9C6B9DF5A9B09F",
            ["entry.517557784"] = "",
            ["entry.1209132735"] = "+5511987654321",
            ["entry.827108627"] = "ClubeMavo",
            ["entry.433717981"] = "",
        }, listed[0].Fields);
    }
}
