/*
 * Replays a frame's draw commands in list order, so later ones cover earlier ones, using canvas
 * coordinates that a 2D camera turns into target pixels. Paint sets up the camera and the canvas
 * clip, runs the commands, then ends both modes. Clip commands change the clip stack, and Scissor
 * applies the resulting rectangle to whatever is drawn next. Text goes through the font library
 * and images through the texture cache.
 */
using System.Numerics;
using PanelDiary.Engine.Rendering;
using Raylib_cs;
using EngineColor = PanelDiary.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace PanelDiary.Engine.Raylib;

/// <summary>Paints a draw list into the current Raylib target through a camera that maps the canvas onto it.</summary>
internal sealed class DrawListPainter
{
    private static readonly RlColor LetterboxColor = new(24, 24, 28, 255);

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly ClipStack _clips = new();

    public DrawListPainter(FontLibrary fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Paints between Begin/End of a window or texture target whose size is given in pixels.</summary>
    public void Paint(DrawList frame, CanvasViewport viewport)
    {
        // Cleared before any scissor is set, so the colour reaches the whole target; the canvas
        // background then covers all but the bars.
        Raylib_cs.Raylib.ClearBackground(LetterboxColor);
        // A canvas point lands at point * Scale + Offset: with scale 2 and offset 100, x = 10
        // becomes pixel 120.
        var camera = new Camera2D(new Vector2(viewport.OffsetX, viewport.OffsetY), Vector2.Zero, 0, viewport.Scale);
        Raylib_cs.Raylib.BeginMode2D(camera);
        // The stack outlives the call, so clips a previous frame pushed without popping are
        // dropped here.
        _clips.Clear();
        // The canvas itself is the outermost clip: nothing is drawn over the bars.
        Scissor(viewport, _clips.Push(new RectF(0, 0, frame.CanvasWidth, frame.CanvasHeight)));
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(0, 0, frame.CanvasWidth, frame.CanvasHeight), ToRaylib(frame.Background));

        var commands = frame.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var r = c.Rect;
            switch (c.Kind)
            {
                case DrawKind.FillRect:
                    if (c.Color.A == 0) break;
                    Raylib_cs.Raylib.DrawRectangleRec(ToRaylib(r), ToRaylib(c.Color));
                    break;
                case DrawKind.StrokeRect:
                    if (c.Color.A == 0 || c.Thickness <= 0) break;
                    var (outline, width) = viewport.SnapOutline(r, c.Thickness);
                    Raylib_cs.Raylib.DrawRectangleLinesEx(ToRaylib(outline), width, ToRaylib(c.Color));
                    break;
                case DrawKind.Text:
                    if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A == 0) break;
                    // The font library shapes logical text itself, so Logical wins over Text when
                    // it is set.
                    _fonts.Draw(c.Logical ?? c.Text, new Vector2(r.X, r.Y), c.FontSize, c.Style, ToRaylib(c.Color));
                    break;
                case DrawKind.Image:
                    if (c.Texture == null || c.Color.A == 0) break;
                    var gpu = _textures.Get(c.Texture);
                    var source = new Rectangle(0, 0, gpu.Width, gpu.Height);
                    // Raylib puts the origin point of the image at the destination's position and
                    // rotates around it, so centre plus half-size origin turns the image about its
                    // middle. A 40x30 rect at (10, 20) gives position (30, 35) and origin (20,
                    // 15), which unrotated starts at (10, 20) again.
                    var dest = new Rectangle(r.CenterX, r.CenterY, r.Width, r.Height);
                    Raylib_cs.Raylib.DrawTexturePro(gpu, source, dest, new Vector2(r.Width / 2, r.Height / 2), c.Rotation, ToRaylib(c.Color));
                    break;
                case DrawKind.PushClip:
                    Scissor(viewport, _clips.Push(r));
                    break;
                case DrawKind.PopClip:
                    // The canvas clip stays: an extra pop cannot lift it.
                    if (_clips.Count > 1 && _clips.Pop()) Scissor(viewport, _clips.Current);
                    break;
            }
        }
        Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.EndMode2D();
    }

    /// <summary>
    /// Raylib's scissor ignores the camera, hence the conversion to pixels. It does not nest
    /// either: each call replaces the last rectangle, so a pop has to set the outer clip again.
    /// </summary>
    private static void Scissor(CanvasViewport viewport, RectF clip)
    {
        var (x, y, w, h) = viewport.ToPixels(clip);
        Raylib_cs.Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Rectangle ToRaylib(RectF r) => new(r.X, r.Y, r.Width, r.Height);
    private static RlColor ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
