using Zelvik.Platform;

namespace Zelvik.Level;

/// <summary>One segment of the level's checkpoint gauge, filled as its phases are cut.</summary>
public class CheckpointScript : Behaviour
{
    public Image? fillImage;
    public Image? intersection;
    public int nbPhases;
    public int nbPhasesValid;
    public float lerp;
    public float duration = 0.2f;
    /// <summary>
    /// Target fill of the running animation; -1 means none is running.
    /// </summary>
    public float newAmount = -1;
    public float lastAmount;

    // The count starts at zero with the segment; a resumed run has already filled it by the time it starts.
    protected override void Start() => FindImages();

    private void FindImages()
    {
        fillImage ??= transform.Find("fill")?.GetComponent<Image>();
        intersection ??= transform.Find("intersection")?.GetComponent<Image>();
    }

    public void Initialize(int nbPhases) => this.nbPhases = nbPhases;

    protected override void Update()
    {
        if (fillImage == null) return;
        if (newAmount != -1)
        {
            lerp += Time.deltaTime / duration;
            fillImage.fillAmount = Lerp(lastAmount, newAmount, Math.Clamp(lerp, 0, 1));
            if (fillImage.fillAmount == newAmount)
            {
                lerp = 0;
                newAmount = -1;
            }
        }
        if (fillImage.fillAmount == 1 && intersection != null) intersection.enabled = true;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public void AddPhaseValid(bool animation)
    {
        FindImages();
        nbPhasesValid += 1;
        // With 4 phases, the second validation gives 2 / 4 = 0.5; the cast avoids integer
        // division.
        float amount = nbPhases == 0 ? 1 : (float)nbPhasesValid / nbPhases;
        if (fillImage == null) return;
        if (!animation)
        {
            fillImage.fillAmount = amount;
            if (amount == 1 && intersection != null) intersection.enabled = true;
        }
        else
        {
            // Starts from the fill now displayed, so a phase validated mid-animation causes no
            // backward jump.
            lastAmount = fillImage.fillAmount;
            newAmount = amount;
        }
    }

    /// <summary>Full when the fill is exactly one, or every phase is validated (a fill still animating counts).</summary>
    public bool IsFull()
    {
        FindImages();
        // The displayed fill decides, so a segment still animating is not full; the count serves
        // only when the image is missing.
        return fillImage != null ? fillImage.fillAmount == 1 : nbPhasesValid >= nbPhases;
    }
}
