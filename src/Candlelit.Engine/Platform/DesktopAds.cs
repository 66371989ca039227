using System.Collections.Concurrent;
using System.Globalization;

namespace Candlelit.Engine;

/// <summary>How the desktop advertising service behaves, for players and tests (--ads).</summary>
public enum AdsMode
{
    /// <summary>Every load is filled after a short delay.</summary>
    Fill,
    /// <summary>Every load answers "no fill".</summary>
    NoFill,
    /// <summary>Loads are filled, but full-screen adverts fail to open.</summary>
    FailOpen,
    /// <summary>Every load is filled, after a long delay.</summary>
    Slow,
}

/// <summary>One of the game's own adverts: a picture and a line of copy.</summary>
/// <param name="Title">The headline on the card.</param>
/// <param name="Line">A second line under it.</param>
/// <param name="Sprite">The card's picture, by asset name (a plain card when absent).</param>
/// <param name="BannerSprite">The banner strip's picture, by asset name.</param>
public sealed record AdCreative(string Title, string Line, string Sprite, string BannerSprite);

/// <summary>
/// The advertising service on the desktop. It serves the game's own adverts and sends nothing
/// anywhere, but behaves as a network does: loads answer after a delay, from the service's own
/// worker thread; "no fill" and failures happen (<see cref="Mode"/>); with no network every load
/// fails with a network error. Delays count frame time on the game thread (a held game does not
/// hold the network), and the answer itself is
/// worked out and raised on the worker. With <see cref="RaiseAdEventsOnMainThread"/> set, callbacks
/// are queued and run on the game thread when the next frame begins.
/// </summary>
public sealed class DesktopAdService : EngineSystem, IAdService, IDisposable
{
    private readonly List<AdCreative> creatives;
    private readonly List<(double due, Action work)> scheduled = new();
    private readonly BlockingCollection<Action> work = new();
    private readonly ConcurrentQueue<Action> mainQueue = new();
    private readonly ConcurrentQueue<string> workerErrors = new();
    // Screen changes asked for from another thread wait here for the game thread.
    private readonly ConcurrentQueue<Action> screenQueue = new();
    private int gameThread = -1;
    private Thread? worker;
    private readonly ManualResetEventSlim idle = new(true);
    private int inFlight;
    private int served;
    private volatile bool raiseOnMain;

    public DesktopAdService(AdsMode mode = AdsMode.Fill, INetworkReachability? reachability = null, IEnumerable<AdCreative>? creatives = null)
    {
        Mode = mode;
        Reachability = reachability;
        this.creatives = creatives?.ToList() ?? new List<AdCreative>();
        if (this.creatives.Count == 0) this.creatives.Add(new AdCreative("Another night awaits", "Candlelit", "", ""));
        Presenter = new AdPresenter(this);
    }

    public AdsMode Mode { get; }

    /// <summary>The adverts it serves, in turn (a renderer uploads their pictures before they show).</summary>
    public IReadOnlyList<AdCreative> Creatives => creatives;

    /// <summary>Asked on the worker before each load; not reachable fails the load with a network error.</summary>
    public INetworkReachability? Reachability { get; set; }

    /// <summary>Seconds of frame time before the service comes up.</summary>
    public float InitDelay { get; set; } = 0.25f;

    /// <summary>Seconds of frame time a load takes to answer.</summary>
    public float LoadDelay => Mode == AdsMode.Slow ? SlowLoadDelay : FastLoadDelay;
    public float FastLoadDelay { get; set; } = 0.6f;
    public float SlowLoadDelay { get; set; } = 8f;

    /// <summary>Seconds an interstitial stays up before its close button appears.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;

    /// <summary>Seconds a rewarded advert plays before the reward and its close button.</summary>
    public float RewardedLength { get; set; } = 5f;

    /// <summary>
    /// Wait for the worker to finish what it was given before running the queued callbacks, so a run
    /// repeats exactly (headless runs and tests). The window leaves this off: play never waits.
    /// </summary>
    public bool WaitForWorker { get; set; }

    public bool RaiseAdEventsOnMainThread { get => raiseOnMain; set => raiseOnMain = value; }

    /// <summary>The worker thread's managed id while it runs, else -1 (tests compare handler threads with it).</summary>
    public int WorkerThreadId { get { lock (idle) return worker?.ManagedThreadId ?? -1; } }

    /// <summary>What is on screen: the banner strip and the full-screen card.</summary>
    public AdPresenter Presenter { get; }

    internal AdCreative NextCreative() => creatives[(served++ & int.MaxValue) % creatives.Count];

    // ---- the service's operations (game thread) ----

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Schedule(InitDelay, () => Raise(() => onComplete(new InitializationStatus(true, "Desktop adverts ready"))));
    }

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new DesktopBanner(this, adUnitId, size, position);
        Presenter.SetBanner(b);
        return b;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onAnswer)
    {
        var creative = NextCreative();
        Schedule(LoadDelay, () =>
        {
            var error = LoadError();
            if (error != null) { Raise(() => onAnswer(null, error)); return; }
            var ad = new DesktopInterstitial(this, Response(adUnitId), creative);
            Raise(() => onAnswer(ad, null));
        });
    }

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onAnswer)
    {
        var creative = NextCreative();
        Schedule(LoadDelay, () =>
        {
            var error = LoadError();
            if (error != null) { Raise(() => onAnswer(null, error)); return; }
            var ad = new DesktopRewarded(this, Response(adUnitId), creative);
            Raise(() => onAnswer(ad, null));
        });
    }

    // Worker thread: asking the platform about the network is the slow part of a real load.
    internal AdError? LoadError()
    {
        if (Reachability?.InternetReachability == NetworkReachability.NotReachable)
            return new AdError(AdError.NetworkError, "candlelit.ads", "Network error: the device is offline.");
        if (Mode == AdsMode.NoFill)
            return new AdError(AdError.NoFill, "candlelit.ads", "No fill: no advert is available for this request.");
        return null;
    }

    private int responses;
    internal ResponseInfo Response(string unit) =>
        new(string.Create(CultureInfo.InvariantCulture, $"desk-{Interlocked.Increment(ref responses)}"), "Candlelit house adverts (" + unit + ")");

    internal static AdValue Value(long micros) => new(micros, "USD");

    // ---- threads ----

    /// <summary>Runs <paramref name="onWorker"/> on the worker once <paramref name="seconds"/> of frame time have passed.</summary>
    internal void Schedule(float seconds, Action onWorker)
    {
        double now = Runtime?.Time.RealTime ?? 0;
        // Callers may be on the worker (a handler without the main-thread switch loads the next advert).
        lock (scheduled) scheduled.Add((now + seconds, onWorker));
    }

    /// <summary>Hands work to the worker thread now.</summary>
    internal void Post(Action onWorker)
    {
        lock (idle)
        {
            if (inFlight++ == 0) idle.Reset();
            work.Add(onWorker);
            // Started on first use and left to end when idle, so a runtime that shows no adverts holds no thread.
            if (worker == null)
            {
                worker = new Thread(WorkLoop) { IsBackground = true, Name = "Advertising service" };
                worker.Start();
            }
        }
    }

    /// <summary>Runs a change to what is on screen now on the game thread, or queues it for the game thread's next frame.</summary>
    internal void OnGameThread(Action change)
    {
        if (gameThread < 0 || gameThread == Environment.CurrentManagedThreadId) change();
        else screenQueue.Enqueue(change);
    }

    /// <summary>Delivers a callback: queued to the game thread with the switch on, otherwise on the calling (worker) thread.</summary>
    internal void Raise(Action handler)
    {
        if (raiseOnMain) { mainQueue.Enqueue(handler); return; }
        try { handler(); }
        catch (Exception e) { workerErrors.Enqueue($"{e.GetType().Name} in an advertising callback: {e.Message}"); }
    }

    private void WorkLoop()
    {
        while (true)
        {
            if (!work.TryTake(out var job, IdleExitMs))
            {
                lock (idle)
                {
                    if (work.Count > 0) continue;
                    worker = null;
                    return;
                }
            }
            try { job(); }
            catch (Exception e) { workerErrors.Enqueue($"{e.GetType().Name} in the advertising service: {e.Message}"); }
            finally
            {
                lock (idle)
                {
                    if (--inFlight == 0) idle.Set();
                }
            }
        }
    }

    private const int IdleExitMs = 10_000;

    /// <summary>Blocks until the worker has nothing left to do (at most <paramref name="timeoutMs"/>).</summary>
    public bool WaitIdle(int timeoutMs = 2000) => idle.Wait(timeoutMs);

    /// <summary>Start of the frame: run the callbacks that arrived since the last one, in the order they were raised.</summary>
    public override void EarlyUpdate()
    {
        gameThread = Environment.CurrentManagedThreadId;
        if (WaitForWorker) WaitIdle();
        while (workerErrors.TryDequeue(out var line)) Runtime.Log.Error(line);
        while (screenQueue.TryDequeue(out var change)) change();
        while (mainQueue.TryDequeue(out var handler))
        {
            try { handler(); }
            catch (Exception e) { Runtime.Log.Error($"{e.GetType().Name} in an advertising callback: {e.Message}"); }
        }
        Presenter.Update(Runtime);
    }

    /// <summary>End of the frame: what has come due goes to the worker.</summary>
    public override void EndOfFrame()
    {
        double now = Runtime.Time.RealTime;
        lock (scheduled)
        {
            for (int i = 0; i < scheduled.Count; i++)
            {
                if (scheduled[i].due > now + 1e-9) continue;
                Post(scheduled[i].work);
                scheduled.RemoveAt(i--);
            }
        }
    }

    public void Dispose()
    {
        Thread? t;
        lock (idle) t = worker;
        work.CompleteAdding();
        t?.Join(1000);
    }
}

/// <summary>Where a full-screen advert is in its life.</summary>
internal enum AdState { Loaded, Showing, Spent, Destroyed }

/// <summary>What a desktop full-screen advert of either kind keeps: its answer, its card and where it is in its life.</summary>
internal sealed class FullScreenLife(DesktopAdService service, ResponseInfo response, AdCreative creative)
{
    public DesktopAdService Service { get; } = service;
    public ResponseInfo Response { get; } = response;
    public AdCreative Creative { get; } = creative;
    private volatile AdState state = AdState.Loaded;

    public AdState State { get => state; set => state = value; }

    public bool CanShow => state == AdState.Loaded;

    /// <summary>Gone for good; one on screen is taken down on the game thread.</summary>
    public void Destroy(FullScreenAd ad)
    {
        if (state == AdState.Showing) Service.OnGameThread(() => Service.Presenter.Dismiss(ad));
        state = AdState.Destroyed;
    }
}

/// <summary>A desktop full-screen advert: the presenter reads and moves its life through this.</summary>
internal interface IDesktopFullScreen
{
    FullScreenLife Life { get; }
    void Fire(AdEvent e, AdError? error = null);
}

internal sealed class DesktopInterstitial(DesktopAdService service, ResponseInfo response, AdCreative creative) : InterstitialAd, IDesktopFullScreen
{
    public FullScreenLife Life { get; } = new(service, response, creative);

    public override ResponseInfo? GetResponseInfo() => Life.Response;
    public override bool CanShowAd() => Life.CanShow;
    public override void Destroy() => Life.Destroy(this);

    public override void Show() => Life.Service.OnGameThread(() => Life.Service.Presenter.ShowFullScreen(this, Life.Creative, Life.Service.InterstitialCloseDelay, null));

    public void Fire(AdEvent e, AdError? error = null)
    {
        if (Life.State == AdState.Destroyed) return;
        FullScreenEvents.Fire(e, error, RaisePaid, RaiseImpression, RaiseClicked, RaiseOpened, RaiseClosed, RaiseFailedToOpen);
    }
}

internal sealed class DesktopRewarded(DesktopAdService service, ResponseInfo response, AdCreative creative) : RewardedAd, IDesktopFullScreen
{
    public FullScreenLife Life { get; } = new(service, response, creative);

    public override ResponseInfo? GetResponseInfo() => Life.Response;
    public override bool CanShowAd() => Life.CanShow;
    public override void Destroy() => Life.Destroy(this);

    public override void Show(Action<Reward> onReward) =>
        Life.Service.OnGameThread(() => Life.Service.Presenter.ShowFullScreen(this, Life.Creative, Life.Service.RewardedLength, onReward));

    public void Fire(AdEvent e, AdError? error = null)
    {
        if (Life.State == AdState.Destroyed) return;
        FullScreenEvents.Fire(e, error, RaisePaid, RaiseImpression, RaiseClicked, RaiseOpened, RaiseClosed, RaiseFailedToOpen);
    }
}

internal enum AdEvent { Paid, Impression, Clicked, Opened, Closed, FailedToOpen }

internal static class FullScreenEvents
{
    public const long PaidMicros = 2500;

    public static void Fire(AdEvent e, AdError? error, Action<AdValue> paid, Action impression, Action clicked, Action opened, Action closed, Action<AdError> failed)
    {
        switch (e)
        {
            case AdEvent.Paid: paid(DesktopAdService.Value(PaidMicros)); break;
            case AdEvent.Impression: impression(); break;
            case AdEvent.Clicked: clicked(); break;
            case AdEvent.Opened: opened(); break;
            case AdEvent.Closed: closed(); break;
            case AdEvent.FailedToOpen: failed(error!); break;
        }
    }
}

internal sealed class DesktopBanner : BannerView
{
    private readonly DesktopAdService service;
    private volatile ResponseInfo? response;
    private volatile bool destroyed, filled;

    internal DesktopBanner(DesktopAdService service, string unit, AdSize size, AdPosition position)
    {
        this.service = service;
        Unit = unit;
        Size = size;
        Position = position;
    }

    internal string Unit { get; }
    internal AdSize Size { get; }
    internal AdPosition Position { get; }
    internal AdCreative? Creative { get; private set; }

    /// <summary>True once an advert has been loaded into it and until it is destroyed.</summary>
    internal bool IsShowing => filled && !destroyed;
    internal bool IsDestroyed => destroyed;

    public override ResponseInfo? GetResponseInfo() => response;

    public override void Destroy()
    {
        destroyed = true;
        service.OnGameThread(() => service.Presenter.ClearBanner(this));
    }

    public override void LoadAd(AdRequest request)
    {
        if (destroyed) return;
        var creative = service.NextCreative();
        service.Schedule(service.LoadDelay, () =>
        {
            if (destroyed) return;
            var error = service.LoadError();
            if (error != null) { service.Raise(() => { if (!destroyed) RaiseLoadFailed(error); }); return; }
            response = service.Response(Unit);
            Creative = creative;
            filled = true;
            service.Raise(() => { if (!destroyed) RaiseLoaded(); });
            service.Raise(() => { if (!destroyed) RaiseImpression(); });
            service.Raise(() => { if (!destroyed) RaisePaid(DesktopAdService.Value(FullScreenEvents.PaidMicros / 10)); });
        });
    }

    internal void Fire(AdEvent e)
    {
        if (destroyed) return;
        if (e == AdEvent.Clicked) RaiseClicked();
    }
}
