namespace Zelvik.Platform;

/// <summary>
/// The drawing, interface and sound side of the frame loop: the loop calls <see cref="AfterInput"/> once per
/// frame after input is read (pointer routing, colour fades, sound clocks) and <see cref="Reset"/> when a run starts.
/// </summary>
public static class Presentation
{
    public static void Reset()
    {
        Renderer.all.Clear();
        Camera.all.Clear();
        SpriteMask.masks.Clear();
        LayoutRebuilder.Reset();
        EventSystem.Reset();
        Selectable.allSelectables.Clear();
        FocusScope.ResetAll();
        Text.sizeScale = 1f;
    }

    public static void AfterInput(float unscaledDeltaTime)
    {
        AudioDevice.Current.Update(unscaledDeltaTime);
        EventSystem.Process(unscaledDeltaTime);
    }
}
