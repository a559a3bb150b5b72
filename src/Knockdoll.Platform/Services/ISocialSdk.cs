using Knockdoll.Platform.Diagnostics;

namespace Knockdoll.Platform.Services;

/// <summary>The social SDK: initialised once with two callbacks, then told when the app is activated.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the SDK. <paramref name="onInitComplete"/> runs when it has started (or failed to);
    /// <paramref name="onHideApp"/> runs with false when the SDK covers the game and with true when it shows it again.
    /// </summary>
    void Initialize(Action onInitComplete, Action<bool> onHideApp);

    void ActivateApp();
}

/// <summary>
/// Local stand-in for the social SDK: it initialises at once and writes its activation to the log. It never covers
/// the game by itself; <see cref="SetCovering"/> does what the SDK's own screens would (tests use it).
/// </summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    private Action<bool>? onHideApp;

    /// <summary>When false, initialisation fails (the init-complete callback still runs).</summary>
    public bool CanInitialize { get; init; } = true;

    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Initialize(Action onInitComplete, Action<bool> onHideApp)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        this.onHideApp = onHideApp ?? throw new ArgumentNullException(nameof(onHideApp));
        IsInitialized = CanInitialize;
        onInitComplete();
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("Social SDK: app activated");
    }

    /// <summary>The SDK covers (true) or uncovers (false) the game.</summary>
    public void SetCovering(bool covering) => onHideApp?.Invoke(!covering);
}
