using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>The loading overlay shown while another scene loads.</summary>
public class LoadingScene : Behaviour
{
    public GameObject? image;
    /// <summary>Sprite shown on the overlay, read when it is first shown (not while the scene loads).</summary>
    public string? picture;

    protected override void Start() => image ??= transform.Find("image")?.gameObject;

    public void Display()
    {
        image ??= transform.Find("image")?.gameObject;
        if (picture != null && image?.GetComponent<Image>() is Image shown && shown.sprite == null)
        {
            shown.sprite = Resources.Load<Sprite>(picture);
            if (shown.sprite != null) shown.color = Color.white;
        }
        image?.SetActive(true);
    }

    public void Hide()
    {
        image ??= transform.Find("image")?.gameObject;
        image?.SetActive(false);
    }
}
