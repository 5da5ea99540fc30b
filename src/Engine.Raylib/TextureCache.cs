/*
 * Keeps one GPU texture per engine texture id, so drawing the same picture again costs no upload.
 * Get uploads, refreshes or reuses an entry and stamps it with the frame counter; EndFrame
 * advances that counter and unloads stale entries. Raylib's window must be open for all of this,
 * so RaylibWindow disposes the cache before closing it.
 */
using Raylib_cs;
using EngineTexture = PanelDiary.Engine.Rendering.Texture;

namespace PanelDiary.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, by texture id: uploaded on first use, updated when the texture's
/// version changes, unloaded when not drawn for <see cref="EvictAfterFrames"/> frames.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    public const int EvictAfterFrames = 600;

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _evict = new();
    private long _frame;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    public Texture2D Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // Overwrites the pixels in place, so the size must not change under the same id.
                fixed (byte* pixels = texture.Rgba) Raylib_cs.Raylib.UpdateTexture(entry.Gpu, pixels);
                entry.Version = texture.Version;
                Uploads++;
            }
            entry.LastUsed = _frame;
            return entry.Gpu;
        }
        Texture2D gpu;
        fixed (byte* pixels = texture.Rgba)
        {
            // The image only borrows the pinned pixels, so it must not be unloaded through Raylib.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        _entries[texture.Id] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = _frame };
        Uploads++;
        return gpu;
    }

    /// <summary>Ends a frame: every so often, textures not drawn for a while are unloaded.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        // With the check every 60 frames, a texture last used at frame 0 survives frame 600 (600
        // is not above 600) and goes at 660.
        foreach (var (id, entry) in _entries)
            if (_frame - entry.LastUsed > EvictAfterFrames) _evict.Add(id);
        foreach (var id in _evict)
        {
            Raylib_cs.Raylib.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    /// <summary>
    /// A class, so Get can change a stored entry without writing it back.
    /// </summary>
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }
}
