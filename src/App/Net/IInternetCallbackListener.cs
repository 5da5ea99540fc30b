namespace PanelDiary.App.Net;

/// <summary>A screen part that reacts when the connectivity monitor finds the internet reachable or not.</summary>
public interface IInternetCallbackListener
{
    void OnInternetConnected();

    void OnInternetDisconnected();
}
