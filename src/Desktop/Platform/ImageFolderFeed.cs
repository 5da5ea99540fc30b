using PanelDiary.App.Platform;
using PanelDiary.Engine;
using PanelDiary.Engine.Rendering;

namespace PanelDiary.Desktop.Platform;

/// <summary>
/// One opened image-folder camera. Pictures are read and fitted on a worker, one at a time and one ahead
/// of the picture shown, and handed to the frame loop, where the next one becomes the live frame once the
/// shown one has been there its seconds. Reading never happens on the frame loop, so a large picture
/// costs the live view nothing.
/// </summary>
internal sealed class ImageFolderFeed : ICameraFeed
{
    private readonly ImageFolderCamera _camera;
    private readonly FrameLoop _loop;

    // Owned by the one read in progress (reads never overlap): what is left of this round.
    private IReadOnlyList<string> _round = [];
    private int _nextInRound;
    private long _sequence;

    private bool _reading;
    private bool _disposed;
    private CameraFrame? _ahead;
    private double _shownAt;
    private double _lastTry = double.NegativeInfinity;
    private Texture? _texture;

    public ImageFolderFeed(ImageFolderCamera camera)
    {
        _camera = camera;
        _loop = camera.Loop;
    }

    public bool IsPlaying { get; private set; }
    public CameraFrame? CurrentFrame { get; private set; }
    public Texture? Texture => _texture;
    public int VideoRotationAngle => CurrentFrame?.RotationAngle ?? 0;
    public string? Problem { get; private set; }

    public event Action<CameraFrame>? FrameArrived;

    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsPlaying) return;
        IsPlaying = true;
        _shownAt = _loop.Time;
        _loop.Updated += OnFrame;
        if (_ahead == null) ReadNext();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _loop.Updated -= OnFrame;
    }

    public void Dispose()
    {
        Stop();
        _disposed = true;
        _ahead = null;
        FrameArrived = null;
    }

    private void OnFrame(float _)
    {
        var hold = _camera.Options.SecondsPerPicture;
        if (_ahead != null && _loop.Time - _shownAt >= hold)
        {
            Show(_ahead);
            _ahead = null;
            ReadNext();
        }
        else if (CurrentFrame == null && _ahead == null && _loop.Time - _lastTry >= hold)
        {
            // Nothing could be read last time: look again, so pictures put into the folder meanwhile show up.
            ReadNext();
        }
    }

    private void Show(CameraFrame frame)
    {
        CurrentFrame = frame;
        Problem = null;
        _shownAt = _loop.Time;
        if (_texture == null || _texture.Width != frame.Width || _texture.Height != frame.Height)
            _texture = new Texture(frame.Width, frame.Height, frame.Rgba);
        else
            _texture.Update(frame.Rgba);
        FrameArrived?.Invoke(frame);
    }

    private void ReadNext()
    {
        if (_reading || _disposed) return;
        _reading = true;
        _lastTry = _loop.Time;
        _loop.TrackBackgroundWork(Task.Run(() =>
        {
            var result = Read();
            _loop.Post(() => Arrived(result));
        }));
    }

    private void Arrived(ReadResult result)
    {
        _reading = false;
        foreach (var note in result.Notes) Debug.Log(note);
        foreach (var warning in result.Warnings) Debug.LogWarning(warning);
        if (_disposed) return;
        if (result.Frame == null)
        {
            Problem = result.Problem;
            return;
        }
        if (CurrentFrame == null) Show(result.Frame);
        else _ahead = result.Frame;
        if (_ahead == null && IsPlaying && result.MoreThanOne) ReadNext();
    }

    // On a worker: the next picture of the round that can be read, a new round when this one is done.
    private ReadResult Read()
    {
        var result = new ReadResult();
        try
        {
            var fresh = false;
            for (var tried = 0; ; tried++)
            {
                if (_nextInRound >= _round.Count)
                {
                    // A whole new round that read nothing: the folder holds no picture that can be read.
                    if (fresh) break;
                    _round = _camera.ListPictures(result.Notes);
                    _nextInRound = 0;
                    fresh = true;
                    if (_round.Count == 0) break;
                }
                var file = _round[_nextInRound++];
                try
                {
                    result.Frame = _camera.ReadFrame(file, Interlocked.Increment(ref _sequence));
                    result.MoreThanOne = _round.Count > 1;
                    return result;
                }
                catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    result.Warnings.Add("The camera picture " + file + " cannot be read, so it is left out: " + e.Message);
                }
            }
            result.Problem = "The camera folder " + _camera.Folder + " holds no PNG or JPEG picture that can be read.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.Problem = "The camera folder " + _camera.Folder + " cannot be read or given its sample pictures: " + e.Message;
        }
        return result;
    }

    private sealed class ReadResult
    {
        public CameraFrame? Frame;
        public bool MoreThanOne;
        public string? Problem;
        public readonly List<string> Notes = new();
        public readonly List<string> Warnings = new();
    }
}
