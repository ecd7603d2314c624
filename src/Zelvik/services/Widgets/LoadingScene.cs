using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>The loading overlay shown while another scene loads.</summary>
public class LoadingScene : Behaviour
{
    public GameObject? image;

    protected override void Start() => image ??= transform.Find("image")?.gameObject;

    public void Display()
    {
        image ??= transform.Find("image")?.gameObject;
        image?.SetActive(true);
    }

    public void Hide()
    {
        image ??= transform.Find("image")?.gameObject;
        image?.SetActive(false);
    }
}
