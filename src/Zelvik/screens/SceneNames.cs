/*
 * Holds the scene keys shared by registration and loading; MusicScript.COMBAT_SCENES repeats
 * "Level", "Win" and "Lose" as literals, so change them together.
 */
namespace Zelvik.Screens;

/// <summary>The names scenes are registered and loaded by.</summary>
public static class SceneNames
{
    public const string MENU_START = "MenuStart";
    public const string SELECTION_CATEGORY = "SelectionCategory";
    public const string SELECTION_LEVEL = "SelectionLevel";
    public const string LEVEL = "Level";
    public const string WIN = "Win";
    public const string LOSE = "Lose";
    public const string CREDITS = "Credits";
}
