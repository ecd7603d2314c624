using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>The skull that fades in while rising 80 canvas units over a missed structure.</summary>
public class SkullLoseAnimation : Behaviour
{
    public const float RISE = 80f;

    public bool animate;
    /// <summary>Progress, never reset: a second start in the same scene continues from where it was.</summary>
    public float lerp;
    public float durationAnimation;
    public Image? image;
    public Vector3 startPosition;
    public Vector3 endPosition;

    protected override void Start()
    {
        image ??= GetComponent<Image>();
        if (image != null) image.color = new Color(1, 1, 1, 0);
    }

    public void Initialize(Vector3 position, float duration)
    {
        transform.localPosition = position;
        durationAnimation = duration;
        startPosition = new Vector3(position.X, position.Y, 0);
        endPosition = startPosition + new Vector3(0, RISE, 0);
        animate = true;
    }

    protected override void Update()
    {
        if (!animate) return;
        lerp += durationAnimation > 0 ? Time.deltaTime / durationAnimation : 1;
        float t = Math.Clamp(lerp, 0, 1);
        if (image != null) image.color = new Color(1, 1, 1, t);
        transform.localPosition = Vector3.Lerp(startPosition, endPosition, t);
    }
}
