namespace Colorlace.Level;

/// <summary>A level-pack entry: a baked (parameter set, seed) pair or a stored grid.</summary>
public abstract class LevelConfig
{
    /// <summary>Stars placed in the level.</summary>
    public int stars;
    /// <summary>The level is played as a tutorial level (hints on from the start).</summary>
    public bool isTutorial;
}
