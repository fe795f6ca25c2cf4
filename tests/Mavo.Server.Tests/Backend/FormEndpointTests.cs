/*
 * Posts raw and well-formed bodies to a running backend to pin down what its form endpoints
 * accept. One test sends malformed or oversized bodies to both routes and expects 400. The other
 * sends a good registration form and reads it back through the operator API, so it covers the way
 * from the public form to the stored record.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Mavo.Protocol.Backend;
using Xunit;

namespace Mavo.Server.Tests.Backend;

/// <summary>The two form endpoints (registration form, reset page) take URL-encoded forms and nothing else.</summary>
public sealed class FormEndpointTests
{
    /// <summary>
    /// The rows cover wrong media types, multipart with and without a boundary, and a URL-encoded
    /// body that has a bad escape and more than 70,000 characters.
    /// </summary>
    public static TheoryData<string, string> BadForms => new()
    {
        { "application/json", "{}" },
        { "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data\r\n\r\nbroken" },
        { "multipart/form-data", "no boundary at all" },
        { "application/x-www-form-urlencoded", "a=%ZZ&&==&" + new string('b', 70_000) },
        { "text/plain", "name=x" },
    };

    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_body_that_is_no_small_url_encoded_form_is_400(string contentType, string body)
    {
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();

        foreach (var route in new[] { BackendRoutes.RegistrationForm, BackendRoutes.ResetPasswordPage })
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            // The header is added unchecked so that a malformed content type reaches the server as
            // written. ByteArrayContent sets no content type of its own that could get in the way.
            content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            var response = await http.PostAsync(route.TrimStart('/'), content);
            // The message names the route because one test case covers both.
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{route} answered {(int)response.StatusCode}");
        }
    }

    [Fact]
    public async Task A_registration_form_is_kept_for_the_operators()
    {
        await using var server = await BackendServer.StartAsync();
        using var http = server.CreateClient();

        var sent = await http.PostAsync(BackendRoutes.RegistrationForm.TrimStart('/'), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = "Ana", ["email"] = "ana@mavo.test", ["phone"] = "+5511999990000", ["dob"] = "1 / 2 / 1990", ["cname"] = "ClubeMavo", ["pid"] = "0123456789ABCDEF",
        }));
        // The credential is added only after the form has been sent, so the form post shows that a
        // player needs none, while the listing call carries it.
        http.DefaultRequestHeaders.Add(OperatorHeaders.ServerCredential, BackendServer.Credential);
        var listed = await (await http.PostAsync(BackendRoutes.OperatorListRegistrations.TrimStart('/'), BadInputServer.Json("{}"))).Content.ReadFromJsonAsync(BackendJson.Default.OperatorRegistrationsResult);

        Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        var form = Assert.Single(listed!.Registrations);
        Assert.Equal("ClubeMavo", form.Fields["cname"]);
        // The date comes back with its inner spaces: fields are kept as the text that was posted.
        Assert.Equal("1 / 2 / 1990", form.Fields["dob"]);
    }
}
