/*
 * Formats values with the invariant culture where their type supports it, trims floats, and writes
 * null as "null".
 */
using System.Globalization;
using Game.AI.Blackboards;

namespace Game.AI;

internal static class VariableText
{
    public static string Of<T>(T value) => value is float f
        ? BlackboardVariable.TrimFloatText(f.ToString(CultureInfo.InvariantCulture))
        : value is IFormattable fm ? fm.ToString(null, CultureInfo.InvariantCulture) : value?.ToString() ?? "null";
}
