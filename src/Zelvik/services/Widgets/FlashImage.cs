using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>Fades its image in and out once per request; requesting again every frame keeps it pulsing.</summary>
public class FlashImage : Behaviour
{
    public Image? image;
    public bool flash;
    public bool reverse;
    /// <summary>Alpha per second.</summary>
    public float speed = 2.5f;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void LaunchFlash() => flash = true;

    protected override void Update()
    {
        if (!flash || image == null) return;
        var c = image.color;
        float step = Time.deltaTime * speed;
        c.a += reverse ? -step : step;
        image.color = c;
        if (c.a >= 1) reverse = true;
        else if (c.a <= 0)
        {
            flash = false;
            reverse = false;
        }
    }
}
