using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.App;

/// <summary>The colour table: configured colours by <see cref="ColorCode"/>.</summary>
public class ColorPicker : SingletonBase<ColorPicker>
{
    private readonly List<ColorData> _colorDatas;
    private readonly Dictionary<ColorCode, Color> _colorMapper = new();

    /// <summary>Builds the table in list order; a code listed twice is reported and its first colour kept.</summary>
    public ColorPicker(IEnumerable<ColorData> colorDatas) : base(nameof(ColorPicker))
    {
        _colorDatas = colorDatas.ToList();
        foreach (var data in _colorDatas)
        {
            if (!_colorMapper.TryAdd(data.Code, data.Color))
                Debug.LogError($"Colour code {data.Code} is listed more than once in the colour table; the first entry ({_colorMapper[data.Code]}) is kept");
        }
    }

    public IReadOnlyList<ColorData> ColorDatas => _colorDatas;

    /// <summary>The colour of <paramref name="code"/>; black, with an error log, when the table lacks it.</summary>
    public Color GetColor(ColorCode code)
    {
        if (_colorMapper.TryGetValue(code, out var color)) return color;
        Debug.LogError($"Colour code {code} is not in the colour table");
        return Color.Black;
    }
}
