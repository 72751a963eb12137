/*
 * Shortens numbers through GameUtils.KFormatter, with int values widened to long first.
 */
namespace Quorv.Utils;

public static partial class Extensions
{
    public static string KFormat(float value) => GameUtils.KFormatter(value);

    public static string KFormat(int value) => GameUtils.KFormatter((long)value);
}
