/*
 * Builds tips from loose values or stored records and turns a tip back into a record, taking its
 * current cell as the position.
 */
using Velkit.Utils.Math;

namespace Colorlace.Level;

public static class TipFactory
{
    public static TipModel CreateTipModel(int id, int value, Point2D position) => new(id, value, position);

    public static TipModel CreateTipModel(SerializedTipModel serializedTip) =>
        new(serializedTip.id, serializedTip.value, serializedTip.position);

    public static SerializedTipModel SerializeTipModel(TipModel tip) => new(tip.id, tip.value, tip.position);
}
