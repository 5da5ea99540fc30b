namespace PanelDiary.App;

/// <summary>Names of the colours of the colour table.</summary>
public enum ColorCode
{
    Blue = 0,
    Green = 1,
    Orange = 2,
    Red = 3,
    Black = 4,
    White = 5,
    Magenta = 6,
    Grey01 = 7,
    Grey02 = 8,
    Grey03 = 9,
    Black01 = 10,
}
