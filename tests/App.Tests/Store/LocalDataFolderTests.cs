/*
 * Checks the order in which LocalDataFolder.Resolve picks the data folder; variables come from a
 * lookup function passed in, so the tests set no real environment variable.
 */
using PanelDiary.Desktop.Platform;
using PanelDiary.App.Platform;

namespace PanelDiary.App.Tests.Store;

public sealed class LocalDataFolderTests
{
    [Theory]
    [InlineData("--data-dir /srv/a", "/srv/b", "/xdg", "/srv/a")]
    [InlineData("--data-dir=/srv/a", "/srv/b", "/xdg", "/srv/a")]
    [InlineData("--verbose", "/srv/b", "/xdg", "/srv/b")]
    [InlineData("", "", "/xdg", "/xdg/PanelDiary")]
    [InlineData("", "", "", "/home/ana/.local/share/PanelDiary")]
    public void The_data_folder_comes_from_the_command_line_then_the_variables_then_the_home_folder(
        string args, string dataVariable, string xdg, string expected)
    {
        // An empty value counts as unset: with both variables "" the last row falls through to
        // HOME.
        var variables = new Dictionary<string, string?>
        {
            ["PANELDIARY_DATA"] = dataVariable,
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = "/home/ana",
        };

        // Dropping empty entries turns "" into no arguments; "--data-dir /srv/a" becomes two,
        // "--data-dir=/srv/a" stays one.
        var path = LocalDataFolder.Resolve(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), name => variables.GetValueOrDefault(name));

        Assert.Equal(expected, path);
    }

    [Fact]
    public void A_data_dir_option_without_a_path_is_refused()
    {
        var error = Assert.Throws<ArgumentException>(() => LocalDataFolder.Resolve(new[] { "--data-dir" }, _ => null));

        Assert.Contains("--data-dir", error.Message);
    }
}
