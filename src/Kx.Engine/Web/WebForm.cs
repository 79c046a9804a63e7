/*
 * Collects name and value pairs in a list, so repeated names are kept, and returns itself from
 * AddField so that calls can be chained.
 */
namespace Kx.Engine.Web;

/// <summary>Fields of a form POST, sent form-url-encoded in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> mFields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => mFields;

    public WebForm AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        // A null value is stored as empty text; only a null name throws.
        mFields.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
        return this;
    }

    public WebForm AddField(string name, int value) =>
        AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
