/*
 * Checks how the colour picker looks up a colour by its code and what it logs when its table is
 * faulty. Each test builds a picker from a table, asks for colours and reads the recorded log
 * lines.
 */
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Tests.Shell;

public class ColorPickerTests : IDisposable
{
    /// <summary>
    /// Recording starts before a test builds its picker, so errors logged during construction are
    /// caught too.
    /// </summary>
    private readonly LogRecorder _logs = new();

    public void Dispose() => _logs.Dispose();

    [Fact]
    public void A_code_listed_twice_is_reported_by_name_and_its_first_colour_wins()
    {
        var first = new Color(0x2E, 0x9E, 0x4F);
        // Green is listed first with its own shade and last with blue, so a picker that let the
        // later entry win would return blue.
        var picker = new ColorPicker([
            new ColorData(ColorCode.Green, first),
            new ColorData(ColorCode.Red, Color.Red),
            new ColorData(ColorCode.Green, Color.Blue),
        ]);

        Assert.Equal(first, picker.GetColor(ColorCode.Green));
        Assert.Equal(Color.Red, picker.GetColor(ColorCode.Red));
        var error = Assert.Single(_logs.Lines, l => l.Type == LogType.Error);
        Assert.Contains("Green", error.Message);
    }

    [Fact]
    public void The_shipped_table_has_every_code_once_and_a_missing_code_is_reported()
    {
        var picker = new ColorPicker(AppTestHost.ShippedConfig.Colors);
        // This has to be checked before the partial table is used below, because that one logs an
        // error on purpose.
        Assert.DoesNotContain(_logs.Lines, l => l.Type == LogType.Error);
        Assert.Equal(Color.White, picker.GetColor(ColorCode.White));

        var partial = new ColorPicker([new ColorData(ColorCode.Blue, Color.Blue)]);
        // A missing code gives black as well as the logged error, and does not throw.
        Assert.Equal(Color.Black, partial.GetColor(ColorCode.Magenta));
        Assert.Contains(_logs.Lines, l => l.Type == LogType.Error && l.Message == "Colour code Magenta is not in the colour table");
    }
}
