/*
 * Draws banner and full-screen adverts for the desktop service and reports what happens to them.
 * ShowFullScreen either refuses an advert or puts it up and holds the runtime; Update, run from
 * the service's EarlyUpdate, then counts down, grants any reward and reveals the close button.
 * Close (by the button) and Dismiss (by destroying the advert) both end the showing and release
 * the hold. The banner is polled instead: Update copies the current view's state to the strip.
 * Overlay objects stay null until Build runs, and events pass through the service's Post and Raise
 * rather than being called directly.
 */
using System.Numerics;

namespace Candlelit.Engine;

/// <summary>
/// Puts the desktop service's adverts on screen, as UI that survives scene loads: the banner as a
/// strip at the top, a full-screen advert as a card over everything that takes the clicks (and so
/// frees the pointer) with a close button after a countdown; a rewarded advert grants its reward
/// when the countdown ends. While a full-screen advert is up the game behind it is held
/// (<see cref="Runtime.Hold"/>) and the countdown runs on frame time; the banner holds nothing.
/// </summary>
public sealed class AdPresenter
{
    private readonly DesktopAdService service;
    private SceneObject? root, bannerObj, fullObj, closeObj;
    private Image? bannerImage, cardImage;
    private Text? bannerTitle, bannerLine, cardTitle, cardLine, countdown;
    private DesktopBanner? banner;
    /// <summary>
    /// The creative last copied to the strip. AdCreative is a record, so the comparison in Update
    /// is by content, and an equal creative is not applied again.
    /// </summary>
    private AdCreative? bannerShown;

    /// <summary>
    /// Non-null exactly while a full-screen advert is up, and so while the runtime is held for it;
    /// set in ShowFullScreen, cleared in Close and Dismiss.
    /// </summary>
    private FullScreenAd? showing;
    /// <summary>
    /// Null for an interstitial, which is how Update picks the countdown wording and whether there
    /// is anything to grant.
    /// </summary>
    private Action<Reward>? onReward;
    /// <summary>
    /// Update keeps passing the end of the countdown while the card waits to be closed; this makes
    /// the grant happen once per showing.
    /// </summary>
    private bool rewarded;
    private float length, elapsed;
    /// <summary>
    /// The whole second last written, so the text changes only when the second does; -1 matches no
    /// real second and forces the first write.
    /// </summary>
    private int shownSecond = -1;

    private static readonly string[] closeIn = Counts("Close in ");
    private static readonly string[] rewardIn = Counts("Reward in ");

    /// <summary>
    /// Runs inside the service's own constructor, so it only keeps the reference; the service may
    /// have no Runtime yet.
    /// </summary>
    internal AdPresenter(DesktopAdService service) => this.service = service;

    /// <summary>The full-screen advert on screen, if any.</summary>
    public FullScreenAd? Showing => showing;

    /// <summary>True while the banner strip is on screen.</summary>
    public bool BannerVisible => bannerObj is { ActiveSelf: true };

    /// <summary>True once the full-screen advert's close button is up.</summary>
    public bool CloseVisible => closeObj is { ActiveSelf: true };

    /// <summary>The overlay's root object, once something has been shown.</summary>
    public SceneObject? Root => root;

    /// <summary>Closes the full-screen advert as its close button does, if the button is up.</summary>
    public void PressClose() { if (CloseVisible) Close(); }

    /// <summary>Clicks the full-screen card or the banner, as a player's click on them does.</summary>
    public void ClickCard() => Clicked();
    public void ClickBanner() => BannerClicked();

    /// <summary>
    /// The strip follows the newest view only. Until that view is filled, Update keeps the strip
    /// hidden.
    /// </summary>
    internal void SetBanner(DesktopBanner b) => banner = b;

    internal void ClearBanner(DesktopBanner b)
    {
        // Destroying an older view must not take down the strip of the one that replaced it.
        if (banner != b) return;
        banner = null;
        bannerObj?.SetActive(false);
    }

    internal void ShowFullScreen(FullScreenAd ad, AdCreative creative, float seconds, Action<Reward>? reward)
    {
        // The first reason that applies wins. Showing the advert already on screen counts as
        // already used, since its state is no longer Loaded.
        var error = !ad.CanShowAd() ? new AdError(AdError.AdAlreadyUsed, "candlelit.ads", "The advert was already shown or released.")
            : showing != null ? new AdError(AdError.InternalError, "candlelit.ads", "Another advert is on screen.")
            : service.Mode == AdsMode.FailOpen ? new AdError(AdError.InternalError, "candlelit.ads", "The advert could not be shown.")
            : null;
        if (error != null)
        {
            // A refused advert that was still loaded is used up by the attempt; one already spent,
            // showing or destroyed keeps its state.
            SetState(ad, ad.CanShowAd() ? AdState.Spent : StateOf(ad));
            Send(ad, AdEvent.FailedToOpen, error);
            return;
        }
        Build();
        // Must be set while the card is up: destroying an advert takes the card down only if it
        // finds this state.
        SetState(ad, AdState.Showing);
        showing = ad;
        onReward = reward;
        rewarded = false;
        // A negative length becomes zero, and zero goes straight to the reward and close button on
        // the next Update.
        length = MathF.Max(0, seconds);
        elapsed = 0;
        shownSecond = -1;
        cardImage!.Sprite = Sprite(creative.Sprite);
        cardImage.Color = cardImage.Sprite != null ? Color.White : new Color(0.12f, 0.09f, 0.07f);
        cardTitle!.Value = creative.Title;
        cardLine!.Value = creative.Line;
        // Closing hides only the parent, so the button may still be active from the last advert;
        // Update also reads an inactive button as "ending not shown yet".
        closeObj!.SetActive(false);
        fullObj!.SetActive(true);
        service.Runtime.Hold(this);
        Send(ad, AdEvent.Opened);
        Send(ad, AdEvent.Impression);
        Send(ad, AdEvent.Paid);
    }

    internal void Dismiss(FullScreenAd ad)
    {
        // The request may have waited for the game thread, and by then this advert may have closed
        // or another may be up. No Closed event is sent, as a destroyed advert raises nothing.
        if (showing != ad) return;
        showing = null;
        onReward = null;
        fullObj?.SetActive(false);
        service.Runtime.Release(this);
    }

    /// <summary>Game thread, as the frame begins: the banner follows its view; the countdown runs.</summary>
    internal void Update(Runtime rt)
    {
        // The worker fills the view; reading it here each frame keeps changes to the strip on the
        // game thread.
        bool bannerUp = banner is { IsShowing: true };
        if (bannerUp && root == null) Build();
        if (bannerObj != null)
        {
            if (bannerUp && banner!.Creative != bannerShown)
            {
                bannerShown = banner.Creative;
                bannerImage!.Sprite = Sprite(bannerShown?.BannerSprite);
                bannerImage.Color = bannerImage.Sprite != null ? Color.White : new Color(0.1f, 0.08f, 0.06f);
                bannerTitle!.Value = bannerShown?.Title ?? "";
                bannerLine!.Value = bannerShown?.Line ?? "";
            }
            bannerObj.SetActive(bannerUp);
        }

        if (showing == null) return;
        elapsed += rt.Time.RealDeltaTime;
        float left = length - elapsed;
        if (left > 0)
        {
            // Rounds up, so with a length of 3 and 0.4 elapsed, 2.6 left reads as 3, and the text
            // never reaches 0 while time remains.
            int s = (int)MathF.Ceiling(left);
            if (s != shownSecond)
            {
                shownSecond = s;
                var texts = onReward != null ? rewardIn : closeIn;
                // The tables stop at 60, so a 90 second advert reads 60 until less than a minute
                // is left.
                countdown!.Value = texts[Math.Min(s, texts.Length - 1)];
            }
            return;
        }
        if (onReward != null && !rewarded)
        {
            rewarded = true;
            // The advert and callback go as arguments, so the reward still arrives if Close clears
            // onReward first; it is dropped only if the advert is destroyed before delivery.
            Grant(showing, onReward);
        }
        if (!closeObj!.ActiveSelf)
        {
            countdown!.Value = onReward != null ? "Reward granted" : "";
            closeObj.SetActive(true);
        }
    }

    // Its own method: a closure's captures here would otherwise be allocated on every frame.
    private void Grant(FullScreenAd ad, Action<Reward> give) =>
        service.Post(() => service.Raise(() => { if (StateOf(ad) != AdState.Destroyed) give(new Reward("night", 1)); }));

    private void Close()
    {
        // Kept in a local because showing is cleared before the state change and event that need
        // it.
        var ad = showing;
        if (ad == null) return;
        showing = null;
        onReward = null;
        fullObj!.SetActive(false);
        service.Runtime.Release(this);
        SetState(ad, AdState.Spent);
        Send(ad, AdEvent.Closed);
    }

    private void Clicked() { if (showing != null) Send(showing, AdEvent.Clicked); }

    private void BannerClicked()
    {
        // Captured now, so the click goes to the view that was clicked even if another replaces it
        // before the worker runs.
        var b = banner;
        if (b is not { IsShowing: true }) return;
        service.Post(() => service.Raise(() => b.Fire(AdEvent.Clicked)));
    }

    // Events go by way of the worker, as every other event of the service does.
    private void Send(FullScreenAd ad, AdEvent e, AdError? error = null)
    {
        if (ad is IDesktopFullScreen d) service.Post(() => service.Raise(() => d.Fire(e, error)));
    }

    /// <summary>
    /// An advert that is not a desktop one has no life to read and counts as destroyed.
    /// </summary>
    private static AdState StateOf(FullScreenAd ad) => ad is IDesktopFullScreen d ? d.Life.State : AdState.Destroyed;

    private static void SetState(FullScreenAd ad, AdState s)
    {
        // Destroyed is final: a later close or refusal leaves it alone.
        if (ad is IDesktopFullScreen d && d.Life.State != AdState.Destroyed) d.Life.State = s;
    }

    /// <summary>
    /// Without a name there is no asset lookup; callers paint a plain dark colour when this gives
    /// null.
    /// </summary>
    private ImageAsset? Sprite(string? name) =>
        string.IsNullOrEmpty(name) ? null : service.Runtime.Assets.Get<ImageAsset>(name);

    private static string[] Counts(string prefix)
    {
        // Index equals the number shown, 0 to 60, so entry 5 ends in "5".
        var a = new string[61];
        for (int i = 0; i < a.Length; i++) a[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    // ---- the overlay's objects, made once and kept across scene loads ----

    private void Build()
    {
        // Both Update and ShowFullScreen may get here first; root marks the work as done.
        if (root != null) return;
        var rt = service.Runtime;
        var persistent = rt.Scenes.Persistent;
        root = persistent.CreateObject("Advert Overlay");
        root.AddComponent<Canvas>().SortOrder = 900;

        // 800 x 125 keeps the shape of the standard 320 x 50 banner, 2.5 times larger.
        bannerObj = Child("Banner", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(800, 125));
        bannerImage = bannerObj.AddComponent<Image>();
        var bb = bannerObj.AddComponent<Button>();
        bb.ReleasesPointer = false; // the banner stays up during play; it must not hold the pointer free
        bb.HighlightedColor = Color.White;
        bb.Clicked += _ => BannerClicked();
        var tag = Child("Ad Mark", bannerObj, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -6), new Vector2(60, 28));
        tag.AddComponent<Image>().Color = new Color(0.85f, 0.7f, 0.35f);
        Label(tag, "AD", 20, new Color(0.1f, 0.07f, 0.04f), TextAlign.MiddleCenter);
        bannerTitle = Label(Child("Title", bannerObj, new Vector2(0, 0.45f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-5, 0), new Vector2(-270, 0)),
            "", 40, new Color(0.98f, 0.88f, 0.7f), TextAlign.MiddleLeft);
        bannerLine = Label(Child("Line", bannerObj, new Vector2(0, 0), new Vector2(1, 0.45f), new Vector2(0.5f, 0.5f), new Vector2(-5, 0), new Vector2(-270, 0)),
            "", 24, new Color(0.85f, 0.75f, 0.62f), TextAlign.MiddleLeft);
        bannerObj.SetActive(false);

        fullObj = persistent.CreateObject("Full Screen Advert", root.Transform);
        var shade = fullObj.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.94f);
        shade.RaycastTarget = true;
        var card = Child("Card", fullObj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1280, 720));
        cardImage = card.AddComponent<Image>();
        var cb = card.AddComponent<Button>();
        cb.HighlightedColor = Color.White;
        cb.PressedColor = new Color(0.9f, 0.9f, 0.9f);
        cb.Clicked += _ => Clicked();
        var mark = Child("Ad Mark", card, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(110, 40));
        mark.AddComponent<Image>().Color = new Color(0.85f, 0.7f, 0.35f);
        Label(mark, "ADVERT", 24, new Color(0.1f, 0.07f, 0.04f), TextAlign.MiddleCenter);
        // The card is 720 high and centred at 40, so it ends at -320; the title starts 20 below
        // that and, being 90 high, ends at -430 where the line begins.
        cardTitle = Label(Child("Title", fullObj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -340), new Vector2(1400, 90)),
            "", 64, new Color(0.98f, 0.88f, 0.7f), TextAlign.MiddleCenter);
        cardLine = Label(Child("Line", fullObj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(1400, 60)),
            "", 34, new Color(0.8f, 0.72f, 0.6f), TextAlign.MiddleCenter);
        countdown = Label(Child("Countdown", fullObj, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-150, -40), new Vector2(360, 70)),
            "", 34, new Color(0.9f, 0.85f, 0.78f), TextAlign.MiddleRight);
        // Spans 40 to 130 in from the right edge, leaving 20 between it and the countdown, which
        // ends at 150.
        closeObj = Child("Close", fullObj, new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -30), new Vector2(90, 90));
        closeObj.AddComponent<Image>().Color = new Color(0.92f, 0.88f, 0.8f);
        var close = closeObj.AddComponent<Button>();
        close.ShortcutKey = "escape";
        close.Clicked += _ => Close();
        Label(closeObj, "X", 54, new Color(0.12f, 0.08f, 0.05f), TextAlign.MiddleCenter);
        closeObj.SetActive(false);
        fullObj.SetActive(false);
    }

    private SceneObject Child(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // Made in the persistent scene like its parent, so the whole overlay outlives a scene load
        // together.
        var o = service.Runtime.Scenes.Persistent.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    private static Text Label(SceneObject o, string value, float size, Color color, TextAlign align)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }
}
