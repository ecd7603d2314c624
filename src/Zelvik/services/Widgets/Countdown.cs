/*
 * Counts timeLeft down while stop is false, showing whole seconds; startTimer makes the first step
 * itself and does not refill timeLeft.
 */
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>The 3-2-1 countdown before play; hides itself when its time falls below zero.</summary>
public class Countdown : Behaviour
{
    public float timeLeft = 3f;
    public bool stop = true;
    public Text? text;

    public void startTimer()
    {
        stop = false;
        gameObject.SetActive(true);
        Step();
    }

    protected override void Update()
    {
        if (!stop) Step();
    }

    private void Step()
    {
        timeLeft -= Time.deltaTime;
        // The cast drops the fraction, so 2.4 shows 3 and 0.4 shows 1.
        if (text != null) text.text = string.Format("{0}", (int)timeLeft + 1);
        if (timeLeft < 0)
        {
            stop = true;
            gameObject.SetActive(false);
        }
    }
}
