/*
 * Checks how the camera's picture folder is chosen, first on the command line and then in the
 * started program. The parsing tests hand argument lists to StartupOptions.Parse and compare
 * CameraDir or the refusal's message. The composition test starts DesktopApp on a headless host
 * and reads the folder back from the camera it built. The temporary directory holds the data
 * folder and is deleted in Dispose.
 */
using PanelDiary.App;
using PanelDiary.Desktop;
using PanelDiary.Desktop.Platform;
using PanelDiary.Engine.Headless;

namespace PanelDiary.EndToEnd.Tests.Desktop;

/// <summary>Where the program's camera finds its pictures: <c>--camera-dir</c>, else the data folder's <c>camera</c>.</summary>
public sealed class CameraFolderTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("paneldiary-camera-option-");

    /// <summary>
    /// Null stands for an option that was not given. The last case puts the option between others,
    /// so its value must end at "pics" and not swallow "--env".
    /// </summary>
    public static TheoryData<string[], string?> ParseCases => new()
    {
        { [], null },
        { ["--camera-dir", "/pictures"], "/pictures" },
        { ["--camera-dir=/pictures/shelf"], "/pictures/shelf" },
        { ["--no-server", "--camera-dir", "pics", "--env", "Local"], "pics" },
    };

    [Theory]
    [MemberData(nameof(ParseCases))]
    public void The_option_names_the_folder(string[] args, string? folder) => Assert.Equal(folder, StartupOptions.Parse(args).CameraDir);

    /// <summary>
    /// In the second case the next argument starts another option, so "--no-server" must not be
    /// taken as a folder name.
    /// </summary>
    [Theory]
    [InlineData("--camera-dir")]
    [InlineData("--camera-dir", "--no-server")]
    [InlineData("--camera-dir=")]
    public void The_option_without_a_folder_is_refused_with_what_it_needs(params string[] args) =>
        Assert.Equal("Option --camera-dir needs the folder whose pictures the camera plays",
            Assert.Throws<ArgumentException>(() => StartupOptions.Parse(args)).Message);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_program_composes_its_camera_on_the_folder(bool named)
    {
        var data = Path.Combine(_dir.FullName, "data");
        var pictures = Path.Combine(_dir.FullName, "pictures");
        var settingsFile = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        using var host = new HeadlessHost(time, time.Advance);
        using var app = DesktopApp.Start(host.Loop, data, settingsFile, SettingsConfigLoader.Load(File.ReadAllText(settingsFile)), _ => { },
            named ? pictures : null);

        // IsType matches the exact type, so a derived or different camera fails here before its
        // folder is compared.
        var camera = Assert.IsType<ImageFolderCamera>(app.Services.Device.Camera);
        Assert.Equal(named ? pictures : Path.Combine(data, DesktopApp.CameraFolderName), camera.Folder);
        Assert.Equal((1280, 960, 3.0), (camera.Options.Width, camera.Options.Height, camera.Options.SecondsPerPicture));
    }

    public void Dispose() => _dir.Delete(recursive: true);
}
