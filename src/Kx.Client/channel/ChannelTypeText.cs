namespace Kx.Channel;

/// <summary>
/// Reads a channel name as the package file carries it: surrounding white space and letter case
/// are ignored, and a text of decimal digits is taken as the number.
/// </summary>
public static class ChannelTypeText
{
    public static bool TryParse(string? text, out ChannelType type)
    {
        type = ChannelType.NativeLocal;
        if (text is null)
        {
            return false;
        }

        var trimmed = text.AsSpan().Trim();
        if (trimmed.IsEmpty)
        {
            return false;
        }

        if (IsAllDigits(trimmed))
        {
            if (!int.TryParse(trimmed, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number))
            {
                return false;
            }

            type = (ChannelType)number;
            return true;
        }

        foreach (var name in Enum.GetNames<ChannelType>())
        {
            if (trimmed.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                type = Enum.Parse<ChannelType>(name);
                return true;
            }
        }

        return false;
    }

    /// <summary>The name of a value, or its number for a value without a name.</summary>
    public static string NameOf(ChannelType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsAllDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }
}
