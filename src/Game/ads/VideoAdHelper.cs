/*
 * Starts the video network before the first frame and gives buttons three ways to show an ad, each
 * asking first whether the placement is ready. Only the rewarded request passes a callback, so
 * only its outcome comes back, to HandleShowResult, which logs it and may rewrite the Coins label.
 */
using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>Drives the video network alone; its operations are meant to be bound to buttons of a scene.</summary>
public sealed class VideoAdHelper : Behaviour
{
    public string VideoAdGameIdIOS = "";
    public string VideoAdGameIdAndroid = "";
    public Label? Coins;

    private AdNetworks? networks;
    /// <summary>
    /// Looked up through the engine on first use and then kept in networks, so later calls reuse
    /// the same AdNetworks object.
    /// </summary>
    private VideoAdNetwork Video => (networks ??= AdNetworks.For(Engine)).Video;

    protected override void BeforeFirstFrame() => Video.Initialize(VideoAdGameIdAndroid, false);

    public void ShowAdWithPlacement()
    {
        if (Video.IsReady("placementID")) Video.Show("placementID");
    }

    public void ShowadInst()
    {
        if (Video.IsReady()) Video.Show();
        else Engine.Log.Info("Ads not ready for default placement");
    }

    public void ShowRewardedAd()
    {
        const string placement = "rewardedVideo";
        if (Video.IsReady(placement))
        {
            // The outcome reaches HandleShowResult only through these options, so they must be
            // filled in before Show.
            var options = new VideoShowOptions { ResultCallback = HandleShowResult };
            Video.Show(placement, options);
        }
        else
        {
            Engine.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ads not ready for placement '{0}'", placement));
        }
    }

    public void HandleShowResult(VideoShowOutcome result)
    {
        switch (result)
        {
            case VideoShowOutcome.Finished:
                Engine.Log.Info("Video completed - Offer a reward to the player");
                // Replaces the label's text with 100 instead of adding to the number shown;
                // without a label only the log line remains.
                if (Coins != null) Coins.Text = 100.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case VideoShowOutcome.Skipped:
                Engine.Log.Warning("Video was skipped - Do NOT reward the player");
                if (Coins != null) Coins.Text = 111.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case VideoShowOutcome.Failed:
                Engine.Log.Error("Video failed to show");
                break;
        }
    }
}
