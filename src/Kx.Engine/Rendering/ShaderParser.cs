/*
 * Turns shader text into a Shader in one pass over its lines. Parse keeps two pieces of state: the
 * pass being built, and the buffer that GLSL lines go to, which is null where no GLSL may stand.
 * Directives switch these or fill in the name, queue, keywords and properties, and Finish turns a
 * completed PassBuilder into a ShaderPass when the next pass, a common section or the end of the
 * text closes it. Every format error is thrown as an InvalidDataException with path and line,
 * which the loaders in RenderingAssets catch and log.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kx.Engine.Rendering;

/// <summary>
/// Reads the content shader format (docs/shader-format.md): "@" directive lines for the name,
/// queue, keywords, properties and passes with their render state, and GLSL between them.
/// </summary>
public static class ShaderParser
{
    public static Shader Parse(string text, string path = "shader")
    {
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        var queue = Shader.DefaultRenderQueue;
        var keywords = new List<string>();
        var properties = new List<ShaderPropertyInfo>();
        var passes = new List<ShaderPass>();
        var common = new StringBuilder();

        PassBuilder? pass = null;
        StringBuilder? code = null;
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            // Drops the carriage return of Windows line endings, which splitting on the line feed
            // leaves behind.
            var line = rawLine.TrimEnd('\r');
            var trimmed = line.Trim();
            // The test uses the trimmed line, so directives may be indented, and a GLSL line that
            // starts with '@' is read as a directive too.
            if (!trimmed.StartsWith('@'))
            {
                if (code != null)
                {
                    // The untrimmed line is kept, so the GLSL keeps its indentation and line
                    // breaks.
                    code.Append(line).Append('\n');
                }
                else if (trimmed.Length > 0 && !trimmed.StartsWith("//", StringComparison.Ordinal))
                {
                    throw Error(path, lineNumber, $"GLSL outside @common, @vertex or @fragment: '{trimmed}'");
                }

                continue;
            }

            // A null separator splits on any white space. A lone '@' gives no parts, so its
            // directive is empty and ends in the unknown directive error.
            var parts = trimmed[1..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var directive = parts.Length > 0 ? parts[0].ToLowerInvariant() : string.Empty;
            var args = parts.Length > 1 ? parts[1..] : [];
            switch (directive)
            {
                case "shader":
                    name = Unquote(trimmed[(trimmed.IndexOf("shader", StringComparison.OrdinalIgnoreCase) + 6)..].Trim());
                    code = null;
                    break;
                // Queue, keywords and property leave the code buffer as it is, so GLSL after them
                // continues the section they interrupt.
                case "queue":
                    queue = ParseInt(args, 0, path, lineNumber);
                    break;
                case "keywords":
                    keywords.AddRange(args);
                    break;
                case "property":
                    properties.Add(ParseProperty(args, path, lineNumber));
                    break;
                case "common":
                    Finish(pass, passes, path, lineNumber);
                    pass = null;
                    code = common;
                    break;
                case "pass":
                    Finish(pass, passes, path, lineNumber);
                    // Finish has already added the previous pass, so the count is this pass's
                    // index: unnamed passes become Pass0, Pass1 and so on.
                    pass = new PassBuilder(args.Length > 0 ? Unquote(string.Join(' ', args)) : $"Pass{passes.Count}");
                    code = null;
                    break;
                case "vertex":
                    code = Require(pass, path, lineNumber, directive).Vertex = new StringBuilder();
                    break;
                case "fragment":
                    code = Require(pass, path, lineNumber, directive).Fragment = new StringBuilder();
                    break;
                case "blend":
                    var p = Require(pass, path, lineNumber, directive);
                    if (args.Length == 1 && args[0].Equals("off", StringComparison.OrdinalIgnoreCase))
                    {
                        p.State = p.State with { Blend = false, SourceFactor = BlendFactor.One, DestinationFactor = BlendFactor.Zero };
                    }
                    else if (args.Length == 2)
                    {
                        p.State = p.State with
                        {
                            Blend = true,
                            SourceFactor = ParseEnum<BlendFactor>(args[0], path, lineNumber),
                            DestinationFactor = ParseEnum<BlendFactor>(args[1], path, lineNumber),
                        };
                    }
                    else
                    {
                        throw Error(path, lineNumber, "@blend takes 'off' or two factors");
                    }

                    code = null;
                    break;
                case "ztest":
                    var zt = Require(pass, path, lineNumber, directive);
                    zt.State = zt.State with { ZTest = ParseEnum<CompareFunction>(Arg(args, 0, path, lineNumber), path, lineNumber) };
                    code = null;
                    break;
                case "zwrite":
                    var zw = Require(pass, path, lineNumber, directive);
                    zw.State = zw.State with { ZWrite = ParseOnOff(Arg(args, 0, path, lineNumber), path, lineNumber) };
                    code = null;
                    break;
                case "cull":
                    var cu = Require(pass, path, lineNumber, directive);
                    cu.State = cu.State with { Cull = ParseEnum<CullMode>(Arg(args, 0, path, lineNumber), path, lineNumber) };
                    code = null;
                    break;
                default:
                    throw Error(path, lineNumber, $"unknown directive '@{directive}'");
            }
        }

        // The last pass has no directive after it to close it.
        Finish(pass, passes, path, lineNumber);
        if (string.IsNullOrEmpty(name))
        {
            throw Error(path, 1, "missing @shader name");
        }

        if (passes.Count == 0)
        {
            throw Error(path, lineNumber, $"shader '{name}' has no @pass");
        }

        return new Shader(name, passes, properties, keywords, queue, common.ToString());
    }

    /// <summary>
    /// Does nothing when no pass is open. The fragment stage is required, while a missing vertex
    /// stage is passed on as null.
    /// </summary>
    private static void Finish(PassBuilder? pass, List<ShaderPass> passes, string path, int line)
    {
        if (pass == null)
        {
            return;
        }

        if (pass.Fragment == null)
        {
            throw Error(path, line, $"pass '{pass.Name}' has no @fragment");
        }

        passes.Add(new ShaderPass(pass.Name, pass.Vertex?.ToString(), pass.Fragment.ToString(), pass.State));
    }

    private static PassBuilder Require(PassBuilder? pass, string path, int line, string directive) =>
        pass ?? throw Error(path, line, $"@{directive} outside a @pass");

    private static ShaderPropertyInfo ParseProperty(string[] args, string path, int line)
    {
        if (args.Length < 2)
        {
            throw Error(path, line, "@property takes a name, a type and optional defaults");
        }

        var kind = args[1].ToLowerInvariant() switch
        {
            "float" or "range" or "int" => ShaderValueKind.Float,
            "vector" => ShaderValueKind.Vector,
            "color" => ShaderValueKind.Color,
            "texture" or "2d" => ShaderValueKind.Texture,
            _ => throw Error(path, line, $"unknown property type '{args[1]}'"),
        };
        // Textures take the name of a default texture instead of numbers, "white" when none is
        // given.
        if (kind == ShaderValueKind.Texture)
        {
            return new ShaderPropertyInfo(args[0], kind, Vector4.Zero, args.Length > 2 ? args[2] : "white");
        }

        var values = new float[4];
        // Numbers left out keep these starting values: "color 1 0.5" gives (1, 0.5, 1, 1), but
        // "vector 2" gives (2, 0, 0, 0).
        if (kind == ShaderValueKind.Color)
        {
            values = [1, 1, 1, 1];
        }

        // Arguments 2 to 5 fill values 0 to 3; anything after the fourth number is ignored.
        for (var i = 2; i < args.Length && i < 6; i++)
        {
            // The invariant culture reads "0.5" the same way on systems that write decimals with a
            // comma.
            if (!float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i - 2]))
            {
                throw Error(path, line, $"'{args[i]}' is not a number");
            }
        }

        return new ShaderPropertyInfo(args[0], kind, new Vector4(values[0], values[1], values[2], values[3]), null);
    }

    private static string Arg(string[] args, int index, string path, int line) =>
        index < args.Length ? args[index] : throw Error(path, line, "missing argument");

    /// <summary>
    /// The error text can index args directly, because Arg has already thrown if the argument is
    /// missing.
    /// </summary>
    private static int ParseInt(string[] args, int index, string path, int line) =>
        int.TryParse(Arg(args, index, path, line), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw Error(path, line, $"'{args[index]}' is not an integer");

    private static bool ParseOnOff(string value, string path, int line) => value.ToLowerInvariant() switch
    {
        "on" => true,
        "off" => false,
        _ => throw Error(path, line, $"expected on or off, got '{value}'"),
    };

    /// <summary>
    /// Names match in any letter case. Enum.TryParse also accepts numbers, even ones no member has,
    /// so IsDefined is needed to refuse those.
    /// </summary>
    private static T ParseEnum<T>(string value, string path, int line)
        where T : struct, Enum =>
        Enum.TryParse<T>(value, true, out var result) && Enum.IsDefined(result)
            ? result
            : throw Error(path, line, $"'{value}' is not one of {string.Join(", ", Enum.GetNames<T>())}");

    /// <summary>
    /// The length test keeps a single quote character from counting as both the opening and the
    /// closing one.
    /// </summary>
    private static string Unquote(string value) =>
        value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;

    private static InvalidDataException Error(string path, int line, string message) => new($"{path}:{line}: {message}");

    private sealed class PassBuilder(string name)
    {
        public string Name { get; } = name;

        public RenderState State { get; set; } = RenderState.Blit;

        public StringBuilder? Vertex { get; set; }

        public StringBuilder? Fragment { get; set; }
    }
}
