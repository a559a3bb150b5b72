using Knockdoll.Platform.Diagnostics;
using Knockdoll.Platform.Math;
using Knockdoll.Platform.Random;

namespace Knockdoll.Platform.Services.Ads;

/// <summary>
/// A mediation service that serves house adverts from this machine: loads take <see cref="LocalAdNetworkSettings.LoadLatency"/>
/// real seconds and fill at <see cref="LocalAdNetworkSettings.FillRate"/>; shown adverts are drawn in the window as a
/// topmost canvas (<see cref="LocalAdScreen"/>, <see cref="LocalAdBanner"/>). Failures are injected from the settings.
/// Events are queued and raised in the engine's late phase, on the main thread, never inside the call that caused them.
/// </summary>
public sealed class LocalAdNetwork : IAdMediationService, IFrameSystem
{
    public const string NETWORK_NAME = "house";

    private sealed class Unit(AdFormat format, string id)
    {
        public AdFormat Format { get; } = format;
        public string Id { get; } = id;
        public bool Loading { get; set; }
        public bool Ready { get; set; }
        public float LoadTimer { get; set; }
    }

    private readonly Engine engine;
    private readonly GlobalRandom random;
    private readonly List<Unit> units = new();
    private readonly List<AdEvent> outbox = new();
    private readonly List<AdEvent> raising = new();
    private float initTimer = -1f;
    private int creativeIndex;
    private LocalAdBanner? banner;

    private LocalAdNetwork(Engine engine, LocalAdNetworkSettings settings)
    {
        this.engine = engine;
        Settings = settings;
        random = new GlobalRandom(settings.Seed);
    }

    public LocalAdNetworkSettings Settings { get; }

    /// <summary>The house adverts shown in turn; the game adds its own at start-up.</summary>
    public List<HouseAdCreative> Creatives { get; } = new();

    public bool IsInitialized { get; private set; }

    public string? SdkKey { get; private set; }

    /// <summary>The full-screen advert on screen, if any.</summary>
    public LocalAdScreen? Screen { get; private set; }

    /// <summary>A full-screen advert was accepted and then stuck (the never-ends setting): nothing will come of it.</summary>
    public int StuckShows { get; private set; }

    public IReadOnlyList<string> DataProcessingOptions { get; private set; } = [];

    public event Action? SdkInitialized;

    public event Action<AdEvent>? AdEventRaised;

    /// <summary>Installs a network in <paramref name="engine"/> as its <see cref="IAdMediationService"/> (once per engine).</summary>
    public static LocalAdNetwork Install(Engine engine, LocalAdNetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        if (engine.GetService<IAdMediationService>() is LocalAdNetwork existing) return existing;
        var network = new LocalAdNetwork(engine, settings);
        engine.SetService<IAdMediationService>(network);
        engine.SetService(network);
        engine.AddSystem(FramePhase.Late, network, 100);
        return network;
    }

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int countryCode, int stateCode)
    {
        ArgumentNullException.ThrowIfNull(options);
        DataProcessingOptions = options.ToArray();
    }

    public void Initialize()
    {
        if (IsInitialized || initTimer >= 0f) return;
        initTimer = 0f;
    }

    public void Load(AdFormat format, string adUnitId)
    {
        var unit = UnitFor(format, adUnitId);
        if (!IsInitialized)
        {
            Raise(format, AdEventType.LoadFailed, adUnitId, AdErrorCode.NotInitialized);
            return;
        }
        if (unit.Loading) return;
        unit.Loading = true;
        unit.Ready = false;
        unit.LoadTimer = Settings.LoadLatency;
    }

    public bool IsReady(AdFormat format, string adUnitId) => FindUnit(format, adUnitId)?.Ready == true;

    public void Show(AdFormat format, string adUnitId)
    {
        if (format == AdFormat.Banner)
        {
            ShowBanner(adUnitId);
            return;
        }
        var unit = FindUnit(format, adUnitId);
        if (unit is not { Ready: true })
        {
            Raise(format, AdEventType.DisplayFailed, adUnitId, AdErrorCode.InternalError);
            return;
        }
        if (Screen is not null)
        {
            Raise(format, AdEventType.DisplayFailed, adUnitId, AdErrorCode.FullscreenAlreadyShowing);
            return;
        }
        unit.Ready = false;
        // Both draws are made on every show, so one setting does not shift the other's sequence.
        bool displayFails = random.Value() < Settings.DisplayFailRate;
        bool neverEnds = random.Value() < Settings.NeverEndsRate;
        if (displayFails)
        {
            Raise(format, AdEventType.DisplayFailed, adUnitId, AdErrorCode.InternalError);
            return;
        }
        if (neverEnds)
        {
            StuckShows++;
            Log.Info($"Local ad network: the {format} advert on '{adUnitId}' was accepted and will never end (never-ends setting)");
            return;
        }
        Screen = new LocalAdScreen(engine, format, adUnitId, NextCreative(), Settings, this);
        Raise(format, AdEventType.Displayed, adUnitId);
        Raise(format, AdEventType.RevenuePaid, adUnitId);
    }

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        banner ??= new LocalAdBanner(engine, adUnitId, position, NextCreative(), this);
        if (!IsInitialized)
        {
            Raise(AdFormat.Banner, AdEventType.LoadFailed, adUnitId, AdErrorCode.NotInitialized);
            return;
        }
        var unit = UnitFor(AdFormat.Banner, adUnitId);
        if (unit.Loading || unit.Ready) return;
        unit.Loading = true;
        unit.LoadTimer = Settings.LoadLatency;
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (banner is not null && banner.AdUnitId == adUnitId) banner.Background = color;
    }

    public void ShowBanner(string adUnitId)
    {
        if (banner is null || banner.AdUnitId != adUnitId) return;
        banner.Wanted = true;
    }

    /// <summary>The banner view, once created.</summary>
    public LocalAdBanner? Banner => banner;

    public void Run(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float dt = engine.Time.UnscaledDeltaTime;
        if (initTimer >= 0f && !IsInitialized && !Settings.InitFails)
        {
            initTimer += dt;
            if (initTimer >= Settings.InitLatency)
            {
                IsInitialized = true;
                Log.Info("Local ad network initialised");
                SdkInitialized?.Invoke();
            }
        }
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.Loading) continue;
            u.LoadTimer -= dt;
            if (u.LoadTimer > 0f) continue;
            u.Loading = false;
            if (random.Value() < Settings.FillRate)
            {
                u.Ready = true;
                Raise(u.Format, AdEventType.Loaded, u.Id);
            }
            else
            {
                Raise(u.Format, AdEventType.LoadFailed, u.Id, Settings.LoadError);
            }
        }
        Screen?.Tick(dt);
        banner?.Tick(dt, FindUnit(AdFormat.Banner, banner.AdUnitId)?.Ready == true);

        // Handlers may ask for more (a load after a close): those are raised next frame.
        raising.Clear();
        raising.AddRange(outbox);
        outbox.Clear();
        foreach (var e in raising) AdEventRaised?.Invoke(e);
    }

    internal void OnScreenClicked(LocalAdScreen screen) => Raise(screen.Format, AdEventType.Clicked, screen.AdUnitId);

    internal void OnBannerClicked(LocalAdBanner b) => Raise(AdFormat.Banner, AdEventType.Clicked, b.AdUnitId);

    internal void OnRewardEarned(LocalAdScreen screen)
    {
        if (!Settings.RewardAfterDismiss) Raise(screen.Format, AdEventType.RewardReceived, screen.AdUnitId);
    }

    internal void OnScreenClosed(LocalAdScreen screen)
    {
        if (Screen == screen) Screen = null;
        Raise(screen.Format, AdEventType.Hidden, screen.AdUnitId);
        if (screen.RewardEarned && Settings.RewardAfterDismiss) Raise(screen.Format, AdEventType.RewardReceived, screen.AdUnitId);
    }

    private HouseAdCreative NextCreative()
    {
        if (Creatives.Count == 0) return HouseAdCreative.Default;
        var c = Creatives[creativeIndex % Creatives.Count];
        creativeIndex++;
        return c;
    }

    private void Raise(AdFormat format, AdEventType type, string unit, AdErrorCode error = AdErrorCode.None) =>
        outbox.Add(new AdEvent(format, type, unit, error) { NetworkName = NETWORK_NAME });

    private Unit? FindUnit(AdFormat format, string id)
    {
        foreach (var u in units)
        {
            if (u.Format == format && u.Id == id) return u;
        }
        return null;
    }

    private Unit UnitFor(AdFormat format, string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        var u = FindUnit(format, id);
        if (u is null)
        {
            u = new Unit(format, id);
            units.Add(u);
        }
        return u;
    }
}
