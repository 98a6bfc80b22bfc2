using System.Globalization;
using Motorcade.Ads;
using Motorcade.Engine;
using Motorcade.Engine.Audio;
using Motorcade.Engine.UI;

namespace Motorcade.Screens;

/// <summary>What the showcase shows of one vehicle: its name, a line about it and two ratings 0..1.</summary>
public sealed class ShowcaseEntry
{
    public SceneObject? Model;
    public string Title = "";
    public string Blurb = "";
    public float Speed;
    public float Handling;
    public int Price;
}

/// <summary>
/// The shop's shop window: names and describes the vehicle the shop has on show, fills its rating bars,
/// words the buy button and its confirmation (a vehicle that costs nothing is taken, not bought), swaps the price's coin for a tick once the vehicle is owned (with the coin
/// sound on the purchase), and shows whether an advert can be watched right now. It only reads the shop;
/// texts are rebuilt when the vehicle on show changes, not every frame.
/// </summary>
public sealed class ShopShowcase : Behaviour
{
    public shop? Shop;
    public ShowcaseEntry[] Entries = [];
    public UiText? Title;
    public UiText? Blurb;
    public UiImage? SpeedBar;
    public UiImage? HandlingBar;
    public UiImage? PriceIcon;
    public UiText? ConfirmText;
    /// <summary>The buy button's label: GET for a vehicle that costs nothing, BUY otherwise.</summary>
    public UiText? BuyLabel;
    public UiText? Heading;
    public UiButton? WatchButton;
    public UiText? WatchCaption;
    public AudioClip? PurchaseSound;

    private SceneObject? _shown;
    private bool _described;
    private bool _ownedShown;
    private int _advertState = -1;

    protected override void OnFrame()
    {
        var s = Shop.OrNone();
        if (s is null) return;
        var item = s.ShownItem.OrNone();
        if (item != _shown || !_described)
        {
            _shown = item;
            _described = true;
            Describe(item, s);
            _ownedShown = item is not null && s.PlayerPurchased != 0;
        }
        if (item is not null)
        {
            bool owned = Engine.Preferences.GetInt(item.Name, 0) != 0;
            if (owned != _ownedShown)
            {
                if (owned && PurchaseSound is not null) AudioSource.PlayAtPoint(Engine, PurchaseSound, Transform.Position, 0.8f);
                _ownedShown = owned;
            }
            if (PriceIcon.IsLive()) PriceIcon!.Icon = owned ? "check" : "coin";
        }
        else if (PriceIcon.IsLive()) PriceIcon!.Icon = "";
        var ads = AdsManager.Ins;
        int state = ads.IsRewardAdLoaded || ads.IsIntAdLoaded ? 1 : 0;
        if (state != _advertState)
        {
            _advertState = state;
            if (WatchButton.IsLive()) WatchButton!.Interactable = state == 1;
            if (WatchCaption.IsLive()) WatchCaption!.Text = state == 1 ? "Watch a short video for <color=#FFBE28><b>1000</b></color> coins" : "No video is available right now";
        }
    }

    private void Describe(SceneObject? item, shop s)
    {
        var entry = Find(item);
        if (Heading.IsLive()) Heading!.Text = s.Kind == LevelKind.Helicopter ? "HANGAR" : s.Kind == LevelKind.Car ? "GARAGE" : "SHOWROOM";
        if (Title.IsLive()) Title!.Text = entry?.Title ?? "";
        if (Blurb.IsLive()) Blurb!.Text = entry?.Blurb ?? (item is null ? "Choose a level first: there is nothing to drive here." : "");
        if (SpeedBar.IsLive()) SpeedBar!.FillAmount = entry?.Speed ?? 0f;
        if (HandlingBar.IsLive()) HandlingBar!.FillAmount = entry?.Handling ?? 0f;
        if (ConfirmText.IsLive() && entry is not null)
            ConfirmText!.Text = entry.Price == 0
                ? $"Take the <b>{entry.Title}</b>? It is <color=#FFBE28><b>free</b></color>."
                : $"Buy the <b>{entry.Title}</b> for <color=#FFBE28><b>{entry.Price.ToString(CultureInfo.InvariantCulture)}</b></color> coins?";
        if (BuyLabel.IsLive()) BuyLabel!.Text = entry is { Price: 0 } ? "GET" : "BUY";
    }

    private ShowcaseEntry? Find(SceneObject? item)
    {
        if (item is null) return null;
        for (int i = 0; i < Entries.Length; i++) if (Entries[i].Model == item) return Entries[i];
        return null;
    }
}
