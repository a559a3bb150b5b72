/*
 * Copies the banked advert cooldown and the running clock of the current GameController into two
 * optional text fields on each update, using culture-independent number formatting, and leaves
 * both texts as they are while no controller exists.
 */
using System.Globalization;
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Flow;

/// <summary>Debug overlay of the advert cooldown: the banked seconds and the running clock.</summary>
public sealed class AdGCCanvas : Component
{
    public Text? textGC;
    public Text? textRecordTime;

    protected override void OnUpdate()
    {
        var gc = GameController.Instance;
        if (gc is null) return;
        if (textGC is not null) textGC.Content = gc.Prefs.GetFloat(PrefKeys.AD_GLOBAL_COOLDOWN_PREF_KEY, 0f).ToString(CultureInfo.InvariantCulture);
        if (textRecordTime is not null) textRecordTime.Content = gc.timeSinceAdTimeRecordingStartOrGCEvaluation.ToString(CultureInfo.InvariantCulture);
    }
}
