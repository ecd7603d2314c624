using System.Numerics;
using Zelvik.Platform;
using Zelvik.Screens.Panels;
using Zelvik.Services;

namespace Zelvik.Screens.Explore;

/// <summary>The small explore button ("btnExplore") in a level tile's corner: opens the level in explore mode, locked or not.</summary>
public static class ExploreButton
{
    public const string NAME = "btnExplore";
    public const string SPRITE = "Sprites/ui/btn_info";

    public static Button AddTo(Transform face, string levelId)
    {
        var existing = face.Find(NAME)?.GetComponent<Button>();
        var button = existing ?? PanelArt.IconButton(NAME, face, SPRITE, 64);
        // At the tile's lower right corner: keyboard focus reaches the tile itself before its explore button.
        PanelArt.Place(button, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-6, 6), new Vector2(64, 64));
        button.transform.SetAsLastSibling();
        button.interactable = true;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            SoundScript.PlayEffect("button");
            ExploreLaunch.Open(levelId);
        });
        return button;
    }
}
