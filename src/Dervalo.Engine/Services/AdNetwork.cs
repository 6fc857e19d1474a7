namespace Dervalo.Engine.Services;

/// <summary>The ad network, reduced to what the game asks of it so far.</summary>
public interface IAdNetwork
{
    bool IsAvailable { get; }
    bool IsInterstitialReady { get; }
    void LoadInterstitial();
    bool IsRewardedVideoAvailable { get; }
    void DisplayBanner();
    void HideBanner();
    /// <summary>Shows the loaded interstitial; a network without one ready ignores the call.</summary>
    void ShowInterstitial() { }
    /// <summary>The app went to the background (true) or came back (false).</summary>
    void OnApplicationPause(bool paused) { }
}
