using System.Text;
using Kx.Lua;

namespace Kx.DataStruct;

/// <summary>Start-up and clean-up of the pooled data structures.</summary>
[LuaCallable]
public static class Helper
{
    /// <summary>Creates the scene-resident helper that cleans up after every scene load.</summary>
    public static void Startup() => DataStructHelper.Instance.Startup();

    /// <summary>Empties every pool and the shared string buffer.</summary>
    public static void Cleanup()
    {
        BetterDelegate.Cleanup();
        BetterStringBuilder.Cleanup();
        ValueObject.Cleanup();
        ObjPoolBase.Cleanup();
    }

    /// <summary>
    /// A type's full name without its assembly qualifications, for messages:
    /// "List`1[[System.Int32, CoreLib, Version=…, Culture=…, PublicKeyToken=…]]" becomes "List`1[[System.Int32]]".
    /// </summary>
    public static string HandleTypeFullName(string name)
    {
        var pieces = name.Split(',');
        var text = new StringBuilder(name.Length);
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.Contains("Assembly", StringComparison.Ordinal) || piece.Contains("mscorlib", StringComparison.Ordinal)
                || piece.Contains("Version", StringComparison.Ordinal) || piece.Contains("Culture", StringComparison.Ordinal))
            {
                continue;
            }

            // An assembly name is the piece right before its version.
            if (i > 0 && i + 1 < pieces.Length && pieces[i + 1].TrimStart().StartsWith("Version=", StringComparison.Ordinal))
            {
                continue;
            }

            if (piece.Contains("PublicKeyToken", StringComparison.Ordinal))
            {
                var bracket = piece.IndexOf(']', StringComparison.Ordinal);
                if (bracket >= 0)
                {
                    text.Append(piece, bracket, piece.Length - bracket);
                }

                continue;
            }

            text.Append(piece);
        }

        return text.ToString();
    }
}
