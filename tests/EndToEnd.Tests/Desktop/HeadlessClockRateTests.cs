/*
 * Pins how HeadlessRun.FrameClockRate turns the variable's text into a rate: missing or blank text
 * gives 1, numbers from 1 to 20 are taken as they are, and the rest throws an ArgumentException.
 */
using PanelDiary.Desktop;

namespace PanelDiary.EndToEnd.Tests.Desktop;

/// <summary>The rate a headless run's frame clock goes at, read from its environment variable.</summary>
public sealed class HeadlessClockRateTests
{
    [Theory]
    [InlineData(null, 1.0)]
    [InlineData("", 1.0)]
    [InlineData(" ", 1.0)]
    [InlineData("1", 1.0)]
    [InlineData("8", 8.0)]
    [InlineData("2.5", 2.5)]
    [InlineData("20", 20.0)]
    public void A_rate_from_1_to_20_is_taken_and_none_is_the_wall_clock(string? text, double rate)
    {
        Assert.Equal(rate, HeadlessRun.FrameClockRate(text));
    }

    /// <summary>
    /// 0.5 and 21 lie just outside the two bounds. "NaN" and "Infinity" are refused although double
    /// parsing can accept them, and "2,5" shows that a comma is not read as a decimal point.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("0.5")]
    [InlineData("-4")]
    [InlineData("21")]
    [InlineData("fast")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("2,5")]
    public void Anything_else_is_refused_naming_the_variable_and_the_value(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => HeadlessRun.FrameClockRate(text));

        Assert.Contains(HeadlessRun.FrameClockRateVariable, e.Message);
        Assert.Contains($"'{text}'", e.Message);
    }
}
