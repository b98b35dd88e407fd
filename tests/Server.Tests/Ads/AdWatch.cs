using Engine.Platform;
using Engine.UI;

namespace Server.Tests.Ads;

/// <summary>The player in front of the local network's advert: waits for it, watches it, closes it with its button.</summary>
internal static class AdWatch
{
    /// <summary>The rewarded advert (or interstitial) on screen, once it plays.</summary>
    public static LocalAdScreen OnScreen(Action<Func<bool>> until)
    {
        until(() => LocalAdNetwork.Instance.Screen is { State: not LocalAdScreen.Phase.Starting });
        return LocalAdNetwork.Instance.Screen!;
    }

    /// <summary>Watches the advert on screen to its end (the reward signed), then closes it.</summary>
    public static void ToTheEnd(Action<Func<bool>> until)
    {
        var screen = OnScreen(until);
        until(() => screen.State == LocalAdScreen.Phase.Done);
        Close(screen);
        Delivered(until);
    }

    /// <summary>The adapter's polling has handed the advert's result to its caller.</summary>
    public static void Delivered(Action<Func<bool>> until) => until(() => !LocalAdNetwork.Instance.IsShowing
        && Game.Client.Services.Ads.AdsIntegration.Instance._adsObjctList.Values.OfType<Game.Client.Services.Ads.MediationAdsAdapter>()
            .All(a => a._currentPlayState == Game.Client.Services.Ads.MediationAdsAdapter.PlayState.Wait));

    /// <summary>Closes the advert on screen as soon as it plays, before its reward.</summary>
    public static void Early(Action<Func<bool>> until)
    {
        var screen = OnScreen(until);
        Assert.True(screen.CanClose);
        Close(screen);
        Delivered(until);
    }

    public static void Close(LocalAdScreen screen) => screen.Owner.Find(LocalAdScreen.CloseName)!.Get<UIButton>()!.Click();
}
