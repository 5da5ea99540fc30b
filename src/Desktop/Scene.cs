using PanelDiary.Engine.Rendering;

namespace PanelDiary.Desktop;

/// <summary>The screen the program shows.</summary>
internal static class Scene
{
    public static void BuildScene(DrawList frame, ITextMeasurer measurer)
    {
        frame.Background = new Color(0x1E, 0x5A, 0x8C);
        void Centred(string text, float y, float size, FontStyle style)
        {
            var w = measurer.MeasureWidth(text, size, style);
            frame.Text(new RectF((frame.CanvasWidth - w) / 2, y, w, measurer.LineHeight(size)), text, size, style, Color.White);
        }
        Centred("PanelDiary", 330, 44, FontStyle.Bold);
        Centred("Welcome", 400, 22, FontStyle.Regular);
        var demo = new[] { "Crème brûlée, façade, naïve — Ünïcödé", "Привет, мир! Съешь же ещё", "\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", "بالعربية", "汉字 ☺ ∑ → ✓" };
        for (var i = 0; i < demo.Length; i++) Centred(demo[i], 470 + i * 36, 20, i == 1 ? FontStyle.Italic : FontStyle.Regular);
        Centred("small 12px text: The quick brown fox", 700, 12, FontStyle.Regular);
        frame.StrokeRect(new RectF(10, 10, 430, 780), Color.White, 2);
        frame.PushClip(new RectF(20, 20, 200, 40));
        frame.PushClip(new RectF(100, 0, 300, 100));
        frame.FillRect(new RectF(0, 0, 450, 100), new Color(255, 200, 0));
        frame.PopClip();
        frame.PopClip();
        var px = new byte[16 * 16 * 4];
        for (var i = 0; i < 256; i++) { px[i * 4] = (byte)(i * 16); px[i * 4 + 1] = (byte)i; px[i * 4 + 2] = 128; px[i * 4 + 3] = 255; }
        frame.Image(new RectF(300, 120, 100, 60), new Texture(16, 16, px), Color.White, 15);
    }
}
