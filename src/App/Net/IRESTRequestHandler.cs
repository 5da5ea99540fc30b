namespace PanelDiary.App.Net;

/// <summary>
/// Transport of server calls. Each call returns at once; later, on the frame loop, exactly one of the
/// two callbacks runs (an unset one makes that outcome silent).
/// </summary>
public interface IRESTRequestHandler
{
    void ServePostReq<T>(RESTRequest request, Action<T?>? success, Action<int, string?>? failure);

    void ServeGetReq<T>(RESTRequest request, Action<T?>? success, Action<int, string?>? failure);
}
