/*
 * Checks how a stored avatar index and the facebook flag decide what is loaded. A positive number
 * becomes the local choice, zero or less shows a picture without one, and a missing index asks for
 * a default to be saved only when the flag is off.
 */
using Mavo.Game.Menus;
using Xunit;

namespace Mavo.Game.Tests.GameScreen;

public class AvatarRulesTests
{
    [Theory]
    [InlineData("7", false, 7, true, false)]
    [InlineData("7", true, 7, true, false)]
    [InlineData("0", false, null, true, false)]
    [InlineData("-3", false, null, true, false)]
    [InlineData(null, false, null, false, true)]
    [InlineData("x", false, null, false, true)]
    [InlineData(null, true, null, false, false)]
    [InlineData("", true, null, false, false)]
    public void Stored_index_decides_local_choice_picture_and_default(string? stored, bool facebook, int? local, bool show, bool saveDefault) =>
        Assert.Equal(new AvatarLoad(local, show, saveDefault), AvatarRules.OnStoredIndex(stored, facebook));

    [Fact]
    public void Avatar_pictures_live_under_Avatars() => Assert.Equal("Avatars/12", AvatarRules.ResourcePath(12));
}
