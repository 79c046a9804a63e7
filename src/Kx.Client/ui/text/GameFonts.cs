using Kx.Engine.Content;
using Kx.Engine.Diagnostics;
using Kx.Engine.UI;
using Kx.Lua;

namespace Kx.UI;

/// <summary>The fonts the content ships: loaded from bundles as fonts, and made the default of every text.</summary>
[LuaCallable]
public static class GameFonts
{
    /// <summary>Font files in bundles load as <see cref="Font"/>; a file that is no font loads as nothing, with an error.</summary>
    [LuaHidden]
    public static void RegisterLoader() =>
        AssetLoaders.Register(AssetKind.Font, static (in AssetEntry entry) =>
        {
            try
            {
                return [new Font(entry.Name, entry.Bytes)];
            }
            catch (InvalidDataException e)
            {
                Log.Error("Font load failed: " + e.Message);
                return [];
            }
        });

    /// <summary>
    /// Texts without a font of their own draw with <paramref name="primary"/>, and with
    /// <paramref name="fallback"/> for the characters it lacks. False (and nothing changed) when
    /// the primary is not a font.
    /// </summary>
    public static bool UseAsDefault(Asset? primary, Asset? fallback)
    {
        if (primary is not Font font)
        {
            Log.Error("GameFonts.UseAsDefault: the primary font did not load");
            return false;
        }

        if (fallback is Font second && !font.Fallbacks.Contains(second))
        {
            font.Fallbacks.Add(second);
        }

        Font.Default = font;
        return true;
    }
}
