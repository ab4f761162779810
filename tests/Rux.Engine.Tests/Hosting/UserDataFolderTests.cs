/*
 * Checks how the per-user data folder is chosen: a folder given by the caller wins, otherwise
 * platform, environment and home decide. The environment comes in as a lookup function and home as
 * a constant, so the machine running the tests does not matter.
 */
namespace Rux.Engine.Tests.Hosting;

public class UserDataFolderTests
{
    private const string Home = "/home/ann";

    [Theory]
    [InlineData(DataPlatform.Linux, null, null, "/home/ann/.local/share/rux")]
    [InlineData(DataPlatform.Linux, "/xdg", null, "/xdg/rux")]
    [InlineData(DataPlatform.Linux, "relative/xdg", null, "/home/ann/.local/share/rux")]
    [InlineData(DataPlatform.Windows, null, "/roaming", "/roaming/Rux")]
    [InlineData(DataPlatform.Windows, null, null, "/home/ann/AppData/Roaming/Rux")]
    [InlineData(DataPlatform.MacOS, "/xdg", "/roaming", "/home/ann/Library/Application Support/Rux")]
    public void Each_platform_keeps_its_own_convention(DataPlatform platform, string? xdg, string? appData, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = appData };
        // Both sides are brought to the host's separator, so rows written with '/' also match
        // where paths are joined differently.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), UserDataFolder.Resolve(null, platform, k => env.GetValueOrDefault(k), Home).Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void The_folder_given_wins_everywhere()
    {
        foreach (var platform in Enum.GetValues<DataPlatform>())
        {
            Assert.Equal(Path.GetFullPath("given"), UserDataFolder.Resolve("given", platform, _ => "/xdg", Home));
        }
    }
}
