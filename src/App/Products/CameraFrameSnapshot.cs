using PanelDiary.Engine.Rendering;

namespace PanelDiary.App.Products;

/// <summary>The frame a code was read in, as a texture to show, with its PNG once it is made (on a worker).</summary>
public sealed class CameraFrameSnapshot
{
    public CameraFrameSnapshot(Texture texture) => Texture = texture;

    public Texture Texture { get; }

    /// <summary>The snapshot as PNG; null until it is encoded.</summary>
    public byte[]? Png { get; set; }
}
