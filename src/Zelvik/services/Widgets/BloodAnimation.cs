/*
 * Shows a sprite sequence once and then destroys its scene object: Start loads the frames, Play
 * sets the flag, and Update advances one frame at a time until the list runs out.
 */
using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>A blood splash: shows its frames once, one per interval, then removes its scene object.</summary>
public class BloodAnimation : Behaviour
{
    public const string CANVAS_FRAMES = "Sprites/blood_spritesheet";
    public const string WORLD_FRAMES = "Sprites/bloodGif";

    public List<Sprite> frames = new();
    /// <summary>
    /// Used as seconds between frames, not as a rate: 0.04 shows at most 25 frames a second. Start
    /// overwrites this initial value.
    /// </summary>
    public float framesPerSecond = 0.05f;
    public int frameIndex;
    public float lastTimeFrame;
    public bool play;
    public Image? image;

    protected override void Start()
    {
        bool onCanvas = transform.parent?.name == "canvas";
        frames = Resources.LoadAll<Sprite>(onCanvas ? CANVAS_FRAMES : WORLD_FRAMES).ToList();
        framesPerSecond = onCanvas ? 0.04f : 0.02f;
        TakeImage();
    }

    private void TakeImage()
    {
        image ??= GetComponentInChildren<Image>(true);
        if (image != null) image.transform.rotation = Quaternion.Identity;
    }

    public void Play()
    {
        if (image == null) TakeImage();
        play = true;
        if (image != null) image.enabled = true;
    }

    protected override void Update()
    {
        if (!play || Time.time - lastTimeFrame <= framesPerSecond) return;
        // Reached one interval after the last frame was set, so that frame stays up as long as the
        // others; an empty list ends on the first due update.
        if (frameIndex >= frames.Count)
        {
            GameObject.Destroy(gameObject);
            if (image != null) image.enabled = false;
            play = false;
            return;
        }
        if (image != null) image.sprite = frames[frameIndex];
        frameIndex++;
        lastTimeFrame = Time.time;
    }
}
