namespace Zelvik.Content;

/// <summary>The three ways a level is played; stored as its integer value.</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
