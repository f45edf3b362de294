using Velkit.Utils.Math;
using Velkit.Utils.Structures;

namespace Colorlace.Level;

/// <summary>The movable head of one colour.</summary>
public class TipModel : IDeepCloneable<TipModel>
{
    public int id;
    /// <summary>The cell the tip stands on; the move rules change it.</summary>
    public Point2D position;
    /// <summary>The tip's colour.</summary>
    public int value;

    public TipModel(int id, int value, Point2D position)
    {
        this.id = id;
        this.value = value;
        this.position = position;
    }

    public TipModel DeepClone() => new(id, value, position);

    public override string ToString() => "tip " + id + " (colour " + value + ") at " + position;
}
