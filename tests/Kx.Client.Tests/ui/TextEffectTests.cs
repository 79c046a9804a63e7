/*
 * Checks three text effects by the vertices they produce: colour gradients, letter spacing and the
 * step-by-step reveal. Gradient directions are tested on hand-made quads passed straight to
 * Colorize, while the other tests build a label, tick the engine and read the text's mesh. Spacing
 * is measured against an identical label without the effect, so no font metrics are written down.
 * Reveal tests start from a shared helper that has already ticked once, then advance with Step and
 * compare vertex alphas.
 */
using System.Numerics;
using Kx.Engine.Diagnostics;
using Kx.Engine.Maths;
using Kx.Engine.UI;
using Kx.UI;

namespace Kx.Tests.UI;

public sealed class TextEffectTests : UiFixture
{
    /// <summary>
    /// Red and blue share no channel, so a blended colour shows its t directly: a quarter of the
    /// way down is three parts red to one part blue.
    /// </summary>
    private static readonly Color Top = new(1f, 0f, 0f, 1f);
    private static readonly Color Bottom = new(0f, 0f, 1f, 1f);

    private Text Label(string content, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = Add<Text>("text", new Vector2(300, 300), new Vector2(300, 80));
        text.FontSize = 20;
        text.Alignment = alignment;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// The slopes measure distance across plus distance down, over 10 + 20 = 30. For LeftSlope the
    /// top right corner is 10/30 = 1/3 and the bottom left 20/30 = 2/3; RightSlope mirrors this
    /// from the top right.
    /// </summary>
    [Theory]
    // type -> t at TL, TR, BR, BL of a 10 x 20 quad
    [InlineData(KxGradient.GradientType.TopToDown, 0f, 0f, 1f, 1f)]
    [InlineData(KxGradient.GradientType.DownToTop, 1f, 1f, 0f, 0f)]
    [InlineData(KxGradient.GradientType.LeftToRight, 0f, 1f, 1f, 0f)]
    [InlineData(KxGradient.GradientType.RightToLeft, 1f, 0f, 0f, 1f)]
    [InlineData(KxGradient.GradientType.LeftSlope, 0f, 1f / 3f, 1f, 2f / 3f)]
    [InlineData(KxGradient.GradientType.RightSlope, 1f / 3f, 0f, 2f / 3f, 1f)]
    public void Each_gradient_direction_blends_from_the_top_colour_to_the_bottom_colour(KxGradient.GradientType type, float tl, float tr, float br, float bl)
    {
        // The text is only a host for the component. Colorize gets its vertices directly, so no
        // tick is needed.
        var gradient = Add<Text>("t", Vector2.Zero, Vector2.One).SceneObject.AddComponent<KxGradient>();
        gradient.topColor = Top;
        gradient.bottomColor = Bottom;
        gradient.m_GradientType = type;
        var stream = Quads(1);

        gradient.Colorize(stream);

        // The two triangles of a quad run TL, TR, BR and BR, BL, TL, so the four corner values
        // become six, with BR and TL repeated.
        float[] expected = [tl, tr, br, br, bl, tl];
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal((Color32)Color.LerpUnclamped(Top, Bottom, expected[i]), stream[i].Color);
        }
    }

    [Fact]
    public void Every_character_has_its_own_gradient_unless_the_whole_text_shares_one()
    {
        var gradient = Add<Text>("t", Vector2.Zero, Vector2.One).SceneObject.AddComponent<KxGradient>();
        gradient.topColor = Top;
        gradient.bottomColor = Bottom;
        gradient.m_GradientType = KxGradient.GradientType.LeftToRight;
        var every = Quads(2);
        gradient.Colorize(every);
        // Vertices 6 and 7 are the top left and top right of the second quad. With a gradient per
        // character it starts again at t = 0 there and ends at 1.
        Assert.Equal((Color32)Top, every[6].Color);
        Assert.Equal((Color32)Bottom, every[7].Color);

        gradient.m_Whole = KxGradient.GradientScope.Whole;
        var whole = Quads(2);
        gradient.Colorize(whole);
        // Over the whole text x runs from 0 to 20, so the second quad's left edge at x = 10 is at
        // t = 0.5 and its right edge at 1.
        Assert.Equal((Color32)Color.LerpUnclamped(Top, Bottom, 0.5f), whole[6].Color);
        Assert.Equal((Color32)Bottom, whole[7].Color);
    }

    [Fact]
    public void A_gradient_on_a_real_text_replaces_its_colours_top_to_bottom()
    {
        var text = Label("ab");
        text.Color = Color.Green;
        var gradient = text.SceneObject.AddComponent<KxGradient>();
        gradient.topColor = Top;
        gradient.bottomColor = Bottom;
        Engine.Tick();

        // The first six vertices are the first letter's two triangles. Every one must be pure red
        // or pure blue, so none of the label's green may remain.
        var glyph = text.Mesh.Vertices[..6].ToArray();
        var top = glyph.Max(v => v.Position.Y);
        Assert.All(glyph, v => Assert.Equal(v.Position.Y == top ? (Color32)Top : (Color32)Bottom, v.Color));
    }

    /// <summary>
    /// Character k moves by 10k, less a share of the line's total growth of 20: nothing for left,
    /// half for centre, all for right. The centred "c" moves 20 - 10 = 10.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 10f, 20f)]
    [InlineData(TextAnchor.MiddleCenter, -10f, 0f, 10f)]
    [InlineData(TextAnchor.LowerRight, -20f, -10f, 0f)]
    public void Spacing_moves_each_character_along_its_line_keeping_the_alignment(TextAnchor alignment, float a, float b, float c)
    {
        var plain = Label("abc", alignment);
        var spaced = Label("abc", alignment);
        spaced.SceneObject.AddComponent<KxTextSpacing>().Spacing = 10f;
        Engine.Tick();

        float[] expected = [a, b, c];
        for (var k = 0; k < 3; k++)
        {
            for (var corner = 0; corner < 4; corner++)
            {
                var i = (4 * k) + corner;
                Assert.Equal(plain.Mesh.Vertices[i].Position.X + expected[k], spaced.Mesh.Vertices[i].Position.X, 3);
            }
        }
    }

    /// <summary>
    /// A space takes up spacing but draws no quad, so in "a b" the b is character 2 and moves 20.
    /// Each line is aligned by its own length: in the last case "ab" grows by 10 and "c d" by 20,
    /// and the empty line adds no offset.
    /// </summary>
    [Theory]
    // Quads drawn (no space, no line break) -> offset; spacing follows the characters of each line.
    [InlineData("ab\ncd", TextAnchor.UpperLeft, new[] { 0f, 10f, 0f, 10f })]
    [InlineData("ab\ncd", TextAnchor.MiddleCenter, new[] { -5f, 5f, -5f, 5f })]
    [InlineData("ab\ncd", TextAnchor.LowerRight, new[] { -10f, 0f, -10f, 0f })]
    [InlineData("a b", TextAnchor.UpperLeft, new[] { 0f, 20f })]
    [InlineData("a b", TextAnchor.MiddleCenter, new[] { -10f, 10f })]
    [InlineData("ab\n\nc d", TextAnchor.LowerRight, new[] { -10f, 0f, -20f, 0f })]
    public void Spacing_of_texts_with_lines_and_spaces_moves_the_drawn_glyphs(string content, TextAnchor alignment, float[] offsets)
    {
        var plain = Label(content, alignment);
        var spaced = Label(content, alignment);
        spaced.SceneObject.AddComponent<KxTextSpacing>().Spacing = 10f;
        Engine.Tick();

        // Four vertices for each drawn glyph; this also proves that spaces and line breaks leave
        // no quads, which the i / 4 lookup below relies on.
        Assert.Equal(4 * offsets.Length, spaced.Mesh.Vertices.Length);
        for (var i = 0; i < spaced.Mesh.Vertices.Length; i++)
        {
            Assert.Equal(plain.Mesh.Vertices[i].Position.X + offsets[i / 4], spaced.Mesh.Vertices[i].Position.X, 3);
        }
    }

    [Fact]
    public void Spacing_without_a_text_says_so()
    {
        var image = Add<Image>("img", new Vector2(100, 100), new Vector2(10, 10));
        image.SceneObject.AddComponent<KxTextSpacing>();
        using var log = new LogCapture();
        Engine.Tick();
        Assert.True(log.Has(LogLevel.Error, "Missing Text component"));
    }

    /// <summary>
    /// The mode and the listener are set before the first tick, which builds the mesh and leaves a
    /// reveal with a mode running but not yet stepped.
    /// </summary>
    private (Text Text, KxWordShowEffect Reveal, List<string> Done) Reveal(string content, WordEffect mode)
    {
        var text = Label(content);
        var reveal = text.SceneObject.AddComponent<KxWordShowEffect>();
        reveal.ChangeEffectMode(mode);
        var done = new List<string>();
        reveal.AddCompleteListener(() => done.Add("done"));
        Engine.Tick();
        return (text, reveal, done);
    }

    /// <summary>
    /// The tests count one reveal step for each call, so the tick must stay long enough for one
    /// step and too short for two.
    /// </summary>
    private void Step() => Engine.Tick(0.11f);

    /// <summary>
    /// Takes the first vertex of each four-vertex quad, giving one alpha per character. Characters
    /// not yet begun have no quad, so the result grows as the reveal advances. It does not fit the
    /// six-vertex layout of the left-to-right mode.
    /// </summary>
    private static byte[] Alphas(Text text) => text.Mesh.Vertices.ToArray().Where((_, i) => i % 4 == 0).Select(v => v.Color.A).ToArray();

    [Fact]
    public void A_whole_word_reveal_fades_each_character_in_over_five_steps_then_ends_once()
    {
        var (text, reveal, done) = Reveal("abc", WordEffect.WHOLE_WORD);
        Assert.True(reveal.IsRunning);
        using var log = new LogCapture();

        var seen = new List<string>();
        for (var step = 1; step <= 15; step++)
        {
            Step();
            seen.Add(string.Join("/", Alphas(text)));
        }

        // Each step adds a fifth of 255, which is 51, and a character starts only when the one
        // before is full: 3 characters x 5 steps = 15.
        Assert.Equal(["51", "102", "153", "204", "255", "255/51", "255/102", "255/153", "255/204", "255/255", "255/255/51", "255/255/102", "255/255/153", "255/255/204", "255/255/255"], seen);
        Assert.Empty(done);

        // Full alpha is not yet the end: the sixteenth step stops the reveal and calls the
        // listener, and a further step must not call it again.
        Step();
        Assert.False(reveal.IsRunning);
        Assert.Equal(["done"], done);
        Assert.True(log.Has(LogLevel.Info, "end"));
        Step();
        Assert.Single(done);
    }

    [Theory]
    [InlineData("a b")]
    [InlineData("a\nb")]
    public void A_reveal_steps_through_the_drawn_characters_only(string content)
    {
        var (text, reveal, done) = Reveal(content, WordEffect.WHOLE_WORD);
        var seen = new List<string>();
        for (var step = 1; step <= 10; step++)
        {
            Step();
            seen.Add(string.Join("/", Alphas(text)));
        }

        // Two drawn characters take 10 steps, not 15, so the space or line break costs no time;
        // the eleventh step ends the reveal.
        Assert.Equal(["51", "102", "153", "204", "255", "255/51", "255/102", "255/153", "255/204", "255/255"], seen);
        Step();
        Assert.False(reveal.IsRunning);
        Assert.Equal(["done"], done);
    }

    [Fact]
    public void Stopping_shows_everything_at_the_next_step_which_ends_the_reveal()
    {
        var (text, reveal, done) = Reveal("abcd", WordEffect.WHOLE_WORD);
        // One step leaves only the first character begun, so four full alphas after the next step
        // must come from Stop.
        Step();
        reveal.Stop();
        Step();

        Assert.Equal([255, 255, 255, 255], Alphas(text));
        Assert.False(reveal.IsRunning);
        Assert.Single(done);
    }

    [Fact]
    public void Without_a_mode_the_text_shows_at_once_and_nothing_runs()
    {
        // The helper's single tick is enough here: the text is already opaque, with no Step taken.
        var (text, reveal, _) = Reveal("abc", WordEffect.NULL);
        Assert.False(reveal.IsRunning);
        Assert.Equal([255, 255, 255], Alphas(text));
    }

    [Fact]
    public void Changed_content_waits_its_delay_in_game_time_then_reveals_from_its_first_character()
    {
        var (text, reveal, _) = Reveal("abc", WordEffect.WHOLE_WORD);
        reveal.ChangeContent("xyz!", 1f);
        // Eight steps are 0.88 s, short of the 1 s delay, so the old text remains; two more make
        // 1.10 s and the new text is in.
        for (var i = 0; i < 8; i++)
        {
            Step();
        }

        Assert.Equal("abc", text.Content);
        Step();
        Step();
        Assert.Equal("xyz!", text.Content);
        Assert.True(reveal.IsRunning);
        Step();
        Assert.Equal([51], Alphas(text));
    }

    [Fact]
    public void A_left_to_right_reveal_splits_each_character_and_sweeps_its_edges()
    {
        var (text, _, _) = Reveal("ab", WordEffect.LEFT_TO_RIGHT);
        Step();

        // Six vertices a character: TL, TR, BL, BR and the two midpoints; the left edge at 0.2, the right at 0.
        var v = text.Mesh.Vertices.ToArray();
        Assert.Equal(6, v.Length);
        // The midpoints carry the average of both edges: (51 + 0) / 2 = 25.5, rounded to 26. Six
        // vertices in all also show that "b" has not begun.
        Assert.Equal([51, 0, 51, 0, 26, 26], v.Select(x => x.Color.A));
        Assert.Equal((v[0].Position.X + v[1].Position.X) / 2f, v[4].Position.X, 3);

        Step();
        Step();
        Step();
        // After four steps the left edge is full while the right has only reached 51, so the fade
        // travels across the character.
        Assert.Equal([255, 51, 255, 51], text.Mesh.Vertices.ToArray()[..4].Select(x => x.Color.A));
    }

    /// <summary><paramref name="count"/> 10 x 20 glyph quads side by side, 10 apart, as a triangle list.</summary>
    private static List<UIVertex> Quads(int count)
    {
        var vh = new VertexHelper();
        for (var k = 0; k < count; k++)
        {
            // Quad k spans x from 10k to 10k + 10 and y from 0 to 20. The stream holds six
            // vertices for each quad, so quad k starts at index 6k.
            vh.AddRect(new Vector2(k * 10, 0), new Vector2((k * 10) + 10, 20), Color32.White, Vector2.Zero, Vector2.One);
        }

        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        return stream;
    }
}
