/*
 * Reads the text files under the content's Assets and updates folders as UTF-8 and looks up each
 * visible character in the Latin font and then in the CJK one. Characters found in neither are
 * collected first and reported together, so one run shows the whole gap.
 */
using System.Globalization;
using System.Text;
using Kx.Engine.UI;

namespace Kx.Tools.Tests.Content;

/// <summary>The fonts the content ships are cut to its texts: every character a text uses must be in one of them.</summary>
public sealed class ShippedFontTests
{
    /// <summary>
    /// Extensions are matched exactly, case included; a new kind of text file is not looked at
    /// until it is listed here.
    /// </summary>
    private static readonly string[] TextExtensions = [".lua", ".prefab", ".json", ".txt", ".spriteseq"];

    [Fact]
    public void Every_character_of_the_content_texts_is_in_a_shipped_font()
    {
        var content = Path.Combine(ScratchProject.RepositoryRoot(), "content");
        var fonts = Path.Combine(content, "Assets", "Game", "Fonts");
        var latin = Font.FromFile(Path.Combine(fonts, "GameFont.ttf"));
        var cjk = Font.FromFile(Path.Combine(fonts, "GameFont-CJK.ttf"));

        var missing = new SortedSet<int>();
        foreach (var root in new[] { Path.Combine(content, "Assets"), Path.Combine(content, "updates") })
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Where(f => TextExtensions.Contains(Path.GetExtension(f))))
            {
                // Runes rather than chars, so a character outside the basic plane is looked up as
                // one code point and not as two surrogates.
                foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                {
                    // U+FEFF counts as neither control nor white space for Rune, so it has to be
                    // skipped by value.
                    if (!Rune.IsControl(rune) && !Rune.IsWhiteSpace(rune) && rune.Value != 0xFEFF && !latin.HasCharacter(rune.Value) && !cjk.HasCharacter(rune.Value))
                    {
                        missing.Add(rune.Value);
                    }
                }
            }
        }

        Assert.True(missing.Count == 0, "run scripts/subset-fonts; the fonts lack " + string.Join(' ', missing.Select(c => char.ConvertFromUtf32(c) + " U+" + c.ToString("X4", CultureInfo.InvariantCulture))));
        Assert.True(cjk.HasCharacter('史') && latin.HasCharacter('A'));
    }
}
