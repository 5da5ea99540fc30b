using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Shell;

public class SingletonBaseTests : IDisposable
{
    private readonly LogRecorder _logs = new();

    public SingletonBaseTests() => CustomBehaviour.DestroyAllLoaded();

    public void Dispose()
    {
        _logs.Dispose();
        CustomBehaviour.DestroyAllLoaded();
    }

    [Fact]
    public void Without_a_loaded_component_Instance_is_unset_after_the_warning()
    {
        Assert.Null(ColorPicker.Instance);
        Assert.False(ColorPicker.HasInstance);

        Assert.Contains(_logs.Lines, l => l.Type == LogType.Warning && l.Message == "Again instance is NULL.. ColorPicker");
        Assert.Contains(_logs.Lines, l => l.Type == LogType.Warning && l.Message == "Warning - No instance found ");
    }

    [Fact]
    public void Instance_finds_the_loaded_component_keeps_it_and_forgets_it_when_destroyed()
    {
        var picker = new ColorPicker([]);

        Assert.Same(picker, ColorPicker.Instance);
        Assert.True(ColorPicker.HasInstance);

        picker.DestroyComponent();
        var replacement = new ColorPicker([]);

        Assert.Same(replacement, ColorPicker.Instance);
    }
}
