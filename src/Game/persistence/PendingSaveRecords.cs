// The records of level progress and of the economy belong to their features; until those land, the
// cloud record holds them as empty records. Each feature's owner replaces its record here with the real one.

namespace Colorlace.Economy
{
    public class EconomySave;
}
