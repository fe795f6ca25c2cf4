/*
 * Checks that what the league controllers look up exists on the built screens. Reflection lists
 * the lookup fields by name, each name is turned back into its lookup, and the matching screen is
 * built afresh in a headless host to resolve it.
 */
using System.Reflection;
using Mavo.Engine;
using Mavo.Game.Screens;
using Mavo.Game.Tests.ClubScreen;
using Xunit;
using EngineScreens = Mavo.Engine.Screens;

namespace Mavo.Game.Tests.League;

public class LeagueScreenLayoutTests
{
    /// <summary>
    /// Yields names rather than lookups, so each case is readable in the test report. Fields of
    /// other kinds, such as the root's path, are filtered out, and the seven tables are added by
    /// hand because their lookups come from methods.
    /// </summary>
    public static TheoryData<string> Lookups()
    {
        var data = new TheoryData<string>();
        foreach (var type in new[] { typeof(LeagueScreenPaths), typeof(LeagueWidgetPaths) })
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (field.GetValue(null) is IScreenLookup) data.Add(type.Name + "." + field.Name);
        for (var i = 0; i < 7; i++) data.Add("Table" + i);
        return data;
    }

    private static GameObject Build(string screen)
    {
        // The host comes first, since the screens are registered and loaded on it. Resetting the
        // statics keeps one case's controllers out of the next.
        _ = new HeadlessHost();
        ClubWorld.ResetStatics();
        LeagueWorld.ResetStatics();
        Game.Screens.ClubScreen.Register();
        LeagueScreen.Register();
        // Every controller finds what it looks up when the screen is built, or the build throws.
        EngineScreens.Load(screen);
        return GameObject.Find(screen)!;
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_object_the_league_controllers_look_up_is_on_its_screen(string name)
    {
        IScreenLookup[] lookups;
        string screen;
        if (name.StartsWith("Table", StringComparison.Ordinal))
        {
            // "Table4" gives index 4. Field names can't be mistaken for this form, because they
            // begin with their type's name, "League...".
            var index = int.Parse(name[5..], System.Globalization.CultureInfo.InvariantCulture);
            (lookups, screen) = ([LeagueScreenPaths.Table(index), LeagueScreenPaths.PlayerInfo(index)], LeagueScreen.Name);
        }
        else
        {
            var parts = name.Split('.');
            var type = parts[0] == nameof(LeagueScreenPaths) ? typeof(LeagueScreenPaths) : typeof(LeagueWidgetPaths);
            (lookups, screen) = ([(IScreenLookup)type.GetField(parts[1])!.GetValue(null)!], type == typeof(LeagueScreenPaths) ? LeagueScreen.Name : ClubScreenPaths.Root);
        }
        // The widget's lookups are resolved on the club screen, where the widget sits, and the
        // others on the league screen.
        var root = Build(screen);

        foreach (var lookup in lookups) Assert.True(lookup.Resolve(root) != null, $"{name}: nothing at '{lookup.Path}' with {lookup.Target.Name}");
    }
}
