using PanelDiary.Engine;

namespace PanelDiary.App.Tests.Net;

/// <summary>Records the callbacks of one request: which ran, with what, and whether on the loop inside a frame.</summary>
public sealed class CallRecorder<T>
{
    private readonly FrameLoop _loop;

    public CallRecorder(FrameLoop loop) => _loop = loop;

    public List<string> Calls { get; } = new();
    public T? Data { get; private set; }
    public int Code { get; private set; }
    public string? Message { get; private set; }
    public bool AllOnLoop { get; private set; } = true;

    public bool Done => Calls.Count > 0;

    public void Success(T? data)
    {
        _Note("success");
        Data = data;
    }

    public void Failure(int code, string? message)
    {
        _Note("failure");
        Code = code;
        Message = message;
    }

    private void _Note(string what)
    {
        Calls.Add(what);
        AllOnLoop &= _loop.IsLoopThread && _loop.IsInFrame;
    }
}
