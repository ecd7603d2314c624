using System.Collections;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Screens.Shared;

/// <summary>
/// What the win, lose and credits screens share: leaving once (a second press while the loading overlay shows
/// does nothing), and laying themselves out again when the window turns, once it has its new height.
/// </summary>
public abstract class ResultScreen : Behaviour
{
    /// <summary>The window height of the last layout.</summary>
    public int lastScreenHeight;
    /// <summary>The screen is on its way to another scene.</summary>
    protected bool leaving;

    /// <summary>Shows the loading overlay and loads <paramref name="scene"/>, the first time only.</summary>
    protected void Leave(LoadingScene? loading, string scene)
    {
        if (leaving) return;
        leaving = true;
        ResultScreenParts.Leave(loading, scene);
    }

    protected override void OnDestroy() => DeviceOrientationManager.OnScreenOrientationChanged -= OnScreenOrientationChanged;

    public void OnScreenOrientationChanged(ScreenOrientation orientation)
    {
        if (this) StartCoroutine(UpdateUI(true));
    }

    /// <summary>Lays the screen out for the current orientation; with <paramref name="wait"/>, once the window has turned.</summary>
    public virtual IEnumerator UpdateUI(bool wait)
    {
        if (wait)
            while (Screen.height == lastScreenHeight) yield return new WaitForEndOfFrame();
        lastScreenHeight = Screen.height;
        Layout(ResultScreenParts.IsPortrait());
    }

    protected abstract void Layout(bool portrait);
}
