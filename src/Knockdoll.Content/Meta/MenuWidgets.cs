using System.Globalization;
using Knockdoll.Game.Meta;
using Knockdoll.Game.Presentation;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Storage;
using Knockdoll.Platform.UI;

namespace Knockdoll.Content.Meta;

/// <summary>An on/off switch image that shows a stored setting.</summary>
public sealed class SettingSwitch : Component
{
    public string key = "";
    public Image? image;
    /// <summary>For the sound switch: on while the sound volume is up, rather than a stored flag.</summary>
    public bool showsSound;

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var prefs = Engine.GetService<ISettingsStore>();
        if (image is null || prefs is null) return;
        bool on = showsSound
            ? (AudioPlayer.Instance?.AudioVolume ?? prefs.GetFloat(AudioPlayer.AUDIO_VOLUME_PREF_KEY, 1f)) > 0f
            : SettingsMenuController.IsOn(prefs, key);
        image.Sprite = on ? MenuSprites.TOGGLE_ON : MenuSprites.TOGGLE_OFF;
    }
}

/// <summary>Keeps a slider and its value label on a setting read back from where it is kept.</summary>
public sealed class SettingSlider : Component
{
    public Slider? slider;
    public Text? valueText;
    public Func<float>? read;
    /// <summary>Slider position (0..1) to the shown value.</summary>
    public Func<float, string>? format;

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate()
    {
        if (slider is { IsPressed: true }) ShowValue();
        else Refresh();
    }

    private void Refresh()
    {
        if (slider is null || read is null) return;
        slider.Value = read();
        ShowValue();
    }

    private void ShowValue()
    {
        if (slider is not null && valueText is not null) valueText.Content = format?.Invoke(slider.Value) ?? Percent(slider.Value);
    }

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>Shows a track's multiplier now and after the next level ("×1.10 → ×1.20").</summary>
public sealed class EvolutionTrackStats : Component
{
    public EvolutionManager? manager;
    public EvolutionManager.EvolutionTrack track;
    public Text? text;

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var tuning = manager?.tuning ?? Engine.GetService<EvolutionTuning>();
        var prefs = Engine.GetService<ISettingsStore>();
        if (text is null || tuning is null || prefs is null) return;
        int t = (int)track;
        int level = EvolutionManager.StoredLevel(prefs, t);
        text.Content = "×" + tuning.Gain(t, level).ToString("0.00", CultureInfo.InvariantCulture)
            + "  →  ×" + tuning.Gain(t, level + 1).ToString("0.00", CultureInfo.InvariantCulture);
    }
}

/// <summary>Keeps one object shown exactly while another is (a price label's backing pill).</summary>
public sealed class FollowActive : Component
{
    private SceneObject? leader;
    private SceneObject? follower;

    public void Set(SceneObject lead, SceneObject follow)
    {
        leader = lead;
        follower = follow;
    }

    protected override void OnAfterAnimation()
    {
        if (leader is null || follower is null || follower.IsDestroyed) return;
        bool on = !leader.IsDestroyed && leader.ActiveSelf;
        if (follower.ActiveSelf != on) follower.SetActive(on);
    }
}
