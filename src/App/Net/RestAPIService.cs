namespace PanelDiary.App.Net;

/// <summary>
/// The process's entry point for server calls. The first call makes the transport
/// (<see cref="RESTRequestHandler.Create"/>), which keeps the base address of the environment active
/// at that moment for the life of the process.
/// </summary>
public sealed class RestAPIService : SingletonBase<RestAPIService>
{
    public const string ComponentNameText = "RestAPIService";

    private IRESTRequestHandler? _requestHandler;
    private bool _isInit;

    internal RestAPIService()
    {
        ComponentName = ComponentNameText;
    }

    /// <summary>The app's REST service.</summary>
    public static new RestAPIService Instance => AppServices.Require().Rest;

    /// <summary>The transport, once the first call has made it.</summary>
    public IRESTRequestHandler? RequestHandler => _requestHandler;

    /// <summary>Sends a POST; later, on the frame loop, exactly one of the callbacks runs.</summary>
    public void Post<T>(RESTRequest request, Action<T?>? success, Action<int, string?>? failure)
    {
        if (!_isInit) InitService();
        _requestHandler!.ServePostReq(request, success, failure);
    }

    /// <summary>Sends a GET; later, on the frame loop, exactly one of the callbacks runs.</summary>
    public void Get<T>(RESTRequest request, Action<T?>? success, Action<int, string?>? failure)
    {
        if (!_isInit) InitService();
        _requestHandler!.ServeGetReq(request, success, failure);
    }

    /// <summary>A sender for a worker thread (see <see cref="RESTRequestHandler.ForWorker"/>); call it on the frame loop.</summary>
    public RestWorkerSender ForWorker()
    {
        if (!_isInit) InitService();
        return _requestHandler is RESTRequestHandler handler
            ? handler.ForWorker()
            : throw new InvalidOperationException("The transport " + _requestHandler?.GetType().Name + " cannot send from a worker.");
    }

    /// <summary>Makes the transport; runs once.</summary>
    public void InitService()
    {
        if (_isInit) return;
        _requestHandler = RESTRequestHandler.Create();
        // The transport posts its completions to this service's app.
        if (_requestHandler is CustomBehaviour transport) transport.AttachServices(Services);
        _isInit = true;
    }

    protected override void OnDestroyed()
    {
        if (_requestHandler is CustomBehaviour component) component.DestroyComponent();
        base.OnDestroyed();
    }
}
