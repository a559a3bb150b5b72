/*
 * Steps the caption from a routine that first activation starts: each pass waits, ends the routine
 * if the object is destroyed or inactive, then moves the dot count on and rewrites the text.
 */
using Knockdoll.Platform.Scene;
using Knockdoll.Platform.Timing;
using Knockdoll.Platform.UI;

namespace Knockdoll.Game.Services;

/// <summary>The loading caption: "加载中" followed by 0, 1, 2, 3 full stops, one more every <see cref="interval"/> seconds.</summary>
public sealed class LoadingScreenText : Component
{
    public const string LOADING_STRING = "加载中";

    public Text? text;
    public float interval = 0.5f;
    public int dots;
    public string loadingString = LOADING_STRING;

    protected override void OnFirstActive()
    {
        Show();
        StartRoutine(Cycle());
    }

    private IEnumerator<Wait> Cycle()
    {
        while (true)
        {
            yield return Wait.ForSeconds(interval);
            if (SceneObject.IsDestroyed || !SceneObject.ActiveInHierarchy) yield break;
            // Wraps at 4: after 3 dots, (3 + 1) % 4 gives 0.
            dots = (dots + 1) % 4;
            Show();
        }
    }

    private void Show()
    {
        if (text is not null) text.Content = loadingString + new string('.', dots);
    }
}
